using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// Pause, resume and leave; the drone; the repair window.
public partial class CarUIControl
{
    public const string MenuScene = "Menu";
    public const string GoingBackHome = "Going back home!";

    bool _leaving;

    /// <summary>The drone may be launched from the pause menu (bought, free roam, no race).</summary>
    public bool DroneLaunchUsable { get; private set; }

    /// <summary>The vehicle the drone follows, or none.</summary>
    public GameObject? FollowedVehicle { get; private set; }

    /// <summary>A route race (event or player route) runs; the mode managers set it (none exist yet).</summary>
    public static bool RaceRunning => (RacingManager.Instance?.IsPlayerBusy ?? false) || PlayerRouteRaceRunning;

    public void ShowPause()
    {
        DroneLaunchUsable = DataStore.GetBool(DronePurchasedKey, false)
            && GameState.GameType is not (GameType.TrailRace or GameType.CaptureTheFlag)
            && !RaceRunning;
        var launch = enterDroneModeButton.IsAlive() ? enterDroneModeButton!.GetComponent<Button>() : null;
        if (launch != null) launch.Interactable = DroneLaunchUsable;
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        Show(PausePanel, true);
        HudBuilder.RefreshPauseTexts(this);
        if (PausePanel.IsAlive()) PausePanel!.GetComponentInChildren<Button>()?.Select();
    }

    /// <summary>Resumes (false) or leaves the map for the garage (true). Either way the vehicle's record is saved.</summary>
    public void Unpause(bool exiting)
    {
        if (exiting)
        {
            _leaving = true;
            if (Net.InRoom) Net.LeaveRoom();
            AudioListener.Volume = 0f;
            if (TutorialRunning) Prefs.SetInt(TutorialKey, 1);
            else Advertisements.Instance?.ShowInterstitial();
            mapTimer = Time.GameTime - mapTimer;
            string scene = SceneManager.ActiveScene?.Name ?? "";
            try
            {
                if (scene.Length > 0) Services.Analytics.DesignEvent(scene, mapTimer);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Warning("The map exit was not counted: " + e.Message);
            }
        }
        else if (DataStore.GetInt(GameSoundKey, 1) == 1)
        {
            AudioListener.Volume = 1f;
        }
        Time.TimeScale = 1f;
        if (LoadingScreenLabel != null) LoadingScreenLabel.Value = GoingBackHome;
        Show(PausePanel, false);
        Show(CaptureTheFlagGameOverMessage, false);
        SavePlayerVehicle();
        // Leaving, the road's loading screen takes the player on and says where to; the display's own cover
        // stays down so that the two never show at once.
        Show(LoadingScreen, false);
        if (exiting) LeaveToMenu();
    }

    /// <summary>
    /// Saves the player vehicle's record through the spawner's record manager (on every resume and exit, drone
    /// launch and landing), whether or not a race manager is in the scene. A vehicle that is not one of the
    /// player's stored vehicles (no id) has nothing to save.
    /// </summary>
    public static void SavePlayerVehicle()
    {
        var data = VehicleLoader.Instance?.playerDataManager;
        if (!data.IsAlive() || string.IsNullOrEmpty(data!.VehicleID)) return;
        data.SaveVehicleData();
    }

    /// <summary>
    /// The road back to the garage: the loading screen takes the player to the menu scene, "Going back home!". Without a menu scene
    /// (a test world) the map is opened again instead, so leaving never ends on a loading screen.
    /// </summary>
    public static void LeaveToMenu() => LeaveTo(MenuScene);

    internal static void LeaveTo(string menu)
    {
        if (SceneManager.IsRegistered(menu))
        {
            var screen = GameRoad.LoadThroughScreen(menu);
            if (screen.caption != null) screen.caption.Value = GoingBackHome;
            return;
        }
        string again = SceneManager.ActiveScene?.Name ?? "";
        Log.Warning("There is no " + menu + " scene yet; the map " + again + " opens again");
        if (again.Length > 0 && SceneManager.IsRegistered(again)) SceneManager.LoadScene(again);
    }

