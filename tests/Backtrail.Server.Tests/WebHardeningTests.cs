/*
 * Sends hand-built HTTP requests to a real server to check its limits per address, its handling of
 * malformed client tokens and its cleaning of displayed names. The test framework makes a new
 * instance for each test case, so InitializeAsync gives each one a server with no earlier maps,
 * accounts or counted requests. Upload, Get and Login build a request and pass it to Send, which
 * returns the status and body for the test to compare. Time for the limits moves when a test
 * advances the manual clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Backtrail.Server.Http;

namespace Backtrail.Server.Tests;

/// <summary>The web host against one address with many free tokens, malformed tokens and names that hide text.</summary>
public sealed class WebHardeningTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server as its clock, so a test can step past a minute or a day without
    /// waiting.
    /// </summary>
    readonly ManualClock _clock = new();
    BacktrailServer _server = null!;
    HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        // The first number of each limit counts per minute and the second per day. They are small
        // and differ from each other, so a few requests reach either one and a test can tell which
        // of them refused.
        _server = await BacktrailServer.StartAsync(new ServerOptions
        {
            Clock = _clock,
            UploadsPerAddress = new RateLimit(3, 5),
            NewAccountsPerAddress = new RateLimit(2, 3),
            TimesPerAddress = new RateLimit(4, 6),
        });
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.StopAsync();
    }

    /// <summary>
    /// Gives "token-" and 32 hexadecimal digits, a well-formed token that differs on each call, so
    /// the server sees a new client every time.
    /// </summary>
    static string NewToken() => "token-" + Guid.NewGuid().ToString("N");

    async Task<(HttpStatusCode Status, string Text)> Send(HttpRequestMessage request)
    {
        // The body is read before the reply is disposed at the end of the method, so callers get
        // plain values and have nothing to release.
        using var reply = await _http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    Task<(HttpStatusCode Status, string Text)> Upload(string id, string text, string? token)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        file.Headers.ContentType = new MediaTypeHeaderValue("text/xml");
        // The map id travels as the file name of the part. The quotes are added by hand because
        // MultipartFormDataContent writes simple names without them.
        form.Add(file, "\"file\"", "\"" + id + "\"");
        var request = new HttpRequestMessage(HttpMethod.Post, "UploadFile.php") { Content = form };
        // Null leaves the header out, while an empty string still sends it with an empty value.
        // The malformed-token test relies on that difference.
        if (token != null) request.Headers.Add(RequestTools.ClientTokenHeader, token);
        return Send(request);
    }

    Task<(HttpStatusCode Status, string Text)> Get(string path, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) request.Headers.Add(RequestTools.ClientTokenHeader, token);
        return Send(request);
    }

    /// <summary>
    /// With create set, an unknown device gets a new account and a known one is logged in to its
    /// existing account, so the same call serves both cases.
    /// </summary>
    Task<(HttpStatusCode Status, string Text)> Login(string device)
        => Send(new HttpRequestMessage(HttpMethod.Post, "cloud/login") { Content = JsonContent.Create(new { titleId = "T", deviceId = device, create = true }) });

    static string Submit(string player, string route, float seconds) =>
        "RoutesHandlerNew.php?submit&playerID=" + Uri.EscapeDataString(player) + "&routeID=" + route + "&time=" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task FreshTokensDoNotLiftTheLimitsOfOneAddress()
    {
        // Uploads: three a minute, five a day, a new token each time. Refused ones (which the game retries) do not count.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.BadRequest, (await Upload(Maps.NewId(), "not a map\n", NewToken())).Status);
        // Declared by the first accepted upload and used again for the times further down, which
        // need a known route.
        string route = Maps.NewId();
        Assert.Equal((HttpStatusCode.OK, "success"), await Upload(Maps.NewId(), Maps.Description("First", routes: Maps.Route("R", route, 2, 10)), NewToken()));
        // These two fill the minute's allowance of three, so the next upload is the one over it.
        for (int i = 0; i < 2; i++) Assert.Equal("success", (await Upload(Maps.NewId(), Maps.Description("More"), NewToken())).Text);
        var refused = await Upload(Maps.NewId(), Maps.Description("Over"), NewToken());
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // The game's upload check accepts any reply containing "success", so a refusal must not
        // contain that word anywhere.
        Assert.DoesNotContain("success", refused.Text, StringComparison.Ordinal);
        _clock.Advance(TimeSpan.FromSeconds(61));
        // Uploads four and five of the day. Both pass, which also shows that the upload refused
        // above was not counted; otherwise the second would be the sixth.
        for (int i = 0; i < 2; i++) Assert.Equal("success", (await Upload(Maps.NewId(), Maps.Description("Later"), NewToken())).Text);
        // Empties the minute's window again, so the refusal that follows can come from the daily
        // limit alone.
        _clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Upload(Maps.NewId(), Maps.Description("Day"), NewToken())).Status);

        // Times: four a minute, six a day.
        for (int i = 0; i < 4; i++) Assert.Equal("success", (await Get(Submit("P" + i, route, 30 + i), NewToken())).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Get(Submit("P", route, 20), NewToken())).Status);
        _clock.Advance(TimeSpan.FromSeconds(61));
        for (int i = 0; i < 2; i++) Assert.Equal("success", (await Get(Submit("Q" + i, route, 40 + i), NewToken())).Text);
        // Four and two make the six of the day. The current minute holds just two of its four, so
        // no further step of the clock is needed to show that the daily limit refuses.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Get(Submit("Q", route, 20), NewToken())).Status);

        // New accounts: two a minute, three a day; logging in to one that exists is no new account.
        Assert.Equal(HttpStatusCode.OK, (await Login("device-a")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Login("device-b")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login("device-c")).Status);
        // The minute's two new accounts are used up at this point, yet a login to an existing
        // account still passes.
        Assert.Equal(HttpStatusCode.OK, (await Login("device-a")).Status);
        _clock.Advance(TimeSpan.FromSeconds(61));
        // The third account of the day. It passes because the refused attempt for the same device
        // was not counted.
        Assert.Equal(HttpStatusCode.OK, (await Login("device-c")).Status);
        // This minute has seen one new account of its two, so the refusal comes from the limit of
        // three a day.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login("device-d")).Status);
        // A full day takes the earlier accounts out of the daily count, and the device just
        // refused can register.
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await Login("device-d")).Status);
    }

    /// <summary>
    /// The rows are a token that is too short, one with spaces, one with semicolons and an empty
    /// one. The empty row shows that a header without a value is not treated like a missing header.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("has spaces in it here")]
    [InlineData("semi;colon;0123456789")]
    [InlineData("")]
    public async Task AMalformedClientTokenIsRefusedNotTakenForTheAddress(string token)
    {
        string id = Maps.NewId();
        var upload = await Upload(id, Maps.Description("Mine"), token);
        Assert.Equal(HttpStatusCode.BadRequest, upload.Status);
        Assert.Contains("token", upload.Text, StringComparison.Ordinal);
        // The id is unknown afterwards, so the refused upload stored nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("GetMaps.php?ID=" + id, null)).Status);

        // Without the header the address owns the map; a malformed token may not remove it in the address's name.
        Assert.Equal("success", (await Upload(id, Maps.Description("Mine"), null)).Text);
        // If the server dropped the bad token and fell back to the address, it would see the map's
        // owner here and remove the map. The read that follows proves the map is still there.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("MapRemover.php?ID=" + id, token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get("GetMaps.php?ID=" + id, null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(Submit("Jo", Maps.NewId(), 50), token)).Status);
    }

    [Fact]
    public async Task NamesInListsLoseTheCharactersThatReorderOrHideText()
    {
        string id = Maps.NewId(), route = Maps.NewId();
        string token = NewToken();
        // The escapes are invisible characters: U+202E and the isolates U+2066 and U+2069 change
        // text direction, while U+200B, U+200D and U+FEFF have no width. They are spread over
        // name, description and author so that each of these fields is checked.
        Assert.Equal("success", (await Upload(id, Maps.Description("Evil\u202Egnp.exe", "Zero\u200Bwidth\u2066isolate\u2069", author: "Ma\u200Dllory\uFEFF",
            routes: Maps.Route("R", route, 2, 10)), token)).Text);
        string list = (await Get("GetMaps.php?meta&from=0&count=20&sortType=None&search=&favsList=&includeHidden=0", null)).Text;
        // The server is new for this test, so the list holds this one map and can be compared
        // whole. The visible letters keep their stored order once the override is gone.
        Assert.Equal(id + "|Evilgnp.exe|Zerowidthisolate|0|True|Mallory\n1", list);
        // The description itself stays as uploaded: it is the game's to read.
        Assert.Contains("Evil\u202Egnp.exe", (await Get("GetMaps.php?ID=" + id, null)).Text, StringComparison.Ordinal);

        // The player name is cleaned too: the record read back below says "John", without the
        // zero-width space and the direction override.
        Assert.Equal("success", (await Get(Submit("Jo\u200Bhn\u202D", route, 30), token)).Text);
        Assert.Equal("John\n30", (await Get("RoutesHandlerNew.php?record&routeID=" + route, null)).Text);

        var login = await Login("device-names");
        // The cloud calls identify the player by this session token, sent as a bearer token, and
        // not by the client token header used for maps and times.
        string session = JsonDocument.Parse(login.Text).RootElement.GetProperty("sessionToken").GetString()!;
        var rename = new HttpRequestMessage(HttpMethod.Post, "cloud/display-name") { Content = JsonContent.Create(new { displayName = "\u202EKim\u200F" }) };
        rename.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        Assert.Equal(HttpStatusCode.OK, (await Send(rename)).Status);
        // The statistic is defined before the update, and the update gives the account a value of
        // 3, so that it has an entry on the leaderboard where the cleaned display name can be
        // read.
        var define = new HttpRequestMessage(HttpMethod.Post, "cloud/statistics/define") { Content = JsonContent.Create(new { name = "Laps", aggregation = "Max", reset = "Never" }) };
        define.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        Assert.Equal(HttpStatusCode.OK, (await Send(define)).Status);
        var update = new HttpRequestMessage(HttpMethod.Post, "cloud/statistics/update") { Content = JsonContent.Create(new { name = "Laps", value = 3 }) };
        update.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        Assert.Equal(HttpStatusCode.OK, (await Send(update)).Status);
        var board = new HttpRequestMessage(HttpMethod.Get, "cloud/leaderboard?name=Laps&start=0&max=10");
        board.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        var entries = JsonDocument.Parse((await Send(board)).Text).RootElement.GetProperty("entries");
        // No other account has a value on this server, so the first entry is the renamed player,
        // shown without the marks U+202E and U+200F around the name.
        Assert.Equal("Kim", entries[0].GetProperty("displayName").GetString());
    }
}
