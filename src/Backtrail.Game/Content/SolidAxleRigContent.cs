/*
 * Builds the bone hierarchy and simple meshes for one axle, stores the bones in a suspension
 * component and returns it. AddFront and AddRear both start with an axle space midway between the
 * two wheel pivots, and the half track measured there sets most sideways positions. The wheel
 * builders then make each hub, followed by its frame and spring, and only then the shocks, whose
 * upper mounts hang from the frame. Wheels must exist before the linkages, because some rods
 * attach to bones under their hubs. The code only lays out the starting pose and copies the left
 * wheel's tuning into the controls.
 */
using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// Solid front and rear axle rigs built in code around a vehicle's existing wheels: the axle beams, hubs and
/// brake disks, frame rails with leaf springs, shocks with two alternative models, the drag link and tie rod,
/// the steering rack, the track bar and the driveshafts. The hubs' parent space has x across the vehicle, y
/// along it and z downward.
/// </summary>
public static class SolidAxleRigContent
{
    /// <summary>
    /// Adds a solid front axle for wheels 0 (left) and 1 (right) under <paramref name="vehicle"/>; the wheels'
    /// visual wheels get the holders the rims and tires are built on.
    /// </summary>
    public static SolidAxleFrontSuspension AddFront(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rigGo = new GameObject("SolidAxleFrontSuspension");
        rigGo.Transform.SetParent(vehicle, false);
        var rig = rigGo.AddComponent<SolidAxleFrontSuspension>();
        rig.SuspensionName = "Solid axle front suspension";
        var space = LeafAxleSpace(rigGo.Transform, left, right);
        // The space's origin is the midpoint of the pivots, so the right wheel's x is half the
        // distance between them. Pivots at -0.8 and 0.8 give 0.8.
        float halfTrack = MathF.Abs(space.InverseTransformPoint(right.Transform.Position).X);

        rig.FLWheel = FrontWheel(rig, space, left, -1f, halfTrack, wheelRadius, look);
        rig.FRWheel = FrontWheel(rig, space, right, 1f, halfTrack, wheelRadius, look);

        rig.FrontAxleDummy = Beam(space, "FrontAxleDummy", -halfTrack, 2f * halfTrack, look.Steel);
        // Measured along the beam from its left end, so 0.85 of the half track lands left of
        // centre: with 0.8, x is -0.8 + 0.68 = -0.12.
        rig.DriveshaftTarget = Bone(rig.FrontAxleDummy, "DriveshaftTarget", new Vector3(0f, 0f, halfTrack * 0.85f));
        // This end belongs to the axle space and the target to the beam; the rear axle has them
        // the other way round.
        rig.DriveshaftStart = Bone(space, "DriveshaftStart", new Vector3(0.15f, -0.9f, -0.15f));
        rig.DriveshaftEnd = Bone(rig.DriveshaftStart, "DriveshaftEnd", Vector3.Zero);
        Rod(rig.DriveshaftEnd, "Shaft", 0.9f, 0.035f, look.Steel);
        rig.TieRodStart = Bone(space, "TieRodStart", new Vector3(-halfTrack + 0.2f, -0.25f, -0.2f));
        // The lookup relies on FrontWheel having already made a direct child named "Hub" under
        // Dummy. Renaming that bone makes Find return null, which the null-forgiving operator
        // hides from the compiler.
        rig.TieRodEnd = Bone(rig.FLWheel.Dummy!.Find("Hub")!, "TieRodEnd", new Vector3(0f, 0f, 0f));
        Rod(rig.TieRodEnd, "DragLink", 0.35f, 0.02f, look.Steel);
        rig.SteeringRack = Bone(space, "SteeringRackMount", new Vector3(-halfTrack + 0.2f, -0.25f, -0.2f));
        // The field briefly holds the mount so it can serve as parent, then is replaced by the
        // child. The mount keeps the offset and the final bone starts at zero local position.
        rig.SteeringRack = Bone(rig.SteeringRack, "SteeringRack", Vector3.Zero);
        Box(rig.SteeringRack, "Box", new Vector3(0.12f, 0.14f, 0.1f), look.Frame);
        rig.TrackBarStart = Bone(space, "TrackBarStart", new Vector3(halfTrack - 0.35f, 0.12f, -0.12f));
        rig.TrackBarEnd = Bone(rig.FLWheel.Dummy!.Find("Hub")!, "TrackBarEnd", new Vector3(0.2f, 0.12f, 0f));
        // The length is the sideways gap between the bar's ends: from halfTrack - 0.35 on the
        // right to -halfTrack + 0.2 on the left. A half track of 0.8 gives 1.05. Moving either end
        // means changing the 0.55 too.
        Rod(rig.TrackBarEnd, "TrackBar", 2f * halfTrack - 0.55f, 0.02f, look.Frame);

        // These three arrays share one order, left at index 0 and right at index 1.
        rig.wheelColliders = new WheelComponent?[] { left, right };
        rig.Raycasters = new Transform?[] { Raycaster(rigGo.Transform, left), Raycaster(rigGo.Transform, right) };
        rig.WheelHolders = new Transform?[] { Holder(left, wheelRadius), Holder(right, wheelRadius) };
        // The left wheel supplies the settings for the whole axle, so both wheels should be given
        // the same travel, spring and damper. The 0.2 matches the drop used to place the hubs.
        rig.Controls.Travel.FloatValue = left.travel - 0.2f;
        rig.Controls.Stiffness.FloatValue = left.spring;
        rig.Controls.Damping.FloatValue = left.damper;
        return rig;
    }

