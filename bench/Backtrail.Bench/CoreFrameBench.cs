/*
 * Run builds the trees, warms them up, then times 600 frames and prints the averages. Mover shifts
 * and turns each root, which changes the world poses below it, and Reader then asks for poses at
 * different depths of the same tree. Other must be set before the first step, since Reader uses it
 * unchecked.
 */
using System.Diagnostics;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>Frame cost of the core alone: 50 vehicle-like trees (40 transforms, 20 stepping components
/// each) whose components read world poses every fixed step while the roots move.</summary>
public sealed class CoreFrameBench : IBenchmark
{
    public string Name => "core-frame";

    sealed class Reader : Component
    {
        public Transform? Other;
        public float Sum;
        protected override void FixedUpdate()
        {
            var t = Transform;
            Sum += t.Position.X + t.Forward.Y + t.InverseTransformPoint(Other!.Position).Z;
        }
    }

    sealed class Mover : Component
    {
        protected override void FixedUpdate()
        {
            var t = Transform;
            t.Position += new Vector3(0.01f, 0, 0);
            t.Rotate(Vector3.UnitY, 0.5f);
        }
    }

    public void Run()
    {
        using var host = new HeadlessHost(1f / 60f);
        for (int v = 0; v < 50; v++)
        {
            var root = new GameObject("vehicle" + v);
            root.AddComponent<Mover>();
            var parent = root.Transform;
            var all = new List<Transform> { parent };
            for (int i = 1; i < 40; i++)
            {
                var t = new GameObject("part" + i).Transform;
                // Three children to a parent: parts 1 to 3 hang under the root, and part 39 under
                // 12, under 3, under the root.
                t.SetParent(all[(i - 1) / 3], false);
                t.LocalPosition = new Vector3(i * 0.1f, 0.2f, -0.3f);
                all.Add(t);
            }
            // Readers sit on even indices 0 to 38 and look at 39 down to 20; at i = 13 both are
            // 26, so that one reads itself.
            for (int i = 0; i < 20; i++) all[i * 2].GameObject.AddComponent<Reader>().Other = all[39 - i];
        }
        host.Step(60); // warm up
        // Counts this thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int frames = 600;
        host.Step(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whole-number division: under 600 bytes in total prints as 0.
        Console.WriteLine($"{frames} frames: {sw.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {allocated / frames} bytes allocated/frame");
    }
}
