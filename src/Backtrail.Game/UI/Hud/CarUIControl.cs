using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The steering scheme of the touch controls.</summary>
public enum ControlType { Arrow = 0, Tilt = 1, SteeringWheel = 2 }

/// <summary>
/// The heads-up display of a map scene, reached through <see cref="Instance"/>: the touch control sets, the
/// drivetrain buttons, the gauges, the notification line, the message box, the money pop-up, the pause menu,
/// the repair window, the drone, winch and trailer buttons and the arrows. It never drives the vehicle: its
/// driving buttons are widgets of the virtual input layer that the vehicle's code reads by name. Unless
/// <see cref="BuildWidgets"/> is cleared before it wakes, it builds its own widgets (see <see cref="HudBuilder"/>).
/// </summary>
public partial class CarUIControl : Component
{
    public const string ControlsTypeKey = "ControlsType";
    public const string SlideAcceleratorKey = "SlideAccelerator";
    public const string GameSoundKey = "GameSound";
    public const string DronePurchasedKey = "DronePurchased";
    /// <summary>The raw preference that is 0 while the first-run tutorial runs.</summary>
    public const string TutorialKey = "Tutorial";
    /// <summary>Whether the on-screen touch controls are shown (1) or the desktop layout (0).</summary>
    public const string TouchControlsKey = "TouchControls";
    public const string NotEnoughMoney = "Not enough money!";

    static readonly PerWorld<CarUIControl> s_instance = new();

    /// <summary>The display of the current map scene, or none (garage, menus).</summary>
    public static CarUIControl? Instance => s_instance.Value;

    /// <summary>Build the display's own widgets when it wakes (clear it to wire a hand-made tree).</summary>
    public static bool BuildWidgets { get; set; } = true;

    /// <summary>The layout a new display starts in when no preference says otherwise (the "--touch" option).</summary>
    public static bool DefaultTouchLayout { get; set; }

    // ---- control sets and drivetrain buttons ------------------------------------------------------

    public ControlType controlType;
    public GameObject? ArrowControls, TiltControls, SteeringWheelControls;
    public bool CarControlsEnabled = true;
    public GameObject?[] TouchAccelerators = [];
    public GameObject?[] SlideAccelerators = [];
    /// <summary>The group of the throttle widgets, shown and hidden with the control sets.</summary>
    public GameObject? Accelerators;
    public GameObject?[] EbrakeButtons = [];
    public GameObject?[] GearShifters = [];
    public GameObject?[] GearButtons = [];
    public GameObject?[] DiffLockButtons = [];
    public GameObject?[] DriveButtons = [];
    public GameObject? CarExtras;
    public GameObject? WinchControls;
    public GameObject? FlipButton, RepairButton;
    public GameObject? RepairWindow;
    public Text? RepairCostText;
    /// <summary>Everything only a touch screen needs (control sets, pedals, slide throttle).</summary>
    public GameObject? TouchControls;

    // ---- gauges -----------------------------------------------------------------------------------

    public GameObject? MainGauge;
    public RectTransform? HideGaugeImage;
    public Text? SpeedText;
    public Text?[] GearTexts = [];
    public float TachoMinAngle = HudArt.DialMinAngle, TachoMaxAngle = HudArt.DialMaxAngle;
    public float MinRevs, MaxRevs = 7000f;
    public RectTransform? RevsPointer;
    public float ThermometerMinAngle = HudArt.SmallDialMinAngle, ThermometerMaxAngle = HudArt.SmallDialMaxAngle;
    public RectTransform? TemperatureArrow;
    /// <summary>Fuel is never used up: the needle keeps the angle the scene gives it.</summary>
    public RectTransform? FuelArrow;
    public Image? HPBar;
    public RectTransform? InclinometerHolder, InclinometerBG;

    // ---- messages and sounds ----------------------------------------------------------------------

    public Text? NotificationText;
    public bool notificationBlinking;
    public GameObject? MessageBox;
    public Text? MessageText;
    public Text? textMesh;
    public float riseSpeed = 100f;
    public Vector2 moneyPopStartPosition;
    public Color startColor = Color.white;
    public Routine? currentAnimation;
    public AudioSource? ToggleSound;
    public float ToggleSoundVolume = 0.1f;
    public AudioSource? TickingSound, BombSound, Ding;

    // ---- pause, loading and map -------------------------------------------------------------------

