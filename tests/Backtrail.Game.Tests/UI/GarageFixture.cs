using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>The garage menu on the first-run save, with three garage places and the dealership stocked.</summary>
static class GarageFixture
{
    public static MenuManager Open(HeadlessHost host) => OpenWith(host, null, null);

    /// <summary>The garage with this balance, settled for a few frames.</summary>
    public static MenuManager Open(HeadlessHost host, int money, int gold)
    {
        var menu = Open(host);
        SetBalance(money, gold);
        menu.UpdateStats();
        host.Step(10);
        return menu;
    }

    /// <summary>As <see cref="Open"/>, with the menu set up further and the gold set before its start-up runs.</summary>
    public static MenuManager OpenWith(HeadlessHost host, Action<MenuManager>? configure, int? gold)
    {
        VehicleTemplates.Register();
        if (!FirstRunSave.SaveExists) FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        if (gold is int g) SetBalance(GameState.LoadStatsData().Money, g);
        var menu = MenuScreens.Build();
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Place " + i).Transform;
            p.Position = new Vector3(i * 7f, 0f, 0f);
            menu.GarageVehiclePoints.Add(p);
        }
        menu.CameraTarget = new GameObject("CameraTarget").Transform;
        var spot = new GameObject("TruckSelectorSpawnPoint").Transform;
        spot.Position = new Vector3(0f, 0f, -10f);
        menu.TruckSelectorSpawnPoint = spot;
        MenuScreens.StockDealership(menu);
        configure?.Invoke(menu);
        host.Step(2);
        return menu;
    }

    public static void SetBalance(int money, int gold)
    {
        var s = GameState.LoadStatsData();
        s.Money = money;
        s.Gold = gold;
        GameState.SaveStatsData(s);
    }
}

/// <summary>A test world whose ad service is a scripted fake with a rewarded video available, and the ads component running.</summary>
public abstract class AdsTestWorld : Core.TestWorld
{
    readonly IAdService _formerAds = Platform.Services.Ads;
    protected readonly FakeAdService Ads = new() { IsRewardedAvailable = true };

    protected AdsTestWorld()
    {
        Platform.Services.Ads = Ads;
        new GameObject("Ads").AddComponent<Advertisements>();
    }

    public override void Dispose()
    {
        Platform.Services.Ads = _formerAds;
        base.Dispose();
    }
}
