/*
 * Runs the game's community map client against a real web host on loopback, and then against a
 * scripted transport that returns odd or failing replies. MapHostFixture keeps one host alive for
 * a whole test class, while each MapClient is a separate installation with its own world and
 * token, which is what the ownership checks turn on. The client reports through callbacks that
 * arrive while its world is stepped, so MapClient's helpers start a request, step until a callback
 * has run, and return the result as a plain value.
 */
extern alias server;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;
using server::Backtrail.Server;

namespace Backtrail.Tests;

/// <summary>A web host on a free loopback port, with a data folder for map pictures.</summary>
public sealed class MapHostFixture : IAsyncLifetime
{
    public BacktrailServer Server { get; private set; } = null!;
    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "bt-cmaps-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// LevelPics is created before the host starts because the picture test writes straight into
    /// it. The tests of a class share this one host and the loopback address, so the per-address
    /// settings are given large values.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(DataPath, "LevelPics"));
        Server = await BacktrailServer.StartAsync(new ServerOptions
        {
            DataPath = DataPath,
            UploadsPerAddress = new(10_000, 100_000),
            NewAccountsPerAddress = new(10_000, 100_000),
            TimesPerAddress = new(10_000, 100_000),
        });
    }

    /// <summary>
    /// The host stops first so that it no longer holds files in the folder. An IOException on
    /// deletion is swallowed: a leftover temp folder should not fail the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}