    public GameObject? PausePanel;
    public GameObject? LoadingScreen;
    public Text? LoadingScreenLabel;
    public float mapTimer;
    public GameObject? PasswordPanel;
    public Text? MapPassword;
    public Text? RaceBetText;
    public GameObject? ChatBox;
    public GameObject? Map;
    public INavigationMap? MapScript;
    public GameObject? CaptureTheFlagGameOverMessage;

    // ---- drone, winch and trailer -----------------------------------------------------------------

    public GameObject? enterDroneModeButton, returnToVehicleButton;
    public GameObject? droneControls, droneExtras;
    public GameObject? followVehicleOnDroneWindow;
    public Text? followVehicleOnDroneText;
    public GameObject? cancelFollowingVehicleButton;
    public GameObject? ToggleButton, TowButton;
    public GameObject? LeftArrowButton, RightArrowButton, LandAnchorButton;
    public GameObject? AttachButton, SendWinchRequestButton;
    public GameObject? WinchRequestWindow;
    public Text? WinchRequestText;
    public GameObject? DetachAttachedCarButton;
    public GameObject? attachTrailerButton, detachTrailerButton;
    public GameObject? swapVehiclesButton;
    public Text? swapButtonText;
    public GameObject? swaprCarListParent;
    /// <summary>Where the stored vehicles' buttons go inside the list window.</summary>
    public RectTransform? SwapList;
    public GameObject? loadOnOtherPlayerTrailerButton, unloadFromOtherPlayerTrailerButton;
    public GameObject? traileringRequestWindow, waitingForLoadOnTrailerResponseWindow;

    // ---- arrows -----------------------------------------------------------------------------------

    public RectTransform? DirectionalArrow;
    public List<RectTransform> DirectionalArrowsPool = new();
    public List<RectTransform> DirectionalArrows = new();
    public RectTransform? LockboxArrow;
    public Transform? DirectionalArrowTarget;
    public RectTransform? CheckpointArrow;
    public GameObject? LeftSideArrow, RightSideArrow;
    public Transform? CurrentCheckpoint;

    /// <summary>The font "Fix fonts" applies to every label under the display.</summary>
    public Font? font;

    /// <summary>The canvas the display's widgets hang from.</summary>
    public Canvas? HudCanvas { get; internal set; }

    /// <summary>On-screen touch controls shown (true) or the desktop layout with keys (false).</summary>
    public bool TouchLayout { get; private set; }

    /// <summary>The last temperature ratio asked for, held to 0..1.</summary>
    public float ThermometerRatio { get; private set; }

    public const int ArrowPoolSize = 10;

    protected override void Awake()
    {
        s_instance.Register(this);
        AddDesktopBindings(Input.Bindings);
        if (BuildWidgets) HudBuilder.Build(this);
        if (LoadingScreenLabel != null)
        {
            LoadingScreenLabel.Value = GameState.GameMode == GameMode.Multiplayer ? "Joining other Veskari..." : "";
            if (SceneManager.ActiveScene?.Name == "CustomMap") LoadingScreenLabel.Value = "Level editor builds your level, it may take some time. Wait...";
        }
        Show(ChatBox, GameState.GameMode == GameMode.Multiplayer);
        Advertisements.StartServicesPlatform();
        UiNavigation.Back += OnPadBack;
    }

    protected override void OnDestroy()
    {
        UiNavigation.Back -= OnPadBack;
        s_instance.Unregister(this);
    }

    /// <summary>The pad's back button closes the window on top (Escape does the same through the pause key).</summary>
    void OnPadBack()
    {
        if (Input.GetKey(KeyCode.Escape)) return;
        CloseTopWindow();
    }

    /// <summary>Closes the message box, else the repair window, else resumes from the pause menu.</summary>
    bool CloseTopWindow()
    {
        if (Shown(MessageBox)) HideMessage();
        else if (Shown(RepairWindow)) Show(RepairWindow, false);
        else if (Shown(PausePanel)) Unpause(false);
        else return false;
        return true;
    }

