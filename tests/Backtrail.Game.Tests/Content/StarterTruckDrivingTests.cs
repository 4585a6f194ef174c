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
