using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>Three players play capture the flag through the room server, from the waiting room to the result.</summary>
public sealed class CaptureTheFlagRoomTests
{
    [Fact]
    public void ThreePlayersPlayToTheEndAndForgedCapturesAndReportsAreRefused()
    {
        using var lab = new RoomModeLab();
        string room = "flags-" + Guid.NewGuid().ToString("N")[..8];
        var players = new[] { lab.Add("Ann"), lab.Add("Bob"), lab.Add("Cy") };
        foreach (var p in players)
            p.Do(() =>
            {
                GameState.Populate(FirstRunSave.StarterVehicles[0], RoomModeScenes.CaptureTheFlag, GameMode.Multiplayer, GameType.CaptureTheFlag, "");
                GameState.RoomName = room;
            });
        var (ann, bob, cy) = (players[0], players[1], players[2]);
        lab.Lobby(ann);
        lab.Enter(ann, RoomModeScenes.CaptureTheFlag);
        lab.Lobby(bob);
        Assert.True(lab.Until(() => bob.Get(() => Net.RoomList.Any(r => r.Name == room))));
        lab.Enter(bob, RoomModeScenes.CaptureTheFlag);

        // Two of three: everyone has a side and waits with the message shown.
        Assert.True(lab.Until(() => ann.Flags.ownView != null && bob.Flags.ownView != null), "the players did not find their vehicles");
        lab.Step(20);
        Assert.False(ann.Flags.GameInProgress);
        Assert.True(ann.Get(() => ann.Flags.playersWaitingMessage!.ActiveSelf));
        Assert.Equal(Team.Red, ann.Flags.myTeam);
        Assert.Equal(Team.Blue, bob.Flags.myTeam);

        // The flags are numbered by name, ordinally, on every client.
        foreach (var p in new[] { ann, bob })
            Assert.Equal(new[] { "Flag A", "Flag B", "Flag C" }, p.Get(() => p.Flags.FlagPoints.Select(f => f.GameObject.Name + "").ToArray()));

        // Cy makes three: the match starts everywhere and the room closes.
        lab.Lobby(cy);
        Assert.True(lab.Until(() => cy.Get(() => Net.RoomList.Any(r => r.Name == room))));
        lab.Enter(cy, RoomModeScenes.CaptureTheFlag);
        Assert.True(lab.Until(() => players.All(p => p.Flags.GameInProgress)), "the match did not start");
        Assert.False(ann.Get(() => Net.CurrentRoom!.IsOpen));
        Assert.False(ann.Get(() => ann.Flags.playersWaitingMessage!.ActiveSelf));

        // Forged: blue Bob colours a flag red, names a flag the map lacks, and reports game over without being the master.
        bob.Do(() =>
        {
            bob.Mine.SendFlagCapturedRed(0);
            bob.Mine.SendFlagCapturedBlue(7);
            bob.Mine.SendGameOverReport();
        });
        lab.Step(30);
        foreach (var p in players)
        {
            Assert.True(p.Get(() => CaptureTheFlagManager.SameColor(p.Flags.FlagPoints[0].CurrentColor, CaptureTheFlagManager.NeutralColor)));
            Assert.Equal(0, p.Flags.PlayersReportingGameOver);
            Assert.True(p.Logged(LogLevel.Warning, "not the room's master"));
        }

        // Red drives into every flag: each capture reaches everyone, then the master's report ends the match.
        var redDriver = players.First(p => p.Flags.myTeam == Team.Red);
        foreach (var spot in RoomModeScenes.FlagSpots)
        {
            var at = spot + new Vector3(0f, 1.5f, 0f);
            Assert.True(lab.Until(() =>
            {
                redDriver.Teleport(at);
                return players.All(p => p.Get(() => p.Flags.FlagPoints.Any(f => Vector3.Distance(f.Transform.Position, spot) < 1f
                    && CaptureTheFlagManager.SameColor(f.CurrentColor, CaptureTheFlagManager.RedColor))));
            }, 15), "the flag at " + spot + " was not captured everywhere");
        }
        Assert.True(lab.Until(() => players.All(p => p.Flags.GameOver)), "the match did not end");
        foreach (var p in players)
        {
            Assert.Equal("RED WON!", p.Get(() => p.Hud.CaptureTheFlagResultText));
            Assert.True(p.Get(() => p.Hud.CaptureTheFlagResultShown));
            Assert.Equal(0f, p.Get(() => Time.TimeScale));
            Assert.Contains(ann.Actor, p.Flags.Reporters);
        }
    }
}
