using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// The drivable test vehicle as the player's vehicle of a map scene: the vehicle loader that names it, a
/// heads-up display with its trailer buttons, the game camera and the winch, on level ground; the vehicle has
/// front and rear winch points. Trailers and other players' vehicles are added by the tests.
/// </summary>
sealed class HitchWorld : IDisposable
{
    public readonly DriveWorld Drive;
    public readonly DrivableTestVehicle Car;
    public readonly VehicleLoader Loader;
    public readonly CarUIControl Hud;
    public readonly CameraController Camera;
    public readonly WinchManager Winch;

    public HitchWorld(bool gooseneckMount = false, bool withNetworkView = false, float frameTime = WheelWorld.Dt)
    {
        Drive = new DriveWorld(frameTime);
        Car = Drive.OnFlat(configure: c =>
        {
            TestTrailer.FitMounts(c.Body, c.Vehicle.Options.BodySize, gooseneckMount);
            if (withNetworkView) c.Root.AddComponent<NetworkVehicleView>();
        });
        var scene = new GameObject("Scene");
        Loader = scene.AddComponent<VehicleLoader>();
        Loader.SetPlayerVehicle(Car.Root);
        // A player past the first run: the winch controls are not held back for the tutorial.
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        var hud = new GameObject("HUD");
        Hud = hud.AddComponent<CarUIControl>();
        Hud.attachTrailerButton = Button("AttachTrailer");
        Hud.detachTrailerButton = Button("DetachTrailer");
        Hud.swapVehiclesButton = Button("Swap");
        Hud.loadOnOtherPlayerTrailerButton = Button("Load");
        Hud.unloadFromOtherPlayerTrailerButton = Button("Unload");
        Hud.waitingForLoadOnTrailerResponseWindow = Button("Waiting");
        // In a map scene the display is there before the vehicle starts.
        Car.Controller.carUIControl = Hud;
        Camera = new GameObject("Camera").AddComponent<CameraController>();
        Winch = new GameObject("Winch").AddComponent<WinchManager>();
        Step(2);
    }

    static GameObject Button(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public void Dispose() => Drive.Dispose();

    public void Step(int frames = 1) => Drive.Step(frames);

    public void Seconds(float s) => Drive.Seconds(s);

    public Transform Rear => Car.Body.RearWinchPoint!;
    public Transform Front => Car.Body.FrontWinchPoint!;

    /// <summary>A test trailer standing unhitched behind the vehicle, hitch point about under the rear mount.</summary>
    public TrailerController TrailerBehind(float gap = 0f, bool gooseneck = false)
    {
        var rear = Rear.Position;
        var pos = new Vector3(rear.X, TestTrailer.RestHeight, rear.Z - TestTrailer.HitchPoint.Z - gap);
        var trailer = TestTrailer.Build(pos, Quaternion.Identity, gooseneck);
        Car.Controller.myTrailer = trailer;
        return trailer;
    }

    /// <summary>Another player's vehicle: its own body, winch points and networked view; not the player's.</summary>
    public (DrivableTestVehicle car, NetworkVehicleView view) OtherPlayer(Vector3 position, Quaternion? rotation = null)
    {
        var o = new TestVehicleOptions();
        var other = DrivableTestVehicle.Build(position + new Vector3(0f, WheelWorld.TouchHeight(o) - 0.05f, 0f), rotation ?? Quaternion.Identity, o, "OtherTruck");
        other.Controller.vehicleIsActive = false;
        TestTrailer.FitMounts(other.Body, o.BodySize);
        var view = other.Root.AddComponent<NetworkVehicleView>();
        return (other, view);
    }

    /// <summary>A static target marker in front of the vehicle.</summary>
    public WinchTarget TargetAhead(float distance, float height = 1f)
    {
        var p = Car.Root.Transform.Position;
        return Winch.AddWinchTarget(new Vector3(p.X, p.Y + height, p.Z + distance), null, false)!;
    }
}
