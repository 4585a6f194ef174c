/*
 * Runs the stash from one Update loop: the first Update calls RefreshCrates to choose the visible
 * crates, and each later one goes to LockboxSchedule. The crates add themselves to the shared list
 * in their own Start, and later call back: a tap enters through FoundStashCrate, an explosion
 * through LockboxDisabled. LockboxActive, CurrentLockboxData and nextLockboxStashShown together
 * describe the lockbox, so they must change together. Paying a crate or announcing a lockbox sets
 * the time scale to 0 and turns the audio listener off, and CloseStashMessage has to follow to
 * undo both.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The single-player stash of a map: on each load shows a few of the map's crates at random, the part boxes of
/// the field find the player is restoring and the next field find's vehicle crate; now and then arms a shown
/// crate as a lockbox the player must reach before it explodes; pays what a tapped crate holds.
/// </summary>
public class StashManager : Component
{
    public const string VehicleFoundText = "Great find! We'll ship this back home for you and place it in your yard.";
    public const string CrateFoundText = "Good find! We've given you 10XP";
    public const string AllPartsFoundText = "\r\n\r\nYou've found them all!!";
    /// <summary>
    /// Only text: the amount paid is whatever Utility.AdjustedWinnings returns, while the window
    /// shows the amount before that call followed by this suffix.
    /// </summary>
    const string Suffix = "x3";
    const int CrateXP = 10;

    static readonly PerWorld<StashManager> s_instance = new();

    /// <summary>The scene's stash, or none.</summary>
    public static StashManager? Instance => s_instance.Value;

    /// <summary>
    /// The number of random draws per refresh; part boxes and the next field find's crate come on
    /// top of it.
    /// </summary>
    public int ActiveCrates = 4;
    /// <summary>
    /// The three chances are rising limits for one roll of 1 to 100, not separate odds. With 0, 20
    /// and 40, a vehicle never comes up, 1 to 20 is large, 21 to 40 medium and the rest small.
    /// </summary>
    public int VehicleChance;
    public int LargeChance = 20;
    public int MediumChance = 40;
    /// <summary>
    /// The upper bound is not reached: the draws give 5 to 49, which is also the gold, and cash is
    /// a hundred times its own draw.
    /// </summary>
    public int MinAmount = 5, MaxAmount = 50;
    public int MinLockboxStashInterval = 300, MaxLockboxStashInterval = 600;
    public int MinLockboxStashLockTimer = 60, MaxLockboxStashLockTimer = 65;
    public int LockboxDelayIfBusy = 60;

    public RacingManager? racingManager;
    public CameraController? camController;
    public CarUIControl? carUIControl;
    public GameObject? CurrentLockbox;
    public StashCrate? CurrentLockboxData;
    public bool LockboxActive;
    /// <summary>
    /// The game time after which the next lockbox may appear, or -1 while one is out and nothing is
    /// scheduled.
    /// </summary>
    public float nextLockboxStashShown;
    /// <summary>
    /// Limits CrateSizeNeeded to one vehicle result; nothing in this class clears it.
    /// </summary>
    public bool madeVehicle;
    public readonly List<StashCrate> crates = new();
    public bool createdCrates;

    // The stash window on the heads-up display.
    public GameObject? StashMessage, LockboxEnabledMessage, LockboxTimer, FoundStashMoneyAndGold, FoundStashMissingPart, LockboxLabel, StashCrateLabel;
    public Text? MissingPartFoundText, GoldAmount, MoneyAmount, LockboxTimeLeft;

    /// <summary>
    /// The lower bound can be drawn, the upper one cannot, which is why a list's Count can be
    /// passed as max.
    /// </summary>
    static int Draw(int min, int max) => Rand.Range(min, max);

    static string Key(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        racingManager = RacingManager.Instance;
        camController = Camera.Main?.GetComponent<CameraController>();
        carUIControl = CarUIControl.Instance;
        // The window is built only if the scene supplied none, and before the last line of Start,
        // which hides it.
        if (carUIControl != null && StashMessage == null) HudBuilder.BuildStashWindow(this, carUIControl);
        nextLockboxStashShown = Time.GameTime + Draw(MinLockboxStashInterval, MaxLockboxStashInterval);
        StashMessage?.SetActive(false);
    }

    /// <summary>
    /// There is no check for duplicates, so a crate must register once. One that registers after
    /// the refresh stays hidden until EnableCrate picks it.
    /// </summary>
    public void RegisterStashCrate(StashCrate crate) => crates.Add(crate);

    protected override void Update()
    {
        // Waits for the first Update because the crates register in their own Start; an earlier
        // draw could miss some of them.
        if (!createdCrates)
        {
            createdCrates = true;
            RefreshCrates();
            // RefreshCrates switches this component off in multiplayer, and this return keeps the
            // lockbox schedule from running in that same frame.
            if (!Enabled) return;
        }
        LockboxSchedule();
    }

    /// <summary>The map load: hides every crate, then shows part boxes, a few random crates and the next field find.</summary>
    public void RefreshCrates()
    {
        // Set here too, so that a direct call before the first Update is not followed by a second
        // draw.
        createdCrates = true;
        foreach (var c in crates) c.GameObject.SetActive(false);
        if (GameState.GameMode == GameMode.Multiplayer)
        {
            Enabled = false;
            return;
        }
        int n = DataStore.LastFoundFieldFind();
        if (NeedsParts(n))
        {
            Log.Info("NEED TO MAKE PARTS BOXES!!");
            // Part boxes are placed before the random crates, which could otherwise use up the
            // large ones. With parts 0 and 4 found, the boxes hold parts 1, 2 and 3.
            foreach (var part in MissingParts(n).Take(3))
            {
                Log.Info("Making parts box!");
                var box = EnableCrate(CrateSize.Large);
                // No hidden large crate is left; the part stays on the missing list and can get a
                // box at a later refresh.
                if (box == null) continue;
                Log.Info("Got a box!");
                // FoundStashCrate needs both this content and the flag set by SetAsMissingParts,
                // otherwise it pays the box out as an ordinary crate.
                box.Content = new StashContent { MissingPart = part };
                box.SetAsMissingParts();
            }
        }
        for (int i = 0; i < ActiveCrates; i++)
        {
            // When no crate of the drawn size is free, a small one stands in; if those have run
            // out as well, fewer crates are shown.
            if (EnableCrate(CrateSizeNeeded(true, true)) == null) EnableCrate(CrateSize.Small);
        }
        n = DataStore.LastFoundFieldFind();
        // The next vehicle is held back until the last one found is in the yard. After that, with
        // n = 1, only vehicle crates with FieldFindID 2 are shown, and the loop also hides any
        // other that the random draw had shown.
        if (NeedsParts(n)) return;
        foreach (var c in crates.Where(c => c.Size == CrateSize.Vehicle))
            c.GameObject.SetActive(c.FieldFindID == n + 1);
    }

    /// <summary>Field find n is found but its vehicle is not in the yard yet.</summary>
    static bool NeedsParts(int n) => n >= 1 && FieldFind.NameOf(n) is { } name && !Utility.OwnsVehicle(name);

    /// <summary>The parts of field find n not yet found, ascending.</summary>
    public static List<CratePartType> MissingParts(int n)
    {
        // FoundStashCrate writes a comma before each number, so a saved ",0,4" starts with an
        // empty entry that must be dropped. It leaves parts 1, 2, 3, 5, 6, 7, 8 and 9.
        var found = DataStore.GetString(Key("FoundPartsFF", n), "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        return Enumerable.Range(0, 10).Where(p => !found.Contains(p.ToString(CultureInfo.InvariantCulture))).Select(p => (CratePartType)p).ToList();
    }

    public CrateSize CrateSizeNeeded(bool allowVehicles, bool allowSmallCrates)
    {
        int roll = Draw(1, 101);
        if (allowVehicles && roll <= VehicleChance && !madeVehicle)
        {
            madeVehicle = true;
            return CrateSize.Vehicle;
        }
        if (roll <= LargeChance) return CrateSize.Large;
        if (roll <= MediumChance) return CrateSize.Medium;
        if (allowSmallCrates) return CrateSize.Small;
        // Without small crates the remaining rolls are split evenly. With the default limits,
        // medium and large each end up at 20 + 30 = 50 percent.
        return Draw(1, 3) == 1 ? CrateSize.Medium : CrateSize.Large;
    }

    public StashCrate? EnableCrate(CrateSize size)
    {
        // Only hidden crates qualify, so no crate is chosen twice while it is showing; a collected
        // one is hidden and can be chosen again.
        var free = crates.Where(c => c.IsAlive() && c.Size == size && !c.GameObject.ActiveSelf).ToList();
        if (free.Count == 0) return null;
        var crate = free[Draw(0, free.Count)];
        crate.GameObject.SetActive(true);
        return crate;
    }

    /// <summary>
    /// Draws new amounts on each call, so a payout must call it once and use that result for both
    /// the stats and the window.
    /// </summary>
    public StashContent GetStashContent(StashCrate crate) => new()
    {
        CashAmount = Draw(MinAmount, MaxAmount) * 100,
        GoldAmount = crate.Size != CrateSize.Small ? Draw(MinAmount, MaxAmount) : 0,
    };

    /// <summary>Pays for a tapped crate and tells the player what was in it.</summary>
    public void FoundStashCrate(StashCrate crate)
    {
        if (crate.Size == CrateSize.Vehicle)
        {
            carUIControl?.ShowMessage(VehicleFoundText);
            DataStore.SetBool(Key("FoundFieldFind", crate.FieldFindID), true);
        }
        else if (crate.IsMissingParts && crate.Content != null)
        {
            FoundStashMissingPart?.SetActive(true);
            FoundStashMoneyAndGold?.SetActive(false);
            string text = StashContent.CratePartTypeList()[crate.Content.MissingPart];
            crate.GameObject.SetActive(false);
            StashMessage?.SetActive(true);
            // The part is credited to the latest field find at the moment of the tap; the box
            // itself does not record which one it was made for.
            int n = DataStore.LastFoundFieldFind();
            string key = Key("FoundPartsFF", n);
            // Saved before Utility.FoundAllParts is called, so that the part just found is already
            // on record.
            DataStore.SetString(key, DataStore.GetString(key, "") + "," + ((int)crate.Content.MissingPart).ToString(CultureInfo.InvariantCulture));
            if (Utility.FoundAllParts(n.ToString(CultureInfo.InvariantCulture))) text += AllPartsFoundText;
            if (MissingPartFoundText != null) MissingPartFoundText.Value = text;
        }
        else
        {
            PayCrate(crate);
        }
        crate.GameObject.SetActive(false);
    }

    void PayCrate(StashCrate crate)
    {
        var content = GetStashContent(crate);
        var stats = GameState.LoadStatsData();
        LockboxLabel?.SetActive(false);
        StashCrateLabel?.SetActive(false);
        stats.Gold += Utility.AdjustedWinnings(content.GoldAmount);
        stats.Money += Utility.AdjustedWinnings(content.CashAmount);
        stats.XP += Utility.AdjustedWinnings(CrateXP);
        GameState.SaveStatsData(stats);
        carUIControl?.ShowMessage(CrateFoundText + Suffix);
        FoundStashMoneyAndGold?.SetActive(true);
        FoundStashMissingPart?.SetActive(false);
        StashMessage?.SetActive(true);
        Time.TimeScale = 0f;
        if (GoldAmount != null) GoldAmount.Value = content.GoldAmount.ToString(CultureInfo.InvariantCulture) + Suffix;
        if (MoneyAmount != null) MoneyAmount.Value = MoneyText(content.CashAmount);
        // A crate that was never armed has TimeLeft -1, so a positive value marks a lockbox
        // reached in time.
        if (crate.TimeLeft > 0f)
        {
            Log.Info("This was a lockbox!");
            LockboxDisabled(false);
            LockboxLabel?.SetActive(true);
        }
        else
        {
            StashCrateLabel?.SetActive(true);
        }
        SetListener(false);
    }

    /// <summary>A crate's money as the window shows it: "$0" for nothing, else "$1,234" and the multiplier.</summary>
    public static string MoneyText(int cash) => cash <= 0 ? "$0" : cash.ToString("$0,0", CultureInfo.InvariantCulture) + Suffix;

    /// <summary>Ends the active lockbox, found or exploded, and schedules the next.</summary>
    public void LockboxDisabled(bool expired)
    {
        if (expired)
        {
            camController?.Shake();
            carUIControl?.LockboxBomb();
        }
        if (carUIControl != null)
        {
            carUIControl.ActiveLockbox = null;
            carUIControl.DirectionalArrowTarget = null;
        }
        CurrentLockbox = null;
        CurrentLockboxData = null;
        LockboxActive = false;
        LockboxTimer?.SetActive(false);
        // Replaces the -1 set by MakeLockbox; without a new time here no further lockbox would
        // come.
        nextLockboxStashShown = Time.GameTime + Draw(MinLockboxStashInterval, MaxLockboxStashInterval);
        carUIControl?.StopTicking();
    }

    /// <summary>The stash window's close button.</summary>
    public void CloseStashMessage()
    {
        Time.TimeScale = 1f;
        StashMessage?.SetActive(false);
        LockboxEnabledMessage?.SetActive(false);
        // The announcement opens without the countdown display, which appears once the player
        // closes it.
        if (LockboxActive) LockboxTimer?.SetActive(true);
        SetListener(true);
    }

    static bool DroneFlying => VehicleLoader.Instance?.droneMode ?? false;

    void LockboxSchedule()
    {
        var racing = racingManager.IsAlive() ? racingManager : null;
        // While the player is busy the lockbox stays at least 60 seconds away: at time 380, one
        // due at 400 moves to 440, one due at 500 stays. The -1 marker is left out because Max
        // would turn it into a real time.
        if (racing != null && (racing.IsPlayerBusy || !racing.GameObject.ActiveInHierarchy) && nextLockboxStashShown != -1f)
            nextLockboxStashShown = MathF.Max(nextLockboxStashShown, Time.GameTime + LockboxDelayIfBusy);
        if (Time.FrameCount % 2 == 0 && LockboxActive && CurrentLockboxData != null)
        {
            float left = CurrentLockboxData.TimeLeft;
            if (left < 10f) carUIControl?.LockboxCountdown(left);
            // The cast cuts off the fraction, so 9.7 shows as 9 seconds.
            if (LockboxTimeLeft != null) LockboxTimeLeft.Value = ((int)left).ToString(CultureInfo.InvariantCulture) + " seconds";
        }
        // Drone flight does not move the due time, so an overdue lockbox can appear in the first
        // Update after it ends.
        if (nextLockboxStashShown != -1f && Time.GameTime > nextLockboxStashShown && !LockboxActive && !DroneFlying)
            MakeLockbox();
    }

    void MakeLockbox()
    {
        Log.Info("Making lockbox");
        // Vehicle and small crates are ruled out, so a lockbox is medium or large.
        var crate = EnableCrate(CrateSizeNeeded(false, false));
        if (crate == null)
        {
            nextLockboxStashShown = Time.GameTime + Draw(MinLockboxStashInterval, MaxLockboxStashInterval);
            Log.Info("Couldn't make lockbox");
            return;
        }
        crate.SetLockTimer(Draw(MinLockboxStashLockTimer, MaxLockboxStashLockTimer));
        LockboxActive = true;
        CurrentLockbox = crate.GameObject;
        CurrentLockboxData = crate;
        Log.Info("Lockbox activated!");
        nextLockboxStashShown = -1f;
        if (carUIControl != null)
        {
            carUIControl.ActiveLockbox = crate.Transform;
            carUIControl.DirectionalArrowTarget = crate.Transform;
        }
        SetListener(false);
        LockboxEnabledMessage?.SetActive(true);
        // The crate's timer counts down by Time.DeltaTime, so its 60 to 64 seconds begin to run
        // only when the announcement is closed.
        Time.TimeScale = 0f;
    }

    static void SetListener(bool on)
    {
        if (Camera.Main?.GetComponent<AudioListener>() is { } listener) listener.Enabled = on;
    }
}
