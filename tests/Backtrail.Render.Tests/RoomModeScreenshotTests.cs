using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>
/// The room modes on the shipped maps with the starter vehicles and the real room server on loopback, each seen
/// on one player's screen (the window) while the other players' games run headless beside it: a trail race on the
/// desert's "The Strip" and capture the flag on Pine hills, once from each side; saved to look at.
/// </summary>
public class RoomModeScreenshotTests
{
    const int Bet = 1000, StripId = 3;

    /// <summary>Whether a piece of the display is drawn (shown, with a visible face or text) over another's place on the screen.</summary>
    internal static bool DrawnOver(GameObject? top, GameObject under)
    {
        if (!top.IsAlive() || !top!.ActiveInHierarchy || !under.ActiveInHierarchy) return false;
        bool face = top.GetComponent<Image>() is { Enabled: true } i && i.Color.a > 0.01f;
        bool words = top.GetComponent<Text>() is { Enabled: true } t && t.Value.Trim().Length > 0 && t.Color.a > 0.01f;
        if (!face && !words) return false;
        return ((RectTransform)top.Transform).ScreenRect.Overlaps(((RectTransform)under.Transform).ScreenRect);
    }

    // ------------------------------------------------------------------ trail race

    static TrailRaceManager Trail(RoomClient p) => p.Get(() => TrailRaceManager.Instance)!;

    /// <summary>The host lists the race with its bet; the guest takes the listed room's trail and bet, as the menu's room bar does.</summary>
    static void JoinTrail(RoomClients room, RoomClient p, string name, bool host)
    {
        p.Do(() => GameState.Populate(FirstRunSave.StarterVehicles[0], BuiltInMaps.Desert, GameMode.Multiplayer, GameType.TrailRace, ""));
        room.Lobby(p);
        if (host)
            p.Do(() =>
            {
                GameState.RoomName = name;
                GameState.TrailID = StripId;
                GameState.TrailRaceBet = Bet;
            });
        else
        {
            Assert.True(room.Until(() => p.Get(() => Net.RoomList.Any(r => r.Name == name))), "the trail race is not listed");
            p.Do(() =>
            {
                var listed = Net.RoomList.First(r => r.Name == name).CustomProperties;
                GameState.RoomName = name;
                GameState.TrailID = (int)listed["TrailID"];
                GameState.TrailRaceBet = (int)listed["TrailRaceBet"];
            });
        }
        room.Enter(p, BuiltInMaps.Desert);
    }

