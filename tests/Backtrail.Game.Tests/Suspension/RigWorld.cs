using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The rig bench's truck in a headless world: on level ground, on a side slope, or hanging free.</summary>
sealed class RigWorld : IDisposable
{
    public readonly DriveWorld Drive = new();

    public void Dispose() => Drive.Dispose();

    public void Step(int frames = 1) => Drive.Step(frames);

    /// <summary>The truck with the named rigs settled on level ground.</summary>
    public DrivableTestVehicle OnFlat(string front, string rear)
    {
        WheelWorld.Flat(200f);
        var o = new TestVehicleOptions();
        var car = RigPreviewScene.BuildVehicle(front, rear, new Vector3(0f, WheelWorld.TouchHeight(o) - 0.05f, 0f), Quaternion.Identity, o);
        Drive.Seconds(1f);
        return car;
    }

    /// <summary>The truck held still (no physics) over ground sloping down to its right by <paramref name="degrees"/>.</summary>
    public DrivableTestVehicle OverSideSlope(string front, string rear, float degrees)
    {
        WheelWorld.Ground(new Vector3(0f, 0f, 0f), new Vector3(60f, 1f, 60f), Quat.Euler(0f, 0f, -degrees));
        var o = new TestVehicleOptions();
        var car = RigPreviewScene.BuildVehicle(front, rear, new Vector3(0f, WheelWorld.TouchHeight(o) - 0.1f, 0f), Quaternion.Identity, o);
        car.Rigidbody.IsKinematic = true;
        car.Rigidbody.UseGravity = false;
        Physics.SyncTransforms();
        return car;
    }

    /// <summary>
    /// The truck held still well above the ground: every wheel hangs at full droop. After one frame (unless
    /// <paramref name="started"/> is false) the rigs have found their vehicle controller and the wheels their colliders.
    /// </summary>
    public DrivableTestVehicle Hanging(string front, string rear, bool started = true)
    {
        WheelWorld.Flat(200f);
        var o = new TestVehicleOptions();
        var car = RigPreviewScene.BuildVehicle(front, rear, new Vector3(0f, 3f, 0f), Quaternion.Identity, o);
        car.Rigidbody.IsKinematic = true;
        car.Rigidbody.UseGravity = false;
        if (started) Drive.Step(1);
        return car;
    }

    public static T Front<T>(DrivableTestVehicle car) where T : Suspension => (T)car.Suspension.CurrentFrontSuspension!;

    public static T Rear<T>(DrivableTestVehicle car) where T : Suspension => (T)car.Suspension.CurrentRearSuspension!;

    /// <summary>Whether <paramref name="a"/>'s forward axis points at <paramref name="b"/>.</summary>
    public static bool Faces(Transform? a, Transform? b, float degrees = 0.5f) =>
        a != null && b != null && Vec3.Angle(a.Forward, b.Position - a.Position) < degrees;
}
