/*
 * Checks the component that builds a WheelCollider and a sphere protector for a wheel and then
 * passes commands and readings between them frame by frame. Rig creates the object hierarchy but
 * no collider; the first world step runs the start code, so wheelCollider is null until then.
 * Settings therefore go in through the setup callback before that step, and commands after it. The
 * body floats 50 m up without gravity, so no ground contact disturbs the values.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class WheelComponentTests
{
    /// <summary>Body → "Bone" → "WheelColliderHolder" → "Wheel" with a wheel component, 50 m up.</summary>
    static (WheelComponent wheel, Rigidbody body, Transform bone) Rig(Action<WheelComponent>? setup = null)
    {
        var root = new GameObject("Body");
        root.Layer = 26;
        root.Transform.Position = new Vector3(0f, 50f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<BoxCollider>();
        // The bone stands two levels above the wheel and is offset by 1 m, so a protector attached
        // to the wrong parent can be told apart.
        var bone = new GameObject("Bone");
        bone.Transform.SetParent(root.Transform, false);
        bone.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var holder = new GameObject("WheelColliderHolder");
        holder.Transform.SetParent(bone.Transform, false);
        var wheelObject = new GameObject("Wheel");
        wheelObject.Transform.SetParent(holder.Transform, false);
        var w = wheelObject.AddComponent<WheelComponent>();
        // Runs before the first step, so the start code already sees these settings.
        setup?.Invoke(w);
        return (w, body, bone.Transform);
    }

    [Fact]
    public void BeforeStartThereIsNoColliderAndNothingToCopy()
    {
        using var world = new WheelWorld();
        var (w, _, _) = Rig();
        Assert.Null(w.wheelCollider);
        // Both calls have to return without error while there is no collider to copy to.
        w.OnValidate();
        w.UpdateFriction();
        Vector3 p = w.Transform.Position;
        // With no collider there is no compression to read, so the visible wheel hangs at a fixed
        // drop of travel - 0.2 below the component.
        Assert.Equal(p.Y - (w.travel - 0.2f), w.GetVisualWheelPosition().Y, 4);
    }

    [Fact]
    public void StartCreatesTheColliderAndTheProtectorAndCopiesTheSettings()
    {
        using var world = new WheelWorld();
        var (w, body, bone) = Rig(w =>
        {
            w.wheelRadius = 0.5f;
            w.wheelMass = 20f;
            w.suspensionLength = 0.3f;
            w.spring = 12345f;
            w.damper = 678f;
            w.sweepType = WheelSweepType.SPHERE;
            w.handlingBias = 0.1f;
            w.forwardFrictionCoefficient = 0.9f;
            w.sideFrictionCoefficient = 0.8f;
            w.surfaceFrictionCoefficient = 0.7f;
            w.SetFrictionSettings(new FrictionSettings());
        });
        world.Step(1);

        WheelCollider c = w.wheelCollider!;
        Assert.NotNull(c);
        Assert.Same(w.GameObject, c.GameObject);
        Assert.Same(body, c.rigidBody);
        Assert.Equal(0.5f, w.travel, 5);
        // The setting was 0.3, yet travel and the collider's length both read 0.5, which is 0.2
        // more; do not compare the setting with the collider directly.
        Assert.Equal(0.5f, c.suspensionLength, 5);
        // 0.5 × 20 × 0.5² = 2.5, the inverse of that is 0.4, and the inverse radius is 1 / 0.5 =
        // 2.
        Assert.Equal(2.5f, c.momentOfInertia, 5);
        Assert.Equal(0.4f, c.inertiaInverse, 5);
        Assert.Equal(2f, c.radiusInverse, 5);
        Assert.Equal((12345f, 678f, WheelSweepType.SPHERE, 0.1f), (c.spring, c.damper, c.sweepType, c.bias));
        Assert.Same(w.SpringCurve, c.springCurve);
        Assert.Equal((0.9f, 0.8f, 0.7f), (c.forwardFrictionCoefficient, c.sideFrictionCoefficient, c.surfaceFrictionCoefficient));
        Assert.Equal(1.25f, c.forwardFrictionCurve.max);

        SphereCollider p = w.SpherecastProtector!;
        Assert.Equal("SpherecastProtector", p.GameObject.Name);
        // The protector has 0.9 of the wheel radius: 0.45 for 0.5 here, and 0.36 for 0.4 further
        // down.
        Assert.Equal(0.45f, p.Radius, 5);
        Assert.Equal(26, p.GameObject.Layer);
        Assert.Same(bone, p.Transform.Parent);
        Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
        PhysicMaterial m = p.SharedMaterial!;
        // Without friction or bounce the sphere can hold the wheel out of the ground but adds no
        // grip that would compete with the tire forces.
        Assert.Equal((0f, 0f, 0f), (m.DynamicFriction, m.StaticFriction, m.Bounciness));

        // New settings reach the collider on request, with new curves.
        var oldCurve = c.fwdFrictionCurve;
        w.wheelRadius = 0.4f;
        w.f_extVal = 2f;
        w.OnValidate();
        Assert.Equal(0.36f, p.Radius, 5);
        Assert.NotSame(oldCurve, c.fwdFrictionCurve);
        Assert.Equal(2f, c.fwdFrictionCurve.extVal);
    }

    [Fact]
    public void AWheelWithoutRigBonesKeepsItsProtectorOnItself()
    {
        using var world = new WheelWorld();
        var go = new GameObject("LooseWheel");
        var w = go.AddComponent<WheelComponent>();
        world.Step(1);
        // With no bone above it to attach to, the protector becomes a child of the wheel object.
        Assert.Same(go.Transform, w.SpherecastProtector!.Transform.Parent);
    }

    [Fact]
    public void CommandsReachTheColliderEachFrame()
    {
        using var world = new WheelWorld();
        var (w, _, _) = Rig();
        world.Step(1);
        // The setters take effect in the collider at the next step, where the brake torque of -300
        // arrives as 300.
        w.MotorTorque = 120f;
        w.BrakeTorque = -300f;
        w.Steer = 12f;
        world.Step(1);
        WheelCollider c = w.wheelCollider!;
        Assert.Equal((120f, 300f, 12f), (c.motorTorque, c.brakeTorque, c.steeringAngle));
    }

    [Fact]
    public void TheVisibleWheelTurnsByTheFakeRpmAndSitsAtTheWheelCentre()
    {
        using var world = new WheelWorld();
        var (w, _, bone) = Rig();
        var visual = new GameObject("Visual");
        visual.Transform.SetParent(bone, false);
        w.VisualWheel = visual.Transform;
        world.Step(1);
        w.wheelCollider!.FakeRPM = 7.5f;
        world.Step(4);
        // The collider's fake value is a rotation in degrees per frame, so four frames of 7.5 turn
        // the visible wheel by 30.
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, visual.Transform.Rotation), 2);
        Assert.Equal(0f, w.rpm);   // only the component's own fake rpm changes the readout
        Assert.Equal(w.GetVisualWheelPosition(), visual.Transform.Position);

        w.FakeRPM = 100f;
        world.Step(1);
        Assert.Equal(100f, w.rpm);
    }

    [Fact]
    public void NearStandstillTheSlipsReadZero()
    {
        using var world = new WheelWorld();
        var (w, body, _) = Rig();
        world.Step(1);
        WheelCollider c = w.wheelCollider!;
        // Slow in both respects, 0.5 m/s and 4 rpm, so the slips given to the collider must not
        // show in the component's readout.
        body.Velocity = new Vector3(0f, 0f, 0.5f);
        c.angularVelocity = 4f * 0.10471976f;      // 4 rpm
        c.sLong = 0.3f; c.sLat = 0.2f;
        world.Step(1);
        Assert.Equal((0f, 0f, 0f), (w.sLong, w.sLat, w.CommonSlip));

        // The test raises only the body speed and leaves the spin alone; that is enough to let the
        // slips through.
        body.Velocity = new Vector3(0f, 0f, 3f);
        c.sLong = 0.3f; c.sLat = 0.2f;
        world.Step(1);
        Assert.Equal(0.3f, w.sLong, 5);
        Assert.Equal(0.2f, w.sLat, 5);
        // The two slips are added: 0.3 + 0.2.
        Assert.Equal(0.5f, w.CommonSlip, 5);
    }

    [Fact]
    public void SinkingDepthEasesAndLiftsTheProtector()
    {
        using var world = new WheelWorld();
        var (w, _, _) = Rig();
        world.Step(1);
        WheelCollider c = w.wheelCollider!;
        c.hitOffset = 0.1f;
        world.Step(3);     // 1 m/s: 0.06 after three frames
        Assert.Equal(0.06f, c._hitOffsetSmooth, 4);
        Assert.Equal(w.lastHitOffset, w.SpherecastProtector!.Transform.LocalPosition.Y);
        Assert.InRange(w.lastHitOffset, 0.039f, 0.061f);   // this frame's value or, read before the collider eased, the last one
        // Ten more frames could cover 0.2 m at 1 m/s, so this also shows that the easing stops at
        // the target of 0.1 without overshooting.
        world.Step(10);
        Assert.Equal(0.1f, c._hitOffsetSmooth, 5);
        Assert.Equal(0.1f, w.SpherecastProtector.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void TheSurfaceStandInKnowsNothing()
    {
        using var world = new WheelWorld();
        // Instance follows the component's life: null before one exists, set as soon as it is
        // added, and null again once its object is destroyed.
        Assert.Null(SurfaceManager.Instance);
        var surfaces = new GameObject("Surfaces").AddComponent<SurfaceManager>();
        Assert.Same(surfaces, SurfaceManager.Instance);
        Assert.Equal(1f, surfaces.GetTireFriction(0, 0));
        Assert.Equal(1f, surfaces.GetTireFriction(99, 7));
        Assert.False(surfaces.IsCarInWater());
        Assert.Equal(999, surfaces.WhatWaterMeshIsCarOn());

        var (w, _, _) = Rig();
        world.Step(1);
        // Starts from a depth other than zero, so that the reset by ProcessWheels can be seen.
        w.wheelCollider!.hitOffset = 0.2f;
        surfaces.ProcessWheels(new[] { w });
        Assert.Equal(0f, w.wheelCollider.hitOffset);

        // DestroyImmediate takes effect within the call, so Instance can be checked without
        // another step. The name is written in full because Object alone could also mean
        // System.Object.
        Backtrail.Platform.Object.DestroyImmediate(surfaces.GameObject);
        Assert.Null(SurfaceManager.Instance);
    }
}