/// <summary>One installation: a headless world with its own client token and a map handler.</summary>
sealed class MapClient : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LevelWebHandler Handler;

    /// <summary>
    /// The Host field's initializer has already run here, so the settings below are made with this
    /// client's world in place. A null host or transport leaves the platform's own setting as it
    /// is. The token is 20 random bytes, 40 hex digits, so two clients count as different owners to
    /// the web host.
    /// </summary>
    public MapClient(string? host, HttpMessageHandler? transport = null)
    {
        if (host != null) Platform.Web.Host = host;
        Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        if (transport != null) Platform.Web.Handler = transport;
        Prefs.Store = PrefStore.InMemory();
        LevelWebHandler.RetryDelaySeconds = 0.01f;
        Handler = LevelWebHandler.On(new Platform.GameObject("map browser"));
    }

    /// <summary>
    /// With two clients alive, call this before going back to the earlier one.
    /// </summary>
    public void Current() => Host.Engine.MakeCurrent();

    /// <summary>
    /// The limit is wall-clock time, because the host answers in real time however fast the world
    /// is stepped; the 1 ms sleep gives it room to do so. A timeout fails the test instead of
    /// hanging it. Two more steps run after the condition holds.
    /// </summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for the web host");
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step(2);
    }

    /// <summary>
    /// ok has three states: null while the request is under way, then true or false from whichever
    /// callback runs. Remove works the same way.
    /// </summary>
    public bool Upload(string id, string text)
    {
        bool? ok = null;
        Handler.UploadLevel(text, id, () => ok = true, () => ok = false);
        StepUntil(() => ok != null);
        return ok!.Value;
    }

    public bool Remove(string id)
    {
        bool? ok = null;
        Handler.RemoveLevel(id, () => ok = true, () => ok = false);
        StepUntil(() => ok != null);
        return ok!.Value;
    }

    /// <summary>
    /// A failed download leaves text null, so a separate flag tells "finished without a text" from
    /// "still waiting".
    /// </summary>
    public string? Download(string id)
    {
        string? text = null;
        bool done = false;
        Handler.DownloadLevel(id, t => { text = t; done = true; }, () => done = true);
        StepUntil(() => done);
        return text;
    }

    /// <summary>
    /// Returns as soon as either callback has run: Ok holds the raw reply, Fail the error text, and
    /// the other one stays null.
    /// </summary>
    public (string? Ok, string? Fail) Page(int from, int count, SortType sort, string search = "", string favs = "", bool hidden = false)
    {
        string? ok = null, fail = null;
        Handler.DownloadLevelsMetadatasPage(from, count, sort, search, favs, hidden, t => ok = t, e => fail = e);
        StepUntil(() => ok != null || fail != null);
        return (ok, fail);
    }

    /// <summary>
    /// A failed page fails the test here, so an empty array means an empty listing and not an
    /// error.
    /// </summary>
    public string[] Ids(int from, int count, SortType sort, string search = "", string favs = "", bool hidden = false)
    {
        var reply = Page(from, count, sort, search, favs, hidden);
        Assert.NotNull(reply.Ok);
        return LevelWebHandler.ParseMapList(reply.Ok).Maps.Select(m => m.mapID).ToArray();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The fixture is shared by the tests of this class, so maps left by one test can be seen by the
/// next. Each test therefore works with random ids and, where it lists by search, a random tag.
/// </summary>
public sealed class CommunityMapClientTests : IClassFixture<MapHostFixture>
{
    readonly MapHostFixture _fixture;
    string HostAddress => _fixture.Server.BaseAddress.ToString();

    public CommunityMapClientTests(MapHostFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The same arguments must give the same text: the download checks build the description again
    /// and compare it with what came back.
    /// </summary>
    static string Map(string name, string description = "Ruts", bool visible = true, string author = "Jo") =>
        new MapDescription { mapName = name, mapDescription = description, mapVisible = visible, author = author, seed = 7, terrainSize = 300f, bumpsStrength = 1f, waterHeight = 0.4f }.Write();

    [Fact]
    public void MapsGoUpListSortSearchPageAndComeDownAgain()
    {
        using var maker = new MapClient(HostAddress);
        // A word of this test's own keeps its maps apart from the other tests' on the same host.
        string tag = LevelEditorTools.RandomName();
        string[] ids = Enumerable.Range(0, 4).Select(_ => LevelEditorTools.RandomName()).ToArray();
        // The mixed capitals matter: an ordinal sort would put "Bravo" and "Delta" before "alpha",
        // so the name orders below hold only if case is ignored.
        string[] names = ["Bravo " + tag, "alpha " + tag, "Delta " + tag, "charlie " + tag];
        // Authors run against the upload order: map 0 gets au3, map 1 au2, map 2 au1 and map 3
        // au0. Only map 3, "charlie", is hidden, so it must be missing from the public listings.
        for (int i = 0; i < ids.Length; i++) Assert.True(maker.Upload(ids[i], Map(names[i], visible: i != 3, author: "au" + (3 - i))));
        Assert.True(_fixture.Server.SetMapRating(ids[0], 5));
        Assert.True(_fixture.Server.SetMapFeatured(ids[2], true));

        Assert.Equal(Map(names[0], visible: true, author: "au3"), maker.Download(ids[0]));
        Assert.Equal([ids[1], ids[0], ids[2]], maker.Ids(0, 20, SortType.nameAsc, tag));
        Assert.Equal([ids[2], ids[0], ids[1]], maker.Ids(0, 20, SortType.nameDesc, tag));
        // Only map 0 was given a rating, so only its place is checked, first or last; the order of
        // the other two is left open.
        Assert.Equal(ids[0], maker.Ids(0, 20, SortType.ratingDesc, tag)[0]);
        Assert.Equal(ids[0], maker.Ids(0, 20, SortType.ratingAsc, tag)[^1]);
        // au1, au2, au3 belong to maps 2, 1, 0. Newest first gives that same order, since the maps
        // went up as 0, 1, 2.
        Assert.Equal([ids[2], ids[1], ids[0]], maker.Ids(0, 20, SortType.authorAsc, tag));
        Assert.Equal([ids[0], ids[1], ids[2]], maker.Ids(0, 20, SortType.authorDesc, tag));
        Assert.Equal([ids[2], ids[1], ids[0]], maker.Ids(0, 20, SortType.newest, tag));
        Assert.Equal([ids[2]], maker.Ids(0, 1000, SortType.featured, tag));
        // Paging: the second page of two holds the third map; the total counts every page.
        var second = maker.Page(2, 2, SortType.nameAsc, tag);
        // By name the visible maps are alpha, Bravo, Delta. Skipping two leaves only Delta, map 2,
        // although two were asked for.
        var page = LevelWebHandler.ParseMapList(second.Ok);
        Assert.Equal([ids[2]], page.Maps.Select(m => m.mapID));
        Assert.Equal(3, page.Total);
        // Favourites, and own maps with the hidden one.
        Assert.Equal([ids[1], ids[2]], maker.Ids(0, 20, SortType.nameAsc, "", LevelWebHandler.FavsList([ids[2], ids[1]])));
        // With hidden maps included the order is alpha, Bravo, charlie, which is 1, 0, 3: the sort
        // decides, not the order of the ids in the list.
        Assert.Equal([ids[1], ids[0], ids[3]], maker.Ids(0, 1000, SortType.nameAsc, "", LevelWebHandler.FavsList([ids[0], ids[1], ids[3]]), hidden: true));
        var hidden = LevelWebHandler.ParseMapList(maker.Page(0, 1000, SortType.None, "", LevelWebHandler.FavsList([ids[3]]), true).Ok).Maps.Single();
        Assert.Equal(new MapListEntry(ids[3], names[3], "Ruts", 0, false, "au0"), hidden);

        // A second token owns none of these maps: it may not overwrite or remove one, and the
        // hidden map neither downloads nor appears in a list, even when asked for by id with
        // hidden maps included.
        using (var other = new MapClient(HostAddress))
        {
            Assert.False(other.Upload(ids[0], Map("Taken")));
            Assert.False(other.Remove(ids[0]));
            Assert.Null(other.Download(ids[3]));
            Assert.Empty(other.Ids(0, 1000, SortType.None, "", LevelWebHandler.FavsList([ids[3]]), true));
        }

        // The other client's world was in use, so the maker's is made current before its handler
        // runs again. The download then proves that the refused upload left the stored text
        // unchanged.
        maker.Current();
        Assert.Equal(Map(names[0], visible: true, author: "au3"), maker.Download(ids[0]));
        foreach (var id in ids) Assert.True(maker.Remove(id));
        Assert.Null(maker.Download(ids[0]));
        Assert.Empty(maker.Ids(0, 20, SortType.None, tag));
    }

    [Fact]
    public void TheBrowsersTabsAndSearchLeaveThePagesBackButtonInSightAndHideTheTitleTheyCover()
    {
        using var client = new MapClient(HostAddress);
        var canvas = UiKit.Canvas("menu");
        var page = UiKit.Screen(canvas.GameObject.Transform, "Community maps", "COMMUNITY MAPS", () => { });
        CommunityMapsMenu.Build(null, page);
        client.Host.Step();
        (Vector2 Min, Vector2 Max) Rect(string path)
        {
            // The smallest and largest coordinates of the four corners give an upright box,
            // whatever order the corners come in.
            var c = new Vector3[4];
            ((RectTransform)page.Find(path)!).GetWorldCorners(c);
            return (new Vector2(c.Min(p => p.X), c.Min(p => p.Y)), new Vector2(c.Max(p => p.X), c.Max(p => p.Y)));
        }
        // The comparisons are strict, so boxes that only touch do not overlap: one ending at x =
        // 100 and one starting at x = 100 pass.
        static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
            a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        var back = Rect("Title bar/Back");
        var title = Rect("Title bar/Title");
        foreach (var widget in new[] { "Search", "Category 0", "Category 1", "Category 2", "Category 3", "Category 4" })
        {
            Assert.False(Overlap(back, Rect(widget)), widget + " covers the back button");
            // A widget may lie over the title only when the title is not shown; the back button
            // must be clear in every case.
            if (Overlap(title, Rect(widget))) Assert.False(page.Find("Title bar/Title")!.GameObject.ActiveInHierarchy, widget + " covers the title");
        }
    }

    [Fact]
    public void TheBrowserListsSortsAndMarksTheMapsOfEachCategory()
    {
        using var client = new MapClient(HostAddress);
        string tag = LevelEditorTools.RandomName();
        string[] ids = Enumerable.Range(0, 3).Select(_ => LevelEditorTools.RandomName()).ToArray();
        Assert.True(client.Upload(ids[0], Map("Bravo " + tag)));
        Assert.True(client.Upload(ids[1], Map("alpha " + tag)));
        Assert.True(client.Upload(ids[2], Map("Charlie " + tag, visible: false)));
        // The own-maps and favourites lists are filled by hand here. They, and not the uploads,
        // decide what category 3 shows and which row gets a star.
        LevelEditorTools.AddMapToMyMaps(ids[2]);
        LevelEditorTools.AddMapToFavs(ids[0]);

        var canvas = UiKit.Canvas("menu");
        var page = UiKit.Stretch("Community maps", canvas.GameObject.Transform);
        // The page stays inactive while the browser is built, so it is first shown with its parts
        // in place.
        page.GameObject.SetActive(false);
        var browser = CommunityMapsMenu.Build(null, page);
        page.GameObject.SetActive(true);
        Assert.Equal(4, browser.selectedMapCategory);
        client.StepUntil(() => !browser.loadingMaps);
        // Featured maps come as tiles with their pictures; the other categories as rows.
        Assert.True(browser.featuredMapsParent!.GameObject.ActiveSelf && !browser.regularMapsParent!.GameObject.ActiveSelf);
        Assert.All(browser.mapElements, r => Assert.Same(browser.featuredMapsParent.Transform, r.Transform.Parent));

        browser.ShowMapCategory(0);
        browser.SearchMap(tag);
        client.StepUntil(() => !browser.loadingMaps);
        // Both visible maps match the tag; the hidden Charlie does not appear, although this same
        // client uploaded it.
        Assert.Equal([ids[0], ids[1]], browser.mapElements.Select(r => r.mapFileName));
        Assert.True(browser.regularMapsParent.GameObject.ActiveSelf && !browser.featuredMapsParent.GameObject.ActiveSelf);
        Assert.All(browser.mapElements, r => Assert.Same(browser.regularMapsParent.Transform, r.Transform.Parent));
        browser.SortMaps(1);
        client.StepUntil(() => !browser.loadingMaps);
        Assert.Equal(SortType.nameAsc, browser.currentSortType);
        // Choosing the same sort again flips its direction, from nameAsc to nameDesc, which puts
        // Bravo before alpha.
        browser.SortMaps(1);
        client.StepUntil(() => !browser.loadingMaps);
        Assert.Equal(SortType.nameDesc, browser.currentSortType);
        Assert.Equal([ids[0], ids[1]], browser.mapElements.Select(r => r.mapFileName));
        Assert.Equal(2, browser.totalMapsCount);
        Assert.True(browser.mapElements[0].activeStar!.ActiveSelf);
        Assert.False(browser.mapElements[1].activeStar!.ActiveSelf);

        // The search text is emptied first so that it does not narrow the next category.
        browser.searchField!.Text = "";
        browser.ShowMapCategory(3);
        client.StepUntil(() => !browser.loadingMaps);
        // Single() holds because only map 2 was added to the own maps, though the client uploaded
        // all three. It is hidden and listed all the same.
        var mine = browser.mapElements.Single();
        Assert.Equal((ids[2], true), (mine.mapFileName, mine.hiddenMap));
        browser.SelectMap(ids[2]);
        Assert.True(browser.playButton!.ActiveSelf && browser.editMapButton!.ActiveSelf);
        Assert.True(mine.selection);
        // The browser hands its choice on through GameState: the map id to fetch and the scene to
        // load.
        browser.LoadCustomMap();
        Assert.Equal((ids[2], "CustomMap"), (GameState.mapToDownload, GameState.SceneName));

        // The maps must go before the host address is changed below, while the web host can still
        // be reached.
        foreach (var id in ids) Assert.True(client.Remove(id));

        // The service gone: the loading marks come down and the web client's error is shown.
        Platform.Web.Host = "http://127.0.0.1:9";
        browser.ShowMapCategory(0);
        Assert.True(browser.mapsLoadingRegularObject!.ActiveSelf);
        client.StepUntil(() => !browser.loadingMaps);
        Assert.False(browser.mapsLoadingRegularObject.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(browser.errorText!.Value));
    }

    [Fact]
    public void AMapsPictureComesAsATextureAndAMissingOneNotAtAll()
    {
        string id = LevelEditorTools.RandomName();
        using var client = new MapClient(HostAddress);
        var picture = new Texture2D(8, 4);
        // PNG data is stored under a .jpg name, so the picture arrives only if it is decoded by
        // its content and not by its extension.
        File.WriteAllBytes(Path.Combine(_fixture.DataPath, "LevelPics", id + ".jpg"), picture.EncodeToPNG());
        (Texture2D Texture, string Id)? got = null;
        client.Handler.DownloadMapImage(id, (t, m) => got = (t, m));
        client.StepUntil(() => got != null);
        Assert.Equal((8, 4, id), (got!.Value.Texture.Width, got.Value.Texture.Height, got.Value.Id));

        // DownloadMapImage has no failure callback, so silence can only be checked by waiting:
        // steps to send the request, 300 ms of real time for the answer, then more steps in which
        // a late callback would show up.
        bool called = false;
        client.Handler.DownloadMapImage(LevelEditorTools.RandomName(), (_, _) => called = true);
        client.Host.Step(40);
        Thread.Sleep(300);
        client.Host.Step(40);
        Assert.False(called);
    }

    [Fact]
    public void PicturesAreDecodedOnlyUnderTheSizeCap()
    {
        using var client = new MapClient(HostAddress);
        Assert.NotNull(LevelWebHandler.DecodePicture(new Texture2D(16, 16).EncodeToPNG(), "ok"));
        // A PNG keeps its width big-endian in bytes 16 to 19. 00 01 86 A0 is 65536 + 134 × 256 +
        // 160 = 100000, while the data behind it is still that of a 4 by 4 picture.
        byte[] huge = new Texture2D(4, 4).EncodeToPNG();
        // The header claims 100000 pixels a side: refused before any decoding.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        Assert.Null(LevelWebHandler.DecodePicture(huge, "huge"));
        // One byte over the limit on the encoded size. Like junk and null below, it must give null
        // and not throw.
        Assert.Null(LevelWebHandler.DecodePicture(new byte[LevelWebHandler.MaxPictureBytes + 1], "big"));
        Assert.Null(LevelWebHandler.DecodePicture([1, 2, 3], "junk"));
        Assert.Null(LevelWebHandler.DecodePicture(null, "none"));
    }
}

/// <summary>The client against a scripted transport: what it sends and how it takes odd replies.</summary>
public sealed class CommunityMapRepliesTests
{
    /// <summary>
    /// Answers requests without a network. The reply function gets the request's number, counted
    /// from 1, so a test can fail the first few and let a later one through.
    /// </summary>
    sealed class Script(Func<int, HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        public readonly List<string> Requests = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            int n;
            // Adding and counting happen under one lock, so simultaneous requests would still get
            // different numbers.
            lock (Requests)
            {
                // AbsoluteUri keeps the percent-encoding, which the exact comparison of a page
                // request relies on.
                Requests.Add(request.RequestUri!.AbsoluteUri);
                n = Requests.Count;
            }
            return Task.FromResult(reply(n, request));
        }
    }

    static HttpResponseMessage Text(string text, HttpStatusCode code = HttpStatusCode.OK) => new(code) { Content = new StringContent(text) };

    /// <summary>
    /// The whole reply has to be the word, with case and surrounding white space ignored;
    /// containing it or starting with it is not enough.
    /// </summary>
    [Theory]
    [InlineData("success", true)]
    [InlineData("  Success\n", true)]
    [InlineData("SUCCESS", true)]
    [InlineData("no success", false)]
    [InlineData("successful", false)]
    [InlineData("error: not yours", false)]
    public void OnlyAReplyOfSuccessIsOne(string reply, bool ok)
    {
        var script = new Script((_, _) => Text(reply));
        using var client = new MapClient("http://127.0.0.1:9", script);
        Assert.Equal(ok, client.Upload("abcdeFGHIJ", "text"));
        // A reply other than success counts as a failed attempt and is tried again up to the
        // limit. The count is read before Remove, which adds requests of its own.
        Assert.Equal(ok ? 1 : LevelWebHandler.Attempts, script.Requests.Count);
        Assert.Equal(ok, client.Remove("abcdeFGHIJ"));
    }

    [Fact]
    public void TheThirdAttemptsSuccessEndsTheUploadAndAttemptsArePacedApart()
    {
        // Requests 1 and 2 get a 503 and request 3 succeeds, so exactly three are expected.
        var script = new Script((n, _) => n < 3 ? Text("busy", HttpStatusCode.ServiceUnavailable) : Text("success"));
        using var client = new MapClient("http://127.0.0.1:9", script);
        // Set after the client is made, because its constructor sets the delay to 0.01. The two
        // pauses add up to 0.15 s, and the check below allows a millisecond less.
        LevelWebHandler.RetryDelaySeconds = 0.05f;
        float start = Time.RealtimeSinceStartup;
        Assert.True(client.Upload("abcdeFGHIJ", "text"));
        Assert.Equal(3, script.Requests.Count);
        // The world's own clock: a pause of 0.05 s after the first failure and 0.1 s after the second.
        Assert.True(Time.RealtimeSinceStartup - start >= 0.149f, "the attempts were not paced apart");
    }

    [Fact]
    public void ADownServiceGetsTenRequestsThenTheErrorIsShown()
    {
        var script = new Script((_, _) => Text("down", HttpStatusCode.BadGateway));
        using var client = new MapClient("http://127.0.0.1:9", script);
        var (ok, fail) = client.Page(0, 20, SortType.ratingDesc, "mud & snow", "");
        Assert.Null(ok);
        Assert.False(string.IsNullOrEmpty(fail));
        Assert.Equal(LevelWebHandler.Attempts, script.Requests.Count);
        // The search text is escaped, with spaces as %20 and the ampersand as %26; a bare
        // ampersand would end the search value and begin another parameter. An empty favourites
        // list is still sent as an empty value.
        Assert.Equal("http://127.0.0.1:9/GetMaps.php?meta&from=0&count=20&sortType=ratingDesc&search=mud%20%26%20snow&favsList=&includeHidden=0",
            script.Requests[0]);
    }

    [Fact]
    public void IdsThatAreNotMapIdsAreNeverSent()
    {
        // The script would accept anything, so a false or null result can only come from the
        // client turning the id down, and the empty request list confirms it.
        var script = new Script((_, _) => Text("success"));
        using var client = new MapClient("http://127.0.0.1:9", script);
        Assert.False(client.Upload("", "text"));
        Assert.False(client.Remove("../etc/pwd"));
        Assert.Null(client.Download("a&b=cdefgh"));
        Assert.Empty(script.Requests);
        // Only the well-formed id is kept; the one with a #, the empty one and the short one are
        // dropped without an error.
        Assert.Equal("blank999abcdeFGHIJ999", LevelWebHandler.FavsList(["abcdeFGHIJ", "bad#id", "", "short"]));
    }

    /// <summary>
    /// Each case is a reply, the ids expected from it and the expected total. A row is
    /// id|name|description|rating|visible|author, and the last line is the total. In the case with
    /// five rows, four fail: a short id, the rating "lots", the visibility "maybe" and a missing
    /// author. The stated total of 2 still stands there, as it is not below the one good row.
    /// </summary>
    public static TheoryData<string, string[], int> Lists => new()
    {
        { "0", [], 0 },
        { "abcdeFGHIJ|Mud|Deep|3|True|Jo\n1", ["abcdeFGHIJ"], 1 },
        { "abcdeFGHIJ|Mud|Deep|3|true|Jo\nbcdefGHIJK|Snow|x|-2|FALSE|Al\n7\n", ["abcdeFGHIJ", "bcdefGHIJK"], 7 },
        // Bad rows are skipped, good rows kept.
        { "abcdeFGHIJ|Mud|Deep|3|True|Jo\nshort|A|B|0|True|C\nbcdefGHIJK|Snow|x|lots|True|Al\ncdefgHIJKL|Ice|x|1|maybe|Al\ndefghIJKLM|Ok|x|1|False\n2", ["abcdeFGHIJ"], 2 },
        // A bad total falls back to the number of good rows.
        { "abcdeFGHIJ|Mud|Deep|3|True|Jo\nmany", ["abcdeFGHIJ"], 1 },
        { "abcdeFGHIJ|Mud|Deep|3|True|Jo\n0", ["abcdeFGHIJ"], 1 },
        { "abcdeFGHIJ|Mud|Deep|3|True|Jo\r\n1\r\n", ["abcdeFGHIJ"], 1 },
        { "", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListRepliesKeepTheGoodRows(string reply, string[] ids, int total)
    {
        var page = LevelWebHandler.ParseMapList(reply);
        Assert.Equal(ids, page.Maps.Select(m => m.mapID));
        Assert.Equal(total, page.Total);
    }
}
