using Backtrail.Game.UpgradeScripts;
using Backtrail.Platform;

namespace Backtrail.Game;

// What the upgrade screens offer for a watched ad: the next power stage, a rig, a rig stage or a wheel stage,
// priced from the catalogues, and the upgrade each screen performs when the ad has been watched.
public sealed partial class MenuManager
{
    /// <summary>The upgrade on offer: its money price, whether it needs no ad offer at all, and what it is.</summary>
    public sealed record AdUpgradeOffer(int Price, bool Special, string Selection);

    /// <summary>The screens that offer an upgrade for an ad.</summary>
    public readonly MenuState[] AdUpgradeScreens = [MenuState.Power, MenuState.SwitchSuspension, MenuState.TuneSuspension, MenuState.TuneWheels];

    /// <summary>The upgrade <paramref name="screen"/> performs paid with a watched ad (which always pays); none on other screens.</summary>
    public Action? AdUpgradeAction(MenuState screen) => screen switch
    {
        MenuState.Power => UpgradePowerAds,
        MenuState.SwitchSuspension => InstallSuspensionAds,
        MenuState.TuneSuspension => UpgradeSuspensionAds,
        MenuState.TuneWheels => UpgradeWheelsAds,
        _ => null,
    };

    /// <summary>The upgrade <paramref name="screen"/> offers for the current vehicle, or none when there is no further stage.</summary>
    public AdUpgradeOffer? AdUpgradeOfferOn(MenuState screen)
    {
        var vehicle = CurrentVehicle;
        if (!vehicle.IsAlive()) return null;
        var type = vehicle!.vehicleType;
        switch (screen)
        {
            case MenuState.Power:
            {
                var row = PowerParts.GetPart(type, SelectedSubPowerPartType, CurrentPowerPartStage + 1);
                if (row == null) return null;
                bool special = UpgradeWithAdButton.CheckSpecialParts(SelectedSubPowerPartType, CurrentCarController.IsAlive() ? CurrentCarController : null);
                return new AdUpgradeOffer(row.partCost, special, UpgradeWithAdButton.Key(screen, SelectedSubPowerPartType, CurrentPowerPartStage + 1));
            }
            case MenuState.SwitchSuspension:
            {
                if (!SelectedSuspension.IsAlive()) return null;
                string rig = SelectedSuspension!.GameObject.Name;
                var row = Suspensions.GetSuspension(type, rig);
                if (row == null) return null;
                int price = vehicle.PurchasedPartsList.Contains(rig) ? 0 : row.partCost;
                return new AdUpgradeOffer(price, false, UpgradeWithAdButton.Key(screen, rig));
            }
            case MenuState.TuneSuspension:
            {
                if (!SelectedSuspension.IsAlive()) return null;
                string rig = SelectedSuspension!.GameObject.Name;
                var row = Suspensions.GetSuspensionUpgrade(rig, SelectedSuspension.UpgradeStage + 1);
                return row == null ? null : new AdUpgradeOffer(row.upgradeCost, false, UpgradeWithAdButton.Key(screen, rig, row.Stage));
            }
            case MenuState.TuneWheels:
            {
                var controls = SelectedWheelsControls;
                if (controls == null) return null;
                var row = Suspensions.GetWheelsUpgrade(controls.Stage + 1);
                string side = ReferenceEquals(controls, CurrentSuspensionController?.RearWheelsControls) ? "Rear" : "Front";
                return row == null ? null : new AdUpgradeOffer(row.upgradeCost, false, UpgradeWithAdButton.Key(screen, side, row.Stage));
            }
            default:
                return null;
        }
    }
}
