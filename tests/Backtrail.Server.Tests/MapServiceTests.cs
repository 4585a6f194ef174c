/*
 * Plays whole map exchanges through TestGame clients against a real server: upload, download,
 * replacement, removal, hidden maps, pictures and the settings file. MapServiceTests shares one
 * server between its tests, so they use new IDs and do not rely on what else is stored.
 * ServerDataFolderTests starts a server per test on a temporary folder, which lets it prepare
 * files and restart on the same data. A client's token belongs to its world, so a test with two
 * games has to make the right world current before it acts for that player.
 */
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

public sealed class MapServiceTests : IClassFixture<ServerFixture>
{
    readonly BacktrailServer _server;

    public MapServiceTests(ServerFixture fixture) => _server = fixture.Server;

    [Fact]
    public void AnUploadedMapDownloadsAsUploadedAndItsMakerCanUploadOverIt()
    {
        using var game = new TestGame(_server);
        string id = Maps.NewId();
        // The "|" matters: the map list turns it into "/", but the download has to return the text
        // exactly as it was sent.
        string first = Maps.Description("Mud Valley", "Deep ruts | and a river", author: "Jo");
        var upload = game.Upload(id, first);
        Assert.Equal("success", upload.Ok);
        Assert.Equal(1, upload.Calls);

        Assert.Equal(first, game.Get("GetMaps.php?ID=" + id).Ok);

        // Same ID and same token, so this replaces the first text. The new name and the added
        // route show that the whole text is exchanged and not just single fields.
        string second = Maps.Description("Mud Valley II", author: "Jo", routes: Maps.Route("Loop", Maps.NewId(), 3, 50));
        Assert.Equal("success", game.Upload(id, second).Ok);
        Assert.Equal(second, game.Get("GetMaps.php?ID=" + id).Ok);
    }

    [Fact]
    public void AHiddenMapIsServedOnlyToTheDeviceThatUploadedIt()
    {
        string id = Maps.NewId();
        string hidden = Maps.Description("Secret Draft", visible: false);
        string favs = "blank999" + id + "999";
        // The strongest request there is for a hidden map: it is named as a favourite and
        // includeHidden is 1. What remains to decide is the token, which is what this test varies.
        string list = "GetMaps.php?meta&from=0&count=1000&sortType=None&search=&favsList=" + favs + "&includeHidden=1";
        using (var maker = new TestGame(_server))
        {
            Assert.Equal("success", maker.Upload(id, hidden).Ok);
            Assert.Equal(hidden, maker.Get("GetMaps.php?ID=" + id).Ok);
            Assert.StartsWith(id + "|Secret Draft|", maker.Get(list).Ok);

            // Opened inside the maker's block, so the maker's world stays alive while another
            // device asks with a token of its own.
            using (var other = new TestGame(_server))
            {
                var description = other.Get("GetMaps.php?ID=" + id);
                Assert.Null(description.Ok);
                // The answer is the same 404 a missing map gets, so a stranger cannot tell that
                // the ID is taken.
                Assert.StartsWith("HTTP/1.1 404", description.Fail);
                // Just the total: the hidden map is neither listed nor counted for another device.
                Assert.Equal("0", other.Get(list).Ok);
            }
            using (var noToken = new TestGame(_server, withToken: false))
                Assert.Null(noToken.Get("GetMaps.php?ID=" + id).Ok);

            // The inner games changed the current world. The removal needs the maker's world,
            // since its token is what proves ownership.
            maker.Host.Engine.MakeCurrent();
            Assert.Equal("success", maker.Remove(id).Ok);
        }
    }

    [Fact]
    public void AnotherDeviceCanNeitherOverwriteNorRemoveAMap()
    {
        string id = Maps.NewId();
        string original = Maps.Description("Mine");
        using (var maker = new TestGame(_server))
        {
            // Read while the maker's world is current, to compare after the switch back.
            string makerToken = Platform.Web.ClientToken!;
            Assert.Equal("success", maker.Upload(id, original).Ok);

            using (var other = new TestGame(_server))
            {
                // Ten attempts are allowed, yet Calls has to stay at 1: a refusal is a final
                // answer. The removal below is held to the same rule.
                var overwrite = other.Upload(id, Maps.Description("Stolen"), attempts: 10);
                Assert.Null(overwrite.Ok);
                Assert.Equal(1, overwrite.Calls);
                var removal = other.Remove(id, attempts: 10);
                Assert.Null(removal.Ok);
                Assert.Equal(1, removal.Calls);
                // The map is visible, so the other device may read it, and the text shows that
                // neither refused request left a trace.
                Assert.Equal(original, other.Get("GetMaps.php?ID=" + id).Ok);
            }

            // Back on the maker's world: its own token removes the map.
            maker.Host.Engine.MakeCurrent();
            // Shows that the token came back with the world. Otherwise the removal below could
            // succeed or fail under the wrong identity.
            Assert.Equal(makerToken, Platform.Web.ClientToken);
            Assert.Equal("success", maker.Remove(id).Ok);
            var gone = maker.Get("GetMaps.php?ID=" + id, attempts: 3);
            Assert.Null(gone.Ok);
            Assert.StartsWith("HTTP/1.1 404", gone.Fail);
            // A removal asked again (its first reply lost) still succeeds: the map is gone as wanted.
            Assert.Equal("success", maker.Remove(id).Ok);
        }
    }

