using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The twin I-beam front, built around a vehicle's front wheels.
/// Creates under "IBeamFrontSuspension"/"AxleSpace" (x right, y back, z up), per wheel: "FrameBone" (the beam's
/// pivot on the far side, on its mount) with the "Arm" beam and its "CamberMeasurer" and "TrailingArmTarget", the
/// "Dummy" hub with "Knuckle" and "BrakeDisk", the radius arm ("TrailingArmMountBone" with "TrailingArm"), the
/// "SteeringBrace" with "TieRodStartBone" and the "TieRodEndBone" on the knuckle, the "PerchBone" and the shock
/// pair (two models); the "SteeringRailLBone"/"SteeringRailRBone" between the knuckles and the
/// "SteeringRackMovingPart"; a "Raycaster" per wheel and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the left and right front wheel components, each under its own holder object (the rig
/// moves it by "Axis width" and the radius arms' swing) and with a visual wheel.
/// </summary>
public static class IBeamRigContent
{
    public static IBeamFrontSuspension AddFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<IBeamFrontSuspension>(vehicle, "IBeamFrontSuspension", "IBeam front suspension", Side.Front);
        var space = AxleSpace(rig.Transform, left, right);
        float h = HalfTrack(space, right);
        rig.FLWheel = Wheel(rig, space, left, -1f, h, wheelRadius, look);
        rig.FRWheel = Wheel(rig, space, right, 1f, h, wheelRadius, look);
        rig.SteeringRailLBone = Bone(rig.FLWheel.Knuckle!, "SteeringRailLBone", new Vector3(0.06f, -0.2f, -0.02f));
        rig.SteeringRailRBone = Bone(rig.FRWheel.Knuckle!, "SteeringRailRBone", new Vector3(-0.06f, -0.2f, -0.02f));
        Link(rig.SteeringRailLBone, rig.SteeringRailRBone, rig.Transform.Up, 0.018f, look.Steel);
        float zc = -RestDrop(left);
        var rack = Mounted(space, "SteeringRackMovingPart", new Vector3(0f, -0.32f, zc + 0.2f));
        rack.Parent!.LocalRotation = Quat.Euler(0f, 90f, 0f);
        rig.SteeringRackMovingPart = rack;
        Box(space, "SteeringBox", new Vector3(0.2f, 0.12f, 0.12f), look.Frame, new Vector3(0f, -0.32f, zc + 0.2f));
        Box(rack, "Rack", new Vector3(0.05f, 0.05f, 0.3f), look.Steel);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    static FrontIBeamWheel Wheel(IBeamFrontSuspension rig, Transform space, WheelComponent wc, float s, float h, float radius, RigContentKit look)
    {
        var up = rig.Transform.Up;
        float zc = -RestDrop(wc);
        var w = new FrontIBeamWheel { WheelColliderHolder = wc.Transform.Parent };
        // Each beam pivots on the opposite side of the frame, so the two beams cross under the engine.
        w.FrameBone = Mounted(space, "FrameBone", new Vector3(-s * 0.12f, s * 0.05f, zc + 0.02f));
        Box(w.FrameBone, "Pivot", new Vector3(0.12f, 0.12f, 0.16f), look.Frame);
        w.Dummy = Bone(space, "Dummy", new Vector3(s * h, 0f, zc + 0.011f));
        w.Arm = Bone(w.FrameBone, "Arm", Vector3.Zero);
        float beam = Vec3.Distance(w.Arm.Position, w.Dummy.Position);
        Link(w.Arm, w.Dummy, up, 0.05f, look.Steel);
        w.CamberMeasurer = Bone(w.Arm, "CamberMeasurer", new Vector3(0f, 0f, beam));
        w.CamberMeasurer.Rotation = rig.Transform.Rotation;
        w.Knuckle = Bone(w.Dummy, "Knuckle", Vector3.Zero);
        Box(w.Knuckle, "Spindle", new Vector3(0.08f, 0.1f, 0.28f), look.Steel);
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(s * 0.04f, 0f, 0f));
        if (s < 0f)
        {
            w.BrakeDisk.LocalRotation = Quat.Euler(0f, 90f, 0f);
            DiskAlongForward(w.BrakeDisk, radius * 0.6f, look.Disk);
        }
        else DiskAlongRight(w.BrakeDisk, radius * 0.6f, look.Disk);

        // The radius arm runs back from the beam to its frame mount.
        w.TrailingArmMountBone = Mounted(space, "TrailingArmMountBone", new Vector3(s * (h - 0.3f), 0.9f, zc + 0.08f));
        w.TrailingArm = Bone(w.TrailingArmMountBone, "TrailingArm", Vector3.Zero);
        w.TrailingArmTarget = Bone(w.Arm, "TrailingArmTarget", Vector3.Zero);
        w.TrailingArmTarget.Position = space.TransformPoint(new Vector3(s * (h - 0.3f), 0f, zc));
        Link(w.TrailingArm, w.TrailingArmTarget, up, 0.03f, look.Arm);

        w.SteeringBrace = Bone(space, "SteeringBrace", new Vector3(s * 0.35f, -0.22f, zc + 0.22f));
        Box(w.SteeringBrace, "Brace", new Vector3(0.04f, 0.04f, 0.2f), look.Steel, new Vector3(0f, 0f, -0.08f));
        w.TieRodStartBone = Bone(w.SteeringBrace, "TieRodStartBone", new Vector3(0f, 0f, -0.16f));
        w.TieRodEndBone = Bone(w.Knuckle, "TieRodEndBone", new Vector3(-s * 0.05f, -0.2f, 0.02f));
        Link(w.TieRodStartBone, w.TieRodEndBone, up, 0.016f, look.Steel);

        w.PerchBone = Mounted(space, "PerchBone", new Vector3(s * (h - 0.25f), 0.1f, zc + 0.5f));
        look.Shock(w.PerchBone, Vector3.Zero, w.Arm, new Vector3(0f, 0f, beam - 0.25f), out var ups, out var downs, out var models, mountedUps: false);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }
}
