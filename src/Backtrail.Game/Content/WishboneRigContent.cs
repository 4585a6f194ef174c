using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The two double-wishbone fronts, built around a vehicle's front wheels.
/// Creates, per wheel under an "AxleSpace" (x right, y back, z up): "Frame" (on its mount) with the
/// "LowerWishbone" (and its "KnucklePos" at the outer end) and "UpperWishbone", the "Dummy" hub, the "Knuckle"
/// with "BrakeDisk" and "UpperWishboneTarget", the "PerchBone" with the shock pair ("ShockUps" with two models,
/// "ShockDowns" on the lower wishbone), the tie rod ("TieRodStart"/"TieRodEnd" or "…Bone"); the wishbone front also
/// gets the half shafts ("Inner…"/"Outer…DriveshaftStartBone" and their end bones), the "FrontDrivetrain" with the
/// front driveshaft ("DriveshaftStart"/"End"/"Target"), and both a "SteeringRack"; plus a "Raycaster" per wheel
/// and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the left and right front wheel components, each under its own holder object (the rig
/// shifts it sideways with the hub's drift) and with a visual wheel.
/// </summary>
public static class WishboneRigContent
{
    /// <summary>The wishbone front with half shafts, a front driveshaft and the "AWD" switch.</summary>
    public static IndependentFrontSuspension AddIndependentFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<IndependentFrontSuspension>(vehicle, "IndependentFrontSuspension", "Independent front suspension", Side.Front);
        var space = AxleSpace(rig.Transform, left, right);
        float h = HalfTrack(space, right);
        rig.FLWheel = IndependentWheel(rig, space, left, -1f, h, wheelRadius, look);
        rig.FRWheel = IndependentWheel(rig, space, right, 1f, h, wheelRadius, look);
        float zc = -RestDrop(left);

        var drivetrain = Bone(space, "FrontDrivetrain", Vector3.Zero);
        rig.FrontDrivetrain = drivetrain.GameObject;
        Box(drivetrain, "Differential", new Vector3(0.28f, 0.26f, 0.26f), look.Steel, new Vector3(0.1f, 0f, zc + 0.06f));
        rig.DriveshaftTarget = Bone(drivetrain, "DriveshaftTarget", new Vector3(0.1f, 0.12f, zc + 0.06f));
        rig.DriveshaftStart = Bone(drivetrain, "DriveshaftStart", new Vector3(0.12f, 1.1f, zc + 0.3f));
        rig.DriveshaftEnd = Bone(rig.DriveshaftStart, "DriveshaftEnd", Vector3.Zero);
        Link(rig.DriveshaftEnd, rig.DriveshaftTarget, rig.Transform.Up, 0.035f, look.Steel);

        rig.SteeringRack = Rack(space, new Vector3(0f, -0.16f, zc + 0.04f), slidesAlongZ: true, look);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    /// <summary>The long-travel front: its triangle's upper side grows with the knuckle's reach; no drive parts.</summary>
    public static TrophyFrontSuspension AddTrophyFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<TrophyFrontSuspension>(vehicle, "TrophyFrontSuspension", "Trophy front suspension", Side.Front);
        var space = AxleSpace(rig.Transform, left, right);
        float h = HalfTrack(space, right);
        rig.FLWheel = TrophyWheel(rig, space, left, -1f, h, wheelRadius, look);
        rig.FRWheel = TrophyWheel(rig, space, right, 1f, h, wheelRadius, look);
        rig.SteeringRack = Rack(space, new Vector3(0f, -0.16f, -RestDrop(left) + 0.04f), slidesAlongZ: false, look);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    static IndependentFrontWheel IndependentWheel(Suspension rig, Transform space, WheelComponent wc, float s, float h, float radius, RigContentKit look)
    {
        // The rig aims the left lower wishbone with its forward as up, the right one with its up.
        var lowerUp = s < 0f ? rig.Transform.Forward : rig.Transform.Up;
        var c = Corner(rig, space, wc, s, h, radius, 0.32f, diskAlongForward: true, look, lowerUp);
        var w = new IndependentFrontWheel
        {
            Frame = c.Frame, LowerWishbone = c.Lower, KnucklePos = c.KnucklePos, UpperWishbone = c.Upper, UpperWishboneTarget = c.UpperTarget,
            Knuckle = c.Knuckle, BrakeDisk = c.Disk, Dummy = c.Dummy, PerchBone = c.Perch, ShockUps = c.ShockUps, ShockDowns = c.ShockDowns,
            Shocks = c.Shocks, TieRodStart = c.TieRodStart, TieRodEnd = c.TieRodEnd, WheelCollidersHolder = wc.Transform.Parent,
        };
        // The half shaft runs from the differential's side to the knuckle.
        w.InnerDriveshaftStartBone = Mounted(space, "InnerDriveshaftStartBone", new Vector3(s * 0.25f, 0f, c.Dummy.LocalPosition.Z));
        w.InnerDriveshaftEndBone = Bone(w.InnerDriveshaftStartBone, "InnerDriveshaftEndBone", Vector3.Zero);
        w.OuterDriveshaftStartBone = Mounted(c.Knuckle, "OuterDriveshaftStartBone", new Vector3(-s * 0.06f, 0f, 0f));
        w.OuterDriveshaftEndBone = Bone(w.OuterDriveshaftStartBone, "OuterDriveshaftEndBone", Vector3.Zero);
        Link(w.InnerDriveshaftStartBone, w.OuterDriveshaftStartBone, rig.Transform.Up, 0.03f, look.Steel);
        Box(w.OuterDriveshaftEndBone, "Joint", new Vector3(0.07f, 0.07f, 0.07f), look.Steel);
        Box(w.InnerDriveshaftEndBone, "Joint", new Vector3(0.08f, 0.08f, 0.08f), look.Steel);
        return w;
    }

