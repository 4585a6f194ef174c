using System.Diagnostics;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Physics costs: one step over a 257 × 257 terrain with 5 and with 50 boxes (pushed round circles on bumpy ground),
/// the same with vehicle-like probing (50 bodies × 4 ray casts and 2 sphere casts per step), and replacing the
/// collider under a 16 × 16-cell height edit.
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    public string Name => "physics";

    const float Dt = 0.02f;

    public void Run()
    {
        StepCost(5, probes: false);
        StepCost(50, probes: false);
        StepCost(50, probes: true);
        EditCost();
    }

    static float Bumps(int x, int z) => 0.2f + 0.02f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.01f * MathF.Sin(x * 0.9f + z * 0.7f);

    static TerrainData MakeTerrain()
    {
        const int res = 257;
        var data = new TerrainData { HeightmapResolution = res, Size = new Vector3(256, 50, 256) };
        var h = new float[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++) h[z, x] = Bumps(x, z);
        data.SetHeights(0, 0, h);
        Terrain.CreateTerrainGameObject(data);
        return data;
    }

    static List<Rigidbody> Boxes(int count)
    {
        var rng = new RandomGenerator(42);
        var list = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("box" + i);
            go.Transform.Position = new Vector3(rng.Range(20f, 236f), 14f + rng.Range(0f, 6f), rng.Range(20f, 236f));
            go.Transform.Rotation = Quat.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 4f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            list.Add(rb);
        }
        return list;
    }

    static void StepCost(int count, bool probes)
    {
        using var host = new HeadlessHost(Dt);
        MakeTerrain();
        var bodies = Boxes(count);
        var rng = new RandomGenerator(7);
        int hits = 0;
        // Each box is driven round its own circle (as vehicles lapping a map): always moving, over the same
        // ground every lap, so after the first laps the step runs on what its pools already hold.
        var centres = new Vector3[bodies.Count];
        for (int i = 0; i < centres.Length; i++) centres[i] = bodies[i].Transform.Position;
        const float radius = 12f, speed = 6f;
        void Kick()
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                var p = rb.Transform.Position;
                var off = new Vector3(p.X - centres[i].X, 0f, p.Z - centres[i].Z);
                float d = MathF.Max(off.Length(), 0.01f);
                var outward = off / d;
                var tangent = new Vector3(-outward.Z, 0f, outward.X);
                var want = tangent * speed + outward * (radius - d) * 0.5f;
                var v = rb.Velocity;
                var push = new Vector3(want.X - v.X, 0f, want.Z - v.Z);
                rb.AddForce(push * (rb.Mass * 3f));
            }
            if (!probes) return;
            foreach (var rb in bodies)
            {
                var t = rb.Transform;
                var down = -t.Up;
                for (int k = 0; k < 4; k++)
                {
                    var corner = t.TransformPoint(new Vector3(k % 2 == 0 ? -0.9f : 0.9f, -0.3f, k < 2 ? 1.6f : -1.6f));
                    if (Physics.Raycast(corner, down, out var hit, 1.5f, ~(1 << 26))) hits += hit.TriangleIndex & 1;
                }
                for (int k = 0; k < 2; k++)
                {
                    var p = t.TransformPoint(new Vector3(k == 0 ? -1.2f : 1.2f, 0.2f, 0f));
                    if (Physics.SphereCast(p, 0.45f, down, out var hit, 1.5f, ~(1 << 26))) hits += hit.TriangleIndex & 1;
                }
            }
        }
        // Fall, settle, and lap long enough for tiles to be dropped and their pools filled.
        for (int i = 0; i < 3000; i++) { Kick(); host.Step(); }
        const int steps = 500;
        AllocationTypes.Counting = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        int allocating = 0; // steps that allocated at all: contact or tile pools growing to a new high
        for (int i = 0; i < steps; i++)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Kick();
            host.Step();
            sw.Stop();
            if (GC.GetAllocatedBytesForCurrentThread() != at) allocating++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationTypes.Counting = false;
        int awake = bodies.Count(b => !b.IsSleeping());
        // Still on the ground (not fallen off an edge or through it): the step measured real terrain contacts.
        int grounded = bodies.Count(b => b.Transform.Position is { X: > 0f and < 256f, Z: > 0f and < 256f, Y: > 8f and < 14f });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"257x257 terrain, {count} boxes{(probes ? ", 4 rays + 2 sphere casts each" : "")}: {sw.Elapsed.TotalMilliseconds / steps:F3} ms/step, {allocated / steps} bytes/step ({allocating} of {steps} steps allocated), {awake} awake, {grounded} on the ground ({hits % 10} probe sink)"));
    }

    static void EditCost()
    {
        using var host = new HeadlessHost(Dt);
        var data = MakeTerrain();
        // A body resting over each edit, so the edited tiles are needed (and rebuilt) in the next step.
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(100f, 12f, 100f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
        var rb = go.AddComponent<Rigidbody>();
        host.Step(200);

        const int edits = 200;
        var patch = new float[17, 17];
        var plain = new Stopwatch();
        for (int i = 0; i < edits; i++)
        {
            plain.Start();
            host.Step();
            plain.Stop();
        }
        var edited = new Stopwatch();
        var setOnly = new Stopwatch();
        for (int i = 0; i < edits; i++)
        {
            float level = 0.2f + 0.002f * (i % 5);
            for (int z = 0; z < 17; z++)
                for (int x = 0; x < 17; x++) patch[z, x] = level;
            edited.Start();
            setOnly.Start();
            data.SetHeights(92, 92, patch); // 16 × 16 cells under the crate
            setOnly.Stop();
            host.Step();
            edited.Stop();
        }
        double perStep = plain.Elapsed.TotalMilliseconds / edits;
        double perEdit = edited.Elapsed.TotalMilliseconds / edits;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"16x16-cell edit: SetHeights {setOnly.Elapsed.TotalMilliseconds / edits:F3} ms, step with collider rebuild {perEdit:F3} ms vs {perStep:F3} ms plain (replacing the collider ≈ {perEdit - perStep:F3} ms)"));
        GC.KeepAlive(rb);
    }
}
