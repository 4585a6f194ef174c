using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The dealership's vehicles offered for watched rewarded ads: the buy buttons each vehicle shows, the
// ads-watched label, and buying once enough ads have been watched.
public sealed partial class MenuManager
{
    public const string NoVideoMessage = "No video is available right now. Please try again later.";

    /// <summary>The dealership's buy buttons; an ad-paid vehicle shows the ads button in place of the gold one.</summary>
    public GameObject? BuyForMoneyButton, BuyForGoldButton, BuyForAdsButton;
    /// <summary>Ads watched towards the shown vehicle, " / ", ads needed.</summary>
    public Text? TruckPriceAds;

    /// <summary>Shows the buy buttons of the vehicle on the show spot (none when there is none).</summary>
    void UpdateBuyButtons()
    {
        var vehicle = LoadedVehicleInSelector.IsAlive() ? LoadedVehicleInSelector!.GetComponent<VehicleDataManager>() : null;
        bool forAds = vehicle != null && vehicle.IsBoughtWithads;
        Show(BuyForMoneyButton, vehicle != null);
        Show(BuyForGoldButton, vehicle != null && !forAds);
        Show(BuyForAdsButton, forAds);
        if (forAds) GetAdData(vehicle!);
    }

    /// <summary>
    /// The ads button: a rewarded video, each one watched to the end counting towards the vehicle then on
    /// show. When no video can be played the player is told so.
    /// </summary>
    public void BuyVehicleForAds()
    {
        var ads = Advertisements.Instance;
        if (ads == null || !ads.IsRewardedAvailable())
        {
            ShowMessage(NoVideoMessage, true);
            return;
        }
        ads.ShowRewardedVideo(RewardedCompleteMethod);
    }

    /// <summary>
    /// A rewarded video was watched: one more ad for the ad-paid vehicle the dealership shows now, and the
    /// vehicle is bought once enough have been watched. Anything else on show gets nothing.
    /// </summary>
    public void RewardedCompleteMethod()
    {
        var vehicle = menuState == MenuState.TruckSelector && LoadedVehicleInSelector.IsAlive() ? LoadedVehicleInSelector!.GetComponent<VehicleDataManager>() : null;
        if (vehicle == null || !vehicle.IsBoughtWithads) return;
        SetAdData(vehicle);
        var ledger = SaveAdData.Instance;
        if (ledger == null || ledger.GetValue(vehicle.GameObject.Name) < vehicle.adCountToWatch) return;
        string name = vehicle.GameObject.Name;
        BuyVehicle(Currency.Ads);
        ledger.ResetKey(name);
    }

    /// <summary>The ads label from the ledger: the count watched towards this model (all copies share it).</summary>
    public void GetAdData(VehicleDataManager vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        int count = SaveAdData.Instance?.GetValue(vehicle.GameObject.Name) ?? 0;
        if (TruckPriceAds.IsAlive())
            TruckPriceAds!.Value = count.ToString(CultureInfo.InvariantCulture) + " / " + vehicle.adCountToWatch.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One more ad watched towards this model, then the label.</summary>
    public void SetAdData(VehicleDataManager vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var ledger = SaveAdData.Instance;
        if (ledger != null)
        {
            // A model not yet in the ledger is entered first, so that this ad counts.
            ledger.GetValue(vehicle.GameObject.Name);
            ledger.SetKey(vehicle.GameObject.Name, vehicle.adCountToWatch);
        }
        GetAdData(vehicle);
    }
}
