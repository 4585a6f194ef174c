/*
 * Checks the list that GetMaps.php returns: which maps it holds, their order, the fields of a line
 * and the total at the end. MapListFixture uploads five maps over plain HTTP, then sets ratings
 * and featured marks through the server object. MapListTests shares that server between its tests
 * and just reads from it, because the expected rows name every visible map and one more upload
 * would break them. MapListPagingTests does upload, so it runs on another fixture and searches for
 * a tag of its own.
 */
using System.Net.Http.Headers;
using System.Text;
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

/// <summary>Five maps on a server of their own, uploaded in order A to E.</summary>
public sealed class MapListFixture : IAsyncLifetime
{
    /// <summary>The installation that uploaded the five maps (the only one that sees the hidden one).</summary>
    public const string Token = "fixture-token-0123456789";
    /// <summary>
    /// Ten characters each. The uploads follow the letters, and the "newest" case relies on that:
    /// E, D, B, A, with the hidden C left out.
    /// </summary>
    public const string A = "alpineAAAA", B = "bogrunBBBB", C = "canyonCCCC", D = "deltaDDDDD", E = "echoEEEEEE";

    public BacktrailServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await BacktrailServer.StartAsync(new ServerOptions());
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        // Set on the client, so the five uploads share one owner, and a test with the same token
        // can ask for the hidden C.
        http.DefaultRequestHeaders.Add("X-Backtrail-Client", Token);
        // Each call is awaited before the next begins, which fixes the upload order. A refused
        // upload throws here and fails the tests of the class at once.
        async Task Upload(string id, string text)
        {
            using var form = new MultipartFormDataContent();
            form.Add(new StringContent("file"), "\"file\"");
            var file = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
            file.Headers.ContentType = new MediaTypeHeaderValue("text/xml");
            form.Add(file, "\"file\"", "\"" + id + "\"");
            var reply = await http.PostAsync("UploadFile.php", form);
            Assert.Equal("success", await reply.Content.ReadAsStringAsync());
        }
        // The texts are chosen to separate the cases: names in mixed case, "|" inside a
        // description and an author, "&" for the encoding, and a claimed rating of 99 that the
        // list must not show.
        await Upload(A, Maps.Description("Alpine Pass", "Snow", rating: 99, author: "zed"));
        await Upload(B, Maps.Description("bog run & mud", "ruts | rivers", author: "Amy"));
        await Upload(C, Maps.Description("Canyon", "Red rock", visible: false, author: "Bob"));
        await Upload(D, Maps.Description("delta", "Flat", author: "bob2"));
        await Upload(E, Maps.Description("Echo", "has & and spaces", author: "Cy|x"));
        // Ratings can be set once the maps exist. With E left at 0 the order from the top is A 5,
        // D 2, E 0, B -3, which differs from both the name order and the upload order.
        Assert.True(Server.SetMapRating(A, 5));
        Assert.True(Server.SetMapRating(B, -3));
        Assert.True(Server.SetMapRating(D, 2));
        Assert.True(Server.SetMapFeatured(A, true));
        Assert.True(Server.SetMapFeatured(D, true));
        // An unknown ID is reported as false and not as an exception.
        Assert.False(Server.SetMapFeatured("nosuchmapX", true));
    }

    public Task DisposeAsync() => Server.StopAsync();
}

public sealed class MapListTests : IClassFixture<MapListFixture>
{
    const string A = MapListFixture.A, B = MapListFixture.B, C = MapListFixture.C, D = MapListFixture.D, E = MapListFixture.E;
    readonly BacktrailServer _server;

    /// <summary>
    /// xUnit creates this class anew for each case but the fixture once, so the cases read the same
    /// five maps.
    /// </summary>
    public MapListTests(MapListFixture fixture) => _server = fixture.Server;

    /// <summary>The list request as the map client writes it: every parameter, in order, percent-encoded.</summary>
    static string Page(int from = 0, int count = 20, string sort = "None", string search = "", string favs = "", bool hidden = false) =>
        "GetMaps.php?meta&from=" + from + "&count=" + count + "&sortType=" + WebRequest.Escape(sort) + "&search=" + WebRequest.Escape(search)
        + "&favsList=" + WebRequest.Escape(favs) + "&includeHidden=" + (hidden ? "1" : "0");

    /// <summary>
    /// Favs(A, C) gives "blank999alpineAAAA999canyonCCCC999". With no IDs it gives "blank999",
    /// which means an empty set of favourites and lists nothing, whereas an empty string does not
    /// filter at all.
    /// </summary>
    static string Favs(params string[] ids) => "blank999" + string.Concat(ids.Select(i => i + "999"));

