/*
 * Runs a buying and tuning session in the garage menu on a file-backed save, closes the save,
 * opens it again and checks what comes back. Two running totals, money and gold, are lowered
 * beside each purchase and compared with the stored stats before and after the reopening. The
 * vehicle's id, its suspension's name and its first gear ratio are carried over in locals, because
 * the first menu is destroyed in between.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>A tuned vehicle and the dyno runs survive a restart, and the balance is the start less every price paid.</summary>
public sealed class TuningRestartTests : TestWorld
{
    [Fact]
    public void EverythingTunedIsAsLeftAfterARestartAndTheBalanceMatchesThePricesPaid()
    {
        string dir = Directory.CreateTempSubdirectory("backtrail-tuning-").FullName;
        try
        {
            var file = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = file;
            var menu = GarageFixture.Open(Host);
            GarageRoomsContent.BuildDynoRoom(menu.DynoChart);
            GarageFixture.SetBalance(30000, 1000);
            // The expected balance is worked out by hand: a price comes off next to the call that
            // should charge it, in the currency that call uses.
            int money = 30000, gold = 1000;
            string id = menu.CurrentVehicle!.VehicleID!;

            menu.LoadMenu(MenuState.Power, false, true);
            menu.Power_EngineBlock();
            menu.UpgradePower();
            money -= PowerParts.GetPart(VehicleType.Truck, PowerPartType.EngineBlock, 1)!.partCost;
            menu.Power_Turbo();
            menu.UpgradePowerGold();
            gold -= Utility.CashToGold(PowerParts.GetPart(VehicleType.Truck, PowerPartType.Turbo, 1)!.partCost);

            menu.LoadMenu(MenuState.Drivetrain, false, true);
            menu.LoadMenu(MenuState.SwitchSuspension, false, false);
            menu.NextSuspension();
            string rig = menu.SelectedSuspension!.GameObject.Name;
            menu.InstallSuspension();
            money -= Suspensions.GetSuspension(VehicleType.Truck, rig)!.partCost;

            menu.LoadMenu(MenuState.TuneGearing, false, false);
            menu.UpgradeGearing();
            gold -= 25;
            menu.SelectGear(0);
            menu.GearingAdjustmentSlider!.slider!.Value = 3.5f;
            // Read back from the car, not assumed to be 3.5, so the later check holds even if the
            // slider's band limits the value.
            float ratio = menu.CurrentCarController!.GearRatios[0];
            menu.SaveVehicle();

            menu.LoadMenu(MenuState.Dyno, false, false);
            menu.BuyDynoRuns(50);
            gold -= 200;
            menu.BuyTuningPack();
            gold -= 100;
            Host.Step(30);
            menu.RunDynoTest();
            Assert.True(Host.StepUntil(() => menu.menuState == MenuState.DynoResult, 600));
            // Compared while the first store is still open, so a wrong charge fails here and a
            // failed reload fails further down.
            Assert.Equal((money, gold), (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold));
            Object.DestroyImmediate(menu.GameObject);
            // Closed before the second open, so the new store starts from what was written to the
            // file.
            file.Dispose();

            var reopened = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = reopened;
            var again = GarageFixture.Open(Host);
            var vehicle = again.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
            var car = vehicle.GetComponent<CarController>()!;
            var rigs = vehicle.GetComponent<SuspensionController>()!;
            Assert.Equal((1, 1, 1, 1), (car.EngineBlockStage, car.TurboStage, car.PurchasedTurboStage, car.GearingStage));
            Assert.True(car.TuningEnginePurchased);
            Assert.Equal(ratio, car.GearRatios[0], 4);
            Assert.Equal(rig, rigs.CurrentFrontSuspension!.GameObject.Name);
            Assert.Contains(rig, vehicle.PurchasedPartsList);
            var stats = GameState.LoadStatsData();
            // 49 is the 50 runs bought less the one test run.
            Assert.Equal((money, gold, 49), (stats.Money, stats.Gold, stats.DynoRuns));
            Object.DestroyImmediate(again.GameObject);
            // The inherited store goes back in before this one is closed, so later cleanup doesn't
            // reach a disposed store.
            Prefs.Store = Store;
            reopened.Dispose();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