    [Fact]
    public void WithoutATokenTheUploadersAddressOwnsTheMap()
    {
        string id = Maps.NewId();
        // Without a token the server has nothing but the sender's address to remember as the
        // owner.
        using var legacy = new TestGame(_server, withToken: false);
        Assert.Equal("success", legacy.Upload(id, Maps.Description("Old client")).Ok);
        // Same address, but a token: a different owner.
        Platform.Web.ClientToken = TestGame.NewToken();
        Assert.Null(legacy.Remove(id).Ok);
        Platform.Web.ClientToken = null;
        Assert.Equal("success", legacy.Remove(id).Ok);
    }

    [Fact]
    public void PicturesComeFromTheDataFolderAsTextures()
    {
        // The server of this class keeps nothing on disk, so it has no pictures.
        using var game = new TestGame(_server);
        // Covers the missing picture, which has to be a 404; a picture that exists is covered in
        // ServerDataFolderTests.
        var none = game.Picture("LevelPics/" + Maps.NewId() + ".jpg");
        Assert.Null(none.Ok);
        Assert.StartsWith("HTTP/1.1 404", none.Fail);
    }

    [Fact]
    public void TheSettingsFileSaysWhetherCommunityMapsAreOpen()
    {
        // With no data folder there is no settings file to read, so this is the server's built-in
        // text, and its first line has to open the community maps.
        using var game = new TestGame(_server);
        string? text = game.Get("gameSettings.cfg").Ok;
        Assert.NotNull(text);
        var lines = text!.Split('\n');
        Assert.True(lines.Length >= 2);
        Assert.Equal("CustomMapsAvailable:True", lines[0]);
    }
}

/// <summary>A server with a data folder: pictures and the settings file come from files there.</summary>
public sealed class ServerDataFolderTests : IAsyncLifetime
{
    /// <summary>
    /// A new name per test instance, so tests running side by side or left-over folders cannot mix.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "backtrail-server-data-" + Guid.NewGuid().ToString("N"));
    BacktrailServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "LevelPics"));
        // The sides differ, so swapped dimensions would show, and the one coloured pixel sits in a
        // corner, so a flipped picture would show as well.
        var picture = new Texture2D(3, 5);
        picture.SetPixel(2, 4, new Color(0, 0, 1, 1));
        // PNG bytes under a .jpg name: PNG is lossless, so the test can compare the colour
        // exactly, which JPEG would not allow.
        File.WriteAllBytes(Path.Combine(_folder, "LevelPics", "abcdefghij.jpg"), picture.EncodeToPNG());
        // False is the opposite of the built-in text, so the reply can come from nowhere but this
        // file.
        File.WriteAllText(Path.Combine(_folder, "gameSettings.cfg"), "CustomMapsAvailable:False\nMaintenance:until noon\n");
        _server = await BacktrailServer.StartAsync(new ServerOptions { DataPath = _folder });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because it may still hold files in the folder that is deleted
        // next.
        await _server.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Reads back both prepared files, then tries paths that must end in a 404: "../" with the dots
    /// or the slash percent-encoded, the right name with another extension, and a name of eleven
    /// letters where IDs have ten.
    /// </summary>
    [Fact]
    public void PicturesAndTheSettingsFileAreServedFromTheFolder()
    {
        using var game = new TestGame(_server);
        var picture = game.Picture("LevelPics/abcdefghij.jpg");
        Assert.Null(picture.Fail);
        Assert.Equal((3, 5), (picture.Ok!.Width, picture.Ok.Height));
        Assert.Equal(new Color(0, 0, 1, 1), picture.Ok.GetPixel(2, 4));

        Assert.Equal("CustomMapsAvailable:False\nMaintenance:until noon\n", game.Get("gameSettings.cfg").Ok);

        // Nothing outside the pictures folder is reachable through it.
        foreach (string path in new[] { "LevelPics/..%2Fbacktrail-server.db", "LevelPics/%2E%2E%2FgameSettings.cfg", "LevelPics/abcdefghij.png", "LevelPics/ABCDEFGHIJK.jpg" })
            Assert.StartsWith("HTTP/1.1 404", game.Get(path).Fail);
    }

    [Fact]
    public async Task MapsSurviveARestart()
    {
        string id = Maps.NewId();
        string text = Maps.Description("Kept");
        // Each world lives on one thread, between the awaits.
        using (var game = new TestGame(_server))
            Assert.Equal("success", game.Upload(id, text).Ok);
        // The second server shares nothing with the first but the folder, so the map must have
        // been written to disk. Storing it in _server makes DisposeAsync stop the new one.
        await _server.StopAsync();
        _server = await BacktrailServer.StartAsync(new ServerOptions { DataPath = _folder });
        using (var game = new TestGame(_server))
            Assert.Equal(text, game.Get("GetMaps.php?ID=" + id).Ok);
    }
}
