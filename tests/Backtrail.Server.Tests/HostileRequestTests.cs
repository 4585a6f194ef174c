/*
 * Sends malformed, oversized and unauthorised HTTP requests to a real server and checks the status
 * and the text of the reply. xUnit builds a new instance per test case, so InitializeAsync gives
 * each case a fresh server with small limits and one visible map, uploaded under a token of its
 * own. Map requests that should fail mostly go through AssertRefused, which then lists the maps
 * and compares the reply with that one map exactly. A test that stores maps of its own must
 * therefore make them hidden, or the comparison breaks. The cloud tests check the status, and in
 * one case the JSON error code, directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backtrail.Server.Tests;

/// <summary>Malformed and hostile requests get a 4xx and an error text, and the service keeps working.</summary>
public sealed class HostileRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Both this and the client are filled in InitializeAsync, which xUnit awaits before the test
    /// body runs.
    /// </summary>
    BacktrailServer _server = null!;
    HttpClient _http = null!;
    /// <summary>
    /// Ten characters, the ID length the service takes: the query cases below try the same ID with
    /// nine and with eleven.
    /// </summary>
    const string Kept = "keptmapKKK";

    public async Task InitializeAsync()
    {
        // Small limits keep the tests cheap: 64 KiB is passed by 70 KiB of newlines, and the
        // fourth map of one owner is already too many.
        _server = await BacktrailServer.StartAsync(new ServerOptions { MaxMapBytes = 64 * 1024, MaxMapsPerOwner = 3 });
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        // This owner token is used nowhere else in the class, so the kept map does not count
        // towards the limit of the flood test. The reply is checked because a failed upload here
        // would make later list comparisons fail for a misleading reason.
        var reply = await Upload(Kept, Maps.Description("Kept map"), "owner-token-0123456789");
        Assert.Equal("success", await reply.Content.ReadAsStringAsync());
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server stops.
        _http.Dispose();
        await _server.StopAsync();
    }

    /// <summary>
    /// Builds the multipart form a map upload consists of: a plain "file" field, then the map text
    /// as a file part. A null file name leaves the filename parameter out, while an empty one sends
    /// it empty, and those are two different cases for the server. Without a token the
    /// X-Backtrail-Client header is not sent.
    /// </summary>
    Task<HttpResponseMessage> Upload(string? fileName, string text, string? token = null, string fieldName = "file", string contentType = "text/xml")
    {
        var form = new MultipartFormDataContent();
        // The quotes are part of the strings because MultipartFormDataContent does not put them
        // around a simple name itself.
        form.Add(new StringContent("file"), "\"file\"");
        var file = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        file.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        if (fileName == null) form.Add(file, "\"" + fieldName + "\"");
        else form.Add(file, "\"" + fieldName + "\"", "\"" + fileName + "\"");
        var request = new HttpRequestMessage(HttpMethod.Post, "UploadFile.php") { Content = form };
        if (token != null) request.Headers.Add("X-Backtrail-Client", token);
        return _http.SendAsync(request);
    }

    /// <summary>
    /// Passes when the status is one of those given; more than one is listed where either the HTTP
    /// layer or the handler may refuse first. The text must not contain "success" in any casing,
    /// since that word is how an upload reports that it was accepted. The list check at the end
    /// catches a request that was refused but still changed something visible.
    /// </summary>
    async Task AssertRefused(HttpResponseMessage reply, params HttpStatusCode[] statuses)
    {
        string text = await reply.Content.ReadAsStringAsync();
        // The message carries the actual status and body, which the bare assertion would hide.
        Assert.True(statuses.Contains(reply.StatusCode), $"{(int)reply.StatusCode}: {text}");
        Assert.DoesNotContain("success", text, StringComparison.OrdinalIgnoreCase);
        await AssertStillServing();
    }

    /// <summary>
    /// Asks without a token and without hidden maps, then compares the whole reply: one line for
    /// the kept map and the total, 1. A second visible map would add a line and turn the total into
    /// 2; a lost one would leave just 0.
    /// </summary>
    async Task AssertStillServing()
    {
        string list = await _http.GetStringAsync("GetMaps.php?meta&from=0&count=20&sortType=None&search=&favsList=&includeHidden=0");
        Assert.Equal(Kept + "|Kept map|A test map|0|True|Tester\n1", list);
    }

    /// <summary>
    /// The rows cover missing and malformed IDs, page numbers out of range, unknown sort names, a
    /// hidden flag that is neither 0 nor 1, and SQL in parameters. 99999999999999 does not fit a
    /// 32-bit integer. sortType=4 and "nameAsc,nameDesc" are there because .NET's plain enum
    /// parsing accepts numbers and comma lists, so a parser has to rule them out itself.
    /// </summary>
    [Theory]
    [InlineData("GetMaps.php")]
    [InlineData("GetMaps.php?ID=")]
    [InlineData("GetMaps.php?ID=..%2F..%2Fetc%2Fpasswd")]
    [InlineData("GetMaps.php?ID=%27%20OR%20%271%27%3D%271")]
    [InlineData("GetMaps.php?ID=keptmapKK")]
    [InlineData("GetMaps.php?ID=keptmapKKK1")]
    [InlineData("GetMaps.php?meta&from=-1&count=20")]
    [InlineData("GetMaps.php?meta&from=abc&count=20")]
    [InlineData("GetMaps.php?meta&from=0&count=0")]
    [InlineData("GetMaps.php?meta&from=0&count=100000")]
    [InlineData("GetMaps.php?meta&from=99999999999999&count=20")]
    [InlineData("GetMaps.php?meta&sortType=4")]
    [InlineData("GetMaps.php?meta&sortType=nameAsc,nameDesc")]
    [InlineData("GetMaps.php?meta&sortType=name%20DESC%3B%20DROP%20TABLE%20maps")]
    [InlineData("GetMaps.php?meta&includeHidden=yes")]
    [InlineData("MapRemover.php")]
    [InlineData("MapRemover.php?ID=%27%3B%20DELETE%20FROM%20maps%3B--")]
    [InlineData("RoutesHandlerNew.php?record&routeID=%27%20OR%20%271%27%3D%271")]
    public async Task BadQueriesAreRefused(string path) =>
        await AssertRefused(await _http.GetAsync(path), HttpStatusCode.BadRequest, HttpStatusCode.NotFound);

    /// <summary>
    /// A search of 101 characters and a list of 2001 favourites have to be refused by the handler
    /// with a 400. The last request is long enough that the web server may reject the request line
    /// before any handler sees it, so 414 is accepted there too.
    /// </summary>
    [Fact]
    public async Task TooLongSearchesAndFavouriteListsAreRefused()
    {
        await AssertRefused(await _http.GetAsync("GetMaps.php?meta&search=" + new string('a', 101)), HttpStatusCode.BadRequest);
        // Eight characters plus 2001 entries of 13 make 26,021. A 400 is the sole status accepted,
        // so the server has to let a request line of this length through to the handler.
        string favs = "blank999" + string.Concat(Enumerable.Repeat("abcdefghij999", 2001));
        await AssertRefused(await _http.GetAsync("GetMaps.php?meta&favsList=" + favs), HttpStatusCode.BadRequest);
        string huge = new('a', 40 * 1024);
        await AssertRefused(await _http.GetAsync("GetMaps.php?meta&search=" + huge), HttpStatusCode.RequestUriTooLong, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// A row is the file name, the map text and the name of the form field. Many rows spoil a valid
    /// description with Replace and so depend on the exact lines Maps.Description writes. If that
    /// layout changes, Replace finds nothing, the map stays valid, the upload succeeds and the row
    /// fails, so a stale row shows itself instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string?, string, string> BadUploads => new()
    {
        { null, Maps.Description("No name"), "file" },
        { "", Maps.Description("Empty name"), "file" },
        { "../../x.db", Maps.Description("Path"), "file" },
        { "abc'; DROP", Maps.Description("Quote"), "file" },
        { "abcdefghijk", Maps.Description("Eleven"), "file" },
        { Maps.NewId(), Maps.Description("Wrong field"), "upload" },
        { Maps.NewId(), "just some text\n", "file" },
        { Maps.NewId(), Maps.Description("Bad rating").Replace("\n0\nTrue\n", "\nlots\nTrue\n", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Bad count").Replace("\n0\n0\n", "\n0\n7\n", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Bad route", routes: "Loop|NOTANID|1;2;3|"), "file" },
        { Maps.NewId(), Maps.Description("Bad checkpoint", routes: "Loop|abcdefghij|1;x;3|4;5;6|"), "file" },
        { Maps.NewId(), Maps.Description("Trailing") + "extra line\n", "file" },
        { Maps.NewId(), Maps.Description(new string('n', 129)), "file" },
        { Maps.NewId(), Maps.Description("Nul\0inside"), "file" },
        // Whatever the game's reader refuses, group by group, and sizes the game cannot generate.
        { Maps.NewId(), Maps.Description("Bad mud").Replace("0|45|10/2/-8|6|0.3|3", "0|45|10/two/-8|6|0.3|3", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Short mud").Replace("0|45|10/2/-8|6|0.3|3", "0|45", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Bad stamp").Replace("0|1|120|-34|0|20|0.12|0", "0|1|120|NaN|0|20|0.12|0", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Bad path").Replace("|120/-34|131/-30|", "|120/-34|131/far|", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Bad prop").Replace("\n0\n0\n", "\n1\nnot a prop\n0\n", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Zero size").Replace("\n12345\n512\n", "\n12345\n0\n", StringComparison.Ordinal), "file" },
        { Maps.NewId(), Maps.Description("Huge size").Replace("\n12345\n512\n", "\n12345\n99999\n", StringComparison.Ordinal), "file" },
    };

    /// <summary>
    /// Uploads go out without a token, and 400 is the one status accepted, so a refusal over
    /// ownership or the map limit (403) would not pass for a refusal of the content.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task BadUploadsAreRefusedWithAReason(string? fileName, string text, string field) =>
        await AssertRefused(await Upload(fileName, text, fieldName: field), HttpStatusCode.BadRequest);

    [Fact]
    public async Task OversizedAndNonFormUploadsAreRefused()
    {
        // The 71,680 newlines alone exceed the 65,536 bytes allowed for a map. Either the body
        // limit or the map check may notice it, hence two statuses.
        await AssertRefused(await Upload(Maps.NewId(), Maps.Description("Big", new string('d', 1000)) + new string('\n', 70 * 1024)),
            HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.BadRequest);
        // The text looks like a form field, but the content type is what decides: anything that is
        // not a form gets a 415.
        await AssertRefused(await _http.PostAsync("UploadFile.php", new StringContent("file=file", Encoding.UTF8, "text/plain")), HttpStatusCode.UnsupportedMediaType);
        // Past the upload's own body limit (map size plus room for the form), whatever the file claims.
        var tooLong = new MultipartFormDataContent();
        // 204,800 zero bytes, more than three times the map limit, so this has to stop at the body
        // limit with a 413 and not reach the check of the text.
        tooLong.Add(new ByteArrayContent(new byte[200 * 1024]), "\"file\"", "\"" + Maps.NewId() + "\"");
        await AssertRefused(await _http.PostAsync("UploadFile.php", tooLong), HttpStatusCode.RequestEntityTooLarge);
        var invalidUtf8 = new MultipartFormDataContent();
        // 0xC3 opens a two-byte UTF-8 sequence and needs a byte from 0x80 to 0xBF after it; 0x28
        // is a plain "(", so the text cannot be decoded.
        var bytes = new ByteArrayContent(new byte[] { 0xC3, 0x28, 0x0A });
        invalidUtf8.Add(bytes, "\"file\"", "\"" + Maps.NewId() + "\"");
        await AssertRefused(await _http.PostAsync("UploadFile.php", invalidUtf8), HttpStatusCode.BadRequest);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await _http.GetAsync("UploadFile.php")).StatusCode);
    }

    [Fact]
    public async Task ADeviceCannotFloodTheServiceWithMaps()
    {
        // Three uploads fill MaxMapsPerOwner and the fourth gets a 403. The maps are hidden, which
        // shows that hidden maps count towards the limit, and keeps them out of the list
        // AssertRefused compares.
        const string token = "flood-token-0123456789";
        for (int i = 0; i < 3; i++)
            Assert.Equal("success", await (await Upload(Maps.NewId(), Maps.Description("Flood " + i, visible: false), token)).Content.ReadAsStringAsync());
        await AssertRefused(await Upload(Maps.NewId(), Maps.Description("One too many", visible: false), token), HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task SqlInTextIsStoredAsText()
    {
        string id = Maps.NewId();
        // The quote and the semicolon would end a statement if the name were pasted into SQL. It
        // has to come back from the list character for character.
        string name = "Robert'); DROP TABLE maps;--";
        Assert.Equal("success", await (await Upload(id, Maps.Description(name, visible: false), "sql-token-0123456789")).Content.ReadAsStringAsync());
        // A hidden map is listed when its ID is among the favourites, includeHidden is 1 and the
        // request carries its owner's token, so all three are set here. The lower-case search has
        // to find the upper-case "DROP TABLE" in the name.
        using var ask = new HttpRequestMessage(HttpMethod.Get, "GetMaps.php?meta&search=" + Uri.EscapeDataString("drop table") + "&favsList=blank999" + id + "999&includeHidden=1");
        ask.Headers.Add("X-Backtrail-Client", "sql-token-0123456789");
        string list = await (await _http.SendAsync(ask)).Content.ReadAsStringAsync();
        Assert.Equal(id + "|" + name + "|A test map|0|False|Tester\n1", list);
        await AssertStillServing();
    }

    /// <summary>
    /// A row is the path, the body, the Authorization value (null sends none) and the expected
    /// status. The calls expected to get a 401 carry well-formed JSON, so the missing or unknown
    /// session is what gets refused. The login rows cover text that is not JSON, a root that is not
    /// an object, missing or wrongly typed fields, a 300-character device ID, objects nested five
    /// deep and a body over 20 KiB.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> BadCloudCalls => new()
    {
        { "cloud/login", "not json", null, HttpStatusCode.BadRequest },
        { "cloud/login", "[1,2]", null, HttpStatusCode.BadRequest },
        { "cloud/login", "{\"titleId\":\"BT1\"}", null, HttpStatusCode.BadRequest },
        { "cloud/login", "{\"titleId\":\"BT1\",\"deviceId\":42,\"create\":true}", null, HttpStatusCode.BadRequest },
        { "cloud/login", "{\"titleId\":\"BT1\",\"deviceId\":\"" + new string('d', 300) + "\",\"create\":true}", null, HttpStatusCode.BadRequest },
        { "cloud/login", "{\"deviceId\":\"" + new string('d', 20 * 1024) + "\"}", null, HttpStatusCode.RequestEntityTooLarge },
        { "cloud/login", "{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":1}}}}}", null, HttpStatusCode.BadRequest },
        { "cloud/currency", "{\"code\":\"GC\",\"amount\":5}", null, HttpStatusCode.Unauthorized },
        { "cloud/currency", "{\"code\":\"GC\",\"amount\":5}", "Bearer forged-session-token-000000000000", HttpStatusCode.Unauthorized },
        { "cloud/currency", "{\"code\":\"GC\",\"amount\":5}", "Bearer ' OR 1=1 --", HttpStatusCode.Unauthorized },
        { "cloud/statistics/update", "{\"name\":\"x\",\"value\":1}", "Basic abc", HttpStatusCode.Unauthorized },
    };

    /// <summary>
    /// An error reply has to be JSON with an integer "code": 1001 for a 401 and 1000 for the other
    /// statuses, the 413 included. A plain-text error page would already fail in the parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCloudCalls))]
    public async Task BadCloudCallsAnswerAnErrorCode(string path, string body, string? authorization, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Sends the value as written, so HttpClient's own header parsing cannot reject the odd
        // ones before they reach the server.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var reply = await _http.SendAsync(request);
        Assert.Equal(status, reply.StatusCode);
        using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        int code = json.RootElement.GetProperty("code").GetInt32();
        Assert.Equal(status == HttpStatusCode.Unauthorized ? 1001 : 1000, code);
    }

    [Fact]
    public async Task AWrongAmountTypeIsRefusedAfterLogin()
    {
        // A real login comes first. Without a session the calls below would end in a 401 and say
        // nothing about how the amount is checked.
        var login = await _http.PostAsync("cloud/login", new StringContent("{\"titleId\":\"BT1\",\"deviceId\":\"hostile-device\",\"create\":true}", Encoding.UTF8, "application/json"));
        using var json = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        // GetProperty throws when the login was refused, so the test stops here and not at a
        // confusing status later.
        string token = json.RootElement.GetProperty("sessionToken").GetString()!;
        // The amounts are a number written as a string, 1e20 (above the 64-bit integer maximum of
        // about 9.2e18), a fraction, and none at all. They are valid JSON, so the check of the
        // type and range has to refuse them.
        foreach (string body in new[] { "{\"code\":\"GC\",\"amount\":\"5\"}", "{\"code\":\"GC\",\"amount\":1e20}", "{\"code\":\"GC\",\"amount\":2.5}", "{\"code\":\"GC\"}" })
        {
            // An HttpRequestMessage can be sent once, so each body gets its own.
            using var request = new HttpRequestMessage(HttpMethod.Post, "cloud/currency") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var reply = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
    }
}
