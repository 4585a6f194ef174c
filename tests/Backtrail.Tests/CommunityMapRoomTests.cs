/*
 * Plays uploaded maps in the room lab, with each player fetching the map from a real web host and
 * building it in a separate world. Join prepares a player's settings, Builder finds the
 * LevelBuilder at work in that player's scene, and Digest reduces the finished map to a hash, so
 * two builds can be compared without passing objects between worlds. The tests cover two players
 * building the same map, a route on the map being started from its lobby, and a map the host
 * lacks. Work on a player's world goes through Do, Get or the lab, which run it for that player.
 */
extern alias server;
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

    /// <summary>A player of the room lab who also reaches this test's web host for maps.</summary>
    static RoomPlayer Join(RoomModeLab lab, string host, string nick)
    {
        var p = lab.Add(nick);
        // The settings are made inside Do so that they apply to this player, who gets a token of
        // their own. Templates and scenes are registered here, before a map scene is loaded.
        p.Do(() =>
        {
            Platform.Web.Host = host;
            Platform.Web.ClientToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            LevelWebHandler.RetryDelaySeconds = 0.01f;
            VehicleTemplates.Register();
            MapScenes.Register();
            GameState.Populate(FirstRunSave.StarterVehicles[0], "", GameMode.Multiplayer, GameType.FreeRoam, "");
        });
        return p;
    }

    /// <summary>
    /// Null when the active scene has no builder, as before the map scene loads or after a failed
    /// build has led back to the menu. The callers' "is" patterns treat null as neither built nor
    /// failed.
    /// </summary>
    static LevelBuilder? Builder(RoomPlayer p) => p.Get(() => Platform.Object.FindObjectsOfType<LevelBuilder>(false).FirstOrDefault());

    /// <summary>A digest of what the build decided: heights, layer weights, trees and the placed objects.</summary>
    static string Digest()
    {
        var data = SurfaceManager.Instance!.BaseTerrain!.Data!;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Hashes the exact bits of each float, so the smallest difference between two builds
        // changes the digest; there is no tolerance.
        void F(float f) => sha.AppendData(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(f)));
        int n = data.HeightmapResolution;
        foreach (float h in data.GetHeights(0, 0, n, n)) F(h);
        int a = data.AlphamapResolution;
        foreach (float w in data.GetAlphamaps(0, 0, a, a)) F(w);
        foreach (var t in data.TreeInstances) { F(t.Position.X); F(t.Position.Y); F(t.Position.Z); F(t.HeightScale); }
        // The true argument takes in inactive objects as well. Positions are hashed in the order
        // they are visited, so the same objects in another order give another digest.
        foreach (var parent in new[] { LevelEditorTools.ExtraObjectsParent, LevelEditorTools.PropsParent, LevelEditorTools.RoutesParent })
            foreach (var child in parent.GetComponentsInChildren<Transform>(true)) { F(child.Position.X); F(child.Position.Y); F(child.Position.Z); }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    [Fact]
    public void EveryPlayerOfTheRoomDownloadsTheMapAndBuildsTheSameOne()
    {
        string id = LevelEditorTools.RandomName();
        string description;
        // The uploading client is closed before the lab starts; the players have tokens of their
        // own and meet the map only as a download.
        using (var maker = new MapClient(HostAddress))
        {
            MapScenes.Register();
            description = MapScenes.Description(MapScenes.CustomMap);
            Assert.True(maker.Upload(id, description));
        }

        using var lab = new RoomModeLab();
        var ann = Join(lab, HostAddress, "Ann");
        var ben = Join(lab, HostAddress, "Ben");
        RoomPlayer[] both = [ann, ben];
        lab.Lobby(ann);
        lab.Lobby(ben);

        // What the browser's play button leaves behind, then the room routine's join.
        foreach (var p in both)
            p.Do(() =>
            {
                GameState.mapToDownload = id;
                GameState.SceneName = MapScenes.CustomMap;
            });
        ann.Do(MultiplayerManager.JoinRoom);
        // Ben waits until the room is listed, so that his JoinRoom finds Ann's room to enter.
        Assert.True(lab.Until(() => ann.Get(() => Net.InRoom) && ben.Get(() => Net.RoomList.Count > 0)), "the room is made and listed");
        ben.Do(MultiplayerManager.JoinRoom);

        // Waits for either outcome, so a failed build is reported by the check on IsBuilt below
        // and not by a two-minute timeout.
        Assert.True(lab.Until(() => both.All(p => Builder(p) is { IsBuilt: true } || Builder(p) is { Failed: true }), 120), "both builds end");
        foreach (var p in both)
        {
            Assert.True(p.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == MapScenes.CustomMap), p.Nick + " plays the map in the room");
            Assert.True(Builder(p)!.IsBuilt, p.Nick + "'s build");
            Assert.Equal(id, p.Get(() => GameState.mapToDownload));
            // The map came from the web host through the map client, not from the built-in description.
            Assert.True(p.Get(() => Builder(p)!.GetComponent<LevelWebHandler>() != null), p.Nick + " downloaded through the map client");
            Assert.NotNull(p.Get(() => Platform.Object.FindObjectsOfType<InGameMapMenu>(true).SingleOrDefault()));
        }
        // Each digest is computed in its own player's world, since it reads that world's terrain
        // and placed objects.
        Assert.Equal(ann.Get(Digest), ben.Get(Digest));

        // Each sees the other's vehicle once both have spawned.
        Assert.True(lab.Until(() => both.All(p => p.Get(() => Net.Views.Count(v => v.GetComponent<NetworkVehicleView>() != null) >= 2)), 60), "both vehicles are seen by both");
    }

    [Fact]
    public void APlayerRouteOfTheMapOpensItsLobbyAndItsStartButtonStartsTheRace()
    {
        string id = LevelEditorTools.RandomName();
        using (var maker = new MapClient(HostAddress))
        {
            MapScenes.Register();
            // The sample map's route under an id of this upload's own (a route id stays with its first uploader).
            string routeId = new(Enumerable.Range(0, 10).Select(_ => (char)('a' + RandomNumberGenerator.GetInt32(26))).ToArray());
            // The new id has ten letters, as many as the one it replaces, and the replacement
            // covers every place where the description names the route.
            Assert.True(maker.Upload(id, MapScenes.Description(MapScenes.CustomMap).Replace("ValleyRunA", routeId, StringComparison.Ordinal)));
        }
        using var lab = new RoomModeLab();
        var cat = Join(lab, HostAddress, "Cat");
        lab.Lobby(cat);
        cat.Do(() =>
        {
            GameState.mapToDownload = id;
            GameState.SceneName = MapScenes.CustomMap;
        });
        lab.Enter(cat, MapScenes.CustomMap);

        var route = cat.Get(() => LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>(false).First());
        var start = cat.Get(() => route.checkpoints[0].Position);
        var windows = cat.Get(() => CarUIControl.Instance!.RaceWindows);
        Assert.True(lab.Until(() =>
        {
            // The vehicle is put back at each poll, 1.5 above and 4 short of the first checkpoint
            // along z, so it cannot drift off while the lobby waits for the record. "Not set" is
            // the text expected for a route without a time.
            cat.Teleport(start + new Vector3(0f, 1.5f, -4f));
            return cat.Get(() => PlayerRouteRacingManager.Instance?.currentRoute == route && windows.EventLobby.ActiveSelf
                && windows.RecordTime.Value == "Not set");
        }, 30), "the route's lobby did not open with the service's answer");

        cat.Do(() => windows.StartButton.OnClick.Invoke());
        // Two steps are enough for the click to take effect: the race has begun and the countdown
        // shows, but the timer must only start once the countdown ends.
        lab.Step(2);
        var racing = cat.Get(() => PlayerRouteRacingManager.Instance!);
        Assert.True(racing.inRace);
        Assert.False(cat.Get(() => windows.EventLobby.ActiveSelf));
        Assert.True(cat.Get(() => windows.Countdown.ActiveSelf));
        Assert.True(lab.Until(() => racing.raceTimerEnabled, 30), "the countdown did not end");
    }

    [Fact]
    public void AMapTheHostDoesNotHaveFailsTheBuildAndSaysSo()
    {
        using var lab = new RoomModeLab();
        var player = Join(lab, HostAddress, "Cat");
        player.Do(() =>
        {
            // Overrides the multiplayer mode set by Join, so the scene is loaded directly with no
            // room. The random id was never uploaded, so the host has no such map.
            GameState.GameMode = GameMode.SinglePlayer;
            GameState.mapToDownload = LevelEditorTools.RandomName();
            player.Host.LoadScene(MapScenes.CustomMap);
        });
        // A failed build takes the player back to the menu when the game has one, so the builder may be gone.
        bool ended = lab.Until(() => Builder(player) is { Failed: true } || player.Get(() => SceneManager.ActiveScene.Name) == "Menu"
            || Builder(player) is { IsBuilt: true }, 60);
        // A build that wrongly succeeds also ends the wait, so it fails at the next check without
        // using up the minute. If the builder is already gone, that check passes on null, and the
        // logged download error is what proves the failure.
        Assert.True(ended, "the build did not end");
        Assert.False(Builder(player) is { IsBuilt: true });
        Assert.True(player.Logged(LogLevel.Error, "could not be downloaded"));
    }
}
