/*
 * Takes the garage menu into its editing screens and back, checking which vehicle objects live,
 * what the camera shows and what ends up stored. Tests open the garage through GarageFixture with
 * 100000 money, then alternate menu calls with Host.Step so that frame-driven work such as
 * rebuilding vehicles can finish before anything is asserted. Vehicle objects do not survive a
 * change of screen, so tests follow a vehicle by its VehicleID and look the object up again after
 * each return.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.UI;

/// <summary>
/// The customisation, Power and Drivetrain screens edit a copy of the current vehicle at the display point: the
/// garage places are cleared, what is bought lands on the owned record, and the garage shows it on the way back.
/// </summary>
public sealed class DisplayPointTests : TestWorld
{
    /// <summary>
    /// ToList takes a snapshot, so the ids outlive the emptying of the garage list. Comparing two
    /// snapshots checks the order of the places as well as their contents.
    /// </summary>
    static List<string> GarageIds(MenuManager menu) => menu.LoadedVehiclesInGarage.Select(v => v.VehicleID!).ToList();

    /// <summary>
    /// The camera shares the menu's CameraTarget transform, so wherever a screen moves that target
    /// is where this camera is aimed.
    /// </summary>
    static CameraController GameCamera(MenuManager menu)
    {
        var camera = new GameObject("Main Camera", typeof(Camera), typeof(CameraController)).GetComponent<CameraController>()!;
        camera.cameraMode = CameraMode.Free;
        camera.forcedTarget = menu.CameraTarget;
        return camera;
    }

    [Theory]
    [InlineData(MenuState.CustomizeCategorySelector)]
    [InlineData(MenuState.Power)]
    [InlineData(MenuState.Drivetrain)]
    public void TheCurrentVehicleIsCopiedToTheDisplayPointAndTheGarageComesBackOnLeaving(MenuState screen)
    {
        var menu = GarageFixture.Open(Host, 100000, 0);
        // Place 1 rather than 0, so the selection checked at the end cannot pass merely by falling
        // back to the first place.
        menu.ChangeCurrentVehicle(1, true);
        var shown = GarageIds(menu);
        var original = menu.CurrentVehicle!;
        // Read now, because opening the screen destroys the original; the copy must carry both
        // values on.
        string id = original.VehicleID!, name = original.GameObject.Name;

        menu.LoadMenu(screen, false, true);
        Host.Step(5);
        var copy = menu.LoadedVehicleInCustomization;
        Assert.True(copy.IsAlive());
        Assert.False(original.IsAlive());
        Assert.Empty(menu.LoadedVehiclesInGarage);
        // The menu keeps separate references to the vehicle and its controllers. All of them must
        // move to the copy, or an edit would reach a destroyed object.
        Assert.Same(copy, menu.CurrentVehicle!.GameObject);
        Assert.Same(copy!.GetComponent<CarController>(), menu.CurrentCarController);
        Assert.Same(copy.GetComponent<BodyPartsSwitcher>(), menu.CurrentPartsSwitcher);
        Assert.Same(copy.GetComponent<SuspensionController>(), menu.CurrentSuspensionController);
        Assert.Equal((id, name), (menu.CurrentVehicle.VehicleID, copy.Name));
        // Only x and z are compared; the height of the copy above the spawn point is left open.
        var spot = menu.TruckSelectorSpawnPoint!.Position;
        Assert.True(MathF.Abs(copy.Transform.Position.X - spot.X) < 0.01f && MathF.Abs(copy.Transform.Position.Z - spot.Z) < 0.01f);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.GetComponent<CarController>()!.vehicleIsActive);

        menu.LoadMenu(MenuState.MainMenu, false, false);
        Host.Step(3);
        Assert.False(copy.IsAlive());
        Assert.Null(menu.LoadedVehicleInCustomization);
        // The vehicles are new objects by now, so ids are compared, in their former order.
        Assert.Equal(shown, GarageIds(menu));
        Assert.Equal(1, menu.SelectedVehicleInGarageID);
        Assert.Equal(id, menu.CurrentVehicle!.VehicleID);
        Assert.Same(menu.LoadedVehiclesInGarage[1], menu.CurrentVehicle);
    }

    [Fact]
    public void TheCameraFramesTheCopyAndThePowerScreenHoldsItsWiderViewUntilTheGarage()
    {
        var menu = GarageFixture.Open(Host, 100000, 0);
        var camera = GameCamera(menu);
        var view = camera.GetComponent<Camera>()!;
        menu.ChangeCurrentVehicle(1, true);
        Host.Step(5);
        Assert.Equal(MenuManager.GarageFieldOfView, view.FieldOfView);

        menu.LoadMenu(MenuState.Power, false, true);
        var car = menu.CurrentCarController!;
        // Asserted with no frame in between: LoadMenu itself must place the camera. The distance
        // is the middle of the car's own garage range, so limits of 4 and 8 would give 6.
        Assert.Equal((30f, 15f, (car.GarageMinDistance + car.GarageMaxDistance) / 2f), (camera.AngleX, camera.TargetYAngle, camera.DistanceCamTarget));
        Assert.Equal(menu.TruckSelectorSpawnPoint!.Position + Vec3.Up, menu.CameraTarget!.Position);
        // The camera returns to its default view every frame unless a screen holds one.
        Host.Step(30);
        Assert.Equal(MenuManager.ScreenFieldOfView, view.FieldOfView);

        menu.LoadMenu(MenuState.MainMenu, false, false);
        Host.Step(30);
        Assert.Equal(MenuManager.GarageFieldOfView, view.FieldOfView);
    }

    [Fact]
    public void WhatIsBoughtOnTheCopyIsOnTheGarageVehicleAndWhatIsDroppedIsNot()
    {
        var menu = GarageFixture.Open(Host, 100000, 0);
        // The id is kept instead of the object, since the garage vehicle is replaced on each trip
        // to the display point.
        string id = menu.CurrentVehicle!.VehicleID!;

        // A rim bought on the copy: the garage vehicle built again from the store wears it.
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        menu.Customize_Rims(false);
        Host.Step(3);
        menu.ChangeRim(2);
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
        // Read while the rim is still unpaid; the balance after the purchase is checked against
        // it.
        int cost = menu.TotalModsCost();
        // Leaving with an unpaid change raises the confirmation window instead of going straight
        // back. The next call answers it, here by paying and further down by discarding.
        menu.BackToGarageFromCustomize();
        menu.BuyAllModsForMoney();
        Host.Step(30);
        Assert.Equal(MenuState.MainMenu, menu.menuState);
        Assert.Equal(100000 - cost, GameState.LoadStatsData().Money);
        // Single throws on none or several, so this also proves that the garage holds the vehicle
        // exactly once.
        var garage = menu.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
        Assert.Equal(2, garage.GetComponent<SuspensionController>()!.FrontWheelsControls.Rim.IntValue);

        // A rim tried and discarded: the garage vehicle keeps the bought one, and so does its record.
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(30);
        menu.Customize_Rims(false);
        Host.Step(3);
        menu.ChangeRim(3);
        menu.LoadMenu(MenuState.CustomizeCategorySelector, false, false);
        Host.Step(3);
        menu.BackToGarageFromCustomize();
        Assert.True(menu.ModConfirmation!.ActiveSelf);
        menu.DiscardMods();
        Host.Step(30);
        garage = menu.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
        Assert.Equal(2, garage.GetComponent<SuspensionController>()!.FrontWheelsControls.Rim.IntValue);
        // The balance still shows just the first purchase: discarding rim 3 costs nothing.
        Assert.Equal(100000 - cost, GameState.LoadStatsData().Money);
        // Neither trip may leave a second object with this id behind, such as a display copy that
        // outlived its screen.
        Assert.Single(Object.FindObjectsOfType<VehicleDataManager>(true), v => v.VehicleID == id);
    }

    [Fact]
    public void APowerStageBoughtOnTheCopyIsStoredAndShownOnTheGarageVehicle()
    {
        var menu = GarageFixture.Open(Host, 100000, 0);
        string id = menu.CurrentVehicle!.VehicleID!;
        menu.LoadPower(true);
        Host.Step(30);
        menu.Power_Grip();
        // The expected stage is relative to the starting one, so the test does not depend on how
        // the fixture's vehicle is tuned. Power_Grip comes first because it picks what
        // UpgradePower raises.
        int grip = menu.CurrentCarController!.GripStage;
        menu.UpgradePower();
        Assert.Equal(grip + 1, menu.CurrentCarController.GripStage);

        menu.LoadMenu(MenuState.MainMenu, true, false);
        Host.Step(30);
        var garage = menu.LoadedVehiclesInGarage.Single(v => v.VehicleID == id);
        // This controller belongs to a rebuilt vehicle, not to the copy that was upgraded, so the
        // new stage must have travelled through the stored record.
        Assert.Equal(grip + 1, garage.GetComponent<CarController>()!.GripStage);
    }
}