    /// <summary>Adds a solid rear axle for wheels <paramref name="left"/> and <paramref name="right"/>.</summary>
    public static SolidAxleRearSuspension AddRear(Transform vehicle, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rigGo = new GameObject("SolidAxleRearSuspension");
        rigGo.Transform.SetParent(vehicle, false);
        var rig = rigGo.AddComponent<SolidAxleRearSuspension>();
        rig.SuspensionName = "Solid axle rear suspension";
        var space = LeafAxleSpace(rigGo.Transform, left, right);
        float halfTrack = MathF.Abs(space.InverseTransformPoint(right.Transform.Position).X);

        rig.RLWheel = RearWheel(space, left, -1f, halfTrack, wheelRadius, look);
        rig.RRWheel = RearWheel(space, right, 1f, halfTrack, wheelRadius, look);
        rig.RearAxleDummy = Beam(space, "RearAxleDummy", -halfTrack, 2f * halfTrack, look.Steel);
        // The beam's z starts at the left wheel, so 1.1 half tracks puts the housing just right of
        // centre, at x = 0.08 for a half track of 0.8. The driveshaft starts at the same point.
        Box(rig.RearAxleDummy, "Differential", new Vector3(0.3f, 0.3f, 0.3f), look.Steel).LocalPosition = new Vector3(0f, 0f, halfTrack * 1.1f);
        rig.DriveshaftStart = Bone(rig.RearAxleDummy, "DriveshaftStart", new Vector3(0f, 0f, halfTrack * 1.1f));
        rig.DriveshaftEnd = Bone(rig.DriveshaftStart, "DriveshaftEnd", Vector3.Zero);
        Rod(rig.DriveshaftEnd, "Shaft", 1.2f, 0.035f, look.Steel);
        rig.DriveshaftTarget = Bone(space, "DriveshaftTarget", new Vector3(0.15f, 1.25f, -0.15f));
        rig.TrackBarStart = Bone(space, "TrackBarStart", new Vector3(-halfTrack + 0.35f, -0.12f, -0.12f));
        // Mirrors the front: this bar starts on the left of the axle space and ends on the right
        // hub, so its sideways span is again 2 × halfTrack - 0.55.
        rig.TrackBarEnd = Bone(rig.RRWheel.Dummy!.Find("Hub")!, "TrackBarEnd", new Vector3(-0.2f, -0.12f, 0f));
        Rod(rig.TrackBarEnd, "TrackBar", 2f * halfTrack - 0.55f, 0.02f, look.Frame);

        rig.wheelColliders = new WheelComponent?[] { left, right };
        rig.Raycasters = new Transform?[] { Raycaster(rigGo.Transform, left), Raycaster(rigGo.Transform, right) };
        rig.WheelHolders = new Transform?[] { Holder(left, wheelRadius), Holder(right, wheelRadius) };
        rig.Controls.Travel.FloatValue = left.travel - 0.2f;
        rig.Controls.Stiffness.FloatValue = left.spring;
        rig.Controls.Damping.FloatValue = left.damper;
        return rig;
    }

    // The hub space sits between the two wheels' pivots: x toward the right wheel, y forward, z down.
    internal static Transform LeafAxleSpace(Transform rig, WheelComponent left, WheelComponent right)
    {
        var space = new GameObject("AxleSpace").Transform;
        space.SetParent(rig, false);
        // Set as a world position after parenting, while the rotation below is local, so the space
        // sits between the wheels yet stays square to the rig.
        space.Position = 0.5f * (left.Transform.Position + right.Transform.Position);
        // With z pointing down, negative z offsets in the builders lie above the wheel pivots.
        space.LocalRotation = Quat.Euler(90f, 0f, 0f);
        return space;
    }