    /// <summary>
    /// Ann lists the race with a bet, Bob takes it; both ready up, the light tree counts down (shot one), Ann
    /// finishes first and Bob second (shot two, the result windows).
    /// </summary>
    static void RaceTheStrip(int viewer, string duringShot, string resultShot)
    {
        using var room = new RoomClients("trail race", viewer, "Ann", "Bob");
        var (ann, bob) = (room.Players[0], room.Players[1]);
        var (me, other) = viewer == 0 ? (ann, bob) : (bob, ann);
        string name = "strip-" + Guid.NewGuid().ToString("N")[..8];
        JoinTrail(room, ann, name, host: true);
        JoinTrail(room, bob, name, host: false);
        Assert.Equal("The Strip", Trail(ann).currentRoute!.MultiplayerName);
        Assert.True(room.Until(() => Trail(ann).trailRaceState == TrailRaceState.WaitingForReadiness && Trail(bob).trailRaceState == TrailRaceState.WaitingForReadiness),
            "the players did not come to the ready window");
        ann.Press("ReadyToRace");
        bob.Press("ReadyToRace");

        // The countdown's second lamp: both vehicles stand in their lanes at the tree.
        Assert.True(room.Until(() => Trail(me).myLightSet?.lightState == LightState.Countdown2 && Trail(other).trailRaceState == TrailRaceState.Countdown, 20),
            "the countdown did not reach its second lamp");
        room.Step(20);
        var mine = Trail(me);
        me.Do(() =>
        {
            var hud = CarUIControl.Instance!;
            Assert.Equal("2", hud.NotificationText!.Value);
            Assert.False(hud.RoomWindows.ReadyToRaceWindow.ActiveSelf);
            Assert.True(hud.RaceWindows.InRaceUI.ActiveInHierarchy);
            Assert.False(DrawnOver(hud.RaceBetText!.GameObject, hud.RaceWindows.InRaceUI), "the bet banner is drawn over the race timer");
            Assert.Equal(LightState.Countdown2, mine.opponentLightSet!.lightState);
            Assert.True(LightSet.IsLit(mine.myLightSet!.Countdown2Light) && !LightSet.IsLit(mine.myLightSet.Countdown1Light));
        });
        var (off, drawn) = me.SeenOf(other);
        room.Capture(duringShot);
        Assert.True(off < 1.5f, other.Nick + "'s vehicle stands " + off + " m from where " + other.Nick + "'s game has it");
        Assert.True(drawn, other.Nick + "'s vehicle is not drawn on " + me.Nick + "'s screen");

        // Down the strip at full throttle, each in its own lane, Bob a second behind Ann.
        Assert.True(room.Until(() => Trail(ann).RaceStarted && Trail(bob).RaceStarted, 20), "the race did not start");
        var lanes = room.Players.ToDictionary(p => p, p => p.Get(() => (Trail(p).IAmHost ? Trail(p).currentRoute!.Player1StartPos! : Trail(p).currentRoute!.Player2StartPos!).Position.X));
        int frame = 0;
        var trace = new System.Text.StringBuilder();
        Assert.True(room.Until(() =>
        {
            if (frame++ % 60 == 0)
                foreach (var p in room.Players) trace.Append(' ').Append(p.Nick).Append(' ').Append(Trail(p).CurrentCheckpoint).Append(' ').Append(p.Own.ToString("F1", null)).Append(';');
            foreach (var p in room.Players)
            {
                if (Trail(p).iFinished || (p == bob && frame < 60))
                {
                    p.Keys.Release(KeyCode.W, KeyCode.A, KeyCode.D);
                    p.Do(() => VirtualInput.SetAxisZero("Horizontal"));
                    continue;
                }
                p.Do(() =>
                {
                    var car = VehicleLoader.Instance!.playerVehicle!.Transform;
                    // Held near 16 m/s and steered in proportion, through the virtual steering axis the touch
                    // wheel writes: the gates' posts stand 2.5 m outside each lane, and flat out with on/off
                    // steering a truck weaves into them.
                    if (VehicleLoader.Instance.playerRigidbody!.Velocity.Length() < 16f) p.Keys.Press(KeyCode.W);
                    else p.Keys.Release(KeyCode.W);
                    float offset = car.Position.X - lanes[p], heading = car.Forward.X;
                    VirtualInput.SetAxis("Horizontal", Math.Clamp(-(0.3f * offset + 2.5f * heading), -1f, 1f));
                });
            }
            return Trail(ann).iFinished && Trail(bob).iFinished;
        }, 120), "the race did not end: Ann at checkpoint " + Trail(ann).CurrentCheckpoint + ", " + ann.Own + "; Bob at " + Trail(bob).CurrentCheckpoint + ", " + bob.Own);
        Assert.True(room.Until(() => Trail(ann).competitionState == CompetitionState.Won && Trail(bob).competitionState == CompetitionState.Lost, 20),
            "the race was not decided: Ann " + Trail(ann).competitionState + " " + Trail(ann).raceTimer + " s, Bob " + Trail(bob).competitionState + " " + Trail(bob).raceTimer + " s;" + trace);
        room.Step(30);
        room.Capture(resultShot);
        me.Do(() =>
        {
            var hud = CarUIControl.Instance!;
            var w = hud.RoomWindows;
            Assert.True(w.TrailRaceFinishWindow.ActiveSelf);
            Assert.False(DrawnOver(hud.NotificationText!.GameObject, w.TrailRaceFinishWindow), "\"" + hud.NotificationText.Value + "\" is drawn over the finish window");
            Assert.False(DrawnOver(hud.ChatBox, w.TrailRaceFinishWindow), "the closed chat panel is drawn over the finish window");
            Assert.False(DrawnOver(hud.RaceWindows.InRaceUI, w.TrailRaceFinishWindow), "the race timer is drawn over the finish window");
            Assert.False(DrawnOver(hud.CheckpointArrow!.GameObject, w.TrailRaceFinishWindow), "the checkpoint arrow still points over the finish window");
            Assert.Equal(viewer == 0 ? "You won!" : "You lost!", w.TrailRaceResultText.Value);
            Assert.Equal(me.Nick, w.PlayerName.Value);
            Assert.Equal(other.Nick, w.OpponentName.Value);
            Assert.NotEqual("", w.TrailRaceMyTimeText.Value);
            Assert.NotEqual("", w.TrailRaceOpponentTimeText.Value);
            Assert.True(w.OfferRestartButton.ActiveSelf);
        });
        (off, _) = me.SeenOf(other);
        Assert.True(off < 1.5f, other.Nick + "'s vehicle at the finish stands " + off + " m from where " + other.Nick + "'s game has it"
            + " (" + other.Own + ", moving " + other.Get(() => VehicleLoader.Instance!.playerRigidbody!.Velocity.Length()) + " m/s)");
    }

