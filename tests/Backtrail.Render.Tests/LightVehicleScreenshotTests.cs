using Backtrail.Game;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Render.Tests;

/// <summary>
/// The small vehicles at 1280 × 720: the dealership's quad and bike pages, then a bike and a side-by-side bought
/// there and ridden on the drive scene with their riders aboard, saved to look at.
/// </summary>
public class LightVehicleScreenshotTests
{
    static void Click(WindowedHost host, string name, int frames = 40)
    {
        var button = Object.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        button.Press();
        host.Step(frames);
    }

    static void RideAndShoot(GarageWindow window, string kind, string shot)
    {
        var host = window.Host;
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(40);
        Click(host, "DEALERSHIP");
        Click(host, kind);
        Click(host, "Buy for money");
        DriveScene.ScriptedThrottleSeconds = 4f;
        DriveScene.ScriptedSteer = 0.35f;
        SceneManager.LoadScene(DriveScene.Name);
        host.Step(200);
        var rider = VehicleLoader.Instance!.playerVehicle!.GetComponent<IKDriverController>()!;
        var pelvis = rider.DriverBody!;
        Assert.False(rider.KnockedOut);
        // The rider is drawn on the seat he sits in.
        Assert.True(Vec3.Distance(pelvis.Position, rider.Driver!.Transform.Position) < 0.2f, $"{kind}: the rider is {Vec3.Distance(pelvis.Position, rider.Driver.Transform.Position)} m off his seat");
        GarageWindow.Capture(host, shot);
        DriveScene.ScriptedThrottleSeconds = 0f;
        DriveScene.ScriptedSteer = 0f;
    }

    [DisplayFact]
    public void TheDealershipsQuadAndBikePagesAndABikeAndASideBySideRidden()
    {
        using var window = new GarageWindow("light vehicles");
        var host = window.Host;
        var stats = GameState.LoadStatsData();
        stats.Money = 100000;
        GameState.SaveStatsData(stats);
        GameEntry.RegisterScenes();
        Click(host, "DEALERSHIP");
        Click(host, "ATVS", 60);
        GarageWindow.Capture(host, "lightsale-dealer-atv");
        Click(host, "Back");
        Click(host, "BIKES", 60);
        GarageWindow.Capture(host, "lightsale-dealer-bike");

        RideAndShoot(window, "BIKES", "lightsale-ride-bike");
        RideAndShoot(window, "SIDE-BY-SIDES", "lightsale-ride-utv");
    }
}