    /// <summary>
    /// Here and in the other helpers sign is -1 for the left wheel and 1 for the right, so an x
    /// offset of -sign points inboard.
    /// </summary>
    static SolidAxleFrontWheel FrontWheel(SolidAxleFrontSuspension rig, Transform space, WheelComponent wc, float sign, float halfTrack, float radius, RigContentKit look)
    {
        var w = new SolidAxleFrontWheel();
        // Distance of the hub below the wheel pivot: a travel of 0.5 gives 0.3. Travel must exceed
        // 0.2 for the hub to hang below the pivot at all.
        float drop = wc.travel - 0.2f;
        // The hub's forward axis points across the axle, so the beam's tilt is measured from it.
        w.Dummy = Bone(space, "Dummy", new Vector3(sign * halfTrack, 0f, drop));
        w.Dummy.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var hub = Bone(w.Dummy, "Hub", Vector3.Zero);
        // Undoes Dummy's quarter turn, so bones under the hub use the axle space's axes again. The
        // brake disk hangs from Dummy itself, which is why its inboard offset is along z.
        hub.LocalRotation = Quat.Euler(0f, -90f, 0f);
        w.Knuckle = Bone(hub, "Knuckle", Vector3.Zero);
        Box(w.Knuckle, "Body", new Vector3(0.1f, 0.16f, 0.1f), look.Steel);
        w.BrakeDisk = Bone(w.Dummy, "BrakeDisk", new Vector3(0f, 0f, -sign * 0.12f));
        WheelContent.Part(w.BrakeDisk, "Disk", MeshBuilder.Cylinder(radius * 0.6f, 0.03f, 16), look.Disk, Vector3.Zero, new Vector3(90f, 0f, 0f));
        w.TieRodBone = Bone(hub, "TieRodBone", new Vector3(-sign * 0.05f, -0.18f, 0f));
        // One rod spans both wheels, so only the left builds it. The two bones sit 0.05 inboard of
        // their hubs, hence the 0.1 taken off the full track.
        if (sign < 0f) Rod(w.TieRodBone, "TieRod", 2f * halfTrack - 0.1f, 0.018f, look.Steel);
        w.Axle = Bone(hub, "Axle", Vector3.Zero);
        w.Driveshaft = Bone(w.Axle, "Driveshaft", Vector3.Zero);
        w.Perch = Bone(hub, "Perch", Vector3.Zero);
        // Moves 0.35 inboard, to the same x as the frame mount and leaf spring bone made in
        // FrameAndSpring; keep the three equal.
        w.LeafSpringPos = Bone(w.Perch, "LeafSpringPos", new Vector3(-sign * 0.35f, 0f, -0.06f));
        FrameAndSpring(space, w.Dummy, sign, halfTrack, look, out w.Frame, out w.FrameFront, out w.FrameRear, out w.SpringBracket, out w.LeafSpringBone, out w.FrontLeafMount, out w.RearLeafMount);
        // Needs the frame that FrameAndSpring has just assigned.
        Shocks(w.Frame!, hub, sign, halfTrack, drop, look, out w.ShockUps, out w.ShockDowns, out w.Shocks);
        w.WheelColliderHolder = wc.Transform.Parent;
        return w;
    }

    internal static SolidAxleRearWheel RearWheel(Transform space, WheelComponent wc, float sign, float halfTrack, float radius, RigContentKit look)
    {
        var w = new SolidAxleRearWheel();
        float drop = wc.travel - 0.2f;
        // The hub's right axis points from the right wheel to the left one; the beam's tilt is measured from it.
        w.Dummy = Bone(space, "Dummy", new Vector3(sign * halfTrack, 0f, drop));
        w.Dummy.LocalRotation = Quat.Euler(0f, 0f, 180f);
        var hub = Bone(w.Dummy, "Hub", Vector3.Zero);
        // A second half turn cancels Dummy's, so offsets under the hub are again in axle space
        // axes.
        hub.LocalRotation = Quat.Euler(0f, 0f, 180f);
        w.SteeringAxle = Bone(hub, "SteeringAxle", Vector3.Zero);
        Box(w.SteeringAxle, "Hub", new Vector3(0.12f, 0.14f, 0.14f), look.Steel);
        w.BrakeDisk = Bone(w.SteeringAxle, "BrakeDisk", new Vector3(-sign * 0.12f, 0f, 0f));
        DiskAlongRight(w.BrakeDisk, radius * 0.6f, look.Disk);
        w.Axle = Bone(hub, "Axle", Vector3.Zero);
        w.LeafSpringPos = Bone(hub, "LeafSpringPos", new Vector3(-sign * 0.35f, 0f, -0.06f));
        FrameAndSpring(space, w.Dummy, sign, halfTrack, look, out w.Frame, out w.FrontFrame, out w.RearFrame, out w.SpringBracket, out w.LeafSpringBone, out w.FrontLeafMount, out w.RearLeafMount);
        // Both fields refer to the same bone, so moving one moves the other.
        w.LeafMount = w.RearLeafMount;
        Shocks(w.Frame!, hub, sign, halfTrack, drop, look, out w.ShockUps, out w.ShockDowns, out w.Shocks);
        w.WheelColliderHolder = wc.Transform.Parent;
        return w;
    }