    static TrophyFrontWheel TrophyWheel(Suspension rig, Transform space, WheelComponent wc, float s, float h, float radius, RigContentKit look)
    {
        var c = Corner(rig, space, wc, s, h, radius, -1.95f, diskAlongForward: false, look, rig.Transform.Up);
        return new TrophyFrontWheel
        {
            FrameBone = c.Frame, LowerWishbone = c.Lower, KnucklePos = c.KnucklePos, UpperWishbone = c.Upper, UpperWishboneTarget = c.UpperTarget,
            Knuckle = c.Knuckle, BrakeDisk = c.Disk, Dummy = c.Dummy, PerchBone = c.Perch, ShockUps = c.ShockUps, ShockDowns = c.ShockDowns,
            Shocks = c.Shocks, TieRodStartBone = c.TieRodStart, TieRodEndBone = c.TieRodEnd, WheelColliderHolder = wc.Transform.Parent,
        };
    }

    sealed class CornerBones
    {
        public Transform Frame = null!, Lower = null!, KnucklePos = null!, Upper = null!, UpperTarget = null!, Knuckle = null!, Disk = null!;
        public Transform Dummy = null!, Perch = null!, ShockUps = null!, ShockDowns = null!, TieRodStart = null!, TieRodEnd = null!;
        public Transform?[] Shocks = null!;
    }

    // One corner. The upper wishbone is as long as the triangle's upper side: a fixed length, or (negative) that
    // multiple of the knuckle's reach to the upper target, so the triangle closes in the rest pose. The lower
    // wishbone is built aimed with the up its pose aims it with, and what hangs on it is placed by the rig's own
    // axes, so a wishbone aimed with another up is not posed rolled.
    static CornerBones Corner(Suspension rig, Transform space, WheelComponent wc, float s, float h, float radius, float upperSide, bool diskAlongForward,
        RigContentKit look, Vector3 lowerUp)
    {
        var up = rig.Transform.Up;
        float zc = -RestDrop(wc);
        var c = new CornerBones();
        c.Frame = Mounted(space, "Frame", new Vector3(s * (h - 0.55f), 0f, zc + 0.05f));
        Box(c.Frame, "Bracket", new Vector3(0.08f, 0.22f, 0.18f), look.Frame, new Vector3(0f, 0f, 0.06f));
        c.Dummy = Bone(space, "Dummy", new Vector3(s * h, 0f, zc));
        c.Lower = Bone(c.Frame, "LowerWishbone", new Vector3(0f, 0f, -0.07f));
        Link(c.Lower, c.Dummy, lowerUp, 0.035f, look.Arm);
        float reach = Vec3.Distance(c.Lower.Position, c.Dummy.Position);
        c.KnucklePos = Bone(c.Lower, "KnucklePos", new Vector3(0f, 0f, reach));
        c.Knuckle = Bone(space, "Knuckle", c.Dummy.LocalPosition);
        Box(c.Knuckle, "Upright", new Vector3(0.07f, 0.09f, 0.26f), look.Steel, new Vector3(0f, 0f, 0.1f));
        c.Disk = Bone(c.Knuckle, "BrakeDisk", Vector3.Zero);
        if (diskAlongForward)
        {
            c.Disk.LocalRotation = Quat.Euler(0f, 90f, 0f);
            DiskAlongForward(c.Disk, radius * 0.6f, look.Disk);
        }
        else DiskAlongRight(c.Disk, radius * 0.6f, look.Disk);
        c.UpperTarget = Bone(c.Knuckle, "UpperWishboneTarget", new Vector3(-s * 0.04f, 0f, 0.22f));
        float b = Vec3.Distance(c.Knuckle.Position, c.UpperTarget.Position);
        float length = upperSide > 0f ? upperSide : -upperSide * b;
        c.Upper = Bone(c.Frame, "UpperWishbone", Vector3.Zero);
        c.Upper.Position = c.UpperTarget.Position - rig.Transform.Right * (s * length);
        Link(c.Upper, c.UpperTarget, up, 0.03f, look.Arm);
        c.Perch = Mounted(c.Frame, "PerchBone", new Vector3(s * 0.22f, 0.06f, 0.5f));
        var shockMount = c.Lower.InverseTransformPoint(c.Lower.Position + c.Lower.Forward * (0.7f * reach) + up * 0.06f);
        look.Shock(c.Perch, Vector3.Zero, c.Lower, shockMount, out c.ShockUps, out c.ShockDowns, out c.Shocks, mountedUps: false);
        c.TieRodStart = Bone(space, "TieRodStart", new Vector3(s * 0.3f, -0.16f, zc + 0.04f));
        c.TieRodEnd = Bone(c.Knuckle, "TieRodEnd", new Vector3(-s * 0.05f, -0.16f, 0.04f));
        Link(c.TieRodStart, c.TieRodEnd, rig.Transform.Forward, 0.018f, look.Steel);
        return c;
    }

    // The rack slides across the vehicle: along its own z (its mount turned so z points right) or along x.
    static Transform Rack(Transform space, Vector3 at, bool slidesAlongZ, RigContentKit look)
    {
        var rack = Mounted(space, "SteeringRack", at);
        if (slidesAlongZ) rack.Parent!.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Box(space, "RackHousing", new Vector3(0.5f, 0.07f, 0.07f), look.Frame, at);
        Box(rack, "Rack", slidesAlongZ ? new Vector3(0.05f, 0.05f, 0.62f) : new Vector3(0.62f, 0.05f, 0.05f), look.Steel);
        return rack;
    }
}
