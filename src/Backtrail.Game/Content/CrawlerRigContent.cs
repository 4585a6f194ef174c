using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// A rock crawler's steering solid axle, front or rear, built around one axle's wheels.
/// Creates under "CrawlerSolidAxleSuspension"/"AxleSpace" (x right, y back, z up): per wheel the "Dummy" hub
/// with "Knuckle" ("BrakeDisk", "Joint", "TieRod"), the "Axle" end on its mount, the arm ("ArmStart" on the
/// frame, "ArmEnd" on the hub) and the shock pair (two models); the "AxleDummy" beam carrying "RegularAxle" and
/// "HeavyAxle" with their driveshaft pieces ("RegularDriveshaft1Start"/"1End"/"2Start"/"2End",
/// "HeavyShaft", "HeavyDriveshaft1End"/"2Start"/"2End"), "RegularBrake" and "PinionBrake"; the steering rod
/// ("SteeringRodStart"/"SteeringRodEnd") and the "SteeringRack"; a "Raycaster" per wheel and a "WheelHolder"
/// under each visual wheel.
/// The vehicle provides: the axle's left and right wheel components, each under its own holder object (moved by
/// "Axis width") and with a visual wheel; a rear axle's wheel list entries need inverse steering to steer.
/// </summary>
public static class CrawlerRigContent
{
    public static CrawlerSolidAxleSuspension Add(Transform vehicle, Side side, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        string axle = side == Side.Rear ? "Rear" : "Front";
        var rig = NewRig<CrawlerSolidAxleSuspension>(vehicle, "CrawlerSolidAxle" + axle + "Suspension", "Crawler solid axle " + axle.ToLowerInvariant() + " suspension", side);
        rig.SuspensionSide = side;
        var space = AxleSpace(rig.Transform, left, right);
        float h = HalfTrack(space, right), zc = -RestDrop(left);
        float inward = side == Side.Front ? 1f : -1f;
        var up = rig.Transform.Up;
        rig.LWheel = Wheel(rig, space, left, -1f, h, inward, wheelRadius, look);
        rig.RWheel = Wheel(rig, space, right, 1f, h, inward, wheelRadius, look);
        Link(rig.LWheel.TieRod!, rig.RWheel.TieRod!, up, 0.02f, look.Steel);

        rig.AxleDummy = Bone(space, "AxleDummy", new Vector3(-h, 0f, zc));
        Link(rig.AxleDummy, rig.RWheel.Dummy!, up, 0.06f, look.Steel);
        rig.RegularAxle = Bone(rig.AxleDummy, "RegularAxle", new Vector3(0f, 0f, h));
        Box(rig.RegularAxle, "Differential", new Vector3(0.28f, 0.28f, 0.28f), look.Steel);
        rig.HeavyAxle = Bone(rig.AxleDummy, "HeavyAxle", new Vector3(0f, 0f, h));
        Box(rig.HeavyAxle, "Differential", new Vector3(0.4f, 0.38f, 0.38f), look.Heavy);
        rig.RegularBrake = Bone(rig.AxleDummy, "RegularBrake", new Vector3(0f, 0f, 0.3f));
        Box(rig.RegularBrake, "Caliper", new Vector3(0.08f, 0.1f, 0.08f), look.Frame);
        rig.PinionBrake = Bone(rig.AxleDummy, "PinionBrake", new Vector3(0f, 0.2f, h));
        Box(rig.PinionBrake, "Caliper", new Vector3(0.12f, 0.06f, 0.12f), look.Heavy);

        // Each driveshaft meets in the middle: one half from the transfer case, one from the differential.
        var toward = rig.Transform.Forward * inward;
        rig.RegularDriveshaft1Start = Bone(space, "RegularDriveshaft1Start", new Vector3(0.08f, inward * 1.1f, zc + 0.3f));
        rig.RegularDriveshaft1End = Bone(rig.RegularDriveshaft1Start, "RegularDriveshaft1End", Vector3.Zero);
        rig.RegularDriveshaft2Start = Bone(rig.RegularAxle, "RegularDriveshaft2Start", Vector3.Zero);
        rig.RegularDriveshaft2Start.Position = rig.RegularAxle.Position - toward * 0.18f;
        rig.RegularDriveshaft2End = Bone(rig.RegularDriveshaft2Start, "RegularDriveshaft2End", Vector3.Zero);
        Link(rig.RegularDriveshaft1End, rig.RegularDriveshaft2End, up, 0.032f, look.Steel, 0.5f);
        Link(rig.RegularDriveshaft2End, rig.RegularDriveshaft1End, up, 0.032f, look.Steel, 0.5f);
        rig.HeavyShaft = Bone(space, "HeavyShaft", new Vector3(-0.04f, inward * 1.1f, zc + 0.34f));
        rig.HeavyDriveshaft1End = Bone(rig.HeavyShaft, "HeavyDriveshaft1End", Vector3.Zero);
        rig.HeavyDriveshaft2Start = Bone(rig.HeavyAxle, "HeavyDriveshaft2Start", Vector3.Zero);
        rig.HeavyDriveshaft2Start.Position = rig.HeavyAxle.Position - toward * 0.24f + up * 0.06f;
        rig.HeavyDriveshaft2End = Bone(rig.HeavyDriveshaft2Start, "HeavyDriveshaft2End", Vector3.Zero);
        Link(rig.HeavyDriveshaft1End, rig.HeavyDriveshaft2End, up, 0.04f, look.Heavy, 0.5f);
        Link(rig.HeavyDriveshaft2End, rig.HeavyDriveshaft1End, up, 0.04f, look.Heavy, 0.5f);

        rig.SteeringRodStart = Bone(space, "SteeringRodStart", new Vector3(-h + 0.3f, -inward * 0.3f, zc + 0.28f));
        rig.SteeringRodEnd = Bone(rig.LWheel.Knuckle!, "SteeringRodEnd", new Vector3(0.06f, -inward * 0.15f, 0.06f));
        Link(rig.SteeringRodStart, rig.SteeringRodEnd, up, 0.02f, look.Steel);
        rig.SteeringRack = Mounted(space, "SteeringRack", new Vector3(0f, -inward * 0.3f, zc + 0.28f));
        Box(rig.SteeringRack, "Rack", new Vector3(0.3f, 0.06f, 0.06f), look.Frame);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    static CrawlerSolidAxleWheel Wheel(Suspension rig, Transform space, WheelComponent wc, float s, float h, float inward, float radius, RigContentKit look)
    {
        float zc = -RestDrop(wc);
        var w = new CrawlerSolidAxleWheel { WheelColliderHolder = wc.Transform.Parent };
        w.Dummy = Bone(space, "Dummy", new Vector3(s * h, 0f, zc));
        w.Knuckle = Bone(w.Dummy, "Knuckle", Vector3.Zero);
        Box(w.Knuckle, "Knuckle", new Vector3(0.1f, 0.16f, 0.22f), look.Steel);
        // The disk and the joint spin about their up axes, which point across the axle.
        var across = Quat.Euler(0f, 0f, 90f);
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(s * 0.05f, 0f, 0f));
        w.BrakeDisk.LocalRotation = across;
        DiskAlongUp(w.BrakeDisk, radius * 0.6f, look.Disk);
        w.Joint = Bone(w.Knuckle, "Joint", new Vector3(-s * 0.1f, 0f, 0f));
        w.Joint.LocalRotation = across;
        Box(w.Joint, "Cross", new Vector3(0.06f, 0.06f, 0.06f), look.Steel);
        w.Axle = Mounted(w.Dummy, "Axle", Vector3.Zero);
        w.Axle.Parent!.LocalRotation = across;
        Box(w.Axle, "Tube", new Vector3(0.12f, 0.3f, 0.12f), look.Steel, new Vector3(0f, s * 0.15f, 0f));
        w.TieRod = Bone(w.Knuckle, "TieRod", new Vector3(-s * 0.06f, -inward * 0.15f, -0.04f));
        w.ArmStart = Bone(space, "ArmStart", new Vector3(s * (h - 0.3f), inward * 0.8f, zc + 0.05f));
        w.ArmEnd = Bone(w.Dummy, "ArmEnd", new Vector3(-s * 0.3f, 0f, -0.02f));
        Link(w.ArmStart, w.ArmEnd, rig.Transform.Up, 0.03f, look.Arm);
        look.Shock(space, new Vector3(s * (h - 0.15f), 0.1f, zc + 0.5f), w.Dummy, new Vector3(-s * 0.15f, 0.1f, 0.05f), out var ups, out var downs, out var models);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }
}