    static void FrameAndSpring(Transform space, Transform hub, float sign, float halfTrack, RigContentKit look,
        out Transform? frame, out Transform? front, out Transform? rear, out Transform? bracket,
        out Transform? springBone, out Transform? frontMount, out Transform? rearMount)
    {
        var mount = Bone(space, "FrameMount", new Vector3(sign * (halfTrack - 0.35f), 0f, -0.05f));
        frame = Bone(mount, "Frame", Vector3.Zero);
        Box(frame, "Rail", new Vector3(0.1f, 0.9f, 0.16f), look.Frame);
        front = Bone(frame, "FrameFront", Vector3.Zero);
        // The main rail ends at 0.45 and this piece runs from 0.45 to 0.95, so they meet without a
        // gap; the rear piece mirrors it.
        Box(front, "Rail", new Vector3(0.1f, 0.5f, 0.14f), look.Frame).LocalPosition = new Vector3(0f, 0.7f, 0f);
        rear = Bone(frame, "FrameRear", Vector3.Zero);
        Box(rear, "Rail", new Vector3(0.1f, 0.5f, 0.14f), look.Frame).LocalPosition = new Vector3(0f, -0.7f, 0f);
        // Parented to the mount beside the frame, so moving the frame bone leaves the bracket in
        // place.
        bracket = Bone(mount, "SpringBracket", Vector3.Zero);
        Box(bracket, "Bracket", new Vector3(0.08f, 0.08f, 0.12f), look.Frame).LocalPosition = new Vector3(0f, 0.55f, 0.1f);
        // The leaf mounts lie 0.55 either side of the centre, matching the 1.1 length of the
        // leaves.
        var fm = Bone(frame, "FrontLeafMountBase", new Vector3(0f, 0.55f, 0.12f));
        frontMount = Bone(fm, "FrontLeafMount", Vector3.Zero);
        var rm = Bone(frame, "RearLeafMountBase", new Vector3(0f, -0.55f, 0.12f));
        rearMount = Bone(rm, "RearLeafMount", Vector3.Zero);
        // Hangs from the axle space, so neither the frame nor the hub carries it along.
        springBone = Bone(space, "LeafSpringBone", new Vector3(sign * (halfTrack - 0.35f), 0f, 0.1f));
        Box(springBone, "Leaves", new Vector3(0.07f, 1.1f, 0.06f), look.Spring);
    }

    static void Shocks(Transform frame, Transform hub, float sign, float halfTrack, float drop, RigContentKit look,
        out Transform? ups, out Transform? downs, out Transform?[]? models)
    {
        var upsBase = Bone(frame, "ShockMount", new Vector3(sign * 0.12f, 0.18f, -0.05f));
        ups = Bone(upsBase, "ShockUps", Vector3.Zero);
        // Lies on the hub at the same y as the upper mount, so the shock has no fore-and-aft lean
        // in the starting pose.
        downs = Bone(hub, "ShockDowns", new Vector3(-sign * 0.2f, 0.18f, -0.05f));
        models = new Transform?[2];
        for (int m = 0; m < 2; m++)
        {
            // Both models share one pose under the upper mount and differ in radius and material;
            // the array index matches the number in the name.
            var model = Bone(ups, "ShockModel" + m, Vector3.Zero);
            Rod(model, "Body", 0.22f, m == 0 ? 0.045f : 0.06f, m == 0 ? look.Shock0 : look.Shock1);
            models[m] = model;
        }
        Rod(downs, "Rod", 0.25f, 0.02f, look.Steel);
    }

    internal static Transform Beam(Transform space, string name, float x, float length, Material m)
    {
        // Starting at x and turned so that z runs toward the right wheel, the bone lets callers
        // place parts by their distance along the beam.
        var t = Bone(space, name, new Vector3(x, 0f, 0f));
        t.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Rod(t, "Tube", length, 0.05f, m);
        return t;
    }
}
