using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// The entry point of this assembly when a test runs it as a child process (the test host never calls it).
/// "garage-trader FILE" opens the game's "Menu" scene on the save in FILE and buys and sells the dealership's
/// first truck through the menu until killed, printing "deal" as each deal starts and what it was once it has returned.
/// </summary>
public static class ChildProcess
{
    public const string GarageTrader = "garage-trader";

    /// <summary>Says a deal starts now, so a test can kill the game inside it.</summary>
    static void Deal(TextWriter output)
    {
        output.WriteLine("deal");
        output.Flush();
    }

    public static int Main(string[] args)
    {
        if (args is not [GarageTrader, string file]) return 2;
        using var host = new HeadlessHost();
        using var store = PrefStore.OpenFile(file);
        if (!store.IsPersistent || store.Notices.Count > 0)
        {
            Console.Out.WriteLine("unusable");
            return 3;
        }
        Prefs.Store = store;
        GameEntry.RegisterScenes();
        if (!FirstRunSave.SaveExists)
        {
            FirstRunSave.Write();
            DataStore.SetBool(FirstRunSave.OpenedKey, true);
            Prefs.SetInt(FirstRunSave.TutorialKey, 1);
            var stats = GameState.LoadStatsData();
            stats.Money = 50_000_000;
            GameState.SaveStatsData(stats);
        }
        host.LoadScene(MenuScene.Name);
        host.Step(40);
        var menu = MenuManager.Instance!;
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        string? model = null;
        while (true)
        {
            var ids = Utility.SavedVehicleIds() ?? new List<string>();
            bool sell = model != null && ids.Count > 0 && VehicleDataManager.StoredRecord(ids[0])?.VehicleName == model;
            if (!sell)
            {
                menu.SelectVehicleType(VehicleType.Truck);
                for (int f = 0; f < 60 && !menu.LoadedVehicleInSelector.IsAlive(); f++) host.Step();
                var shown = menu.LoadedVehicleInSelector!.GetComponent<VehicleDataManager>()!;
                model ??= shown.GameObject.Name;
                int price = shown.MoneyPrice;
                Deal(output);
                menu.BuyVehicleForMoney();
                output.WriteLine("bought " + model + " " + price.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                // The garage shows the owned vehicles a few frames after a deal: sell only the one first in the list.
                for (int f = 0; f < 120 && menu.CurrentVehicle?.VehicleID != ids[0]; f++)
                {
                    menu.ChangeCurrentVehicle(0, true);
                    host.Step();
                }
                if (menu.CurrentVehicle?.VehicleID != ids[0]) continue;
                menu.SellVehicle();
                int value = (int)menu.sellingTruckCost;
                Deal(output);
                menu.ConfirmSellingTruck();
                output.WriteLine("sold " + model + " " + value.ToString(CultureInfo.InvariantCulture));
            }
            output.Flush();
            host.Step(2);
        }
    }
}
