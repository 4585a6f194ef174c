/*
 * Builds the bone hierarchy and simple box, disk and rod models of a solid axle, and hands the
 * bones to a front or rear suspension component. AddFront and AddRear create the component, call
 * Axle for the shared parts, copy the returned bones into the component's fields and end with
 * Finish. Axle calls Wheel once per side, and both return plain carrier objects. Positions are
 * mostly given in the axle space, where y points back and z up; bones under turned parents are
 * placed in world coordinates through the rig's own directions. The order matters, since later
 * parts read the positions of earlier ones.
 */
using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The "Solid axle PRO" front and rear axles, built around a vehicle's front or rear wheels.
/// Creates under "AssetFrontSuspension" or "AssetRearSuspension"/"AxleSpace" (x right, y back, z up): per wheel
/// the "Dummy" hub (turned so the beam's tilt is measured from it) with its "Hub", the front's "Knuckle" (with
/// "BrakeDisk", "Joint", "ConnectingTieRodBone") or the rear's "SteeringAxis" (with "BrakeDisk"), the "Axle" end,
/// the control arm ("ControlArmStart" under "ControlArms", "ControlArmEnd" on the hub) and the shock pair (two
/// models); the beam ("FrontAxleDummy"/"RearAxleDummy") carrying "RegularAxle" and "HeavyAxle" (each with its
/// driveshaft mount), "RegularBrake", "PinionBrake" and "PinionShaft"; the three-piece driveshaft
/// ("DriveshaftStart", "MiddleDriveshaft", "DriveshaftEnd"), the "MiddleFrameL"/"MiddleFrameR" rails, the track
/// bar, and on the front the drag link ("TieRodStart"/"TieRodEnd") and "SteeringRod"; a "Raycaster" per wheel
/// and a "WheelHolder" under each visual wheel.
/// The vehicle provides: the axle's left and right wheel components, each under its own holder object (moved by
/// "Axis width") and with a visual wheel.
/// </summary>
public static class AssetRigContent
{
    /// <summary>
    /// Adds the steering linkage to what Axle builds. Both wheel components need a parent object,
    /// which becomes the wheel's collider holder.
    /// </summary>
    public static AssetFrontSuspension AddFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<AssetFrontSuspension>(vehicle, "AssetFrontSuspension", "Asset front suspension", Side.Front);
        var a = Axle(rig, left, right, wheelRadius, front: true, look);
        rig.FLWheel = FrontWheel(a.Left);
        rig.FRWheel = FrontWheel(a.Right);
        rig.FrontAxleDummy = a.Beam;
        (rig.RegularAxle, rig.HeavyAxle, rig.RegularBrake, rig.PinionBrake, rig.PinionShaft) = (a.RegularAxle, a.HeavyAxle, a.RegularBrake, a.PinionBrake, a.Pinion);
        (rig.DriveshaftStartRegularAxlePos, rig.DrivehsaftStartHeavyAxlePos) = (a.RegularMount, a.HeavyMount);
        (rig.DriveshaftStart, rig.MiddleDriveshaft, rig.DriveshaftEnd) = (a.ShaftStart, a.ShaftMiddle, a.ShaftEnd);
        (rig.MiddleFrameL, rig.MiddleFrameR, rig.ControlArms, rig.TrackBarStart, rig.TrackBarEnd) = (a.RailL, a.RailR, a.Arms, a.TrackBarStart, a.TrackBarEnd);

