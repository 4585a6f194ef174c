/*
 * Checks the hidden crates of a map, from the choice made at load to the reward paid when one is
 * found, and the timed lockbox among them. StashTests builds a small scene in Load and drives
 * StashManager by stepping frames; BuiltInMapStashTests repeats the basics on a real map. A
 * lockbox moves from scheduled, to announced with the game paused, to counting down, to found or
 * expired, and is then scheduled again. FoundStashCrate is the common entry for finds and branches
 * on vehicle, missing part or money and gold. Stored finds must be written before Load, since the
 * crates are chosen there.
 */
using System.Globalization;
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>The stash on a small fixture scene: the map load, lockbox timings, the rewards and the field finds.</summary>
public class StashTests : TestWorld
{
    const string SceneName = "StashFixture";
    const int Fps = 60;

    StashManager Stash => StashManager.Instance!;
    string[] Lines => Logged.Select(e => e.Message).ToArray();

    /// <summary>A HUD, a camera with a listener, a racing manager, enough crates of every size and five field finds.</summary>
    void Load(Action<StashManager>? setUp = null)
    {
        // The callback builds the scene when it is loaded. setUp runs inside it, before the steps
        // below, so a changed crate count or game mode is in place when the manager chooses its
        // crates.
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().GameObject.AddComponent<AudioListener>();
            new GameObject("HUD").AddComponent<CarUIControl>();
            new GameObject("RacingManager").AddComponent<RacingManager>();
            int x = 0;
            // Six of each size: a load shows four, so a lockbox of either size always finds a free crate.
            foreach (var size in new[] { CrateSize.Small, CrateSize.Medium, CrateSize.Large })
                for (int i = 0; i < 6; i++) StashCrateContent.Create(size).Transform.Position = new Vector3(x += 5, 0f, 0f);
            for (int id = 1; id <= 5; id++) StashCrateContent.Create(CrateSize.Vehicle, id).Transform.Position = new Vector3(0f, 0f, id * 8f);
            var sm = new GameObject("StashManager").AddComponent<StashManager>();
            setUp?.Invoke(sm);
        });
        Host.LoadScene(SceneName);
        Host.Step(2);
    }

    /// <summary>
    /// Evaluated again on every enumeration, so it follows crates as they are hidden. Tests that
    /// need the earlier selection copy it with ToList.
    /// </summary>
    IEnumerable<StashCrate> Shown => Stash.crates.Where(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time is stepped: 5 s is 300 frames.
    /// Game time moves only while the time scale is not 0.
    /// </summary>
    void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * Fps));

    StashCrate WaitForLockbox()
    {
        // The limit of 700 s lies above the longest delay of about 600 s, so reaching it means
        // that no lockbox came.
        Assert.True(Host.StepUntil(() => Stash.LockboxActive, 700 * Fps));
        return Stash.CurrentLockboxData!;
    }

    [Fact]
    public void TheMapLoadShowsFourCratesAndOnlyTheFirstFieldFind()
    {
        Load();
        // Six crates in each of three sizes plus five field finds.
        Assert.Equal(23, Stash.crates.Count);
        var shown = Shown.ToList();
        Assert.Equal(4, shown.Count(c => c.Size != CrateSize.Vehicle));
        // Field finds appear in order: with none stored as found, only number 1 may show.
        Assert.Equal([1], shown.Where(c => c.Size == CrateSize.Vehicle).Select(c => c.FieldFindID));
        Assert.All(shown.Where(c => c.Size != CrateSize.Vehicle), c =>
        {
            Assert.True(c.RegularLabels!.ActiveSelf);
            Assert.False(c.LockboxLabels!.ActiveSelf);
            Assert.False(c.MissingPartsLabels!.ActiveSelf);
        });

        var find = shown.Single(c => c.Size == CrateSize.Vehicle);
        Stash.FoundStashCrate(find);
        Assert.True(DataStore.GetBool("FoundFieldFind1", false));
        Assert.Equal(StashManager.VehicleFoundText, CarUIControl.Instance!.MessageText!.Value);
        Assert.False(find.GameObject.ActiveSelf);
        Assert.Equal(1, DataStore.LastFoundFieldFind());
    }

    [Fact]
    public void ALockboxComesAfterPlayingTimeRunsOutUntouchedAndIsScheduledAgain()
    {
        Load();
        var hud = CarUIControl.Instance!;
        float start = Time.GameTime;
        // The lower bound sits just under 300 because the steps in Load have already used some of
        // the delay.
        Assert.InRange(Stash.nextLockboxStashShown - start, 299.9f, 599f);
        var box = WaitForLockbox();
        Assert.InRange(Time.GameTime - start, 299.9f, 600f);
        Assert.Contains(box.Size, new[] { CrateSize.Medium, CrateSize.Large });
        Assert.InRange(box.TimeLeft, 60f, 64f);
        Assert.Equal(MathF.Floor(box.TimeLeft), box.TimeLeft); // a whole number of seconds
        Assert.True(box.LockboxLabels!.ActiveSelf && !box.RegularLabels!.ActiveSelf);
        // A value of -1 means nothing is scheduled, so a second lockbox cannot come due while this
        // one is active.
        Assert.Equal(-1f, Stash.nextLockboxStashShown);
        Assert.Same(box.Transform, hud.ActiveLockbox);
        Assert.True(Stash.LockboxEnabledMessage!.ActiveSelf);
        Assert.False(Camera.Main!.GetComponent<AudioListener>()!.Enabled);
        Assert.Contains("Lockbox activated!", Lines);

        // The announcement stops the game time: neither the clock nor the timer moves while it is open.
        float armed = box.TimeLeft, at = Time.GameTime;
        Host.Step(600);
        Assert.Equal(at, Time.GameTime);
        Assert.Equal(armed, box.TimeLeft);

        Stash.CloseStashMessage();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Stash.LockboxTimer!.ActiveSelf);
        Assert.True(Camera.Main!.GetComponent<AudioListener>()!.Enabled);
        // Stops about 5 s short of the end to prove that the box is still active, then allows up
        // to 10 s for it to run out.
        StepSeconds(armed - 5f);
        Assert.True(Stash.LockboxActive);
        Assert.EndsWith(" seconds", Stash.LockboxTimeLeft!.Value);
        Assert.True(Host.StepUntil(() => !Stash.LockboxActive, 10 * Fps));
        // Measured in game time, so the 600 paused frames add nothing and the elapsed time equals
        // the armed time.
        Assert.InRange(Time.GameTime - at, armed - 0.1f, armed + 0.1f);
        Assert.Contains("Lockbox expired!", Lines);
        Assert.Null(hud.ActiveLockbox);
        Assert.Null(Stash.CurrentLockbox);
        Assert.False(Stash.LockboxTimer!.ActiveSelf);
        Assert.InRange(Stash.nextLockboxStashShown - Time.GameTime, 299f, 599f);
        // Expiry ends the lockbox at once but leaves the crate visible for the explosion; 0.45 s
        // is 27 frames, just past the 0.4 s delay.
        Assert.True(box.GameObject.ActiveSelf);
        StepSeconds(0.45f);
        Assert.False(box.GameObject.ActiveSelf); // hidden 0.4 s after the explosion
    }

    [Fact]
    public void ABusyPlayerKeepsPushingTheLockboxAMinuteAhead()
    {
        Load();
        var racing = RacingManager.Instance!;
        racing.AnyEventIsNear = true;
        // 700 s is beyond any first delay, so the lockbox has certainly come due and been put off.
        // The 59 to 60 s left afterwards, whatever the random first delay was, shows that the due
        // time keeps moving for as long as the player is busy.
        StepSeconds(700f);
        Assert.False(Stash.LockboxActive);
        Assert.InRange(Stash.nextLockboxStashShown - Time.GameTime, 59f, 60f);
        racing.AnyEventIsNear = false;
        float free = Time.GameTime;
        WaitForLockbox();
        Assert.InRange(Time.GameTime - free, 59f, 61f);
    }

    [Fact]
    public void TappingALockboxWithTimeLeftPaysTheMultipliedContentAndSchedulesTheNext()
    {
        Load();
        var box = WaitForLockbox();
        Stash.CloseStashMessage();
        StepSeconds(5f);
        // Read from the saved stats before and after, so the test covers what is stored and not
        // only what the message shows.
        var before = GameState.LoadStatsData();
        Stash.FoundStashCrate(box);

        var after = GameState.LoadStatsData();
        // The message shows the single amount followed by x3, while the account receives the
        // product: a text of 12x3 means 36 gold added.
        int gold = int.Parse(Stash.GoldAmount!.Value.Replace("x3", ""), CultureInfo.InvariantCulture);
        int money = int.Parse(Stash.MoneyAmount!.Value.Replace("x3", "").TrimStart('$').Replace(",", ""), CultureInfo.InvariantCulture);
        Assert.InRange(gold, 5, 49);
        Assert.InRange(money, 500, 4900);
        Assert.Equal(0, money % 100);
        Assert.Equal(before.Gold + 3 * gold, after.Gold);
        Assert.Equal(before.Money + 3 * money, after.Money);
        Assert.Equal(before.XP + 30, after.XP);
        Assert.Equal("Good find! We've given you 10XPx3", CarUIControl.Instance!.MessageText!.Value);
        Assert.Contains("This was a lockbox!", Lines);
        Assert.True(Stash.LockboxLabel!.ActiveSelf);
        Assert.False(Stash.StashCrateLabel!.ActiveSelf);
        Assert.True(Stash.StashMessage!.ActiveSelf && Stash.FoundStashMoneyAndGold!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Stash.LockboxActive);
        Assert.False(box.GameObject.ActiveSelf);
        // Finding the box schedules the next one right away, with the same delay as after an
        // expiry.
        Assert.InRange(Stash.nextLockboxStashShown - Time.GameTime, 300f, 599f);
        Stash.CloseStashMessage();
        Assert.False(Stash.LockboxTimer!.ActiveSelf);
        Host.Step(120);
        Assert.DoesNotContain("Lockbox expired!", Lines);
    }

    [Fact]
    public void ASmallCratePaysMoneyOnlyAndTheRecordIsSaved()
    {
        Load();
        var small = Stash.crates.First(c => c.Size == CrateSize.Small);
        // The load picks its crates at random, so the first small one may be hidden and is shown
        // here by hand.
        small.GameObject.SetActive(true);
        Stash.FoundStashCrate(small);
        Assert.Equal("0x3", Stash.GoldAmount!.Value);
        // The pattern allows three digits, such as $500x3, or four with a separator, such as
        // $4,900x3. The range [1..^2] below then drops the dollar sign and the x3.
        Assert.Matches(@"^\$\d(,\d{3}|\d{2})x3$", Stash.MoneyAmount!.Value);
        int money = int.Parse(Stash.MoneyAmount.Value[1..^2].Replace(",", ""), CultureInfo.InvariantCulture);
        var saved = GameState.LoadStatsData();
        Assert.Equal(0, saved.Gold);
        Assert.Equal(3 * money, saved.Money);
        Assert.Equal(30, saved.XP);
        Assert.True(Stash.StashCrateLabel!.ActiveSelf);
        Assert.False(Stash.LockboxLabel!.ActiveSelf);
    }

    /// <summary>
    /// Zero and negative amounts give a plain $0 without the multiplier, unlike the gold text,
    /// which shows 0x3.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(-100, "$0")]
    [InlineData(500, "$500x3")]
    [InlineData(4900, "$4,900x3")]
    [InlineData(1234567, "$1,234,567x3")]
    public void MoneyIsShownWithThousandsSeparators(int cash, string text) => Assert.Equal(text, StashManager.MoneyText(cash));

    [Fact]
    public void AFoundFieldFindWithoutItsVehicleGetsPartBoxesForItsMissingParts()
    {
        // Finds 1 and 2 are both stored as found, and the part boxes belong to the latest, number
        // 2. Its list already holds parts 0 to 3, so boxes may only hold later ones.
        DataStore.SetBool("FoundFieldFind1", true);
        DataStore.SetBool("FoundFieldFind2", true);
        DataStore.SetString("FoundPartsFF2", ",0,1,2,3");
        Load();
        Assert.Contains("NEED TO MAKE PARTS BOXES!!", Lines);
        var boxes = Shown.Where(c => c.IsMissingParts).ToList();
        var names = StashContent.CratePartTypeList();
        Assert.Equal(["Seats", "Drivetrain", "Tires"], boxes.OrderBy(b => b.Content!.MissingPart).Select(b => names[b.Content!.MissingPart]));
        Assert.All(boxes, b => Assert.Equal(CrateSize.Large, b.Size));
        Assert.All(boxes, b => Assert.True(b.MissingPartsLabels!.ActiveSelf && !b.RegularLabels!.ActiveSelf && !b.LockboxLabels!.ActiveSelf));
        // No further field find is offered while parts of the current one are still missing.
        Assert.DoesNotContain(Shown, c => c.Size == CrateSize.Vehicle);

        var drive = boxes.Single(b => b.Content!.MissingPart == CratePartType.Drivetrain);
        Stash.FoundStashCrate(drive);
        // The new part is appended at the end of the stored list, which keeps its leading comma.
        Assert.Equal(",0,1,2,3,5", DataStore.GetString("FoundPartsFF2", ""));
        Assert.Equal("Drivetrain", Stash.MissingPartFoundText!.Value);
        Assert.True(Stash.FoundStashMissingPart!.ActiveSelf && !Stash.FoundStashMoneyAndGold!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale); // a part does not pause the game
        Assert.Equal(0, GameState.LoadStatsData().Money);

        // Fills in the other parts directly, so that one more box completes the set. The numbers
        // are out of order (5 before 4), so completeness must not depend on the order in which
        // parts were found.
        DataStore.SetString("FoundPartsFF2", ",0,1,2,3,5,4,6,7,8");
        var last = boxes.First(b => b != drive);
        last.Content!.MissingPart = CratePartType.Transmission;
        Stash.FoundStashCrate(last);
        Assert.Equal("Transmission\r\n\r\nYou've found them all!!", Stash.MissingPartFoundText.Value);
        Assert.True(Utility.FoundAllParts("2"));
    }

    [Fact]
    public void OnceTheFieldFindIsInTheYardTheNextOneCanBeFound()
    {
        DataStore.SetBool("FoundFieldFind1", true);
        var v = new VehicleData { VehicleName = "Fang" };
        // A vehicle counts as owned through two entries: its own data under its ID, and that ID in
        // the saved list. With Fang present, field find 1 is complete, so no part boxes are made
        // and find 2 is shown.
        DataStore.SetString("FangId", XmlSerialization.SerializeData(v));
        DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ["FangId"] }));
        Load();
        Assert.DoesNotContain("NEED TO MAKE PARTS BOXES!!", Lines);
        Assert.Equal([2], Shown.Where(c => c.Size == CrateSize.Vehicle).Select(c => c.FieldFindID));
    }

    [Fact]
    public void WhenEveryCrateIsShownTheLockboxIsRetriedLater()
    {
        // With no crates shown by the load, the loop below alone decides what is visible: it shows
        // all medium and large crates, the only sizes a lockbox may use, so none is free.
        Load(sm => sm.ActiveCrates = 0);
        foreach (var c in Stash.crates.Where(c => c.Size is CrateSize.Medium or CrateSize.Large)) c.GameObject.SetActive(true);
        Stash.nextLockboxStashShown = Time.GameTime + 1f;
        StepSeconds(1.1f);
        Assert.Contains("Couldn't make lockbox", Lines);
        Assert.False(Stash.LockboxActive);
        // A failed attempt draws a new delay of the usual length instead of trying again on the
        // next frame. The bound is slightly under 300 because some frames pass after the attempt.
        Assert.InRange(Stash.nextLockboxStashShown - Time.GameTime, 298f, 599f);
    }

    [Fact]
    public void InAMultiplayerRoomNoCrateIsShownAndNoLockboxComes()
    {
        // The mode has to be set while the scene is being built, because the manager decides then
        // whether it runs at all.
        Load(_ => GameState.GameMode = GameMode.Multiplayer);
        Assert.Empty(Shown);
        Assert.False(Stash.Enabled);
        StepSeconds(700f);
        Assert.False(Stash.LockboxActive);
        Assert.Empty(Shown);
    }

    [Fact]
    public void ALockboxIsNeverASmallCrate()
    {
        Load();
        // The size is drawn at random, so one call would prove little; 200 draws make a small
        // crate very likely to show up if it were possible.
        for (int i = 0; i < 200; i++) Assert.Contains(Stash.CrateSizeNeeded(false, false), new[] { CrateSize.Medium, CrateSize.Large });
        // A chance of 100 makes the first vehicle certain, so the different result of the second
        // call can only come from the limit of one per map.
        Stash.VehicleChance = 100;
        Assert.Equal(CrateSize.Vehicle, Stash.CrateSizeNeeded(true, true));
        Assert.NotEqual(CrateSize.Vehicle, Stash.CrateSizeNeeded(true, true)); // at most once a map
    }
}

