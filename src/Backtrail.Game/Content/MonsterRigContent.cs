using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// A monster truck's steered axle, front or rear, built around one axle's wheels.
/// Creates under "MonsterFrontSuspension" or "MonsterRearSuspension"/"AxleSpace" (the rig's own axes): per wheel
/// the "Dummy" hub with "Knuckle" ("BrakeDisk", "Joint", "TieRodEnd"), the "AxleEnd" on its mount, the lower arm
/// ("ArmStart" on the frame, "ArmEnd" on the hub), the support arm ("SupportArmStart" on the frame,
/// "SupportArmEnd" near the differential) and the shock ("ShockUps" with two models, "ShockDowns"); the
/// "AxleDummy" housing with the differential, the "DriveshaftStart"/"DriveshaftEnd" shaft and its
/// "DriveshaftLookPos"; a "Raycaster" per wheel and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the axle's left and right wheel components, each under its own holder object (moved by
/// "Axis width") and with a visual wheel; a rear axle's wheel list entries need inverse steering to steer.
/// </summary>
public static class MonsterRigContent
{
    public static MonsterSuspension Add(Transform vehicle, Side side, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        string axle = side == Side.Rear ? "Rear" : "Front";
        var rig = NewRig<MonsterSuspension>(vehicle, "Monster" + axle + "Suspension", "Monster " + axle.ToLowerInvariant() + " suspension", side);
        rig.SuspensionSide = side;
        var space = AxleSpace(rig.Transform, left, right, upright: true);
        float h = HalfTrack(space, right), y = -RestDrop(left);
        // Arms and the driveshaft run toward the middle of the truck.
        float inward = side == Side.Front ? -1f : 1f;
        var up = rig.Transform.Up;
        rig.LWheel = Wheel(rig, space, left, -1f, h, inward, wheelRadius, look);
        rig.RWheel = Wheel(rig, space, right, 1f, h, inward, wheelRadius, look);
        Link(rig.LWheel.TieRodEnd!, rig.RWheel.TieRodEnd!, up, 0.025f, look.Steel);

        rig.AxleDummy = Bone(space, "AxleDummy", new Vector3(-h, y, 0f));
        Link(rig.AxleDummy, rig.RWheel.Dummy!, up, 0.08f, look.Steel);
        Box(rig.AxleDummy, "Differential", new Vector3(0.4f, 0.4f, 0.4f), look.Steel, new Vector3(0f, 0f, h));
        rig.DriveshaftStart = Bone(rig.AxleDummy, "DriveshaftStart", new Vector3(0f, 0f, h));
        rig.DriveshaftStart.LookAt(rig.DriveshaftStart.Position + rig.Transform.Forward * inward, up);
        Box(rig.DriveshaftStart, "Flange", new Vector3(0.14f, 0.14f, 0.06f), look.Steel, new Vector3(0f, 0f, 0.22f));
        rig.DriveshaftEnd = Bone(rig.DriveshaftStart, "DriveshaftEnd", new Vector3(0f, 0f, 0.22f));
        rig.DriveshaftLookPos = Bone(space, "DriveshaftLookPos", new Vector3(0.05f, y + 0.35f, inward * 1.4f));
        Link(rig.DriveshaftEnd, rig.DriveshaftLookPos, up, 0.045f, look.Steel);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    static MonsterWheel Wheel(Suspension rig, Transform space, WheelComponent wc, float s, float h, float inward, float radius, RigContentKit look)
    {
        float y = -RestDrop(wc);
        var up = rig.Transform.Up;
        var w = new MonsterWheel { WheelColliderHolder = wc.Transform.Parent };
        w.Dummy = Bone(space, "Dummy", new Vector3(s * h, y, 0f));
        w.Knuckle = Bone(w.Dummy, "Knuckle", Vector3.Zero);
        Box(w.Knuckle, "Knuckle", new Vector3(0.12f, 0.3f, 0.14f), look.Steel);
        // The disk and the joint turn about their forward axes, which point across the axle.
        var across = Quat.Euler(0f, 90f, 0f);
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(s * 0.06f, 0f, 0f));
        w.BrakeDisk.LocalRotation = across;
        DiskAlongForward(w.BrakeDisk, radius * 0.5f, look.Disk);
        w.Joint = Bone(w.Knuckle, "Joint", new Vector3(-s * 0.12f, 0f, 0f));
        w.Joint.LocalRotation = across;
        Box(w.Joint, "Cross", new Vector3(0.08f, 0.08f, 0.08f), look.Steel);
        var endMount = Bone(w.Dummy, "AxleEndMount", Vector3.Zero);
        endMount.LocalRotation = Quat.Euler(0f, s * 90f, 0f);
        w.AxleEnd = Bone(endMount, "AxleEnd", Vector3.Zero);
        Box(w.AxleEnd, "Tube", new Vector3(0.16f, 0.16f, 0.4f), look.Steel, new Vector3(0f, 0f, -0.2f));
        w.TieRodEnd = Bone(w.Knuckle, "TieRodEnd", new Vector3(-s * 0.08f, 0f, inward * 0.22f));

        w.ArmStart = Bone(space, "ArmStart", new Vector3(s * (h - 0.4f), y - 0.05f, inward * 1f));
        w.ArmEnd = Bone(w.Dummy, "ArmEnd", new Vector3(-s * 0.4f, -0.12f, 0f));
        Link(w.ArmStart, w.ArmEnd, up, 0.04f, look.Arm);
        // The support arms meet at the differential, so each may aim at either side's bones.
        w.SupportArmStart = Bone(space, "SupportArmStart", new Vector3(s * 0.12f, y + 0.3f, inward * 0.9f));
        w.SupportArmEnd = Bone(w.Dummy, "SupportArmEnd", new Vector3(-s * (h - 0.12f), 0.22f, 0f));
        Link(w.SupportArmStart, w.SupportArmEnd, up, 0.035f, look.Arm);

        look.Shock(space, new Vector3(s * (h - 0.3f), y + 0.75f, -inward * 0.12f), w.Dummy, new Vector3(-s * 0.3f, 0.1f, -inward * 0.12f),
            out var ups, out var downs, out var models, mountedUps: false);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        // This rig never switches shock models: the content shows the first.
        models[1]!.GameObject.SetActive(false);
        return w;
    }
}