    /// <summary>
    /// A row is the request, the IDs expected on that page and the number of matches before paging:
    /// from 1 with count 2 gives B and D, but the total stays 4. Name and author orders ignore
    /// case, or "Echo" would come before "bog run &amp; mud". C turns up just where it is a
    /// favourite and hidden maps are asked for; the flag alone does not bring it in. An entry that
    /// is no ID is skipped and does not spoil the rest of the favourites.
    /// </summary>
    public static TheoryData<string, string[], int> Cases => new()
    {
        { Page(), new[] { A, B, D, E }, 4 },
        { Page(sort: "nameAsc"), new[] { A, B, D, E }, 4 },
        { Page(sort: "nameDesc"), new[] { E, D, B, A }, 4 },
        { Page(sort: "ratingDesc"), new[] { A, D, E, B }, 4 },
        { Page(sort: "ratingAsc"), new[] { B, E, D, A }, 4 },
        { Page(sort: "authorAsc"), new[] { B, D, E, A }, 4 },
        { Page(sort: "newest"), new[] { E, D, B, A }, 4 },
        { Page(sort: "featured", count: 1000), new[] { D, A }, 2 },
        { Page(search: "MUD"), new[] { B }, 1 },
        { Page(search: "& and"), new[] { E }, 1 },
        { Page(search: "zed"), new[] { A }, 1 },
        { Page(search: "'; DROP TABLE maps; --"), Array.Empty<string>(), 0 },
        { Page(from: 1, count: 2), new[] { B, D }, 4 },
        { Page(from: 20, count: 20), Array.Empty<string>(), 4 },
        { Page(favs: Favs()), Array.Empty<string>(), 0 },
        { Page(favs: Favs(A, C)), new[] { A }, 1 },
        { Page(favs: Favs(A, C), hidden: true, count: 1000), new[] { A, C }, 2 },
        { Page(hidden: true), new[] { A, B, D, E }, 4 },
        { Page(favs: Favs(E, "not an id", B), sort: "nameAsc"), new[] { B, E }, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PagesListTheMatchingMapsInOrderWithTheTotalLast(string path, string[] ids, int total)
    {
        using var game = new TestGame(_server);
        // Set after the world is created, because the token belongs to the current world. It
        // replaces the new world's own token, with which the row expecting C would fail.
        Platform.Web.ClientToken = MapListFixture.Token;
        string? reply = game.Get(path, attempts: 10).Ok;
        Assert.NotNull(reply);
        // A newline at the end would make the last element of the split an empty string instead of
        // the total.
        Assert.False(reply!.EndsWith('\n'));
        var lines = reply.Split('\n');
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[^1]);
        Assert.Equal(ids, lines[..^1].Select(l => l.Split('|')[0]).ToArray());
        // Six columns mean that no "|" from a text got through: the author "Cy|x" would otherwise
        // make seven.
        Assert.All(lines[..^1], l => Assert.Equal(6, l.Split('|').Length));
    }

    [Fact]
    public void ALineCarriesNameDescriptionRatingVisibilityAndAuthor()
    {
        using var game = new TestGame(_server);
        Platform.Web.ClientToken = MapListFixture.Token;
        var lines = game.Get(Page(sort: "nameAsc", favs: Favs(B, C, E), hidden: true)).Ok!.Split('\n');
        // "|" separates columns, so inside a text it comes back as "/": "ruts | rivers" becomes
        // "ruts / rivers". C has visibility False and is there because the uploader's token asks
        // for it as a favourite.
        Assert.Equal(new[]
        {
            B + "|bog run & mud|ruts / rivers|-3|True|Amy",
            C + "|Canyon|Red rock|0|False|Bob",
            E + "|Echo|has & and spaces|0|True|Cy/x",
            "3",
        }, lines);
    }

    [Fact]
    public void TheServiceKeepsItsOwnRatingWhateverTheTextSays()
    {
        using var game = new TestGame(_server);
        // A claimed 99 in its text; the list shows the service's 5.
        Assert.StartsWith(A + "|Alpine Pass|Snow|5|True|zed\n", game.Get(Page(favs: Favs(A))).Ok);
        // The download is the uploaded text unchanged, claimed rating included; the service's own
        // rating shows in the list alone.
        Assert.Contains("\n99\n", game.Get("GetMaps.php?ID=" + A).Ok);
    }
}

public sealed class MapListPagingTests : IClassFixture<ServerFixture>
{
    readonly BacktrailServer _server;

    public MapListPagingTests(ServerFixture fixture) => _server = fixture.Server;

    [Fact]
    public void TheNextPageStartsAfterTheLastMapShownWhileUploadsLand()
    {
        using var game = new TestGame(_server);
        // The tag goes into the map names and the search, so other maps on this server cannot get
        // into the pages.
        string tag = "pg" + Maps.NewId()[..6];
        // Uploaded from index 0 to 4, so newest first reads 4, 3, 2, 1, 0.
        string[] ids = Enumerable.Range(0, 5).Select(_ => Maps.NewId()).ToArray();
        foreach (var id in ids) Assert.Equal("success", game.Upload(id, Maps.Description(tag + " map"), attempts: 10).Ok);
        string Page(string after) => LevelWebHandlerPath(2, after, tag);
        // Drops the last line, which is the total, and keeps the first column.
        string[] Ids(string reply) => reply.Split('\n').SkipLast(1).Select(l => l.Split('|')[0]).ToArray();

        var first = Ids(game.Get(Page("")).Ok!);
        Assert.Equal(new[] { ids[4], ids[3] }, first);
        // Two more maps land at the top of the newest-first list while the player looks at the first page.
        foreach (var id in new[] { Maps.NewId(), Maps.NewId() }) Assert.Equal("success", game.Upload(id, Maps.Description(tag + " map"), attempts: 10).Ok);
        // The list is now two new maps, then 4, 3, 2, 1, 0. An offset of 2 would show 4 and 3
        // again; asking for what follows map 3 gives 2 and 1.
        var second = Ids(game.Get(Page(first[^1])).Ok!);
        Assert.Equal(new[] { ids[2], ids[1] }, second);
        // One map is left, so the last page is shorter than the requested count and does not
        // repeat anything.
        Assert.Equal(new[] { ids[0] }, Ids(game.Get(Page(second[^1])).Ok!));
        // A malformed "after" is refused. Treating it as absent would silently send the player
        // back to the first page.
        Assert.Null(game.Get(Page("not-an-id!")).Ok);
    }

    /// <summary>The list request as the map client writes it, with the last map shown when there is one.</summary>
    static string LevelWebHandlerPath(int count, string after, string search)
        => "GetMaps.php?meta&from=0&count=" + count + "&sortType=newest&search=" + WebRequest.Escape(search) + "&favsList=&includeHidden=0"
           + (after.Length > 0 ? "&after=" + WebRequest.Escape(after) : "");
}