    [DisplayFact]
    public void TheStripSeenByTheHostAtTheLightTreeAndTheResult() => RaceTheStrip(0, "rooms-trail-a.png", "rooms-trail-a-result.png");

    [DisplayFact]
    public void TheStripSeenByTheGuestAtTheLightTreeAndTheResult() => RaceTheStrip(1, "rooms-trail-b.png", "rooms-trail-b-result.png");

    // ------------------------------------------------------------------ capture the flag

    static CaptureTheFlagManager Flags(RoomClient p) => p.Get(() => CaptureTheFlagManager.Instance)!;

    static bool FlagIs(RoomClient p, int flag, Color c) => p.Get(() => CaptureTheFlagManager.SameColor(Flags(p).FlagPoints[flag].CurrentColor, c));

    /// <summary>Drives the player into a flag point (puts the vehicle in its ring) until its own game shows the colour.</summary>
    static void Capture(RoomClients room, RoomClient p, int flag, Color c)
    {
        var at = p.Get(() => Flags(p).FlagPoints[flag].Transform.Position) + new Vector3(0f, 1.5f, 0f);
        Assert.True(room.Until(() =>
        {
            p.Teleport(at);
            return FlagIs(p, flag, c);
        }, 20), p.Nick + " did not capture flag " + flag);
    }

    /// <summary>Sets the vehicle down at rest on the ground at a point, facing a target.</summary>
    static void Park(RoomClients room, RoomClient p, Vector3 at, Vector3 facing)
    {
        var ground = p.Get(() => SurfaceManager.Instance!.BaseTerrain!);
        float y = p.Get(() => ground.SampleHeight(at) + ground.Transform.Position.Y) + 1f;
        var look = facing - at;
        var turn = Quat.LookRotation(Vector3.Normalize(new Vector3(look.X, 0f, look.Z)));
        for (int i = 0; i < 5; i++)
        {
            p.Teleport(new Vector3(at.X, y, at.Z), turn);
            room.Step();
        }
    }

