using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The dyno screens: runs spent one per test and sold in packs for gold, the result of a run, and the engine's fuel
// and timing tuning once the tuning pack is bought (or set to the best values at once by the perfect setup).
// Also where the rooms of the garage take the current vehicle in and give it back.
public sealed partial class MenuManager
{
    public const string DynoNotEnoughMessage = "You don't have enough. To continue, you can purchase gold, or do more races to earn more!";
    public const string PerfectSetupOwnedMessage = "You already have perfect setup, no need to tune anymore!";
    public const string TuningPackFirstMessage = "Purchase Tuning pack first!";
    public const string NoDynoRoomMessage = "The dyno is not available here.";
    public const int TuningPackGold = 100, PerfectSetupGold = 100;

    public enum EngineTuningItem
    {
        FuelRatio = 0,
        TimingRatio = 1,
    }

    public EngineTuningItem selectedEngineTuningItem;
    public AdjustmentSlider? EngineTuningSlider;
    public Button? BuyTuningPackButton, BuyPerfectSetupButton;
    public Text? MaxHPText, AvgHPText, MaxTQText, AvgTQText, DynoRunsLeftText, DynoNoteText;
    public GameObject? DynoTutorialWindow;
    /// <summary>The result screen's chart, which the dyno room draws its curves on.</summary>
    public Chart? DynoChart;
    /// <summary>The rooms' camera looks at the vehicle's body, above the car position on the floor.</summary>
    static readonly Vector3 RoomCameraLift = new(0f, 1.5f, 0f);
    /// <summary>Where the current vehicle stood before a room took it (to give it back on leaving).</summary>
    GameObject? _vehicleInRoom;

    /// <summary>The gold price of a pack of dyno runs.</summary>
    public static int DynoRunsGold(int amount) => amount switch
    {
        100 => 300,
        50 => 200,
        _ => 100,
    };

    public void RunDynoTest()
    {
        var stats = GameState.LoadStatsData();
        if (stats.DynoRuns <= 0)
        {
            LoadMenu(MenuState.BuyingDynoRuns, false, false);
            return;
        }
        var room = DynoRoomController.Instance;
        if (!room.IsAlive() || !room!.car.IsAlive())
        {
            // Without a room nothing can be measured: the run is not spent.
            ShowMessage(NoDynoRoomMessage, true);
            return;
        }
        if (Dyno.IsAlive()) Dyno!.SetActive(false);
        room.StartDyno();
        stats = GameState.LoadStatsData();
        stats.DynoRuns = Math.Max(0, stats.DynoRuns - 1);
        GameState.SaveStatsData(stats);
        UpdateDynoRunsLeft();
    }

    /// <summary>The run's figures on the result screen, each cut to a whole number, and the run's note when it drew nothing.</summary>
    public void DynoFinished(float maxHP, float avgHP, float maxTQ, float avgTQ)
    {
        LoadMenu(MenuState.DynoResult, true, false);
        static string Whole(float v) => float.IsFinite(v) ? ((long)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture) : "0";
        if (MaxHPText.IsAlive()) MaxHPText!.Value = Whole(maxHP);
        if (AvgHPText.IsAlive()) AvgHPText!.Value = Whole(avgHP);
        if (MaxTQText.IsAlive()) MaxTQText!.Value = Whole(maxTQ);
        if (AvgTQText.IsAlive()) AvgTQText!.Value = Whole(avgTQ);
        string note = DynoRoomController.Instance?.LastRunNote ?? "";
        if (DynoNoteText.IsAlive()) DynoNoteText!.Value = note;
        if (DynoResultText.IsAlive())
            DynoResultText!.Value = string.Format(CultureInfo.InvariantCulture, "Max HP {0}   Avg HP {1}   Max TQ {2}   Avg TQ {3}",
                Whole(maxHP), Whole(avgHP), Whole(maxTQ), Whole(avgTQ));
    }

