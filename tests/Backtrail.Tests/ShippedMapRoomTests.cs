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

        // Two leave; the chat's player list, opened through its buttons, shows the three left, and Ann mutes Bob.
        lab.Remove(players[4]);
        lab.Remove(players[3]);
        var (bob, cy) = (players[1], players[2]);
        Assert.True(lab.Until(() => ann.Get(() => ChatBox.Instance?.controls != null && Net.PlayerList.Length == 3)), "Ann's chat panel");
        var chat = ann.Get(() => ChatBox.Instance!);
        var c = chat.controls!;
        Assert.False(ann.Get(() => c.Body!.GameObject.ActiveSelf));
        Click(ann, c.Toggle!);
        Click(ann, c.PlayersTab!);
        lab.Step(2);
        Assert.True(ann.Get(() => c.Body!.GameObject.ActiveSelf && c.Rows!.GameObject.ActiveSelf && !c.Conversation!.GameObject.ActiveSelf));
        string[] Rows() => ann.Get(() => c.Rows!.Cast<Transform>().Select(t => t.GameObject.Name).ToArray());
        Assert.Equal(new[] { "Player Ann", "Player Bob", "Player Cy" }, Rows());
        Assert.Null(ann.Get(() => RowButton(c, "Ann")));
        Click(ann, ann.Get(() => RowButton(c, "Bob"))!);
        Assert.Equal("Unmute", ann.Get(() => RowButton(c, "Bob")!.Name));
        Assert.Contains(ann.Get(() => chat.mutedPlayers.Select(p => p.NickName).ToArray()), n => n == "Bob");

        bob.Do(() => ChatBox.Instance!.SendChatMessage("first"));
        Assert.True(lab.Until(() => cy.Get(() => ChatBox.Instance!.ChatText.Contains("first", StringComparison.Ordinal))), "Cy hears Bob");
        lab.Step(10);
        Assert.DoesNotContain("first", ann.Get(() => chat.ChatText), StringComparison.Ordinal);
        Click(ann, ann.Get(() => RowButton(c, "Bob"))!);
        bob.Do(() => ChatBox.Instance!.SendChatMessage("second"));
        Assert.True(lab.Until(() => ann.Get(() => chat.ChatText.Contains("second", StringComparison.Ordinal))), "Ann hears Bob again");
        Click(ann, c.ChatTab!);
        lab.Step();
        Assert.True(ann.Get(() => c.Conversation!.GameObject.ActiveSelf && c.Conversation.Value.Contains("second", StringComparison.Ordinal)));

        // Bob keeps hitting Ann from behind: the offer opens on Ann's display and its Block button parts the two vehicles.
        var watch = ann.Get(() => VehicleLoader.Instance!.playerVehicle!.GetComponent<RammingChecker>()!);
        var bobsCopy = ann.Get(() => Net.Views.Single(v => !v.IsMine && v.Owner?.NickName == "Bob" && v.GetComponent<NetworkVehicleView>() != null));
        for (int hit = 0; hit <= RammingChecker.HitsBeforeOffer; hit++)
        {
            ann.Do(() => watch.Hit(bobsCopy, watch.Transform.Position - watch.Transform.Forward * 3f));
            lab.Step(70);
        }
        var window = ann.Get(() => CarUIControl.Instance!.RammingWindow);
        Assert.True(ann.Get(() => window.ActiveSelf), "the ramming offer did not open");
        Assert.Equal(RammingChecker.OfferText("Bob"), ann.Get(() => CarUIControl.Instance!.RammingText!.Value));
        Click(ann, ann.Get(() => window.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "Block").GameObject));
        lab.Step(2);
        Assert.False(ann.Get(() => window.ActiveSelf));
        Assert.True(ann.Get(() => bobsCopy.GetComponentsInChildren<Collider>(true).All(k => !k.Enabled)), "Bob's vehicle still collides on Ann's client");
        int annActor = ann.Actor;
        Assert.True(lab.Until(() => bob.Get(() => Net.Views.Single(v => !v.IsMine && v.Owner?.ActorNumber == annActor && v.GetComponent<NetworkVehicleView>() != null)
            .GetComponentsInChildren<Collider>(true).All(k => !k.Enabled))), "Ann's vehicle still collides on Bob's client");
    }

    /// <summary>Presses an on-screen button of the player's display.</summary>
    static void Click(RoomPlayer p, GameObject button) => p.Do(() => button.GetComponent<Button>()!.OnClick.Invoke());

    /// <summary>The mute or unmute button of a player's row in the chat's list, or none.</summary>
    static GameObject? RowButton(ChatControls c, string nick) =>
        c.Rows!.Cast<Transform>().Single(t => t.GameObject.Name == "Player " + nick).Cast<Transform>().Select(t => t.GameObject).FirstOrDefault(g => g.Name is "Mute" or "Unmute");

    static bool IsColour(RoomPlayer p, int flag, Color c) => p.Get(() => CaptureTheFlagManager.SameColor(p.Flags.FlagPoints[flag].CurrentColor, c));

    static bool LampIs(RoomPlayer p, int flag, Color c) => p.Get(() => CaptureTheFlagManager.SameColor(p.Flags.FlagIndicators[flag]!.Color, c));

    /// <summary>Drives the player into a flag point (puts the vehicle in its trigger) until its own client shows the colour.</summary>
    static void DriveInto(RoomModeLab lab, RoomPlayer p, int flag, Color c)
    {
        var at = p.Get(() => p.Flags.FlagPoints[flag].Transform.Position) + new Vector3(0f, 1.5f, 0f);
        Assert.True(lab.Until(() =>
        {
            p.Teleport(at);
            return IsColour(p, flag, c);
        }, 15), p.Nick + " did not capture flag " + flag);
    }

    [Fact]
    public void CaptureTheFlagCountsFromTheStartAndTheLastToJoinSeesEachFlagsColour()
    {
        using var lab = new RoomModeLab();
        string room = "ctf-" + Guid.NewGuid().ToString("N")[..8];
        var players = new[] { "Ann", "Bob", "Cy", "Dee" }.Select(n => Join(lab, n, GameType.CaptureTheFlag, room)).ToArray();
        var (ann, bob, dee) = (players[0], players[1], players[3]);
        foreach (var p in players.Take(3))
        {
            lab.Lobby(p);
            if (p != ann) Assert.True(lab.Until(() => p.Get(() => Net.RoomList.Any(r => r.Name == room))), p.Nick + " does not see the room");
            lab.Enter(p, Map);
        }
        Assert.True(lab.Until(() => players.Take(3).All(p => p.Flags.ownView != null)), "the players did not find their vehicles");
        lab.Step(5);
        var needed = ann.Flags.PlayerCount;
        Assert.Equal(4, needed);
        Assert.Equal(Team.Red, ann.Flags.myTeam);
        Assert.Equal(Team.Blue, bob.Flags.myTeam);

        // Capture the flag races no route: every route of the map is off.
        Assert.All(ann.Get(() => Platform.Object.FindObjectsOfType<Route>(true).ToArray()), r => Assert.False(ann.Get(() => r.GameObject.ActiveInHierarchy)));
        Assert.Empty(ann.Get(() => RacingManager.Instance!.AllRoutes.ToArray()));

        // Three of four: the room waits and says how many it has; flags driven into meanwhile stay green.
        var waiting = ann.Get(() => ann.Flags.playersWaitingMessage!);
        Assert.True(ann.Get(() => waiting.ActiveSelf));
        Assert.Equal(CaptureTheFlagManager.WaitingText(3, needed), ann.Get(() => waiting.GetComponentInChildren<Text>(true)!.Value));
        int flags = ann.Get(() => ann.Flags.FlagPoints.Length);
        for (int f = 0; f < flags; f++)
        {
            var at = ann.Get(() => ann.Flags.FlagPoints[f].Transform.Position) + new Vector3(0f, 1.5f, 0f);
            for (int k = 0; k < 20; k++)
            {
                ann.Teleport(at);
                lab.Step();
            }
        }
        lab.Step(20);
        foreach (var p in players.Take(3))
            for (int f = 0; f < flags; f++)
                Assert.True(IsColour(p, f, CaptureTheFlagManager.NeutralColor), p.Nick + " sees flag " + f + " captured before the match");

        // Dee makes four: the others start at once and Ann takes flag 0 while Dee's map is still loading.
        lab.Lobby(dee);
        Assert.True(lab.Until(() => dee.Get(() => Net.RoomList.Any(r => r.Name == room))), "Dee does not see the room");
        dee.Do(MultiplayerManager.JoinRoom);
        Assert.True(lab.Until(() => players.Take(3).All(p => p.Flags.GameInProgress)), "the match did not start");
        DriveInto(lab, ann, 0, CaptureTheFlagManager.RedColor);
        Assert.True(lab.Until(() => dee.Get(() => CaptureTheFlagManager.Instance is { } m && m.FlagPoints.Length == flags && IsColour(dee, 0, CaptureTheFlagManager.RedColor))),
            "the capture did not reach Dee");
        Assert.Null(dee.Flags.ownView);
        Assert.True(lab.Until(() => dee.Flags.ownView != null && dee.Flags.GameInProgress), "Dee did not join the match");

        // Nothing was won before the start, and every lamp shows its flag's colour, the last joiner's too.
        Assert.All(players, p => Assert.False(p.Flags.GameOver));
        foreach (var p in players)
            for (int f = 0; f < flags; f++)
                Assert.True(LampIs(p, f, f == 0 ? CaptureTheFlagManager.RedColor : CaptureTheFlagManager.NeutralColor), p.Nick + "'s lamp " + f);

        // Blue takes it back, everywhere.
        DriveInto(lab, bob, 0, CaptureTheFlagManager.BlueColor);
        Assert.True(lab.Until(() => players.All(p => IsColour(p, 0, CaptureTheFlagManager.BlueColor) && LampIs(p, 0, CaptureTheFlagManager.BlueColor))), "blue's capture");
    }
}
