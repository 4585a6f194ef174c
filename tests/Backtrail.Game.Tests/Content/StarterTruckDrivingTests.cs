using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// The starter trucks driven headless over every front/rear rig pair they carry: settling, climbing, holding on
/// a steep slope, and a repeatable scripted drive.
/// </summary>
public class StarterTruckDrivingTests
{
    public static TheoryData<string, int, int> StarterPairs()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in TruckCatalog.Starters)
            foreach (var (f, r) in TruckWorld.RigPairs(s))
                data.Add(s.Name, f, r);
        return data;
    }

    static TruckSpec Spec(string name) => TruckCatalog.All.Single(s => s.Name == name);

    static float Up(GameObject truck) => truck.Transform.Position.Y;

    [Theory]
    [MemberData(nameof(StarterPairs))]
    public void SettlesOnFlatGroundWithinTwoSecondsWithoutDrifting(string name, int front, int rear)
    {
        using var w = new TruckWorld();
        var truck = w.OnFlat(Spec(name), front, rear);
        var body = truck.GetComponent<Rigidbody>()!;
        w.Seconds(2f);
        Assert.True(body.Velocity.Length() < 0.05f, "still moving at " + body.Velocity);
        var settled = truck.Transform.Position;
        Assert.True(MathF.Abs(settled.X) < 0.02f && MathF.Abs(settled.Z) < 0.05f, "drifted while settling to " + settled);
        w.Seconds(3f);
        Assert.True(Vec3.Distance(settled, truck.Transform.Position) < 0.01f, "crept to " + truck.Transform.Position);
        Assert.True(Vector3.Dot(truck.Transform.Up, Vec3.Up) > 0.999f, "stands level");
        Assert.All(truck.GetComponent<CarController>()!.wheels, wh => Assert.True(wh.wc!.wheelCollider!.isGrounded));
    }

    [Theory]
    [MemberData(nameof(StarterPairs))]
    public void ClimbsATwentyFiveDegreeSlope(string name, int front, int rear)
    {
        using var w = new TruckWorld();
        var truck = w.OnSlope(Spec(name), front, rear, 25f);
        // As a driver takes a steep climb: with the wishbone front's own front drive (off in the records) on.
        if (truck.GetComponent<SuspensionController>()!.CurrentFrontSuspension is IndependentFrontSuspension wishbone)
        {
            wishbone.Controls.AWD.IntValue = 1;
            wishbone.ToggleAWD();
        }
        w.Seconds(1f);
        float start = Up(truck);
        w.Keys.Press(KeyCode.W);
        w.Seconds(10f);
        Assert.True(Up(truck) - start > 4f, "climbed " + (Up(truck) - start) + " m");
        Assert.True(Vector3.Dot(truck.Transform.Up, Vec3.Up) > 0.8f, "still on its wheels");
    }

    [Theory]
    [MemberData(nameof(StarterPairs))]
    public void HoldsBrakedOnThirtyDegrees(string name, int front, int rear)
    {
        using var w = new TruckWorld();
        var truck = w.OnSlope(Spec(name), front, rear, 30f);
        // The way a driver holds it: manual gearbox in neutral, foot brake and handbrake.
        truck.GetComponent<CarController>()!.transmissionType = TransmissionType.Manual;
        w.Step();
        w.Keys.Press(KeyCode.Q);
        w.Step();
        w.Keys.Release(KeyCode.Q);
        w.Step();
        Assert.True(truck.GetComponent<EngineController>()!.NeutralGear);
        w.Keys.Press(KeyCode.S);
        w.Keys.Press(KeyCode.Space);
        w.Seconds(3f);
        var start = truck.Transform.Position;
        w.Seconds(10f);
        Assert.True(Vec3.Distance(start, truck.Transform.Position) <= 0.01f, "moved " + Vec3.Distance(start, truck.Transform.Position) + " m in 10 s");
    }

    [Theory]
    [MemberData(nameof(StarterPairs))]
    public void TheSameTwentySecondScriptGivesBitIdenticalPoses(string name, int front, int rear)
    {
        List<float> Run()
        {
            using var w = new TruckWorld();
            var truck = w.OnFlat(Spec(name), front, rear);
            var poses = new List<float>();
            var bones = truck.GetComponentsInChildren<Transform>();
            void Record()
            {
                foreach (var b in bones)
                {
                    var p = b.Position;
                    var q = b.Rotation;
                    poses.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]);
                }
            }
            (float Until, KeyCode Key)[] script = [(6f, KeyCode.W), (9f, KeyCode.D), (13f, KeyCode.A), (16f, KeyCode.Space), (20f, KeyCode.S)];
            float t = 0f;
            foreach (var (until, key) in script)
            {
                w.Keys.Press(key);
                while (t < until)
                {
                    w.Step();
                    t += WheelWorld.Dt;
                }
                Record();
                if (key != KeyCode.W) w.Keys.Release(key);
            }
            return poses;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(a[i]) == BitConverter.SingleToInt32Bits(b[i]), $"value {i}: {a[i]} vs {b[i]}");
    }
}

