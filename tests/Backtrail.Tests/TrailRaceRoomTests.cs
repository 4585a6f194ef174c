using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>Two players race a trail through the room server, from the listed room to the payment.</summary>
public sealed class TrailRaceRoomTests
{
    const int Bet = 1000, Start = 10000;

    /// <summary>The host lists a trail race with a bet; the second player takes it from the lobby as the menu does.</summary>
    static (RoomModeLab Lab, RoomPlayer Host, RoomPlayer Guest) Pair()
    {
        var lab = new RoomModeLab();
        var host = lab.Add("Ann", Start);
        var guest = lab.Add("Bob", Start);
        string room = "trail-" + Guid.NewGuid().ToString("N")[..8];
        host.Do(() =>
        {
            GameState.Populate(FirstRunSave.StarterVehicles[0], RoomModeScenes.TrailRace, GameMode.Multiplayer, GameType.TrailRace, "");
            GameState.RoomName = room;
            GameState.TrailID = 0;
            GameState.TrailRaceBet = Bet;
        });
        lab.Lobby(host);
        lab.Enter(host, RoomModeScenes.TrailRace);
        lab.Lobby(guest);
        Assert.True(lab.Until(() => guest.Get(() => Net.RoomList.Any(r => r.Name == room))), "the trail race is not listed");
        guest.Do(() =>
        {
            var listed = Net.RoomList.First(r => r.Name == room);
            Assert.Equal("  Ann   -   Snakebit", MenuManager.RoomBarText(listed.CustomProperties));
            GameState.Populate(FirstRunSave.StarterVehicles[0], (string)listed.CustomProperties["Scene"], GameMode.Multiplayer, GameType.TrailRace, "");
            GameState.RoomName = listed.Name;
            GameState.TrailID = (int)listed.CustomProperties["TrailID"];
        });
        lab.Enter(guest, RoomModeScenes.TrailRace);
        return (lab, host, guest);
    }

    static void ReadyBoth(RoomModeLab lab, RoomPlayer a, RoomPlayer b)
    {
        Assert.True(lab.Until(() => a.Trail.trailRaceState == TrailRaceState.WaitingForReadiness && b.Trail.trailRaceState == TrailRaceState.WaitingForReadiness),
            "the players did not come to the ready window");
        a.Press("ReadyToRace");
        b.Press("ReadyToRace");
        Assert.True(lab.Until(() => a.Trail.RaceStarted && b.Trail.RaceStarted), "the race did not start");
    }

    /// <summary>Carries the player's vehicle through the trail's checkpoints and over the finish line.</summary>
    internal static void Drive(RoomModeLab lab, RoomPlayer p, bool finish = true)
    {
        var route = p.Trail.currentRoute!;
        for (int i = 0; i < route.SpawnedCheckpoints.Count; i++)
        {
            var at = p.Get(() => route.SpawnedCheckpoints[i].Transform.Position) + new Vector3(0f, 1.2f, 0f);
            int expected = i + 1;
            Assert.True(lab.Until(() =>
            {
                p.Teleport(at);
                return p.Trail.CurrentCheckpoint >= expected;
            }, 10), p.Nick + " did not pass checkpoint " + i);
        }
        if (!finish) return;
        var gate = p.Get(() => route.SpawnedFinish!.Transform.Position) + new Vector3(0f, 1.2f, 0f);
        Assert.True(lab.Until(() =>
        {
            p.Teleport(gate);
            return p.Trail.iFinished;
        }, 10), p.Nick + " did not finish");
    }

