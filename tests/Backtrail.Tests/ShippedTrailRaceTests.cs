using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

using Net = Backtrail.Platform.Net;

/// <summary>
/// Two players race the desert's "The Strip" through the room server on the shipped map and vehicles: who
/// leaves once someone has finished loses the bet, and a stake the game was closed on comes back once.
/// </summary>
public sealed class ShippedTrailRaceTests
{
    const int Bet = 1000, Start = 10000, StripId = 3;
    static readonly object Gate = new();
    static bool _registered;

    static RoomModeLab NewLab()
    {
        var lab = new RoomModeLab();
        lock (Gate)
        {
            if (!_registered)
            {
                _registered = true;
                VehicleTemplates.Register();
                MapScenes.Register();
                MenuScene.Register();
                StartScene.Register();
                StartupScene.Register();
            }
        }
        return lab;
    }

    static void Join(RoomModeLab lab, RoomPlayer p, string room, bool host)
    {
        p.Do(() =>
        {
            GameState.Populate(FirstRunSave.StarterVehicles[0], BuiltInMaps.Desert, GameMode.Multiplayer, GameType.TrailRace, "");
            GameState.RoomName = room;
            GameState.TrailID = StripId;
            if (host) GameState.TrailRaceBet = Bet;
        });
        lab.Lobby(p);
        if (!host) Assert.True(lab.Until(() => p.Get(() => Net.RoomList.Any(r => r.Name == room))), "the trail race is not listed");
        lab.Enter(p, BuiltInMaps.Desert);
    }

    /// <summary>Both players in the desert's room, ready, the countdown over and both stakes taken.</summary>
    static (RoomModeLab Lab, RoomPlayer Ann, RoomPlayer Bob) Racing(PrefStore? bobSave = null)
    {
        var lab = NewLab();
        var ann = lab.Add("Ann", Start);
        var bob = lab.Add("Bob", Start, bobSave);
        string room = "strip-" + Guid.NewGuid().ToString("N")[..8];
        Join(lab, ann, room, host: true);
        Join(lab, bob, room, host: false);
        Assert.Equal("The Strip", ann.Trail.currentRoute!.MultiplayerName);
        Assert.True(lab.Until(() => ann.Trail.trailRaceState == TrailRaceState.WaitingForReadiness && bob.Trail.trailRaceState == TrailRaceState.WaitingForReadiness),
            "the players did not come to the ready window");
        ann.Press("ReadyToRace");
        bob.Press("ReadyToRace");
        Assert.True(lab.Until(() => ann.Trail.RaceStarted && bob.Trail.RaceStarted), "the race did not start");
        Assert.Equal((Start - Bet, Start - Bet), (ann.Money, bob.Money));
        return (lab, ann, bob);
    }

    /// <summary>Carries the player's vehicle through the trail's checkpoints and over the finish once a believable time has passed.</summary>
    static void Drive(RoomModeLab lab, RoomPlayer p)
    {
        Assert.True(lab.Until(() => p.Trail.raceTimer > p.Trail.MinimumRaceTime + 1f, 60), "the trail's least time did not pass");
        TrailRaceRoomTests.Drive(lab, p);
    }

    [Fact]
    public void ALoserWhoLeavesInTheLastSecondsLosesTheStakeAndTheWinnerIsPaidBoth()
    {
        var (lab, ann, bob) = Racing();
        using var _ = lab;
        Drive(lab, ann);
        Assert.True(lab.Until(() => bob.Trail.OpponentFinished && bob.Trail.Timer != null), "Bob's last seconds did not start");

        // Bob, losing, goes back to the garage in his 30 s: he has lost, and Ann gets both stakes.
        bob.Press("BackToMenu");
        Assert.True(lab.Until(() => bob.Get(() => SceneManager.ActiveScene.Name) == MenuScene.Name), "Bob did not reach the garage");
        Assert.Equal(Start - Bet, bob.Money);
        Assert.True(lab.Until(() => ann.Trail.competitionState == CompetitionState.Won && !ann.Trail.OtherPlayerTotallyLoaded), "Ann was not given the race");
        Assert.Equal(Start + Bet, ann.Money);
        Assert.Equal("You won!", ann.Get(() => ann.Hud.RoomWindows.TrailRaceResultText.Value));
        foreach (var p in new[] { ann, bob }) Assert.False(p.Get(() => DataStore.HasKey(TrailRaceManager.OutstandingStakeKey)));
    }

    [Fact]
    public void AStakeOutstandingWhenTheGameClosedComesBackAtTheNextStartOnce()
    {
        var bobSave = PrefStore.InMemory();
        try
        {
            var (lab, ann, bob) = Racing(bobSave);
            using (lab)
            {
                Assert.Equal(Bet, bob.Get(() => DataStore.GetInt(TrailRaceManager.OutstandingStakeKey)));
                // Bob's game dies mid-race: from this moment on nothing reaches his save.
                bob.Do(() => Prefs.Store = PrefStore.InMemory());
                lab.Remove(bob);
                Assert.True(lab.Until(() => ann.Get(() => ann.Hud.RoomWindows.OtherPlayerDisconnectedWindow.ActiveSelf)), "Ann was not told Bob left");
                Assert.Equal(Start, ann.Money);
            }

            // Bob starts his game again: the stake comes back, and only the first start gives it.
            for (int start = 0; start < 2; start++)
            {
                using var host = new HeadlessHost();
                Prefs.Store = bobSave;
                host.LoadScene(StartupScene.Name);
                host.Step(3);
                Assert.Equal(Start, GameState.LoadStatsData().Money);
                Assert.False(DataStore.HasKey(TrailRaceManager.OutstandingStakeKey));
                Assert.Equal(start == 0 ? 1 : 0, host.Log.Messages.Count(m => m.Contains("of a race the game closed during was returned", StringComparison.Ordinal)));
            }
        }
        finally
        {
            bobSave.Dispose();
        }
    }
}