    protected override void Start()
    {
        MapScript = Map.IsAlive() ? Map!.GetComponent<INavigationMap>() : null;
        SetNotificationAlpha(0f);

        DroneModeChanged(false);
        ToggleCarControls(true);
        Show(CarExtras, true);
        ToggleWinchControls(true);

        foreach (var go in new[]
                 {
                     TowButton, FlipButton, WinchRequestWindow, AttachButton, SendWinchRequestButton, DetachAttachedCarButton,
                     PasswordPanel, attachTrailerButton, detachTrailerButton, swapVehiclesButton, loadOnOtherPlayerTrailerButton,
                     unloadFromOtherPlayerTrailerButton, traileringRequestWindow, waitingForLoadOnTrailerResponseWindow, droneExtras,
                     droneControls, followVehicleOnDroneWindow, cancelFollowingVehicleButton, RepairWindow,
                 })
            Show(go, false);
        SwitchWinchTargetSelector(false);
        HideRaceWindowsAtStart();

        if (GameState.GameMode == GameMode.Multiplayer)
        {
            if (GameState.GameType == GameType.TrailRace && RaceBetText != null)
            {
                string bet = "$" + GameState.TrailRaceBet.ToString(CultureInfo.InvariantCulture);
                RaceBetText.Value = "Race bet: " + (bet == "$0" ? "FREE RACE" : bet);
                Show(RaceBetText.GameObject, true);
            }
            if (!string.IsNullOrEmpty(GameState.Password))
            {
                if (MapPassword != null) MapPassword.Value = "Map password: " + GameState.Password;
                Show(PasswordPanel, true);
            }
        }

        bool slide = DataStore.GetBool(SlideAcceleratorKey, false);
        foreach (var go in TouchAccelerators) Show(go, !slide);
        foreach (var go in SlideAccelerators) Show(go, slide);

        Show(ArrowControls, false);
        Show(TiltControls, false);
        Show(SteeringWheelControls, false);
        controlType = ToControlType(DataStore.GetInt(ControlsTypeKey, 0));
        ToggleCarControls(true);

        Show(Map, false);
        AudioListener.Volume = DataStore.GetInt(GameSoundKey, 1) != 0 ? 1f : 0f;
        MakeArrowPool();
        if (!TutorialRunning) Advertisements.Instance?.ShowInterstitial();
        ToggleGauge();
        mapTimer = Time.GameTime;

        if (textMesh != null)
        {
            var rt = (RectTransform)textMesh.Transform;
            moneyPopStartPosition = rt.AnchoredPosition;
            startColor = textMesh.Color;
            Show(textMesh.GameObject, false);
        }
        SetTouchLayout(DataStore.HasKey(TouchControlsKey) ? DataStore.GetBool(TouchControlsKey, false) : DefaultTouchLayout, remember: false);
    }

    /// <summary>The race, route and room windows (a file of their own) hide themselves at map start here.</summary>
    partial void HideRaceWindowsAtStart();

    static ControlType ToControlType(int stored) => stored is >= 0 and <= 2 ? (ControlType)stored : ControlType.Arrow;

    /// <summary>The first-run tutorial runs while the raw preference "Tutorial" is 0.</summary>
    public static bool TutorialRunning => Prefs.GetInt(TutorialKey, 0) == 0;

    protected override void Update()
    {
        FadeNotification();
        UpdateGauges();
        UpdateCheckpointArrow();
        UpdateLockboxArrow();
        UpdateMinimapPlayers();
        UpdatePlayerArrows();
        UpdateLabels();
        SyncDrivetrainButtons();
        DesktopKeys();
        HideLoadingScreenOnceSpawned();
    }

    /// <summary>
    /// The drivetrain buttons follow the vehicle after a press (of a button or a key): each group that shows
    /// an entry shows the one for the vehicle's state. A group hidden on purpose (bikes, tracks) stays hidden.
    /// </summary>
    void SyncDrivetrainButtons()
    {
        var car = PlayerCar;
        if (car == null) return;
        if (ShownIndex(GearButtons) >= 0) ShowOnly(GearButtons, car.LowGear ? 0 : 1);
        if (ShownIndex(DiffLockButtons) >= 0) ShowOnly(DiffLockButtons, car.InteraxleDiffLock ? 3 : car.FrontDiffLock ? 2 : car.RearDiffLock ? 1 : 0);
        if (ShownIndex(DriveButtons) >= 0) ShowOnly(DriveButtons, car.FWD ? (car.RWD ? 2 : 1) : 0);
    }

    // ---- shown and hidden -------------------------------------------------------------------------

