using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The trailing-arm rear with a live axle, built around a vehicle's rear wheels.
/// Creates under "TrophyRearSuspension"/"AxleSpace" (x right, y back, z up, its origin ahead of the axle): per
/// wheel the "Dummy" hub and "Helper" point, the "Hub" with "SteeringAxle" and "BrakeDisk", the trailing arm
/// ("TrailingArmMount" on its base, "TrailingArm", "TrailingArmTarget" on the axle), a track bar
/// ("TrackBarStartBone"/"TrackBarEndBone") and the shock pair (two models); the housing "RearAxleDummy" with the
/// differential, the axle ends "RearAxleLeft"/"RearAxleRight", the "Driveshaft" with "DriveshaftStart" and its
/// "DriveshaftTarget"; a "Raycaster" per wheel (each on its own mount, since the rig slides it along the
/// vehicle) and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the left and right rear wheel components, each under its own holder object, with a
/// visual wheel; the rig moves both the holders and the wheel components along the vehicle by the arms' swing.
/// </summary>
public static class TrophyRearRigContent
{
    /// <summary>How far ahead of the axle the hub space's origin sits, so the housing's local y stays positive.</summary>
    const float SpaceAhead = 0.5f;

    /// <summary>
    /// Adds the rig. The starter trucks' stored records name its two shock values "ShocksOffset" and "ShocksTravel"
    /// rather than "Shocks offset" and "Shocks height": with <paramref name="storedShockNames"/> the rig carries
    /// those names, so the records' values find it.
    /// </summary>
    public static TrophyRearSuspension AddRear(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius, bool storedShockNames = false)
    {
        var look = new RigContentKit();
        var rig = NewRig<TrophyRearSuspension>(vehicle, "TrophyRearSuspension", "Trophy rear suspension", Side.Rear);
        var space = AxleSpace(rig.Transform, left, right);
        float h = HalfTrack(space, right);
        space.Position += rig.Transform.Forward * SpaceAhead;
        float zc = -RestDrop(left);

        rig.RLWheel = Wheel(rig, space, left, -1f, h, wheelRadius, look);
        rig.RRWheel = Wheel(rig, space, right, 1f, h, wheelRadius, look);
        rig.RearAxleDummy = Bone(space, "RearAxleDummy", new Vector3(-h, SpaceAhead, zc));
        Link(rig.RearAxleDummy, rig.RRWheel.Dummy!, rig.Transform.Up, 0.06f, look.Steel);
        Box(rig.RearAxleDummy, "Differential", new Vector3(0.34f, 0.34f, 0.34f), look.Steel, new Vector3(0f, 0f, h));
        rig.RearAxleLeft = Bone(rig.RLWheel.Dummy!, "RearAxleLeft", Vector3.Zero);
        rig.RearAxleRight = Bone(rig.RRWheel.Dummy!, "RearAxleRight", Vector3.Zero);
        Box(rig.RearAxleLeft, "AxleEnd", new Vector3(0.16f, 0.14f, 0.14f), look.Steel);
        Box(rig.RearAxleRight, "AxleEnd", new Vector3(0.16f, 0.14f, 0.14f), look.Steel);

        rig.DriveshaftTarget = Bone(space, "DriveshaftTarget", new Vector3(0.1f, SpaceAhead - 1.4f, zc + 0.2f));
        rig.Driveshaft = Bone(rig.RearAxleDummy, "Driveshaft", new Vector3(0f, 0f, h));
        rig.Driveshaft.LookAt(rig.DriveshaftTarget.Position, rig.Transform.Up);
        rig.DriveshaftStart = Bone(rig.Driveshaft, "DriveshaftStart", Vector3.Zero);
        Rod(rig.DriveshaftStart, "Shaft", Vec3.Distance(rig.Driveshaft.Position, rig.DriveshaftTarget.Position), 0.035f, look.Steel);

        if (storedShockNames)
        {
            rig.Controls.ShocksOffset.ValueName = "ShocksOffset";
            rig.Controls.ShocksTravel.ValueName = "ShocksTravel";
        }
        Finish(rig, rig.Controls, wheelRadius, left, right);
        // The ray-cast pose slides each ray origin along its local z, so each sits on a mount of its own.
        foreach (var origin in rig.Raycasters)
        {
            var mount = Bone(rig.Transform, "RaycasterMount", Vector3.Zero);
            mount.Position = origin!.Position;
            origin.SetParent(mount, true);
        }
        rig.CaptureRestPose();
        return rig;
    }

    static RearTrophyWheel Wheel(TrophyRearSuspension rig, Transform space, WheelComponent wc, float s, float h, float radius, RigContentKit look)
    {
        float zc = -RestDrop(wc);
        var w = new RearTrophyWheel { WheelColliderHolder = wc.Transform.Parent };
        var at = new Vector3(s * h, SpaceAhead, zc);
        w.Helper = Bone(space, "Helper", at);
        w.Dummy = Bone(space, "Dummy", at);
        // The left end of the housing is carried by the helper, the right end by the hub.
        var carrier = s < 0f ? w.Helper : w.Dummy;
        var hub = Upright(w.Dummy, "Hub", Vector3.Zero);
        w.SteeringAxle = Bone(hub, "SteeringAxle", Vector3.Zero);
        Box(w.SteeringAxle, "Hub", new Vector3(0.12f, 0.16f, 0.16f), look.Steel);
        w.BrakeDisk = Bone(w.SteeringAxle, "BrakeDisk", new Vector3(s * 0.05f, 0f, 0f));
        DiskAlongRight(w.BrakeDisk, radius * 0.6f, look.Disk);

        // A steep link from a frame bracket at the axle's height up to a tower on the housing: its swing moves the
        // axle along the vehicle.
        var armBase = Upright(space, "TrailingArmMountBase", new Vector3(s * (h - 0.25f), SpaceAhead - 0.03f, zc - 0.05f));
        w.TrailingArmMount = Bone(armBase, "TrailingArmMount", Vector3.Zero);
        Box(armBase, "Bracket", new Vector3(0.1f, 0.12f, 0.12f), look.Frame);
        w.TrailingArm = Bone(w.TrailingArmMount, "TrailingArm", Vector3.Zero);
        w.TrailingArmTarget = Bone(carrier, "TrailingArmTarget", new Vector3(-s * 0.25f, 0f, 0.3f));
        Box(w.TrailingArmTarget, "Tower", new Vector3(0.06f, 0.06f, 0.3f), look.Steel, new Vector3(0f, 0f, -0.15f));
        Link(w.TrailingArm, w.TrailingArmTarget, rig.Transform.Forward, 0.03f, look.Arm);

        w.TrackBarStartBone = Bone(space, "TrackBarStartBone", new Vector3(s * (h - 0.4f), SpaceAhead - 0.6f, zc + 0.15f));
        w.TrackBarEndBone = Bone(carrier, "TrackBarEndBone", new Vector3(-s * 0.4f, 0f, 0.08f));
        Link(w.TrackBarStartBone, w.TrackBarEndBone, rig.Transform.Forward, 0.025f, look.Arm);

        look.Shock(space, new Vector3(s * (h - 0.15f), SpaceAhead + 0.05f, zc + 0.45f), w.Dummy, new Vector3(-s * 0.15f, 0.05f, 0.05f),
            out var ups, out var downs, out var models);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }
}