    // ---- drone ------------------------------------------------------------------------------------

    public void LaunchDrone()
    {
        Unpause(false);
        var loader = VehicleLoader.Instance;
        loader?.EnterDroneMode();
        PlayerCar?.CancelTrailerLoadWaiting();
        var winch = WinchManager.Instance;
        if (winch != null && winch.WinchMode) winch.ToggleWinch();
        Show(WinchRequestWindow, false);
        Show(traileringRequestWindow, false);
        RacingManager.Instance?.CancelRace();
        HideRaceWindowsForDrone();
        Show(RepairWindow, false);
        ToggleWinchControls(false);
        Show(Map, false);
        HideMessage();
        StopFollowingVehicle();
        ToggleCarControls(false);
        Show(CarExtras, false);
        Show(droneControls, true);
        Show(droneExtras, true);
        DroneModeChanged(true);
    }

    /// <summary>The race lobby, the finish and the ramming windows close when the drone goes up.</summary>
    partial void HideRaceWindowsForDrone();

    public void LandDrone()
    {
        Unpause(false);
        VehicleLoader.Instance?.ExitDroneMode();
        Show(droneControls, false);
        Show(followVehicleOnDroneWindow, false);
        Show(cancelFollowingVehicleButton, false);
        ToggleWinchControls(true);
        ToggleCarControls(true);
        Show(CarExtras, true);
        Show(droneExtras, false);
        DroneModeChanged(false);
    }

    public void StartFollowingVehicle()
    {
        FollowedVehicle = VehicleLoader.Instance?.carToFollow;
        if (FollowedVehicle.IsAlive()) VehicleLoader.Instance?.playerDrone?.StartFollowingObject(FollowedVehicle);
        Show(followVehicleOnDroneWindow, false);
        Show(cancelFollowingVehicleButton, true);
    }

    public void StopFollowingVehicle()
    {
        FollowedVehicle = null;
        if (VehicleLoader.Instance?.playerDrone is { } drone && drone.IsAlive() && drone.followingObject) drone.StopFollowingObject();
        Show(followVehicleOnDroneWindow, false);
        Show(cancelFollowingVehicleButton, false);
    }

    // ---- repair -----------------------------------------------------------------------------------

    /// <summary>(100 - health) × 1000 / 100, truncated: 1000 for a wreck, 0 at full health.</summary>
    public static int RepairCost(float health) => (int)((100f - health) * 1000f / 100f);

    public void CalculateRepairCost()
    {
        var car = PlayerCar;
        int cost = car == null ? 0 : RepairCost(car.CarHealth);
        if (RepairCostText != null) RepairCostText.Value = "Repair vehicle for $" + cost.ToString(CultureInfo.InvariantCulture) + "?";
        Show(RepairWindow, true);
        if (RepairWindow.IsAlive()) RepairWindow!.GetComponentInChildren<Button>()?.Select();
    }

    /// <summary>
    /// Repairs for the price: in money when the player has at least the price, else in gold when the player has
    /// at least its gold worth; a repair that costs nothing always goes through. The repaired health is saved
    /// with the vehicle's record. Without the means: "Not enough money!" and nothing changes.
    /// </summary>
    public bool RepairVehicle()
    {
        var car = PlayerCar;
        if (car == null) return false;
        int cost = RepairCost(car.CarHealth);
        if (cost > 0)
        {
            var stats = GameState.LoadStatsData();
            int gold = Utility.CashToGold(cost);
            if (stats.Money >= cost) GameState.SubtractCurrency(cost, Currency.Money);
            else if (stats.Gold >= gold) GameState.SubtractCurrency(gold, Currency.Gold);
            else
            {
                ShowNotification(NotEnoughMoney, false);
                return false;
            }
        }
        car.CarHealth = 100f;
        SavePlayerVehicle();
        return true;
    }
}
