using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The vintage car's independent front, built around its front wheels.
/// Creates under "RoadsterFrontSuspension"/"AxleSpace" (the rig's own axes): per wheel the lower arm
/// ("LowerArmStart" on the frame, its "KnucklePos" at the outer end with "LowerArmEnd"), the "Dummy" hub placed by
/// the arm's swing, the "Knuckle" (in a "KnuckleSpace" whose z points up) with "BrakeDisk", "UpperArmEnd" and
/// "TieRodEndBone", the "UpperArmStart" and "TieRodStartBone" on the frame and the shock pair (two models); the
/// "SteeringRack" on a small mount; a "Raycaster" per wheel and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the left and right front wheel components, each under its own holder object (moved by
/// "Axis width") and with a visual wheel. A copy without wheels keeps its last pose (this rig has no ray pose).
/// </summary>
public static class RoadsterRigContent
{
    public static RoadsterFrontSuspension AddFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<RoadsterFrontSuspension>(vehicle, "RoadsterFrontSuspension", "Roadster front suspension", Side.Front);
        var space = AxleSpace(rig.Transform, left, right, upright: true);
        float h = HalfTrack(space, right);
        var knuckles = Bone(space, "KnuckleSpace", Vector3.Zero);
        knuckles.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        rig.FLWheel = Wheel(rig, space, knuckles, left, -1f, h, wheelRadius, look);
        rig.FRWheel = Wheel(rig, space, knuckles, right, 1f, h, wheelRadius, look);
        // The rack's travel is large in its own units: a tenth-scale mount turned to slide across the car.
        var mount = Bone(space, "SteeringRackMount", new Vector3(0f, -RestDrop(left), -0.16f));
        mount.LocalRotation = Quat.Euler(0f, 90f, 0f);
        mount.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        rig.SteeringRack = Bone(mount, "SteeringRack", Vector3.Zero);
        Box(rig.SteeringRack, "Rack", new Vector3(0.5f, 0.5f, 5f), look.Steel);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    static RoadsterFrontWheel Wheel(Suspension rig, Transform space, Transform knuckles, WheelComponent wc, float s, float h, float radius, RigContentKit look)
    {
        float y = -RestDrop(wc);
        var up = rig.Transform.Up;
        var w = new RoadsterFrontWheel { WheelColliderHolder = wc.Transform.Parent };
        w.LowerArmStart = Bone(space, "LowerArmStart", new Vector3(s * (h - 0.45f), y, 0f));
        w.Dummy = Bone(space, "Dummy", new Vector3(s * h, y, 0f));
        Link(w.LowerArmStart, w.Dummy, up, 0.03f, look.Arm);
        w.KnucklePos = Bone(w.LowerArmStart, "KnucklePos", new Vector3(0f, 0f, Vec3.Distance(w.LowerArmStart.Position, w.Dummy.Position)));
        w.LowerArmEnd = Bone(w.KnucklePos, "LowerArmEnd", Vector3.Zero);
        Box(w.LowerArmEnd, "BallJoint", new Vector3(0.06f, 0.06f, 0.06f), look.Steel);
        w.Knuckle = Bone(knuckles, "Knuckle", Vector3.Zero);
        w.Knuckle.Position = w.KnucklePos.Position;
        Box(w.Knuckle, "Kingpin", new Vector3(0.06f, 0.06f, 0.3f), look.Steel, new Vector3(0f, 0f, 0.12f));
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(s * 0.04f, 0f, 0f));
        w.BrakeDisk.LocalRotation = Quat.Euler(0f, 90f, 0f);
        DiskAlongForward(w.BrakeDisk, radius * 0.6f, look.Disk);
        w.UpperArmEnd = Bone(w.Knuckle, "UpperArmEnd", new Vector3(-s * 0.04f, 0f, 0.24f));
        w.UpperArmStart = Bone(space, "UpperArmStart", Vector3.Zero);
        w.UpperArmStart.Position = w.UpperArmEnd.Position - rig.Transform.Right * (s * 0.36f);
        Link(w.UpperArmStart, w.UpperArmEnd, up, 0.025f, look.Arm);
        w.TieRodEndBone = Bone(w.Knuckle, "TieRodEndBone", new Vector3(-s * 0.05f, 0.16f, 0f));
        w.TieRodStartBone = Bone(space, "TieRodStartBone", new Vector3(s * 0.25f, y, -0.16f));
        Link(w.TieRodStartBone, w.TieRodEndBone, up, 0.016f, look.Steel);
        look.Shock(space, new Vector3(s * (h - 0.25f), y + 0.45f, 0.06f), w.LowerArmStart, new Vector3(0f, 0f, 0.65f * w.KnucklePos.LocalPosition.Z),
            out var ups, out var downs, out var models, mountedUps: false);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }
}
