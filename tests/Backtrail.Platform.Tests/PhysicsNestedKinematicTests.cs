using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

/// <summary>
/// A kinematic body below a moving body (a rider on a vehicle, a part carried along) goes where its parent
/// takes it: its transform, its physics pose and what queries and contacts see of it.
/// </summary>
public class PhysicsNestedKinematicTests
{
    static (Rigidbody Parent, Rigidbody Child) Carrier(PhysicsTestWorld w, RigidbodyInterpolation interpolation, int depth = 1)
    {
        Physics.Gravity = Vector3.Zero;
        var parent = w.Box("carrier", new Vector3(0, 2, 0), new Vector3(2, 0.5f, 3), body: true, mass: 200f).GetComponent<Rigidbody>()!;
        parent.Interpolation = interpolation;
        var holder = parent.Transform;
        for (int i = 1; i < depth; i++)
        {
            var mid = new GameObject("holder" + i).Transform;
            mid.SetParent(holder, false);
            mid.LocalPosition = new Vector3(0, 0.1f, 0);
            holder = mid;
        }
        var rider = new GameObject("rider");
        rider.Transform.SetParent(holder, false);
        rider.Transform.LocalPosition = new Vector3(0, 1, 0);
        rider.AddComponent<SphereCollider>().Radius = 0.3f;
        var child = rider.AddComponent<Rigidbody>();
        child.IsKinematic = true;
        child.Interpolation = interpolation;
        w.Step();
        return (parent, child);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None, 1)]
    [InlineData(RigidbodyInterpolation.Interpolate, 1)]
    [InlineData(RigidbodyInterpolation.None, 3)]
    public void AKinematicChildRidesAlongWithItsMovingParent(RigidbodyInterpolation interpolation, int depth)
    {
        using var w = new PhysicsTestWorld();
        var (parent, child) = Carrier(w, interpolation, depth);
        var local = parent.Transform.InverseTransformPoint(child.Transform.Position);
        parent.Velocity = new Vector3(0, 0, 10);
        parent.AngularVelocity = new Vector3(0, 1, 0);
        w.Step(50);

        Assert.True(parent.Position.Z > 5f, $"the carrier moved {parent.Position}");
        var expected = parent.Transform.TransformPoint(local);
        MathsAssert.Near(expected, child.Transform.Position, 1e-3f);
        MathsAssert.Near(child.Transform.Position, child.Position, 1e-3f);
        // A ray cast through where the rider is now finds him there, and nothing where he sat at the start.
        var at = child.Position;
        Assert.True(Physics.Raycast(at + new Vector3(5, 0, 0), -Vector3.UnitX, out var hit, 10f));
        Assert.Same(child.GameObject, hit.Collider!.GameObject);
        Assert.False(Physics.Raycast(new Vector3(5, 3 + 0.1f * (depth - 1), 0), -Vector3.UnitX, 10f));
    }

    [Fact]
    public void AKinematicChildMovedByItsOwnTargetStillGoesThere()
    {
        using var w = new PhysicsTestWorld();
        var (parent, child) = Carrier(w, RigidbodyInterpolation.None);
        child.MovePosition(new Vector3(3, 4, 5));
        w.Step();
        MathsAssert.Near(new Vector3(3, 4, 5), child.Transform.Position, 1e-4f);
        // Afterwards it is carried from there.
        parent.Velocity = new Vector3(1, 0, 0);
        w.Step(10);
        Assert.True(child.Position.X > 3.1f, $"carried to {child.Position}");
    }
}