    internal static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.ActiveSelf != on) go.SetActive(on);
    }

    static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    /// <summary>Shows only the entry whose index is <paramref name="index"/> (none when outside the array).</summary>
    static void ShowOnly(GameObject?[] group, int index)
    {
        for (int i = 0; i < group.Length; i++) Show(group[i], i == index);
    }

    static int ShownIndex(GameObject?[] group)
    {
        for (int i = 0; i < group.Length; i++)
            if (Shown(group[i])) return i;
        return -1;
    }

    // ---- operations other parts call --------------------------------------------------------------

    public void ToggleCarControls(bool Show)
    {
        CarUIControl.Show(ArrowControls, Show && controlType == ControlType.Arrow);
        CarUIControl.Show(TiltControls, Show && controlType == ControlType.Tilt);
        CarUIControl.Show(SteeringWheelControls, Show && controlType == ControlType.SteeringWheel);
        CarUIControl.Show(Accelerators, Show);
        CarControlsEnabled = Show;
    }

    public void ToggleCarExtras(bool Show) => CarUIControl.Show(CarExtras, Show);

    public void ToggleWinchControls(bool Show) => CarUIControl.Show(WinchControls, Show && !TutorialRunning);

    public void DroneModeChanged(bool droneMode)
    {
        Show(enterDroneModeButton, !droneMode);
        Show(returnToVehicleButton, droneMode);
    }

    public void SwitchFlipButton(bool Show) => CarUIControl.Show(FlipButton, Show);

    public void ToggleEbrake(bool Show)
    {
        foreach (var go in EbrakeButtons) CarUIControl.Show(go, Show);
    }

    public void ToggleGearShifter(bool Show)
    {
        foreach (var go in GearShifters) CarUIControl.Show(go, Show);
    }

    public void SwitchWinchToggleButton(bool Show) => CarUIControl.Show(ToggleButton, Show);

    public void ToggleRepairButton(bool Show) => CarUIControl.Show(RepairButton, Show);

    public void SetupGearButton(int SelectedPosition) => ShowOnly(GearButtons, SelectedPosition);

    public void SetupDiffLockButton(int SelectedPosition) => ShowOnly(DiffLockButtons, SelectedPosition);

    public void SetupDriveButton(int SelectedPosition) => ShowOnly(DriveButtons, SelectedPosition);

    public void HideAllDrivetrainOptions()
    {
        ShowOnly(GearButtons, -1);
        ShowOnly(DiffLockButtons, -1);
        ShowOnly(DriveButtons, -1);
    }

    /// <summary>Every gear label shows the gear: "R" for -2, "N" for -1, else the number.</summary>
    public void SetCurrentGear(int number)
    {
        string text = number == -2 ? "R" : number == -1 ? "N" : number.ToString(CultureInfo.InvariantCulture);
        foreach (var t in GearTexts)
            if (t != null) t.Value = text;
    }

    public void UpdateThermometer(float TemperatureRatio)
    {
        ThermometerRatio = Mathf.Clamp01(TemperatureRatio);
        if (TemperatureArrow != null)
            TemperatureArrow.LocalRotation = Quat.Euler(0f, 0f, ThermometerMinAngle + ThermometerRatio * (ThermometerMaxAngle - ThermometerMinAngle));
    }

    /// <summary>"Swap vehicles", with the whole seconds still to wait in brackets; usable only at 0.</summary>
    public void UpdateSwapButtonText(int swapTimer)
    {
        if (swapButtonText != null)
        {
            swapButtonText.Value = "Swap vehicles" + (swapTimer > 0 ? " (" + swapTimer.ToString(CultureInfo.InvariantCulture) + ")" : "");
        }
        var button = swapVehiclesButton.IsAlive() ? swapVehiclesButton!.GetComponent<Button>() : null;
        if (button != null) button.Interactable = swapTimer == 0;
    }

    public void SwitchWinchTowButton(bool Show) => CarUIControl.Show(TowButton, Show);

    public void SwitchWinchTargetSelector(bool Show)
    {
        CarUIControl.Show(LeftArrowButton, Show);
        CarUIControl.Show(RightArrowButton, Show);
        CarUIControl.Show(LandAnchorButton, Show);
    }

    /// <summary>The attach button for a fixed target, the send-request button for another player's vehicle.</summary>
    public void ToggleAttachButton(bool DynamicTarget, bool Show)
    {
        CarUIControl.Show(AttachButton, Show && !DynamicTarget);
        CarUIControl.Show(SendWinchRequestButton, Show && DynamicTarget);
    }

    public void SwitchDetachButton(bool Show) => CarUIControl.Show(DetachAttachedCarButton, Show);

    public void ShowWinchRequestWindow(string text)
    {
        if (WinchRequestText != null) WinchRequestText.Value = text ?? "";
        Show(WinchRequestWindow, true);
    }

    // ---- notification -----------------------------------------------------------------------------

    public void ShowNotification(string text, bool blinking)
    {
        notificationBlinking = blinking;
        if (NotificationText == null) return;
        NotificationText.Value = text ?? "";
        SetNotificationAlpha(1f);
    }

    public void HideNotification() => notificationBlinking = false;

    /// <summary>Takes the notification off at once (a window opening over its line).</summary>
    public void ClearNotification()
    {
        notificationBlinking = false;
        SetNotificationAlpha(0f);
    }

    void SetNotificationAlpha(float alpha)
    {
        if (NotificationText == null) return;
        var c = NotificationText.Color;
        NotificationText.Color = new Color(c.r, c.g, c.b, alpha);
    }

    /// <summary>The notification's opacity (its fade).</summary>
    public float NotificationAlpha => NotificationText?.Color.a ?? 0f;

    void FadeNotification()
    {
        if (NotificationText == null) return;
        float a = Math.Max(NotificationText.Color.a - Time.DeltaTime, 0f);
        if (notificationBlinking && a <= 0f) a = 1f;
        SetNotificationAlpha(a);
    }

    // ---- message box, follow window, money pop-up --------------------------------------------------

    public void ShowMessage(string text)
    {
        if (MessageText != null) MessageText.Value = text ?? "";
        Show(MessageBox, true);
        if (MessageBox.IsAlive()) MessageBox!.GetComponentInChildren<Button>()?.Select();
    }

    public void HideMessage() => Show(MessageBox, false);

    public void ShowFollowVehicleWindow(string playerName)
    {
        if (followVehicleOnDroneText != null) followVehicleOnDroneText.Value = "Do you want to follow " + RichText.Escape(playerName ?? "") + "?";
        Show(followVehicleOnDroneWindow, true);
    }

    public void ShowMoneyPopUp(int money)
    {
        if (currentAnimation != null) StopRoutine(currentAnimation);
        currentAnimation = null;
        if (textMesh == null || !textMesh.IsAlive()) return;
        var rt = (RectTransform)textMesh.Transform;
        rt.AnchoredPosition = moneyPopStartPosition;
        textMesh.Color = startColor;
        currentAnimation = StartRoutine(MoneyPop(money));
    }

    IEnumerator<object?> MoneyPop(int money)
    {
        var label = textMesh!;
        var rt = (RectTransform)label.Transform;
        float elapsed = 0f;
        label.Value = money.ToString(CultureInfo.InvariantCulture) + "$";
        Show(label.GameObject, true);
        while (elapsed < 1f)
        {
            rt.AnchoredPosition = moneyPopStartPosition + new Vector2(0f, riseSpeed * elapsed);
            label.Color = new Color(startColor.r, startColor.g, startColor.b, Mathf.Clamp(1f - elapsed, 0f, 1f));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        Show(label.GameObject, false);
        currentAnimation = null;
    }

    // ---- gauges -----------------------------------------------------------------------------------

    int _shownSpeed = -1;
    string? _shownSpeedText;

    void UpdateGauges()
    {
        var loader = VehicleLoader.Instance;
        var car = loader?.playerCarController;
        var engine = loader?.playerEngine;
        if (!car.IsAlive() || !engine.IsAlive()) return;
        if (SpeedText != null)
        {
            // The number is made again only when it changes (this runs every frame).
            int speed = (int)MathF.Abs(car!.Speed);
            if (speed != _shownSpeed || !ReferenceEquals(SpeedText.Value, _shownSpeedText))
            {
                _shownSpeed = speed;
                _shownSpeedText = speed.ToString(CultureInfo.InvariantCulture);
                SpeedText.Value = _shownSpeedText;
            }
        }
        if (RevsPointer != null)
        {
            float t = MaxRevs == MinRevs ? 0f : Mathf.Clamp01((MathF.Abs(engine!.RPM) - MinRevs) / (MaxRevs - MinRevs));
            RevsPointer.LocalRotation = Quat.Euler(0f, 0f, TachoMinAngle + (TachoMaxAngle - TachoMinAngle) * t);
        }
        if (HPBar != null) HPBar.FillAmount = car!.CarHealth / 100f;
        if (InclinometerBG != null) InclinometerBG.LocalPosition = new Vector3(0f, (car!.LongTilt + 1f) * 30f - 30f, 0f);
        if (InclinometerHolder != null) InclinometerHolder.LocalRotation = Quat.Euler(0f, 0f, (car!.LatTilt + 1f) * 90f - 90f);
    }

    /// <summary>Shows the gauge cluster when hidden and hides it when shown; the button's arrow turns over.</summary>
    public void ToggleGauge()
    {
        if (MainGauge.IsAlive()) MainGauge!.SetActive(!MainGauge.ActiveInHierarchy);
        if (HideGaugeImage != null)
        {
            float z = HideGaugeImage.LocalEulerAngles.Z;
            HideGaugeImage.LocalRotation = Quat.AngleAxis(-z, Vec3.Forward) ;
        }
    }

    public void ToggleMap()
    {
        if (Map.IsAlive()) Map!.SetActive(!Map.ActiveSelf);
    }

    public void ToggleSwapCarList()
    {
        if (!swaprCarListParent.IsAlive()) return;
        bool open = !swaprCarListParent!.ActiveSelf;
        if (open) HudBuilder.FillSwapList(this);
        swaprCarListParent.SetActive(open);
    }

    /// <summary>Replaces the player's vehicle, where it stands, by the stored vehicle of that id.</summary>
    public void CreateCar(string carName)
    {
        VehicleLoader.Instance?.SwapCars(carName, false);
        Show(swaprCarListParent, false);
    }

    // ---- buttons bound to the vehicle and the camera ----------------------------------------------

    static CarController? PlayerCar => VehicleLoader.Instance?.playerCarController is { } c && c.IsAlive() ? c : null;

    public void SwitchDroneCamera() => CameraController.Instance?.SwitchDroneCamera();

    public void SwitchCamera()
    {
        var cam = CameraController.Instance;
        if (cam == null) return;
        string? text = cam.SwitchCamera();
        if (text != null) ShowNotification(text, false);
    }

    public void ToggleRearView()
    {
        var cam = CameraController.Instance;
        if (cam != null) cam.ForceRearView = !cam.ForceRearView;
    }

    public void FlipCar() => PlayerCar?.FlipCar();

    public void RespawnCar()
    {
        if (GameState.GameType == GameType.TrailRace || PlayerRouteRaceRunning) return;
        PlayerCar?.RespawnCar();
    }

    /// <summary>A player-route race runs (its manager sets this; none exists yet).</summary>
    public static bool PlayerRouteRaceRunning { get; set; }

    public void ExtrasChanged(string TextToDisplay)
    {
        CameraController.Instance?.Shake();
        if (ToggleSound != null && ToggleSound.IsAlive())
        {
            ToggleSound.Volume = ToggleSoundVolume;
            ToggleSound.Play();
        }
        ShowNotification(TextToDisplay, false);
    }

    public void SetDriftOn() => PlayerCar?.SetDriftModeON();

    public void SetDriftOff() => PlayerCar?.SetDriftModeOFF();

    // ---- the layout -------------------------------------------------------------------------------

    /// <summary>Shows the on-screen touch controls (true) or the desktop layout (false); the choice is kept.</summary>
    public void SetTouchLayout(bool touch) => SetTouchLayout(touch, remember: true);

    void SetTouchLayout(bool touch, bool remember)
    {
        TouchLayout = touch;
        Show(TouchControls, touch);
        foreach (var hint in _keyHints) hint.Show(!touch);
        if (remember) DataStore.SetBool(TouchControlsKey, touch);
    }

    internal readonly List<KeyHint> _keyHints = new();

    /// <summary>Chooses the steering scheme (kept as the "ControlsType" setting) and shows its set.</summary>
    public void SetControlType(ControlType type)
    {
        controlType = type;
        DataStore.SetInt(ControlsTypeKey, (int)type);
        ToggleCarControls(CarControlsEnabled);
    }

    /// <summary>Names of the steering schemes as the pause menu shows them.</summary>
    public static string ControlTypeName(ControlType t) => t switch
    {
        ControlType.Tilt => "Tilt",
        ControlType.SteeringWheel => "Steering wheel",
        _ => "Arrows",
    };

    // ---- desktop keys -----------------------------------------------------------------------------

    /// <summary>Keys and pad buttons for the display's own buttons (the vehicle's commands are bound apart).</summary>
    public static void AddDesktopBindings(InputBindings bindings)
    {
        bindings.Set(new ButtonBinding("RearView", [KeyCode.V], []));
        bindings.Set(new ButtonBinding("ToggleMap", [KeyCode.M], []));
        bindings.Set(new ButtonBinding("ToggleGauge", [KeyCode.I], []));
        bindings.Set(new ButtonBinding("ToggleWinch", [KeyCode.X], [GamepadButton.RightStick]));
        bindings.Set(new ButtonBinding("LeftArrow", [KeyCode.Comma], [GamepadButton.DpadLeft]));
        bindings.Set(new ButtonBinding("RightArrow", [KeyCode.Period], [GamepadButton.DpadRight]));
        bindings.Set(new ButtonBinding("Attach", [KeyCode.J], []));
        bindings.Set(new ButtonBinding("TowWinch", [KeyCode.U], []));
        bindings.Set(new ButtonBinding("LandAnchor", [KeyCode.N], []));
        bindings.Set(new ButtonBinding("AttachTrailer", [KeyCode.Y], []));
        bindings.Set(new ButtonBinding("ToggleLights", [KeyCode.L], [GamepadButton.North]));
    }

    void DesktopKeys()
    {
        if (Input.GetButtonDown("Pause"))
        {
            if (!CloseTopWindow()) ShowPause();
            return;
        }
        if (Shown(PausePanel)) return;
        if (Input.GetButtonDown("RearView")) ToggleRearView();
        if (Input.GetButtonDown("ToggleMap")) ToggleMap();
        if (Input.GetButtonDown("ToggleGauge")) ToggleGauge();
        // The repair key does what the Repair button does, where it is offered: the repair window with its
        // price. In a room the chat box owns the key (T opens the chat there).
        if (Input.GetButtonDown("Repair") && RepairButton.IsAlive() && RepairButton!.ActiveInHierarchy && !Backtrail.Game.ChatBox.OwnsKeysOf("Repair")) CalculateRepairCost();
    }

    void HideLoadingScreenOnceSpawned()
    {
        if (_leaving || !Shown(LoadingScreen)) return;
        var loader = VehicleLoader.Instance;
        if (loader == null || (loader.loadingComplete && !loader.SpawnCoverHeld)) Show(LoadingScreen, false);
    }

    // ---- what the vehicle code reads back (tests and tools) ---------------------------------------

    public int SelectedGearButton => ShownIndex(GearButtons);
    public int SelectedDiffLockButton => ShownIndex(DiffLockButtons);
    public int SelectedDriveButton => ShownIndex(DriveButtons);
    public string GearText => GearTexts.FirstOrDefault(t => t != null)?.Value ?? "";
    public string NotificationLine => NotificationText?.Value ?? "";
    public bool NotificationBlinking => notificationBlinking;
    public bool FlipButtonShown => Shown(FlipButton);
    public bool CarExtrasShown => Shown(CarExtras);
    public bool WinchControlsShown => Shown(WinchControls);
    public bool WinchTargetSelectorShown => Shown(LeftArrowButton);
    public bool WinchTowButtonShown => Shown(TowButton);
    public bool AttachButtonShown => Shown(AttachButton);
    public bool SendWinchRequestButtonShown => Shown(SendWinchRequestButton);
    public bool DetachButtonShown => Shown(DetachAttachedCarButton);
    public bool Paused => Shown(PausePanel);

    /// <summary>Sets <see cref="font"/> on every label under the display, hidden ones included.</summary>
    public void FixFonts()
    {
        if (font == null) return;
        foreach (var t in GetComponentsInChildren<Text>(true)) t.Font = font;
    }
}

/// <summary>A button's key, shown on desktops; its label takes the room when the key is hidden.</summary>
internal sealed record KeyHint(Text Hint, RectTransform? ButtonLabel)
{
    public void Show(bool on)
    {
        if (!Hint.IsAlive()) return;
        Hint.GameObject.SetActive(on);
        if (ButtonLabel != null && ButtonLabel.IsAlive()) ButtonLabel.OffsetMin = new Vector2(ButtonLabel.OffsetMin.X, on ? 28f : 4f);
    }
}

/// <summary>What the display needs of the minimap: the other players' vehicles it marks.</summary>
public interface INavigationMap
{
    Transform?[] OtherCars { get; set; }
}
