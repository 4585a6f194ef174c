extern alias server;
using System.Diagnostics;
using System.Security.Cryptography;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>A community map played in a room: every player downloads it from the web host and builds the same map.</summary>
public sealed class CommunityMapRoomTests : IClassFixture<MapHostFixture>
{
    readonly MapHostFixture _fixture;
    string HostAddress => _fixture.Server.BaseAddress.ToString();

    public CommunityMapRoomTests(MapHostFixture fixture) => _fixture = fixture;

    sealed class Player : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 50f);
        public readonly string Nick;

        public Player(LoopbackNetwork network, string host, string nick)
        {
            Nick = nick;
            Do(() =>
            {
                Prefs.Store = PrefStore.InMemory();
                Platform.Web.Host = host;
                Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
                LevelWebHandler.RetryDelaySeconds = 0.01f;
                Net.Transport = NetTransport.Loopback;
                Net.Loopback = network;
                FirstRunSave.Write();
                DataStore.SetString("GeneratedName", nick);
                VehicleTemplates.Register();
                MapScenes.Register();
                GameState.Populate(FirstRunSave.StarterVehicles[0], "", GameMode.Multiplayer, GameType.FreeRoam, "");
                new GameObject("Multiplayer", typeof(MultiplayerManager));
                MultiplayerManager.Connect();
            });
        }

        public void Do(Action a)
        {
            Host.Engine.MakeCurrent();
            a();
        }

        public T Get<T>(Func<T> f)
        {
            Host.Engine.MakeCurrent();
            return f();
        }

        public LevelBuilder? Builder => Get(() => Platform.Object.FindObjectsOfType<LevelBuilder>(false).FirstOrDefault());

        public void Dispose() => Host.Dispose();
    }

    static bool Until(IEnumerable<Player> players, Func<bool> done, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var p in players) p.Host.Step();
            Thread.Sleep(0);
        }
        return true;
    }

    /// <summary>A digest of what the build decided: heights, layer weights, trees and the placed objects.</summary>
    static string Digest()
    {
        var data = SurfaceManager.Instance!.BaseTerrain!.Data!;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void F(float f) => sha.AppendData(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(f)));
        int n = data.HeightmapResolution;
        foreach (float h in data.GetHeights(0, 0, n, n)) F(h);
        int a = data.AlphamapResolution;
        foreach (float w in data.GetAlphamaps(0, 0, a, a)) F(w);
        foreach (var t in data.TreeInstances) { F(t.Position.X); F(t.Position.Y); F(t.Position.Z); F(t.HeightScale); }
        foreach (var parent in new[] { LevelEditorTools.ExtraObjectsParent, LevelEditorTools.PropsParent, LevelEditorTools.RoutesParent })
            foreach (var child in parent.GetComponentsInChildren<Transform>(true)) { F(child.Position.X); F(child.Position.Y); F(child.Position.Z); }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    [Fact]
    public void EveryPlayerOfTheRoomDownloadsTheMapAndBuildsTheSameOne()
    {
        string id = LevelEditorTools.RandomName();
        string description;
        using (var maker = new MapClient(HostAddress))
        {
            MapScenes.Register();
            description = MapScenes.Description(MapScenes.CustomMap);
            Assert.True(maker.Upload(id, description));
        }

        var network = new LoopbackNetwork();
        using var ann = new Player(network, HostAddress, "Ann");
        using var ben = new Player(network, HostAddress, "Ben");
        Player[] both = [ann, ben];
        Assert.True(Until(both, () => ann.Get(() => Net.InLobby) && ben.Get(() => Net.InLobby)), "both reach the lobby");

        // What the browser's play button leaves behind, then the room routine's join.
        foreach (var p in both)
            p.Do(() =>
            {
                GameState.mapToDownload = id;
                GameState.SceneName = MapScenes.CustomMap;
            });
        ann.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(both, () => ann.Get(() => Net.InRoom) && ben.Get(() => Net.RoomList.Count > 0)), "the room is made and listed");
        ben.Do(MultiplayerManager.JoinRoom);

        Assert.True(Until(both, () => both.All(p => p.Builder is { IsBuilt: true } || p.Builder is { Failed: true })), "both builds end");
        foreach (var p in both)
        {
            Assert.True(p.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == MapScenes.CustomMap), p.Nick + " plays the map in the room");
            Assert.True(p.Builder!.IsBuilt, p.Nick + "'s build");
            Assert.Equal(id, p.Get(() => GameState.mapToDownload));
            // The map came from the web host through the map client, not from the built-in description.
            Assert.True(p.Get(() => p.Builder!.GetComponent<LevelWebHandler>() != null), p.Nick + " downloaded through the map client");
            Assert.NotNull(p.Get(() => Platform.Object.FindObjectsOfType<InGameMapMenu>(true).SingleOrDefault()));
        }
        Assert.Equal(ann.Get(Digest), ben.Get(Digest));

        // Each sees the other's vehicle once both have spawned.
        Assert.True(Until(both, () => both.All(p => p.Get(() => Net.Views.Count(v => v.GetComponent<NetworkVehicleView>() != null) >= 2)), 60), "both vehicles are seen by both");
    }

    [Fact]
    public void AMapTheHostDoesNotHaveFailsTheBuildAndSaysSo()
    {
        using var player = new Player(new LoopbackNetwork(), HostAddress, "Cat");
        player.Do(() =>
        {
            GameState.GameMode = GameMode.SinglePlayer;
            GameState.mapToDownload = LevelEditorTools.RandomName();
            player.Host.LoadScene(MapScenes.CustomMap);
        });
        // A failed build takes the player back to the menu when the game has one, so the builder may be gone.
        bool ended = Until([player], () => player.Builder is { Failed: true } || player.Get(() => SceneManager.ActiveScene.Name) == "Menu"
            || player.Builder is { IsBuilt: true }, 60);
        Assert.True(ended, "the build did not end");
        Assert.False(player.Builder is { IsBuilt: true });
        Assert.True(player.Host.Log.ContainsFragment(LogLevel.Error, "could not be downloaded"));
    }
}