    [Fact]
    public void ARaceFromTheListedRoomToThePaymentKeepsTheMoneyBalancedAndARestartTakesTheBetAgain()
    {
        var (lab, ann, bob) = Pair();
        using var _ = lab;
        Assert.True(ann.Trail.IAmHost);
        Assert.False(bob.Trail.IAmHost);
        Assert.True(lab.Until(() => ann.Trail.OtherPlayerTotallyLoaded && bob.Trail.OtherPlayerTotallyLoaded), "the loaded handshake did not happen");
        Assert.Equal("Ann", bob.Get(() => bob.Trail.OpponentName));
        Assert.Equal("Bob", ann.Get(() => ann.Trail.OpponentName));
        // Each racer stands on its own lane; the light tree shows both staged as they press ready.
        var route = ann.Trail.currentRoute!;
        ann.Do(() => Assert.True(Vector3.Distance(ann.Mine.Transform.Position, route.Player1StartPos!.Position) < 3f));
        ReadyBoth(lab, ann, bob);
        Assert.Equal(Start - Bet, ann.Money);
        Assert.Equal(Start - Bet, bob.Money);
        Assert.Equal(LightState.Start, ann.Get(() => ann.Trail.myLightSet!.lightState));

        // Ann drives the trail in a time a vehicle can make; Bob is still on it.
        lab.Step(200);
        Drive(lab, ann);
        Assert.Equal(CompetitionState.None, ann.Trail.competitionState);
        Assert.Equal("Waiting for opponent", ann.Get(() => ann.Hud.RoomWindows.TrailRaceResultText.Value));
        Assert.True(lab.Until(() => bob.Trail.OpponentFinished), "Bob did not hear of Ann's finish");
        Assert.NotNull(bob.Trail.Timer);
        Assert.Equal("30", bob.Get(() => bob.Hud.NotificationLine));

        // While Bob drives, Ann may watch him: the camera follows his vehicle and her result window steps aside.
        ann.Press("Spectate");
        Assert.True(lab.Until(() => ann.Get(() => CameraController.Instance!.forcedTarget != null)), "Ann could not watch Bob");
        ann.Do(() =>
        {
            Assert.Equal(CameraMode.Free, CameraController.Instance!.cameraMode);
            Assert.False(ann.Hud.RoomWindows.TrailRaceFinishWindow.ActiveSelf);
            Assert.False(CameraController.Instance.forcedTarget!.GetComponent<NetworkVehicleView>()!.IsMine);
        });

        // Bob comes in later and loses at once; Ann's result follows his time: both stakes to Ann.
        lab.Step(30);
        Drive(lab, bob);
        Assert.Equal(CompetitionState.Lost, bob.Trail.competitionState);
        Assert.True(lab.Until(() => ann.Trail.competitionState == CompetitionState.Won), "Ann was not given the win");
        Assert.Equal("You won!", ann.Get(() => ann.Hud.RoomWindows.TrailRaceResultText.Value));
        Assert.Equal("You lost!", bob.Get(() => bob.Hud.RoomWindows.TrailRaceResultText.Value));
        Assert.Equal(Start + Bet, ann.Money);
        Assert.Equal(Start - Bet, bob.Money);
        Assert.Equal(2 * Start, ann.Money + bob.Money);
        Assert.Null(bob.Trail.Timer);

        // A restart: Ann offers, Bob accepts; both see the ready window again without a new loaded message, and the new race takes the bet again.
        Assert.True(ann.Get(() => ann.Hud.RoomWindows.OfferRestartButton.ActiveSelf));
        ann.Press("OfferRestart");
        Assert.True(lab.Until(() => bob.Get(() => bob.Hud.RoomWindows.RestartOfferingWindow.ActiveSelf)), "Bob got no restart offer");
        bob.Press("AcceptRestart");
        ReadyBoth(lab, ann, bob);
        Assert.True(ann.Trail.OtherPlayerTotallyLoaded && bob.Trail.OtherPlayerTotallyLoaded);
        Assert.Equal(Start, ann.Money);
        Assert.Equal(Start - 2 * Bet, bob.Money);

        // This time they finish with the same time: a tie for both, and each gets the stake back.
        ann.Do(() => ann.Trail.raceTimer = 50f);
        bob.Do(() => bob.Trail.raceTimer = 50f);
        ann.Do(ann.Trail.Finish);
        bob.Do(bob.Trail.Finish);
        Assert.True(lab.Until(() => ann.Trail.competitionState == CompetitionState.Tie && bob.Trail.competitionState == CompetitionState.Tie), "no tie");
        Assert.Equal(Start + Bet, ann.Money);
        Assert.Equal(Start - Bet, bob.Money);
    }

