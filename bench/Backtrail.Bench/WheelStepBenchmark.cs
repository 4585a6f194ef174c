using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Cost of one physics step (every FixedUpdate, wheels included, then the solver) for 1, 5 and 50 four-wheeled
/// test vehicles driving on level ground, plus the wheels' own share and their allocations; then the same for the
/// full starter truck (controller, engine, rigs posed every step, body, lights, driver and effects) per vehicle.
/// </summary>
public sealed class WheelStepBenchmark : IBenchmark
{
    public string Name => "wheel-step";

    const float Dt = 0.02f;

    public void Run()
    {
        // Warm the code up first so the small counts are not measured on first-tier code.
        Measure(5, WheelSweepType.RAY, print: false);
        Measure(5, WheelSweepType.SPHERE, print: false);
        foreach (int count in new[] { 1, 5, 50 })
        {
            foreach (WheelSweepType sweep in new[] { WheelSweepType.RAY, WheelSweepType.SPHERE })
                Measure(count, sweep);
        }
        MeasureStarter(5, print: false);
        foreach (int count in new[] { 1, 5, 20 }) MeasureStarter(count);
        // Every rig pair the starter trucks switch between poses its own bones each step.
        var starter = TruckCatalog.VortexModified;
        for (int f = 0; f < starter.FrontRigs.Length; f++)
            for (int r = 0; r < starter.RearRigs.Length; r++)
                MeasureStarter(5, spec: starter, front: f, rear: r);
    }

    /// <summary>Starter trucks of a spec standing in rows of ten on wide level ground, at rest on their wheels.</summary>
    internal static List<GameObject> StarterTrucksOnGround(int count, TruckSpec spec)
    {
        VehicleTemplates.Register();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        var template = Content.Load<GameObject>(VehicleLoader.VehiclesPath + spec.Name)!;
        float y = -spec.PivotHeight + spec.Travel + spec.WheelRadius - 0.05f;
        var trucks = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
            trucks.Add(Platform.Object.Instantiate(template, new Vector3((i % 10) * 6f, y, (i / 10) * 10f - 1500f), Quaternion.Identity));
        return trucks;
    }

    // Whole frames of one physics step each with the starter trucks driving at full throttle.
    static void MeasureStarter(int count, bool print = true, TruckSpec? spec = null, int front = 0, int rear = 0)
    {
        using var host = new HeadlessHost(Dt);
        Time.FixedDeltaTime = Dt;
        var keys = new ScriptedInput();
        Input.Source = keys;
        spec ??= TruckCatalog.VortexModified;
        foreach (var truck in StarterTrucksOnGround(count, spec))
        {
            var suspension = truck.GetComponent<SuspensionController>()!;
            if (front != 0) suspension.SetFrontSuspension(front);
            if (rear != 0) suspension.SetRearSuspension(rear);
        }
        keys.Press(KeyCode.W);
        host.Step(200); // settle, shift up, warm every path

        const int steps = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        AllocationTypes.Counting = true;
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        AllocationTypes.Counting = false;
        double stepMs = sw.Elapsed.TotalMilliseconds / steps;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
        if (!print) return;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{count,3} starter trucks ({spec.Name}, {spec.FrontRigs[front]} + {spec.RearRigs[rear]}): frame with one physics step {stepMs,8:F3} ms, {stepMs * 1000.0 / count,8:F1} µs and {bytes / count,8:F0} B allocated per vehicle step"));
    }

    static void Measure(int count, WheelSweepType sweep, bool print = true)
    {
        using var host = new HeadlessHost(Dt);
        Time.FixedDeltaTime = Dt;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

        var options = new TestVehicleOptions { SweepType = sweep };
        float y = -options.PivotHeight + options.Travel + options.WheelRadius - 0.1f;
        var vehicles = new TestVehicle[count];
        for (int i = 0; i < count; i++)
        {
            vehicles[i] = TestVehicle.Build(new Vector3((i % 10) * 6f, y, (i / 10) * 10f), Quaternion.Identity, options);
            vehicles[i].Drive(200f);
        }
        host.Step(100); // settle and get rolling

        var wheels = new List<WheelCollider>();
        foreach (var v in vehicles)
            foreach (var w in v.Wheels)
                wheels.Add(w.wheelCollider!);

        const int steps = 500;
        long frameBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        double stepMs = sw.Elapsed.TotalMilliseconds / steps;
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - frameBefore) / (double)steps;

        // The wheels alone: the same update the physics step runs, repeated on the settled world.
        const int wheelSteps = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int s = 0; s < wheelSteps; s++)
            for (int i = 0; i < wheels.Count; i++)
                wheels[i].updateWheel();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double wheelMs = sw.Elapsed.TotalMilliseconds / wheelSteps;

        if (!print) return;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{count,3} vehicles, {sweep,-6}: frame with one physics step {stepMs,8:F3} ms ({frameBytes,8:F0} B allocated); wheels alone {wheelMs,8:F3} ms ({wheelMs * 1000.0 / wheels.Count,6:F2} µs/wheel, {allocated / (double)(wheelSteps * wheels.Count),4:F1} B/wheel-step)"));
    }
}