        var space = a.Space;
        float zc = a.Zc, h = a.H;
        // Has to follow FrontWheel for both sides, which is where these two bones reach the rig.
        Link(rig.FLWheel.ConnectingTieRodBone!, rig.FRWheel.ConnectingTieRodBone!, rig.Transform.Forward, 0.018f, look.Steel);
        // The axle space's y points back, so -0.4 is ahead of the axle. With h = 0.8 the bone sits
        // at x = -0.5, which is 0.3 inside the left wheel.
        rig.TieRodStart = Bone(space, "TieRodStart", new Vector3(-h + 0.3f, -0.4f, zc + 0.2f));
        rig.TieRodEnd = Bone(rig.FLWheel.Knuckle!, "TieRodEnd", Vector3.Zero);
        // Set in world terms because the knuckle's axes are turned: 0.2 behind the left hub and
        // 0.12 above it. As a child of the knuckle, the rod's end swings with the steering.
        rig.TieRodEnd.Position = rig.FLWheel.Dummy!.Position - rig.Transform.Forward * 0.2f + rig.Transform.Up * 0.12f;
        Link(rig.TieRodStart, rig.TieRodEnd, rig.Transform.Forward, 0.02f, look.Steel);
        // Directly above TieRodStart, by 0.12.
        rig.SteeringRod = Bone(space, "SteeringRod", new Vector3(-h + 0.3f, -0.4f, zc + 0.32f));
        Box(rig.SteeringRod, "SteeringBox", new Vector3(0.14f, 0.14f, 0.2f), look.Frame);
        // Comes last, once the rig's bones are assigned.
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    /// <summary>
    /// Follows the same path as the front but adds no linkage; the wheels' steering bone goes to
    /// SteeringAxis instead of Knuckle.
    /// </summary>
    public static AssetRearSuspension AddRear(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<AssetRearSuspension>(vehicle, "AssetRearSuspension", "Asset rear suspension", Side.Rear);
        var a = Axle(rig, left, right, wheelRadius, front: false, look);
        rig.RLWheel = RearWheel(a.Left);
        rig.RRWheel = RearWheel(a.Right);
        rig.RearAxleDummy = a.Beam;
        (rig.RegularAxle, rig.HeavyAxle, rig.RegularBrake, rig.PinionBrake, rig.PinionShaft) = (a.RegularAxle, a.HeavyAxle, a.RegularBrake, a.PinionBrake, a.Pinion);
        (rig.DriveshaftStartRegularAxlePos, rig.DrivehsaftStartHeavyAxlePos) = (a.RegularMount, a.HeavyMount);
        (rig.DriveshaftStart, rig.MiddleDriveshaft, rig.DriveshaftEnd) = (a.ShaftStart, a.ShaftMiddle, a.ShaftEnd);
        (rig.MiddleFrameL, rig.MiddleFrameR, rig.ControlArms, rig.TrackBarStart, rig.TrackBarEnd) = (a.RailL, a.RailR, a.Arms, a.TrackBarStart, a.TrackBarEnd);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    /// <summary>
    /// Carries one wheel's bones from Wheel to FrontWheel or RearWheel. The null! fields are filled
    /// before Wheel returns.
    /// </summary>
    sealed class WheelBones
    {
        public Transform Dummy = null!, Hub = null!, Steer = null!, Disk = null!, Axle = null!, ArmStart = null!, ArmEnd = null!, Ups = null!, Downs = null!, Holder = null!;
        /// <summary>
        /// Set for a front wheel only; they stay null at the rear.
        /// </summary>
        public Transform? Joint, TieRod;
        public Transform?[] Shocks = null!;
    }

    /// <summary>
    /// Carries the shared bones out of Axle, so that AddFront and AddRear can copy them into two
    /// unrelated component types.
    /// </summary>
    sealed class AxleBones
    {
        public Transform Space = null!, Beam = null!, RegularAxle = null!, HeavyAxle = null!, RegularBrake = null!, PinionBrake = null!, Pinion = null!;
        public Transform RegularMount = null!, HeavyMount = null!, ShaftStart = null!, ShaftMiddle = null!, ShaftEnd = null!;
        public Transform RailL = null!, RailR = null!, Arms = null!, TrackBarStart = null!, TrackBarEnd = null!;
        public WheelBones Left = null!, Right = null!;
        /// <summary>
        /// Half the track width, and the height of the axle's centre in the axle space (the left
        /// wheel's rest drop, negated).
        /// </summary>
        public float H, Zc;
    }

    /// <summary>
    /// Hands over references only and creates no bones; Steer is the knuckle here.
    /// </summary>
    static AssetFrontWheel FrontWheel(WheelBones w) => new()
    {
        BrakeDisk = w.Disk, Knuckle = w.Steer, Axle = w.Axle, ConnectingTieRodBone = w.TieRod, ControlArmStart = w.ArmStart, ControlArmEnd = w.ArmEnd,
        Joint = w.Joint, Dummy = w.Dummy, ShockUps = w.Ups, ShockDowns = w.Downs, WheelColliderHolder = w.Holder, Shocks = w.Shocks,
    };

    static AssetRearWheel RearWheel(WheelBones w) => new()
    {
        BrakeDisk = w.Disk, Axle = w.Axle, ControlArmStart = w.ArmStart, ControlArmEnd = w.ArmEnd, Dummy = w.Dummy, SteeringAxis = w.Steer,
        ShockUps = w.Ups, ShockDowns = w.Downs, WheelColliderHolder = w.Holder, Shocks = w.Shocks,
    };

    /// <summary>
    /// Builds the parts that front and rear share. The wheels come before the beam and the track
    /// bar, which attach to their bones.
    /// </summary>
    static AxleBones Axle(Suspension rig, WheelComponent left, WheelComponent right, float radius, bool front, RigContentKit look)
    {
        var a = new AxleBones { Space = AxleSpace(rig.Transform, left, right) };
        var space = a.Space;
        // Measured at the right wheel and mirrored for the left, so the axle is taken as centred
        // in its space.
        a.H = HalfTrack(space, right);
        a.Zc = -RestDrop(left);
        float h = a.H, zc = a.Zc;
        // Control arms and the driveshaft run from the axle toward the middle of the vehicle.
        float inward = front ? 1f : -1f;
        // Created before the wheels, which hang their arm starts under it. Its zero offset lets
        // those starts use axle space coordinates.
        a.Arms = Bone(space, "ControlArms", Vector3.Zero);
        // The -1 and 1 passed here are the side sign that mirrors x offsets.
        a.Left = Wheel(rig, space, a.Arms, left, -1f, h, inward, radius, front, look);
        a.Right = Wheel(rig, space, a.Arms, right, 1f, h, inward, radius, front, look);

        // The beam starts at the left hub, not at the centre, and is linked to the right one.
        a.Beam = Bone(space, front ? "FrontAxleDummy" : "RearAxleDummy", new Vector3(-h, 0f, zc));
        Link(a.Beam, a.Right.Dummy, rig.Transform.Forward, 0.06f, look.Steel);
        // Along the beam from left hub to right, z = h is the middle: with h = 0.8 the beam starts
        // at x = -0.8 and the differential lands at x = 0.
        a.RegularAxle = Bone(a.Beam, "RegularAxle", new Vector3(0f, 0f, h));
        Box(a.RegularAxle, "Differential", new Vector3(0.3f, 0.3f, 0.3f), look.Steel);
        a.RegularMount = Bone(a.RegularAxle, "DriveshaftStartRegularAxlePos", Vector3.Zero);
        // Toward the middle of the vehicle: 0.2 back on a front axle, 0.2 forward on a rear one.
        // The differential's half size is 0.15, so the mount lies 0.05 outside it.
        a.RegularMount.Position = a.RegularAxle.Position + rig.Transform.Forward * (-inward * 0.2f);
        // Shares the regular axle's position; its larger housing needs the mount further out and
        // slightly higher.
        a.HeavyAxle = Bone(a.Beam, "HeavyAxle", new Vector3(0f, 0f, h));
        Box(a.HeavyAxle, "Differential", new Vector3(0.42f, 0.4f, 0.4f), look.Heavy);
        a.HeavyMount = Bone(a.HeavyAxle, "DrivehsaftStartHeavyAxlePos", Vector3.Zero);
        a.HeavyMount.Position = a.HeavyAxle.Position + rig.Transform.Forward * (-inward * 0.26f) + rig.Transform.Up * 0.05f;
        a.RegularBrake = Bone(a.Beam, "RegularBrake", new Vector3(0f, 0f, 0.3f));
        Box(a.RegularBrake, "Caliper", new Vector3(0.08f, 0.1f, 0.08f), look.Frame);
        a.PinionBrake = Bone(a.Beam, "PinionBrake", new Vector3(0f, 0f, h));
        Box(a.PinionBrake, "Caliper", new Vector3(0.12f, 0.12f, 0.06f), look.Heavy, new Vector3(0f, 0.18f, 0f));
        a.Pinion = Bone(a.Beam, "PinionShaft", new Vector3(0f, 0f, h));
        Box(a.Pinion, "Flange", new Vector3(0.05f, 0.12f, 0.12f), look.Steel);

        // With inward = 1 at the front this is 1.2 behind the axle, and with -1 at the rear 1.2
        // ahead of it.
        a.ShaftStart = Bone(space, "DriveshaftStart", new Vector3(0.1f, inward * 1.2f, zc + 0.28f));
        a.ShaftEnd = Bone(space, "DriveshaftEnd", Vector3.Zero);
        // Takes the regular mount's place at build time only; its parent is the axle space, so it
        // does not follow the beam through the hierarchy.
        a.ShaftEnd.Position = a.RegularMount.Position;
        a.ShaftMiddle = Bone(space, "MiddleDriveshaft", Vector3.Zero);
        // Needs both ends in place, as it is their midpoint.
        a.ShaftMiddle.Position = 0.5f * (a.ShaftStart.Position + a.ShaftEnd.Position);
        Link(a.ShaftStart, a.ShaftEnd, rig.Transform.Up, 0.035f, look.Steel);
        a.ShaftMiddle.LookAt(a.ShaftEnd.Position, rig.Transform.Up);
        // The end piece faces back toward the start, opposite to the middle piece.
        a.ShaftEnd.LookAt(a.ShaftStart.Position, rig.Transform.Up);
        Box(a.ShaftMiddle, "Bearing", new Vector3(0.09f, 0.09f, 0.08f), look.Frame);
        Box(a.ShaftEnd, "Yoke", new Vector3(0.08f, 0.08f, 0.08f), look.Steel);

        // Each rail stands 0.4 inside its wheel; the 1.6 of its box lies along y, the vehicle's
        // length.
        a.RailL = Mounted(space, "MiddleFrameL", new Vector3(-(h - 0.4f), 0f, zc + 0.42f));
        a.RailR = Mounted(space, "MiddleFrameR", new Vector3(h - 0.4f, 0f, zc + 0.42f));
        Box(a.RailL, "Rail", new Vector3(0.1f, 1.6f, 0.16f), look.Frame);
        Box(a.RailR, "Rail", new Vector3(0.1f, 1.6f, 0.16f), look.Frame);

        // The bar crosses the axle: with h = 0.8 it runs from x = 0.45 on the right to x = -0.6 at
        // the left hub. The minus sign puts it on the side away from the vehicle's middle.
        a.TrackBarStart = Bone(space, "TrackBarStart", new Vector3(h - 0.35f, -inward * 0.12f, zc + 0.15f));
        a.TrackBarEnd = Bone(a.Left.Hub, "TrackBarEnd", new Vector3(0.2f, -inward * 0.12f, 0f));
        Link(a.TrackBarStart, a.TrackBarEnd, rig.Transform.Forward, 0.022f, look.Frame);
        return a;
    }

    /// <summary>
    /// Builds one side's hub, steering bone, arm and shocks. Factor s is -1 on the left and 1 on
    /// the right, so s * x points outward and -s * x toward the centre.
    /// </summary>
    static WheelBones Wheel(Suspension rig, Transform space, Transform arms, WheelComponent wc, float s, float h, float inward, float radius, bool front, RigContentKit look)
    {
        // Each wheel uses its own rest drop, while the beam uses the left wheel's.
        float zc = -RestDrop(wc);
        var w = new WheelBones { Holder = wc.Transform.Parent! };
        w.Dummy = Bone(space, "Dummy", new Vector3(s * h, 0f, zc));
        // The beam's tilt is measured from the left hub's back axis (front) or its left axis (rear).
        w.Dummy.LocalRotation = front ? Quat.Euler(0f, -90f, 0f) : Quat.Euler(0f, 0f, 180f);
        w.Hub = Bone(w.Dummy, "Hub", Vector3.Zero);
        // Undoes the dummy's turn, so offsets under the hub read in axle space directions again.
        // It must follow the dummy's rotation.
        w.Hub.Rotation = space.Rotation;
        w.Axle = Bone(w.Hub, "Axle", Vector3.Zero);
        // Shifted inward by half its 0.3 length, so the tube begins at the hub's centre.
        Box(w.Axle, "Tube", new Vector3(0.3f, 0.12f, 0.12f), look.Steel, new Vector3(-s * 0.15f, 0f, 0f));
        var mount = Upright(w.Hub, front ? "KnuckleMount" : "SteeringAxisMount", Vector3.Zero);
        if (front)
        {
            w.Steer = Bone(mount, "Knuckle", Vector3.Zero);
            // The quarter turn lays the knuckle's z across the axle. The disk and joint are
            // therefore offset along z here, but the disk along x on the rear's unturned steering
            // axis.
            w.Steer.LocalRotation = Quat.Euler(0f, 90f, 0f);
            Box(w.Steer, "Knuckle", new Vector3(0.22f, 0.18f, 0.1f), look.Steel);
            w.Disk = Bone(w.Steer, "BrakeDisk", new Vector3(0f, 0f, s * 0.06f));
            DiskAlongForward(w.Disk, radius * 0.6f, look.Disk);
            w.Joint = Bone(w.Steer, "Joint", new Vector3(0f, 0f, -s * 0.1f));
            Box(w.Joint, "Cross", new Vector3(0.06f, 0.06f, 0.06f), look.Steel);
            w.TieRod = Bone(w.Steer, "ConnectingTieRodBone", Vector3.Zero);
            // In world terms, 0.16 ahead of the hub and 0.06 toward the centre on either side.
            w.TieRod.Position = w.Dummy.Position + rig.Transform.Forward * 0.16f - rig.Transform.Right * (s * 0.06f);
        }
        else
        {
            w.Steer = Bone(mount, "SteeringAxis", Vector3.Zero);
            Box(w.Steer, "Hub", new Vector3(0.12f, 0.16f, 0.16f), look.Steel);
            w.Disk = Bone(w.Steer, "BrakeDisk", new Vector3(s * 0.06f, 0f, 0f));
            DiskAlongRight(w.Disk, radius * 0.6f, look.Disk);
        }
        // Start and end share the same x, 0.35 inside the hub, so at rest the arm runs straight
        // along the vehicle.
        w.ArmStart = Bone(arms, "ControlArmStart", new Vector3(s * (h - 0.35f), inward * 0.8f, zc + 0.04f));
        w.ArmEnd = Bone(w.Hub, "ControlArmEnd", new Vector3(-s * 0.35f, 0f, -0.04f));
        Link(w.ArmStart, w.ArmEnd, rig.Transform.Forward, 0.03f, look.Arm);
        // The upper mount belongs to the axle space and the lower one to the hub, so hub travel
        // changes the distance between them. At rest they share x and y and stand 0.5 - 0.06 =
        // 0.44 apart.
        look.Shock(space, new Vector3(s * (h - 0.2f), 0.1f, zc + 0.5f), w.Hub, new Vector3(-s * 0.2f, 0.1f, 0.06f), out w.Ups, out w.Downs, out w.Shocks);
        return w;
    }
}
