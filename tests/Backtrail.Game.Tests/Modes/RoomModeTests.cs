/*
 * Checks the multiplayer modes from a single client by calling the handlers that room events would
 * reach. Small tests build just the objects they need, such as lamps, flags, crates or a lone race
 * manager, while the last two classes load full maps to check what the build places. GameState
 * holds the mode, trail, bet and saved money that these objects share, so each test fills it in
 * before creating or stepping the manager that reads it. Money is checked by loading the saved
 * stats again, not from a value kept in the manager.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>The trail table, the light tree, the trail race's results and bet on one client, capture-the-flag colours and the community map's crates.</summary>
public class RoomModeTests : TestWorld
{
    [Fact]
    public void TheSixTrailsAreRoutesOfTheirMapsAndAnUnknownIdNamesNone()
    {
        Assert.Equal(new[] { "Snakebit", "Mudpit", "Long Road", "The Strip", "Table Top", "Baja" }, Trails.trails.Select(t => t.TrailName));
        Assert.Equal(Enumerable.Range(0, 6), Trails.trails.Select(t => t.id));
        foreach (var trail in Trails.trails)
        {
            // A trail is tied to its map by name alone, so renaming a route in a map's sketch
            // without changing the table breaks this link.
            Assert.Contains(trail.MapName, BuiltInMaps.Names);
            Assert.Contains(BuiltInMaps.Sketch(trail.MapName).Routes, r => r.TrailName == trail.TrailName);
        }
        Assert.True(BuiltInMaps.Sketch(BuiltInMaps.Map1).Routes.Single(r => r.TrailName == "Long Road").Circuit);
        // Valid ids run from 0 to 5, so -1 and 6 are the nearest ones outside. Both give null
        // instead of throwing.
        Assert.Null(Trails.GetByID(-1));
        Assert.Null(Trails.GetByID(6));
        Assert.EndsWith("   -   Baja", MenuManager.RoomBarText(new Dictionary<string, object> { ["TrailID"] = 5 }));
    }

    static LensFlare Lamp() => new GameObject("Lamp").AddComponent<LensFlare>();

    /// <summary>
    /// Two lamps each for pre-stage and stage, then one for each countdown step and one for the
    /// start, eight in all.
    /// </summary>
    static LightSet Lane() => new()
    {
        PreStageLights = [Lamp(), Lamp()],
        StageLights = [Lamp(), Lamp()],
        Countdown3Light = Lamp(),
        Countdown2Light = Lamp(),
        Countdown1Light = Lamp(),
        StartLight = Lamp(),
    };

    /// <summary>
    /// The digits are grouped as pre-stage, stage, countdown 3-2-1 and start. Each state up to
    /// Countdown1 adds to the ones before it; Start puts out the three countdown lamps but keeps
    /// the staging lamps lit.
    /// </summary>
    [Theory]
    [InlineData(LightState.ShutAll, "00 00 000 0")]
    [InlineData(LightState.PreStage, "11 00 000 0")]
    [InlineData(LightState.Stage, "11 11 000 0")]
    [InlineData(LightState.Countdown3, "11 11 100 0")]
    [InlineData(LightState.Countdown2, "11 11 110 0")]
    [InlineData(LightState.Countdown1, "11 11 111 0")]
    [InlineData(LightState.Start, "11 11 000 1")]
    public void ALaneLightsItsLampsByState(LightState state, string lit)
    {
        var lane = Lane();
        lane.Brightness = 0.7f;
        lane.SetLightState(state);
        // The order must match the digit groups of the expected string. IsLit is asked afresh on
        // each pass, so the same sequence serves again after the lights are shut.
        var lamps = lane.PreStageLights.Concat(lane.StageLights).Append(lane.Countdown3Light).Append(lane.Countdown2Light).Append(lane.Countdown1Light).Append(lane.StartLight);
        Assert.Equal(lit.Replace(" ", ""), string.Concat(lamps.Select(l => LightSet.IsLit(l) ? "1" : "0")));
        Assert.All(lamps.Where(LightSet.IsLit), l => Assert.Equal(0.7f, l!.Brightness));
        // A high brightness is set first, to show that shutting puts the lamps out whatever
        // brightness the lane has.
        lane.SetBrightness(50f);
        lane.ShutAllLights();
        Assert.DoesNotContain(lamps, LightSet.IsLit);
    }

    [Fact]
    public void TheTreeDimsWithTheCameraDistanceDownToAFloorAtTheTree()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var tree = ModeContent.CreateLightTree(Vector3.Zero, Quaternion.Identity);
        tree.Brightness = 6f;
        tree.Player1Lights.SetLightState(LightState.Start);
        Assert.Equal(LightState.ShutAll, tree.Player2Lights.lightState);
        // Places the camera d units in front of the tree, runs one frame so that the tree adjusts,
        // and reads the one lamp that is lit.
        float At(float d)
        {
            cam.Transform.Position = new Vector3(0f, 0f, -d);
            Host.Step();
            return tree.Player1Lights.StartLight!.Brightness;
        }
        // The lamp gets the tree's brightness divided by the distance: 6 / 6 = 1, and half of that
        // at 12. The distance never counts as less than 1, so 0 and 0.25 both give 6 instead of a
        // division by zero or a glare of 24.
        Assert.Equal(1f, At(6f), 4);
        Assert.Equal(At(6f) / 2f, At(12f), 4);
        Assert.Equal(6f, At(0f), 4);
        Assert.Equal(6f, At(0.25f), 4);
        Assert.Equal(0f, tree.Player2Lights.StartLight!.Brightness);
    }

    /// <summary>
    /// A time of -1 marks an opponent who was disqualified. It loses to a real time although it is
    /// the smaller number.
    /// </summary>
    [Theory]
    [InlineData(50f, 60f, CompetitionState.Won)]
    [InlineData(60f, 50f, CompetitionState.Lost)]
    [InlineData(50f, 50f, CompetitionState.Tie)]
    [InlineData(50f, -1f, CompetitionState.Won)]
    public void TheFasterTimeWinsAndEqualTimesAreATieForBoth(float mine, float his, CompetitionState expected)
    {
        Assert.Equal(expected, TrailRaceManager.Compare(mine, his));
        // The opponent's client compares the same two times the other way round, so the results
        // must mirror each other. The row with -1 is left out of this check.
        if (his != -1f) Assert.Equal(expected == CompetitionState.Tie ? CompetitionState.Tie : expected == CompetitionState.Won ? CompetitionState.Lost : CompetitionState.Won, TrailRaceManager.Compare(his, mine));
    }

    const int Bet = 100, Money = 1000;

    /// <summary>
    /// Returns a race whose stake is already paid: entering Countdown takes 100 from the saved
    /// 1000, leaving 900. The saved money must be in place before that step.
    /// </summary>
    TrailRaceManager RaceWithStake()
    {
        GameState.GameType = GameType.TrailRace;
        GameState.TrailRaceBet = Bet;
        GameState.SaveStatsData(new StatsData { Money = Money });
        var race = new GameObject("Trail").AddComponent<TrailRaceManager>();
        Host.Step();
        race.SetTrailRaceState(TrailRaceState.Countdown);
        Assert.Equal(Money - Bet, GameState.LoadStatsData().Money);
        return race;
    }

    /// <summary>Scripts: "opp:T" the opponent's time arrives, "fin:T" this player finishes in T, "left" the opponent leaves.</summary>
    [Theory]
    [InlineData("opp:40 fin:50", CompetitionState.Lost, -Bet)]
    [InlineData("opp:60 fin:50", CompetitionState.Won, Bet)]
    [InlineData("opp:50 fin:50", CompetitionState.Tie, 0)]
    [InlineData("fin:50", CompetitionState.Won, 0)]
    [InlineData("left", CompetitionState.None, 0)]
    [InlineData("left fin:50", CompetitionState.Won, 0)]
    [InlineData("opp:60 fin:50 left", CompetitionState.Won, Bet)]
    public void TheStakeGoesToTheWinnerComesBackOnATieOrACancelledRaceAndIsPaidOnce(string script, CompetitionState result, int net)
    {
        // From the 900 left after the stake, a loss pays nothing (net -100), a win over an
        // opponent's time pays 200 (net +100), and a tie returns 100 (net 0). Finishing with no
        // opponent's time still counts as won, but only the stake comes back, as it does when the
        // opponent leaves before this player finishes.
        var race = RaceWithStake();
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split(':');
            float t = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0f;
            switch (parts[0])
            {
                case "opp": race.OnOtherPlayerFinished(t); break;
                // Finish takes its time from raceTimer, so the timer is set first.
                case "fin": race.raceTimer = t; race.Finish(); break;
                case "left": race.OnOtherPlayerDisconnected(); break;
            }
        }
        Assert.Equal(result, race.competitionState);
        Assert.Equal(Money + net, GameState.LoadStatsData().Money);
        // Leaving afterwards changes nothing.
        Backtrail.Platform.Object.DestroyImmediate(race.GameObject);
        Assert.Equal(Money + net, GameState.LoadStatsData().Money);
    }

    [Fact]
    public void TheRacerStillOnTheTrailCountsDownThirtySecondsAndIsThenDisqualified()
    {
        var race = RaceWithStake();
        race.RaceStarted = true;
        race.OnOtherPlayerFinished(60f);
        Assert.NotNull(race.Timer);
        // At 60 frames a second this is 29 s, still inside the limit. The 70 frames that follow
        // carry it to about 30.2 s, just past the end.
        Host.Step(29 * 60);
        Assert.Equal(CompetitionState.None, race.competitionState);
        Host.Step(70);
        Assert.Equal(CompetitionState.Disqualified, race.competitionState);
        // A disqualified racer's time is -1, the same mark that Compare and TrailTime treat
        // specially. The stake stays lost, so 900 remain.
        Assert.Equal(-1f, race.raceTimer);
        Assert.True(race.iFinished);
        Assert.Null(race.Timer);
        Assert.Equal(Money - Bet, GameState.LoadStatsData().Money);
        Assert.Equal("Disqualified", CarUIControl.TrailTime(-1f, "-----"));
        Assert.Equal("-----", CarUIControl.TrailTime(0f, "-----"));
        // 75.367 s is one minute and 15.367 s; the hundredths are cut off, not rounded, which
        // gives .36 rather than .37.
        Assert.Equal("01:15.36", CarUIControl.TrailTime(75.367f, "-----"));
    }

    [Fact]
    public void ATrailIdFromTheRoomThatNamesNoTrailFindsNoRouteAndACircuitFinishesAtItsStart()
    {
        GameState.GameType = GameType.TrailRace;
        // No trail has id 42. The manager logs an error naming it, leaves the route empty and goes
        // on waiting instead of throwing.
        GameState.TrailID = 42;
        var race = new GameObject("Trail").AddComponent<TrailRaceManager>();
        Host.Step();
        race.InitializeRace();
        Assert.Null(race.currentRoute);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("trail 42", StringComparison.Ordinal));
        Assert.Equal(TrailRaceState.WaitingForOtherPlayer, race.trailRaceState);

        // A circuit: no finish gate, the start gate ends the race; with neither, the finish test does nothing.
        var route = new GameObject("Circuit").AddComponent<Route>();
        route.Circuit = true;
        route.SpawnedStart = new GameObject("Start");
        route.SpawnedStart.Transform.Position = new Vector3(0f, 0f, 100f);
        Assert.Same(route.SpawnedStart.Transform, TrailRaceManager.FinishGate(route));
        race.currentRoute = route;
        race.AllCheckpointsPassed = true;
        race.CheckFinish();
        // With the start gate gone too there is nothing to finish at. CheckFinish must cope with a
        // null gate even though all checkpoints are marked as passed.
        route.SpawnedStart = null;
        Assert.Null(TrailRaceManager.FinishGate(route));
        race.CheckFinish();
        Assert.False(race.iFinished);
        Assert.Equal(0f, TrailRaceManager.PhysicalMinimum(route));
    }

    [Fact]
    public void AFinishTimeCountsOnlyFromTheOpponentOnceAndWhenItCanBeDriven()
    {
        var race = RaceWithStake();
        race.SetTrailRaceState(TrailRaceState.Racing);
        // From here only actor 2 may report a finish, and only with a time of at least the 12 s
        // minimum.
        race.OpponentActor = 2;
        race.MinimumRaceTime = 12f;
        // Refused in turn: a good time from the wrong actor, a time below the minimum, the
        // disqualified mark sent as a time, and infinity, which a bare minimum check would let
        // through. None of them may mark the opponent as finished, or the real report after them
        // would be turned away as a second one.
        Assert.False(race.ReceiveOpponentFinish(30f, 3));
        Assert.False(race.ReceiveOpponentFinish(5f, 2));
        Assert.False(race.ReceiveOpponentFinish(-1f, 2));
        Assert.False(race.ReceiveOpponentFinish(float.PositiveInfinity, 2));
        Assert.False(race.OpponentFinished);
        Assert.True(race.ReceiveOpponentFinish(30f, 2));
        // The second report is refused although it is faster, so the first time of 30 s stands.
        Assert.False(race.ReceiveOpponentFinish(20f, 2));
        Assert.Equal(30f, race.OpponentTime);
    }

    /// <summary>
    /// R is red, B is blue and G neutral. One odd flag is enough to deny the win, and four neutral
    /// flags agree on a colour that belongs to no team.
    /// </summary>
    [Theory]
    [InlineData("RRRG", Team.None)]
    [InlineData("RRRR", Team.Red)]
    [InlineData("BBBB", Team.Blue)]
    [InlineData("RRRB", Team.None)]
    [InlineData("GGGG", Team.None)]
    public void EveryFlagInOneTeamsColourWins(string colours, Team winner)
    {
        var manager = new GameObject("CTF").AddComponent<CaptureTheFlagManager>();
        // The flags are assigned directly and no frame runs before WinTest, so the result rests on
        // these colours alone.
        manager.FlagPoints = colours.Select((c, i) =>
        {
            var f = ModeContent.CreateFlagPoint("Flag " + i, Vector3.Zero);
            f.SwitchColor(c switch { 'R' => CaptureTheFlagManager.RedColor, 'B' => CaptureTheFlagManager.BlueColor, _ => CaptureTheFlagManager.NeutralColor });
            return f;
        }).ToArray();
        Assert.Equal(winner, manager.WinTest());
    }

    [Fact]
    public void FlagsAreNumberedByTheirNamesOrdinallyWhateverTheirOrderInTheScene()
    {
        GameState.GameType = GameType.CaptureTheFlag;
        foreach (var name in new[] { "Flag b", "Flag C", "Flag A" }) ModeContent.CreateFlagPoint(name, Vector3.Zero);
        var manager = new GameObject("CTF").AddComponent<CaptureTheFlagManager>();
        Host.Step();
        // Ordinal order puts capitals before small letters, so C comes before b, where a
        // dictionary order would give A, b, C. SetFlagCaptured finds its flag by this number, so 1
        // has to mean Flag C.
        Assert.Equal(new[] { "Flag A", "Flag C", "Flag b" }, manager.FlagPoints.Select(f => f.GameObject.Name));
        Assert.Equal(new[] { 0, 1, 2 }, manager.FlagPoints.Select(f => f.FlagPointID));
        manager.SetFlagCaptured(1, Team.Blue);
        Assert.True(CaptureTheFlagManager.SameColor(CaptureTheFlagManager.BlueColor, manager.FlagPoints[1].CurrentColor));
        Assert.True(CaptureTheFlagManager.SameColor(CaptureTheFlagManager.NeutralColor, manager.FlagPoints[0].CurrentColor));
    }

    /// <summary>
    /// Each crate is linked to the manager through sm, and Initialize runs last, because it
    /// collects the crates that exist by then and chooses which to show.
    /// </summary>
    CustomMapStashManager Crates(int count)
    {
        var manager = new GameObject("Crates").AddComponent<CustomMapStashManager>();
        for (int i = 0; i < count; i++) ModeContent.CreateMoneyCrate(new Vector3(i * 4f, 0f, 0f), 0f).sm = manager;
        manager.Initialize();
        return manager;
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    [InlineData(0, 0)]
    public void ACommunityMapShowsThreeOfItsCratesAtMost(int crates, int shown)
    {
        var manager = Crates(crates);
        Assert.Equal(crates, manager.crates.Count);
        Assert.Equal(shown, manager.crates.Count(c => c.GameObject.ActiveSelf));
        // Contents are rolled for hidden crates as well as shown ones: 300 to 999 money and 0 to 9
        // gold.
        Assert.All(manager.crates, c => Assert.InRange(c.m_money, 300, 999));
        Assert.All(manager.crates, c => Assert.InRange(c.m_gold, 0, 9));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void TappingACratePaysItsMoneyAndGoldOnceExceptInTheEditorOrTheDrone(bool editor, bool drone, bool pays)
    {
        GameState.SaveStatsData(new StatsData { Money = 50, Gold = 2 });
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.loadVehicle = false;
        loader.levelEditor = editor;
        loader.droneMode = drone;
        var manager = Crates(1);
        var crate = manager.crates[0];
        // Overwrites the random contents, so the sums are known: 50 + 300 = 350 money, and gold
        // stays at 2.
        crate.m_money = 300;
        crate.m_gold = 0;
        manager.PickupCrate(crate);
        // The second tap finds the crate already taken and hidden, and must not pay again.
        manager.PickupCrate(crate);
        var stats = GameState.LoadStatsData();
        Assert.Equal(pays ? 350 : 50, stats.Money);
        Assert.Equal(2, stats.Gold);
        Assert.Equal(!pays, crate.GameObject.ActiveSelf);
        Assert.Equal(pays ? "Found a crate! We've given you $300 and 0 gold!" : "", manager.LastMessage);
    }

    [Fact]
    public void TheHostPicksABetTheMoneyCoversThenATrailWhoseMapTheRoomPlays()
    {
        MapScenes.Register();
        GameState.SaveStatsData(new StatsData { Money = 800 });
        var menu = MenuScreens.Build();
        Host.Step();
        GameState.Populate("VortexModified", null, GameMode.Multiplayer, GameType.TrailRace, "");
        // With 800 in hand a bet of 5000 is refused and the bet stays 0, while 500 is accepted.
        menu.SetRaceBet(5000);
        Assert.Equal(0, GameState.TrailRaceBet);
        menu.SetRaceBet(500);
        // No trail has id 9, so the choice is ignored and no scene is picked. Trail 4 is Table
        // Top, and choosing it also sets the scene to its map, the desert.
        menu.SelectTrail(9);
        Assert.Null(GameState.SceneName);
        menu.SelectTrail(4);
        Assert.Equal((4, BuiltInMaps.Desert, 500, GameType.TrailRace), (GameState.TrailID, GameState.SceneName, GameState.TrailRaceBet, GameState.GameType));
        Assert.Equal(4, MultiplayerManager.GetCustomProperties()["TrailID"]);
        Assert.Equal(500, MultiplayerManager.GetCustomProperties()["TrailRaceBet"]);
    }

    [Fact]
    public void TheShuffleKeepsEveryElement()
    {
        var list = Enumerable.Range(0, 20).ToList();
        CustomMapStashManager.ShuffleList(list);
        // Only the contents are checked, by sorting them again. The shuffled order is random, so
        // asserting on it would make the test unreliable.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
    }
}

/// <summary>A built-in map set up for a trail race: its trails have their lanes and light trees, its flags wait hidden.</summary>
public class BuiltInMapTrailTests
{
    [Fact]
    public void TheFirstMapsTrailsHaveLanesAndLightTreesAndTheRaceStartsOnTheHostsLane()
    {
        using var w = new Backtrail.Game.Tests.Maps.MapSceneWorld();
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        GameState.GameType = GameType.TrailRace;
        // Mode and trail are set before the load, because the scene's managers read them as they
        // start. Trail 0 is Snakebit, the route expected further down.
        GameState.TrailID = 0;
        Assert.True(w.Load(BuiltInMaps.Map1).IsBuilt);
        Assert.True(w.Host.StepUntil(() => TrailRaceManager.Instance?.currentRoute != null, 600), "the trail race found no route");
        var trails = Backtrail.Platform.Object.FindObjectsOfType<Route>(true).Where(r => r.MultiplayerTrail).ToList();
        Assert.Equal(new[] { "Long Road", "Mudpit", "Snakebit" }, trails.Select(r => r.MultiplayerName).Order(StringComparer.Ordinal));
        Assert.All(trails, r =>
        {
            Assert.NotNull(r.lightTree);
            // Heights are flattened before measuring, so a slope between the two lanes does not
            // add to their spacing.
            Assert.Equal(ModeContent.LaneSpacing, Vector3.Distance(r.Player1StartPos!.Position with { Y = 0f }, r.Player2StartPos!.Position with { Y = 0f }), 3);
        });
        // Long Road is a circuit and has no finish gate of its own; its start gate ends the race.
        Assert.Null(trails.Single(r => r.MultiplayerName == "Long Road").SpawnedFinish);
        var race = TrailRaceManager.Instance!;
        Assert.Equal("Snakebit", race.currentRoute!.MultiplayerName);
        Assert.True(race.MinimumRaceTime > 0f);
        // While the opponent is awaited, this player's lane shows its pre-stage lamps and the
        // vehicle cannot be driven. It stands within 4 units of the first lane's start, the host's
        // place.
        Assert.Equal(LightState.PreStage, race.myLightSet!.lightState);
        Assert.Equal(TrailRaceState.WaitingForOtherPlayer, race.trailRaceState);
        var car = VehicleLoader.Instance!.playerCarController!;
        Assert.False(car.vehicleIsActive);
        Assert.InRange(Vector3.Distance(car.Transform.Position, race.currentRoute.Player1StartPos!.Position), 0f, 4f);
        var flags = CaptureTheFlagManager.Instance!.FlagPoints;
        Assert.Equal(4, flags.Length);
        // The map's four flags are placed in every mode but stay inactive during a trail race.
        Assert.All(flags, f => Assert.False(f.GameObject.ActiveSelf));
    }
}

/// <summary>The community map scene's money crates once its map is built.</summary>
public class CommunityMapCrateSceneTests
{
    [Fact]
    public void TheBuiltCommunityMapShowsThreeOfItsEightCratesOnTheGround()
    {
        using var w = new Backtrail.Game.Tests.Maps.MapSceneWorld();
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        Assert.True(w.Load(MapScenes.CustomMap).IsBuilt);
        var manager = CustomMapStashManager.Instance!;
        Assert.Equal(8, manager.crates.Count);
        var shown = manager.crates.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(3, shown.Count);
        // Compares each shown crate's height with the terrain right below it, to two decimals, so
        // a crate that floats or sinks fails.
        Assert.All(shown, c => Assert.Equal(w.Terrain.SampleHeight(c.Transform.Position), c.Transform.Position.Y, 2));
        Assert.Null(CaptureTheFlagManager.Instance);
    }
}