/// <summary>
/// The starter trucks with a rear wheel hanging over a ditch, in the first moments of full throttle. Every driven
/// wheel gets its own share of the drive torque, open or locked, so the lock adds no torque to the grounded wheel;
/// what it does is tie the two spins of the axle together: the hanging wheel stops racing alone and the gripping
/// wheel takes up the shared spin, which pulls the truck on sooner.
/// </summary>
public class StarterTruckDitchTests
{
    public static TheoryData<string, int, int> StarterPairs() => StarterTruckDrivingTests.StarterPairs();

    static (float Hanging, float Gripping, float Travelled) Drive(string name, int front, int rear, bool locked)
    {
        using var w = new TruckWorld();
        var spec = TruckCatalog.All.Single(s => s.Name == name);
        // Level ground with a deep pit under the rear left wheel only.
        float pitFront = -spec.HalfWheelBase + 1.0f, pitBack = -spec.HalfWheelBase - 1.5f, pitInner = -0.35f;
        WheelWorld.Ground(new Vector3(100f + pitInner, 0f, 0f), new Vector3(200f, 1f, 400f));
        WheelWorld.Ground(new Vector3(pitInner - 50f, 0f, pitFront + 100f), new Vector3(100f, 1f, 200f));
        WheelWorld.Ground(new Vector3(pitInner - 50f, 0f, pitBack - 100f), new Vector3(100f, 1f, 200f));
        var truck = TruckWorld.Place(spec, front, rear, new Vector3(0f, TruckWorld.TouchHeight(spec) - 0.05f, 0f), Quaternion.Identity);
        var car = truck.GetComponent<CarController>()!;
        w.Seconds(1.5f);
        var hanging = car.wheels[2].wc!.wheelCollider!;
        var gripping = car.wheels[3].wc!.wheelCollider!;
        Assert.False(hanging.isGrounded, "the rear left wheel hangs over the pit");
        Assert.True(gripping.isGrounded, "the rear right wheel stands on the ground");
        if (locked) car.SetDiffLock(2);
        float z = truck.Transform.Position.Z;
        w.Keys.Press(KeyCode.W);
        w.Seconds(0.12f);
        return (MathF.Abs(hanging.angularVelocity), MathF.Abs(gripping.angularVelocity), truck.Transform.Position.Z - z);
    }

    [Theory]
    [MemberData(nameof(StarterPairs))]
    public void TheLockedRearAxleKeepsTheHangingWheelFromRacing(string name, int front, int rear)
    {
        var open = Drive(name, front, rear, locked: false);
        var locked = Drive(name, front, rear, locked: true);
        string all = $"open: hanging {open.Hanging} rad/s, gripping {open.Gripping}, {open.Travelled} m; locked: {locked.Hanging} / {locked.Gripping}, {locked.Travelled} m";
        Assert.True(open.Hanging > open.Gripping + 10f, "the open hanging wheel races: " + all);
        Assert.True(locked.Hanging - locked.Gripping < 0.5f * (open.Hanging - open.Gripping), "the lock ties the spins: " + all);
        Assert.True(locked.Gripping > open.Gripping + 2f, "the gripping wheel takes up the shared spin: " + all);
        Assert.True(locked.Travelled > open.Travelled, "and pulls the truck on sooner: " + all);
    }
}
