using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game.UpgradeScripts;

/// <summary>
/// Beside an upgrade screen's normal button: once a second it prices the upgrade on offer and, when the
/// player's money does not cover it, shows the watch-an-ad button in its place. A watched ad performs that
/// screen's upgrade, paid with the ad, for the vehicle and selection shown when the ad started.
/// </summary>
public sealed class UpgradeWithAdButton : Component
{
    public GameObject? upgradeButton;
    public GameObject? adUpgradeButton;
    Button? _button;
    public float lastTime;
    public float timeInterval = 1f;
    MenuManager? _menuManager;
    public int amount;

    protected override void Start()
    {
        _button = adUpgradeButton.IsAlive() ? adUpgradeButton!.GetComponent<Button>() : null;
        _button?.OnClick.AddListener(RequestRewarded);
        _menuManager = MenuManager.Instance;
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive()) _button!.OnClick.RemoveAllListeners();
    }

    protected override void Update()
    {
        if (Time.GameTime > lastTime + timeInterval) Refresh();
    }

    /// <summary>Prices the upgrade on offer and shows the normal or the ad button.</summary>
    public void Refresh()
    {
        amount = 0;
        var menu = _menuManager ?? MenuManager.Instance;
        if (!menu.IsAlive()) return;
        bool special = false;
        if (menu!.AdUpgradeScreens.Contains(menu.menuState))
        {
            var offer = menu.AdUpgradeOfferOn(menu.menuState);
            if (offer == null)
            {
                // The last stage: nothing to offer, and the timer is not restarted.
                ShowButtons(true);
                return;
            }
            amount = offer.Price;
            special = offer.Special;
        }
        bool keep = special || GameState.LoadStatsData().Money >= amount;
        ShowButtons(keep);
        if (_button.IsAlive()) _button!.Interactable = Advertisements.Instance?.IsRewardedAvailable() == true;
        lastTime = Time.GameTime;
    }

    void ShowButtons(bool normal)
    {
        if (upgradeButton.IsAlive()) upgradeButton!.SetActive(normal);
        if (adUpgradeButton.IsAlive()) adUpgradeButton!.SetActive(!normal);
    }

    /// <summary>The ad button: a rewarded video for the upgrade on offer now.</summary>
    public void RequestRewarded()
    {
        var menu = _menuManager ?? MenuManager.Instance;
        if (!menu.IsAlive() || !menu!.CurrentVehicle.IsAlive()) return;
        var screen = menu.menuState;
        var offer = menu.AdUpgradeOfferOn(screen);
        if (offer == null) return;
        var vehicle = menu.CurrentVehicle!;
        menu.RequestRewarded(new MenuManager.AdReward(screen, vehicle, vehicle.VehicleID, offer.Selection),
            () => RewardedCompleteMethod(menu, screen), () => menu.AdUpgradeOfferOn(screen)?.Selection ?? "");
    }

    /// <summary>The watched ad's upgrade on its screen; any other screen gets nothing.</summary>
    static void RewardedCompleteMethod(MenuManager menu, MenuState screen)
    {
        if (menu.AdUpgradeAction(screen) is { } upgrade) upgrade();
        else Log.Warning("No ad upgrade on the " + screen.ToString() + " screen");
    }

    /// <summary>Whether the power part shown needs no ad offer whatever the money (it is bought or excluded by another).</summary>
    public static bool CheckSpecialParts(PowerPartType part, CarController? car)
    {
        if (car == null) return false;
        return part switch
        {
            PowerPartType.Diesel => car.BlowerStage > 0 || car.DieselPurchased,
            PowerPartType.Gearbox => car.ManualTransmissionPurchased,
            PowerPartType.TankTracks => car.TankTracksPurchased,
            PowerPartType.Blower => car.PurchasedBlowerStage == 4 || car.DieselStage == 4 || car.TurboStage > 0,
            PowerPartType.Turbo => car.PurchasedTurboStage == 4 || (car.BlowerStage > 0 && car.PurchasedBlowerStage > 0),
            _ => false,
        };
    }

    internal static string Key(params object[] parts) => string.Join(":", parts.Select(p => Convert.ToString(p, CultureInfo.InvariantCulture)));
}