    /// <summary>
    /// Buys a pack of runs for gold. The stats are read again after the payment, so the runs are added to the
    /// record that already holds the gold taken; both are written in one store group.
    /// </summary>
    public void BuyDynoRuns(int amount)
    {
        if (amount <= 0) return;
        bool paid;
        using (Prefs.Group())
        {
            paid = ProcessPurchase(Currency.Gold, DynoRunsGold(amount));
            if (paid)
            {
                var stats = GameState.LoadStatsData();
                stats.DynoRuns = (int)Math.Min(int.MaxValue, (long)Math.Max(0, stats.DynoRuns) + amount);
                GameState.SaveStatsData(stats);
            }
        }
        if (!paid)
        {
            ShowMessage(DynoNotEnoughMessage, true);
            return;
        }
        UpdateStats();
        UpdateDynoRunsLeft();
        Drivetrain_DynoTest();
    }

    public void BuyTuningPack()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        if (!PayAndSave(Currency.Gold, TuningPackGold, () => car.TuningEnginePurchased = true))
        {
            ShowMessage(DynoNotEnoughMessage, true);
            return;
        }
        if (BuyTuningPackButton.IsAlive()) BuyTuningPackButton!.Interactable = false;
    }

    public void BuyPerfectSetup()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        if (!PayAndSave(Currency.Gold, PerfectSetupGold, () =>
            {
                car.PerfectSetupPurchased = true;
                SetPerfectSetup();
            }))
        {
            ShowMessage(DynoNotEnoughMessage, true);
            return;
        }
        if (BuyPerfectSetupButton.IsAlive()) BuyPerfectSetupButton!.Interactable = false;
    }

    public void SetPerfectSetup()
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        car.FuelRatio = car.PerfectFuelRatio;
        car.TimingRatio = car.PerfectTimingRatio;
        if (EngineTuningSlider.IsAlive()) EngineTuningSlider!.GameObject.SetActive(false);
    }

    public void SelectEngineTuningItem(int ID)
    {
        if (!CurrentCarController.IsAlive()) return;
        var car = CurrentCarController!;
        if (car.PerfectSetupPurchased)
        {
            ShowMessage(PerfectSetupOwnedMessage, true);
            return;
        }
        if (!car.TuningEnginePurchased)
        {
            ShowMessage(TuningPackFirstMessage, true);
            return;
        }
        if (!EngineTuningSlider.IsAlive()) return;
        EngineTuningSlider!.GameObject.SetActive(true);
        selectedEngineTuningItem = (EngineTuningItem)ID;
        string name = ID == 0 ? "Fuel ratio" : ID == 1 ? "Timing ratio" : "";
        float value = ID == 0 ? car.FuelRatio : ID == 1 ? car.TimingRatio : 0f;
        EngineTuningSlider.SetupFloatValue(name, -10f, 10f, -10f, 10f, value);
    }

    /// <summary>The slider's value becomes the selected ratio (stored with the vehicle's next save).</summary>
    public void EngineTuningChanged()
    {
        var s = EngineTuningSlider;
        if (!s.IsAlive() || !s!.SliderInitialized || !s.slider.IsAlive() || !CurrentCarController.IsAlive()) return;
        if (selectedEngineTuningItem == EngineTuningItem.FuelRatio) CurrentCarController!.FuelRatio = s.slider!.Value;
        else if (selectedEngineTuningItem == EngineTuningItem.TimingRatio) CurrentCarController!.TimingRatio = s.slider!.Value;
    }

    void UpdateDynoRunsLeft()
    {
        if (DynoRunsLeftText.IsAlive())
            DynoRunsLeftText!.Value = GameState.LoadStatsData().DynoRuns.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the rooms ------------------------------------------------------------------------------------

    /// <summary>The set-up of the tuning screens on a switch; any other screen gives a vehicle in a room back.</summary>
    void SetUpTuningScreen(MenuState state, bool FromMainMenu)
    {
        if (state is not (MenuState.Dyno or MenuState.BuyingDynoRuns or MenuState.DynoResult or MenuState.TestSuspension)) ReturnVehicleFromRooms();
        switch (state)
        {
            case MenuState.Drivetrain:
                ClearAdjustments();
                // The hub shows the vehicle as stored: the copy at the display point is built again from the
                // record, so a rig browsed but not bought, or values slid but not saved, are dropped here and no
                // later save can store what was never paid for.
                GetCurrentCarToCustomizationPoint();
                UpdateCameraSettings(CurrentVehicle.IsAlive() ? CurrentVehicle!.GameObject : null);
                break;
            case MenuState.SwitchSuspension:
                ChangeSuspensionSide(Side.Front);
                break;
            case MenuState.TuneSuspension:
                ChangeSuspensionAdjustmentsSide(Side.Front);
                break;
            case MenuState.TuneWheels:
                ChangeWheelsSide(Side.Front);
                break;
            case MenuState.TuneGearing:
                BuildGearingList();
                break;
            case MenuState.TestSuspension:
                var test = SuspensionTestRoomController.Instance;
                if (test.IsAlive() && CurrentVehicle.IsAlive())
                {
                    if (DynoRoomController.Instance.IsAlive()) DynoRoomController.Instance!.DeinitializeDyno();
                    test!.InitializeSuspensionTest(CurrentVehicle!.GameObject);
                    _vehicleInRoom = CurrentVehicle.GameObject;
                    if (test.CarPositionPoint.IsAlive()) SetCameraTarget(test.CarPositionPoint!.Position + RoomCameraLift, true);
                    CameraTo(160f, 5f, 5f);
                }
                break;
            case MenuState.Dyno:
                var dyno = DynoRoomController.Instance;
                if (dyno.IsAlive() && CurrentVehicle.IsAlive())
                {
                    if (SuspensionTestRoomController.Instance.IsAlive()) SuspensionTestRoomController.Instance!.DeinitializeSuspensionTest();
                    var vehicle = CurrentVehicle!.GameObject;
                    dyno!.InitializeDyno(vehicle);
                    _vehicleInRoom = vehicle;
                    Utility.AlignVehicleByGround(vehicle.Transform, false);
                    if (dyno.CarPos.IsAlive()) SetCameraTarget(dyno.CarPos!.Position + RoomCameraLift, true);
                    CameraTo(90f, 5f, 5f);
                }
                if (BuyTuningPackButton.IsAlive()) BuyTuningPackButton!.Interactable = CurrentCarController.IsAlive() && !CurrentCarController!.TuningEnginePurchased;
                if (BuyPerfectSetupButton.IsAlive()) BuyPerfectSetupButton!.Interactable = CurrentCarController.IsAlive() && !CurrentCarController!.PerfectSetupPurchased;
                UpdateDynoRunsLeft();
                if (EngineTuningSlider.IsAlive()) EngineTuningSlider!.GameObject.SetActive(false);
                if (DynoTutorialWindow.IsAlive()) DynoTutorialWindow!.SetActive(false);
                break;
            case MenuState.Power:
                if (FromMainMenu)
                {
                    if (DescriptionPanel.IsAlive()) DescriptionPanel!.SetActive(false);
                    if (PowerStatsPanel.IsAlive()) PowerStatsPanel!.SetActive(true);
                    GetCurrentCarToCustomizationPoint();
                    UpdatePowerStats();
                }
                SetScreenFieldOfView(ScreenFieldOfView);
                break;
        }
    }

    /// <summary>A vehicle a room took goes back to its garage place, held still again.</summary>
    void ReturnVehicleFromRooms()
    {
        if (DynoRoomController.Instance.IsAlive()) DynoRoomController.Instance!.DeinitializeDyno();
        if (SuspensionTestRoomController.Instance.IsAlive() && SuspensionTestRoomController.Instance!.CarInitialized)
            SuspensionTestRoomController.Instance.DeinitializeSuspensionTest();
        var vehicle = _vehicleInRoom;
        _vehicleInRoom = null;
        if (!vehicle.IsAlive()) return;
        var data = vehicle!.GetComponent<VehicleDataManager>();
        // The copy at the display point goes back there; a garage vehicle to its place.
        var place = ReferenceEquals(vehicle, LoadedVehicleInCustomization) ? TruckSelectorSpawnPoint
            : data != null ? GaragePlace(data.GaragePlaceID) : null;
        var body = vehicle.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var car = vehicle.GetComponent<CarController>();
        if (car != null)
        {
            car.vehicleIsActive = false;
            car.FakeRPM = 0f;
        }
        if (place != null)
        {
            vehicle.Transform.Position = place.Position;
            vehicle.Transform.Rotation = place.Rotation;
            Utility.AlignVehicleByGround(vehicle.Transform, false);
        }
    }
}
