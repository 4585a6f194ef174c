using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map scene's heads-up display, as the vehicle code sees it. This stand-in keeps only what the display
/// shows as plain state (selected buttons, gear text, notification, thermometer, shown groups) so that the
/// vehicle's calls have an effect one can read; the real display draws it.
/// </summary>
public partial class CarUIControl : Component
{
    static readonly PerWorld<CarUIControl> s_instance = new();

    /// <summary>The map scene's single display, or none (garage, menus).</summary>
    public static CarUIControl? Instance => s_instance.Value;

    public GameObject? waitingForLoadOnTrailerResponseWindow;
    public GameObject? loadOnOtherPlayerTrailerButton;
    public GameObject? unloadFromOtherPlayerTrailerButton;
    public GameObject? attachTrailerButton;
    public GameObject? detachTrailerButton;
    public GameObject? swapVehiclesButton;

    /// <summary>Index of the shown button of each drivetrain group; -1 when the group is hidden.</summary>
    public int SelectedGearButton { get; private set; } = -1;
    public int SelectedDiffLockButton { get; private set; } = -1;
    public int SelectedDriveButton { get; private set; } = -1;

    /// <summary>What every gear text shows: a number, "N" or "R".</summary>
    public string GearText { get; private set; } = "1";

    public bool FlipButtonShown { get; private set; }
    public string NotificationText { get; private set; } = "";
    public bool NotificationBlinking { get; private set; }
    public float ThermometerRatio { get; private set; }
    public bool CarControlsEnabled { get; private set; } = true;
    public bool CarExtrasShown { get; private set; } = true;
    public bool WinchControlsShown { get; private set; } = true;

    /// <summary>The checkpoint a race points the player to next.</summary>
    public Transform? CurrentCheckpoint;

    protected override void Awake() => s_instance.Register(this);

    protected override void Start() => HideRaceWindowsAtStart();

    /// <summary>The race, route and room windows (a file of their own) hide themselves at map start here.</summary>
    partial void HideRaceWindowsAtStart();

    protected override void OnDestroy() => s_instance.Unregister(this);

    public void SetupGearButton(int SelectedPosition) => SelectedGearButton = SelectedPosition;

    public void SetupDiffLockButton(int SelectedPosition) => SelectedDiffLockButton = SelectedPosition;

    public void SetupDriveButton(int SelectedPosition) => SelectedDriveButton = SelectedPosition;

    public void HideAllDrivetrainOptions()
    {
        SelectedGearButton = -1;
        SelectedDiffLockButton = -1;
        SelectedDriveButton = -1;
    }

    /// <summary>Shows the gear: "R" for -2, "N" for -1, else the number.</summary>
    public void SetCurrentGear(int number) =>
        GearText = number == -2 ? "R" : number == -1 ? "N" : number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SwitchFlipButton(bool Show) => FlipButtonShown = Show;

    public void ShowNotification(string text, bool blinking)
    {
        NotificationText = text ?? "";
        NotificationBlinking = blinking;
    }

    public void HideNotification() => NotificationBlinking = false;

    public void UpdateThermometer(float TemperatureRatio) => ThermometerRatio = Mathf.Clamp01(TemperatureRatio);

    public void ToggleCarControls(bool Show) => CarControlsEnabled = Show;

    public void ToggleCarExtras(bool Show) => CarExtrasShown = Show;

    public void ToggleWinchControls(bool Show) => WinchControlsShown = Show;

    public bool WinchTargetSelectorShown { get; private set; }
    public bool WinchTowButtonShown { get; private set; }
    public bool AttachButtonShown { get; private set; }
    public bool SendWinchRequestButtonShown { get; private set; }
    public bool DetachButtonShown { get; private set; }

    public void SwitchWinchTargetSelector(bool Show) => WinchTargetSelectorShown = Show;

    public void SwitchWinchTowButton(bool Show) => WinchTowButtonShown = Show;

    /// <summary>The attach button for a fixed target, the send-request button for a vehicle; both hidden when not shown.</summary>
    public void ToggleAttachButton(bool DynamicTarget, bool Show)
    {
        AttachButtonShown = Show && !DynamicTarget;
        SendWinchRequestButtonShown = Show && DynamicTarget;
    }

    public void SwitchDetachButton(bool Show) => DetachButtonShown = Show;

    public void ShowMoneyPopUp(int money) { }

    /// <summary>The race lobby and the finish windows close when the drone goes up.</summary>
    public void LaunchDrone() => HideRaceWindowsForDrone();

    partial void HideRaceWindowsForDrone();

    /// <summary>A player-route race runs (its manager sets this).</summary>
    public static bool PlayerRouteRaceRunning { get; set; }
}
