using System.Reflection;
using System.Runtime.CompilerServices;
using Backtrail.Platform.PhysicsInternal;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Platform;

/// <summary>
/// The first moving body of a process (the player's vehicle, as a rule) also pays for compiling the solver's code
/// for moving bodies and their contacts: tens of milliseconds on the frame it appears. This does that work ahead in
/// small pieces, on the calling (main) thread: a small world of its own, apart from every scene's (a box and a
/// ball resting on a slab and on a pair of triangles), is stepped a few times and thrown away, and the code of a
/// moving body and its contacts is compiled a method at a time. Only a head start: whatever it misses compiles when first used.
/// </summary>
public static class PhysicsWarmUp
{
    static int _done;

    /// <summary>The pieces, one per step of the enumeration; nothing after the first full run in a process.</summary>
    public static IEnumerable<object?> InSteps()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) yield break;
        // Built up a step at a time, so that each step meets one new part of the solver's code: a body in free
        // flight, then a box resting on a slab, then a ball on a pair of triangles.
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(2f, 1f, 4f));
            box.Position = new JVector(0f, 0.45f, 0f);
            world.Step(0.02f, multiThread: false);
            yield return null;
            var slab = world.CreateRigidBody();
            slab.AddShape(new BoxShape(20f, 1f, 20f));
            slab.Position = new JVector(0f, -0.5f, 0f);
            slab.MotionType = MotionType.Static;
            world.Step(0.02f, multiThread: false);
            yield return null;
            var mesh = new TriangleMesh([new JVector(-10f, 0f, 30f), new JVector(10f, 0f, 30f), new JVector(-10f, 0f, 50f), new JVector(10f, 0f, 50f)], [0, 3, 1, 0, 2, 3]);
            var ground = world.CreateRigidBody();
            ground.AddShapes([new TriangleShape(mesh, 0), new TriangleShape(mesh, 1)], MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            var ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(0.5f));
            ball.Position = new JVector(0f, 0.45f, 40f);
            world.Step(0.02f, multiThread: false);
            yield return null;
            for (int i = 0; i < 3; i++)
            {
                box.AddForce(new JVector(0f, -50f, 0f));
                world.Step(0.02f, multiThread: false);
                yield return null;
            }
        }
        finally
        {
            world.Dispose();
        }
    }

    static int _codeDone;

    /// <summary>
    /// The code of moving bodies and their contacts (this engine's bodies and the physics library's collision,
    /// contact and solver code), compiled a method per step: light pieces, best run before <see cref="InSteps"/>.
    /// </summary>
    public static IEnumerable<object?> CodeInSteps()
    {
        if (Interlocked.Exchange(ref _codeDone, 1) != 0) yield break;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var library = typeof(World).Assembly.GetTypes().Where(t => t.Namespace is "Jitter2" or "Jitter2.Collision" or "Jitter2.Dynamics" or "Jitter2.LinearMath");
        foreach (var type in new[] { typeof(Rigidbody), typeof(BodyState), typeof(Collider), typeof(PhysicsWorld) }.Concat(library))
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var m in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception)
                {
                    // Compiled when first called instead.
                }
                yield return null;
            }
        }
    }
}