    [Fact]
    public void ForgedTimesAreRefusedAndAnOpponentLeavingMidRaceCancelsTheBet()
    {
        var (lab, ann, bob) = Pair();
        using var _ = lab;
        ReadyBoth(lab, ann, bob);
        Assert.Equal(Start - Bet, ann.Money);

        // Bob's client claims times no vehicle can make, and Ann's client believes none of them.
        bob.Do(() => bob.Mine.iFinishedTrailRace(0.5f));
        bob.Do(() => bob.Mine.iFinishedTrailRace(-1f));
        bob.Do(() => bob.Mine.iFinishedTrailRace(float.NaN));
        lab.Step(30);
        Assert.False(ann.Trail.OpponentFinished);
        Assert.True(ann.Logged(LogLevel.Warning, "is not possible on this trail"));
        // Nor an acceptance of a restart nobody offered.
        bob.Do(() => bob.Mine.SendRestartAcceptation());
        lab.Step(30);
        Assert.True(ann.Trail.RaceStarted);
        Assert.True(ann.Logged(LogLevel.Warning, "never offered"));

        // Bob leaves in the middle of the race: Ann's race is off, her stake comes back, and she may finish alone without money.
        Drive(lab, ann, finish: false);
        lab.Remove(bob);
        Assert.True(lab.Until(() => ann.Get(() => ann.Hud.RoomWindows.OtherPlayerDisconnectedWindow.ActiveSelf)), "Ann was not told her opponent left");
        Assert.Equal(CarUIControl.OpponentLeftText, ann.Get(() => ann.Hud.RoomWindows.OpponentLeftRewardText.Value));
        Assert.False(ann.Get(() => VehicleLoader.Instance!.playerCarController!.vehicleIsActive));
        Assert.Equal(Start, ann.Money);
        ann.Press("ContinueRaceAlone");
        Assert.True(lab.Until(() => ann.Get(() => VehicleLoader.Instance!.playerCarController!.vehicleIsActive)));
        var gate = ann.Get(() => ann.Trail.currentRoute!.SpawnedFinish!.Transform.Position) + new Vector3(0f, 1.2f, 0f);
        Assert.True(lab.Until(() =>
        {
            ann.Teleport(gate);
            return ann.Trail.iFinished;
        }, 10));
        Assert.Equal(CompetitionState.Won, ann.Trail.competitionState);
        Assert.Equal(Start, ann.Money);
        // The room opens again for a new opponent once she waits for one.
        ann.Press("WaitForAnotherPlayer");
        Assert.True(lab.Until(() => ann.Get(() => Net.CurrentRoom!.IsOpen)));
        Assert.Equal(TrailRaceState.WaitingForOtherPlayer, ann.Trail.trailRaceState);
    }

    [Fact]
    public void AnOpponentLeavingBeforeTheRaceSetsItUpAgainAndANewOpponentCanJoin()
    {
        var (lab, ann, bob) = Pair();
        using var _ = lab;
        Assert.True(lab.Until(() => ann.Trail.trailRaceState == TrailRaceState.WaitingForReadiness), "Ann did not come to the ready window");
        Assert.False(ann.Get(() => Net.CurrentRoom!.IsOpen));
        string room = ann.Get(() => Net.CurrentRoom!.Name);
        lab.Remove(bob);
        Assert.True(lab.Until(() => ann.Trail.trailRaceState == TrailRaceState.WaitingForOtherPlayer && ann.Get(() => Net.CurrentRoom!.IsOpen)),
            "the race was not set up again for a new opponent");
        Assert.False(ann.Trail.OtherPlayerTotallyLoaded);
        Assert.Equal(Start, ann.Money);

        var cy = lab.Add("Cy", Start);
        lab.Lobby(cy);
        Assert.True(lab.Until(() => cy.Get(() => Net.RoomList.Any(r => r.Name == room && r.IsOpen && r.PlayerCount == 1))), "the room is not offered again");
        cy.Do(() =>
        {
            GameState.Populate(FirstRunSave.StarterVehicles[0], RoomModeScenes.TrailRace, GameMode.Multiplayer, GameType.TrailRace, "");
            GameState.RoomName = room;
            GameState.TrailID = 0;
        });
        lab.Enter(cy, RoomModeScenes.TrailRace);
        ReadyBoth(lab, ann, cy);
        Assert.Equal("Cy", ann.Get(() => ann.Trail.OpponentName));
        Assert.Equal(Start - Bet, cy.Money);
    }
}