    /// <summary>
    /// Four players on Pine hills, two a team: red takes flag A and blue flag B (shot one, the match under way,
    /// the other team's vehicle ahead); then red takes the rest and wins (shot two).
    /// </summary>
    static void PlayTheFlags(int viewer, string matchShot, string overShot)
    {
        using var room = new RoomClients("capture the flag", viewer, "Ann", "Bob", "Cy", "Dee");
        var (ann, bob) = (room.Players[0], room.Players[1]);
        var me = room.Players[viewer];
        var other = viewer == 0 ? bob : ann;
        string name = "flags-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var p in room.Players)
        {
            p.Do(() =>
            {
                GameState.Populate(FirstRunSave.StarterVehicles[0], BuiltInMaps.Map1, GameMode.Multiplayer, GameType.CaptureTheFlag, "");
                GameState.RoomName = name;
            });
            room.Lobby(p);
            if (p != ann) Assert.True(room.Until(() => p.Get(() => Net.RoomList.Any(r => r.Name == name))), p.Nick + " does not see the room");
            room.Enter(p, BuiltInMaps.Map1);
        }
        Assert.True(room.Until(() => room.Players.All(p => Flags(p).GameInProgress), 60), "the match did not start");
        Assert.Equal(Team.Red, Flags(ann).myTeam);
        Assert.Equal(Team.Blue, Flags(bob).myTeam);
        var red = CaptureTheFlagManager.RedColor;
        var blue = CaptureTheFlagManager.BlueColor;
        Capture(room, ann, 0, red);
        Capture(room, bob, 1, blue);
        Assert.True(room.Until(() => room.Players.All(p => FlagIs(p, 0, red) && FlagIs(p, 1, blue)), 20), "the captures did not reach every game");

        // The viewer 30 m from its team's flag, looking at it, the other team's vehicle on the way.
        var flagA = me.Get(() => Flags(me).FlagPoints[viewer == 0 ? 0 : 1].Transform.Position);
        var centre = me.Get(() => new Vector3(SurfaceManager.Instance!.BaseTerrain!.Data!.Size.X * 0.5f, 0f, SurfaceManager.Instance.BaseTerrain.Data.Size.Z * 0.5f));
        var away = Vector3.Normalize(new Vector3(centre.X - flagA.X, 0f, centre.Z - flagA.Z));
        var spot = flagA + away * 30f;
        var side = new Vector3(-away.Z, 0f, away.X);
        Park(room, me, spot, flagA);
        Park(room, other, flagA + away * 16f + side * 4f, spot);
        room.Step(60);
        var mine = Flags(me);
        var myColour = viewer == 0 ? red : blue;
        me.Do(() =>
        {
            Assert.False(mine.playersWaitingMessage!.ActiveInHierarchy);
            Assert.True(mine.CTFIndicators!.ActiveInHierarchy);
            Assert.True(CaptureTheFlagManager.SameColor(mine.PlayerTeamIndicator!.Color, myColour), "the team lamp");
            Color[] expected = [red, blue, CaptureTheFlagManager.NeutralColor, CaptureTheFlagManager.NeutralColor];
            for (int f = 0; f < expected.Length; f++)
                Assert.True(CaptureTheFlagManager.SameColor(mine.FlagIndicators[f]!.Color, expected[f]), "lamp " + f + " shows " + mine.FlagIndicators[f]!.Color);
        });
        var (off, drawn) = me.SeenOf(other);
        room.Capture(matchShot);
        Assert.True(off < 1.5f, other.Nick + "'s vehicle stands " + off + " m from where " + other.Nick + "'s game has it");
        Assert.True(drawn, other.Nick + "'s vehicle is not drawn on " + me.Nick + "'s screen");

        // Red takes the other three: the match is over on every screen.
        foreach (int f in new[] { 1, 2, 3 }) Capture(room, ann, f, red);
        Assert.True(room.Until(() => room.Players.All(p => p.Get(() => CarUIControl.Instance!.CaptureTheFlagResultShown)), 20), "the match did not end");
        room.Step(10);
        room.Capture(overShot);
        me.Do(() =>
        {
            Assert.Equal("RED WON!", CarUIControl.Instance!.CaptureTheFlagResultText);
            Assert.All(mine.FlagIndicators, lamp => Assert.True(CaptureTheFlagManager.SameColor(lamp!.Color, red)));
        });
    }

    [DisplayFact]
    public void CaptureTheFlagOnPineHillsSeenByARedPlayer() => PlayTheFlags(0, "rooms-flag-a.png", "rooms-flag-a-over.png");

    [DisplayFact]
    public void CaptureTheFlagOnPineHillsSeenByABluePlayer() => PlayTheFlags(1, "rooms-flag-b.png", "rooms-flag-b-over.png");
}