/// <summary>The crates a built-in map places: every size, five field finds, a load's worth shown, and the lockbox arrow.</summary>
public class BuiltInMapStashTests
{
    [Fact]
    public void ABuiltInMapHidesCratesOfEverySizeAndArmsALockboxTheArrowPointsAt()
    {
        using var w = new Maps.MapSceneWorld();
        Prefs.SetInt(RacingManager.TutorialKey, 1);
        Assert.True(w.Load(BuiltInMaps.Names[0]).IsBuilt);
        // The crates and the player's vehicle appear some frames after the load, and both must
        // exist before the lockbox and its arrow can be tested.
        Assert.True(w.Host.StepUntil(() => StashManager.Instance?.createdCrates == true && VehicleLoader.Instance?.playerCarController != null, 600));
        var stash = StashManager.Instance!;
        Assert.All(Enum.GetValues<CrateSize>(), size => Assert.Contains(stash.crates, c => c.Size == size));
        Assert.Equal([1, 2, 3, 4, 5], stash.crates.Where(c => c.Size == CrateSize.Vehicle).Select(c => c.FieldFindID));
        Assert.Equal(4, stash.crates.Count(c => c.GameObject.ActiveSelf && c.Size != CrateSize.Vehicle));
        Assert.All(stash.crates, c => Assert.NotNull(c.GetComponent<BoxCollider>()));

        // Makes the lockbox due now instead of after several minutes, so 5 frames are enough.
        stash.nextLockboxStashShown = Time.GameTime;
        Assert.True(w.Host.StepUntil(() => stash.LockboxActive, 5));
        // The announcement pauses the game and has to be closed first; the steps after it give the
        // HUD time to turn on the arrow.
        stash.CloseStashMessage();
        w.Host.Step(3);
        var hud = CarUIControl.Instance!;
        Assert.Same(stash.CurrentLockbox!.Transform, hud.ActiveLockbox);
        Assert.True(hud.LockboxArrow!.GameObject.ActiveSelf);
    }
}
