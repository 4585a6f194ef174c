using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>
/// Rooms on the shipped pine hills map ("Map1NG") with the starter vehicles and the real room server on
/// loopback: where each joiner lands, which routes each mode keeps, and the chat's player list.
/// </summary>
public sealed class ShippedMapRoomTests
{
    const string Map = "Map1NG";

    /// <summary>A player of the room lab who plays the built-in maps.</summary>
    internal static RoomPlayer Join(RoomModeLab lab, string nick, GameType type, string room)
    {
        var p = lab.Add(nick);
        p.Do(() =>
        {
            VehicleTemplates.Register();
            MapScenes.Register();
            GameState.Populate(FirstRunSave.StarterVehicles[0], Map, GameMode.Multiplayer, type, "");
            GameState.RoomName = room;
        });
        return p;
    }

    /// <summary>The other players' vehicles as this player sees them, by their owners' actor numbers.</summary>
    static Dictionary<int, Vector3> OthersSeenBy(RoomPlayer p) => p.Get(() => Net.Views
        .Where(v => !v.IsMine && v.GetComponent<NetworkVehicleView>() != null && v.Owner != null)
        .ToDictionary(v => v.Owner!.ActorNumber, v => v.Transform.Position));

    static Vector3 Own(RoomPlayer p) => p.Get(() => VehicleLoader.Instance!.playerVehicle!.Transform.Position);

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void EachLateJoinerLandsOnAPadNoVehicleStandsOnAndFreeRoamKeepsOnlyTheEvents()
    {
        using var lab = new RoomModeLab();
        string room = "pine-" + Guid.NewGuid().ToString("N")[..8];
        // A full room: five players for the map's three pads, each staying where it appeared.
        var players = new[] { "Ann", "Bob", "Cy", "Dee", "Eve" }.Select(n => Join(lab, n, GameType.FreeRoam, room)).ToArray();
        var entered = new List<RoomPlayer>();
        foreach (var p in players)
        {
            lab.Lobby(p);
            if (entered.Count > 0) Assert.True(lab.Until(() => p.Get(() => Net.RoomList.Any(r => r.Name == room))), p.Nick + " does not see the room");
            lab.Enter(p, Map);
            var mine = Own(p);
            // Where it appeared: every vehicle already in the room is known here, and none stands on this pad.
            var others = OthersSeenBy(p);
            Assert.Equal(entered.Count, others.Count);
            foreach (var (actor, at) in others)
                Assert.True(Flat(mine, at) >= 5f, p.Nick + " spawned " + Flat(mine, at) + " m from player " + actor + "'s vehicle");
            entered.Add(p);
        }

        // Free roam keeps the route events and leaves the trail-race trails off, on every client.
        foreach (var p in players)
        {
            var routes = p.Get(() => Platform.Object.FindObjectsOfType<Route>(true).Select(r => (r.MultiplayerTrail, On: r.GameObject.ActiveInHierarchy)).ToArray());
            Assert.Contains(routes, r => r.MultiplayerTrail);
            Assert.Contains(routes, r => !r.MultiplayerTrail);
            Assert.All(routes, r => Assert.Equal(!r.MultiplayerTrail, r.On));
            Assert.All(p.Get(() => RacingManager.Instance!.AllRoutes.ToArray()), r => Assert.False(r.MultiplayerTrail));
        }

        // The map's player route: at its start its lobby opens (the record comes from the web host, which this room lacks).
        var ann = players[0];
        var start = ann.Get(() => LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>(false).Single().checkpoints[0].Position);
        Assert.True(lab.Until(() =>
        {
            ann.Teleport(start + new Vector3(3f, 1.5f, 8f));
            return ann.Get(() => PlayerRouteRacingManager.Instance?.currentRoute != null && CarUIControl.Instance!.RaceWindows.EventLobby.ActiveSelf);
        }, 30), "the player route's lobby did not open");
    }
}
