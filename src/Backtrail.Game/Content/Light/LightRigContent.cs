/*
 * Builds the bones, simple meshes and wheel links of eight suspension rigs and returns each rig
 * component ready for use. Every public Add method creates its own RigContentKit for materials,
 * makes the rig with NewRig, sets up a local frame from the wheel pivots or the steering head,
 * hangs bones in it, stores them in the rig's fields and ends with Finish. Lengths and aims are
 * measured once from the poses at the call, so the vehicle and its wheel components must already
 * be in place. Quad rears also move their wheels under carriers on the vehicle. Nothing is kept
 * between calls.
 */
using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The rigs of the small vehicles, built around their wheel components: the UTV fronts and rears, the quad
/// fronts (sport and drag) and rears, and the two-wheelers' forks, swing arm, ski and short track.
/// Four-wheel rigs hang their bones in a "SideSpace" at the axle's centre whose x points forward, y to the
/// right wheel and z up (the arm solvers read z as height and y as sideways); each wheel's own holder object
/// (the one above its wheel component) is the holder the rig moves.
/// </summary>
public static class LightRigContent
{
    /// <summary>An axle frame at the middle of the two wheel pivots: x forward, y right, z up.</summary>
    static Transform SideSpace(Transform rig, WheelComponent left, WheelComponent right)
    {
        var space = Bone(rig, "SideSpace", Vector3.Zero);
        space.Position = 0.5f * (left.Transform.Position + right.Transform.Position);
        // The first argument becomes z and the second y, so z follows the rig's up and y its
        // right; in this left-handed system x then comes out as the rig's forward. Every offset in
        // the four-wheel front corners relies on this axis order.
        space.Rotation = Quat.LookRotation(rig.Up, rig.Right);
        return space;
    }

    /// <summary>
    /// Valid only for a frame centred between the pivots, as SideSpace makes it: the right wheel's
    /// y distance from the centre is then half the wheel spacing. With pivots 1.4 apart the result
    /// is 0.7.
    /// </summary>
    static float HalfTrackOf(Transform space, WheelComponent right) => MathF.Abs(space.InverseTransformPoint(right.Transform.Position).Y);

    /// <summary>
    /// Falls back to the wheel component's own transform when it has no parent, so the result is
    /// never null for a live component.
    /// </summary>
    static Transform Holder(WheelComponent wc) => wc.Transform.Parent ?? wc.Transform;

    /// <summary>A box from <paramref name="bone"/> along its forward axis to <paramref name="target"/>, aimed there.</summary>
    static void Beam(Transform bone, Transform target, Vector3 up, float size, Material m)
    {
        // Turns the bone itself, not just the mesh, so whatever is later hung on the bone's z axis
        // lies along the beam. The box is centred at half the length because its offset names the
        // middle: a length of 0.7 gives a centre at 0.35 and a box from 0 to 0.7.
        bone.LookAt(target.Position, up);
        float len = Vec3.Distance(bone.Position, target.Position);
        Box(bone, "Beam", new Vector3(size, size, len), m, new Vector3(0f, 0f, 0.5f * len));
    }

    // ---------------------------------------------------------------- UTV

    public static UTVFrontSuspension AddUTVFront(Transform vehicle, string rigName, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<UTVFrontSuspension>(vehicle, rigName, "UTV independent type", Side.Front);
        var space = SideSpace(rig.Transform, left, right);
        float h = HalfTrackOf(space, right);
        // Hub height in the axle frame, where the pivots sit at 0. It is taken from the left wheel
        // and used for both corners, so the two wheels are expected to share one rest drop.
        float z0 = -RestDrop(left);
        // The rack has to exist before the corners are built, because each corner links its tie
        // rod to it.
        rig.SteeringRack = Bone(space, "SteeringRack", new Vector3(-0.14f, 0f, z0 - 0.05f));
        Box(rig.SteeringRack, "Rack", new Vector3(0.06f, 0.5f, 0.06f), look.Steel);
        rig.FLWheel = UTVFrontCorner(rig, space, left, -1f, h, z0, look);
        rig.FRWheel = UTVFrontCorner(rig, space, right, 1f, h, z0, look);
        // Comes last because both corners must have filled in their bones and wheel holders before
        // the rig is completed.
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    /// <summary>
    /// Builds one front corner. The sign s is -1 for the left wheel and 1 for the right, and
    /// multiplies each sideways offset, so a single set of numbers serves both sides; h is the half
    /// track and z0 the hub height. The knuckle is placed first, since both arms are aimed at
    /// points on it.
    /// </summary>
    static UTVFrontWheel UTVFrontCorner(UTVFrontSuspension rig, Transform space, WheelComponent wc, float s, float h, float z0, RigContentKit look)
    {
        var w = new UTVFrontWheel { WheelColliderHolder = Holder(wc) };
        float drop = UTVFrontSuspension.ArmDrop;
        // The knuckle stands on the lower arm's outer end and reaches up to the wheel centre.
        w.Knuckle = Bone(space, "Knuckle", new Vector3(0f, s * (h - 0.12f), z0 - drop));
        // Centred at half the drop and 0.05 longer than it, so the upright runs 0.025 past both
        // the arm joint below and the wheel centre above.
        Box(w.Knuckle, "Upright", new Vector3(0.06f, 0.05f, drop + 0.05f), look.Steel, new Vector3(0f, 0f, 0.5f * drop));
        // A height of drop above the knuckle brings the disk back to z0, level with the hub.
        // Offsets with +s lie outboard, those with -s inboard.
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(0f, s * 0.04f, drop));
        DiskAlongUp(w.BrakeDisk, 0.13f, look.Disk);
        w.UpperArmTarget = Bone(w.Knuckle, "UpperArmTarget", new Vector3(0f, -s * 0.02f, drop - 0.04f));
        w.TieRod = Bone(w.Knuckle, "TieRod", new Vector3(-0.14f, -s * 0.03f, drop - 0.28f));

        w.LowerArmStart = Bone(space, "LowerArmStart", new Vector3(0f, s * 0.22f, z0 - drop + 0.04f));
        // The arm's z axis must point at the knuckle before its tip is used, since the tip is just
        // the measured length along z. With h = 0.7 the arm starts at y 0.22 and ends at 0.58
        // while falling 0.04, so len is about 0.362.
        w.LowerArmStart.LookAt(w.Knuckle.Position, rig.Transform.Up);
        float len = Vec3.Distance(w.LowerArmStart.Position, w.Knuckle.Position);
        var tip = Bone(w.LowerArmStart, "LowerArmTip", new Vector3(0f, 0f, len));
        w.LowerArmEnd = Bone(tip, "LowerArmEnd", Vector3.Zero);
        Rod(w.LowerArmStart, "Arm", len, 0.025f, look.Arm);
        // Lands exactly on the knuckle's starting position, but belongs to the arm and swings with
        // it. The knuckle itself hangs on the axle frame, so turning the arm does not move it
        // unless the rig copies this point over.
        w.KnucklePosition = Bone(w.LowerArmEnd, "KnucklePosition", Vector3.Zero);

        w.UpperArmStart = Bone(space, "UpperArmStart", new Vector3(0f, s * 0.24f, z0 - 0.03f));
        // Aimed at a bone on the knuckle, so the length is right only for the knuckle's build
        // pose. The tip bone carries that length, which leaves UpperArmEnd with a zero local
        // position.
        w.UpperArmStart.LookAt(w.UpperArmTarget.Position, rig.Transform.Up);
        float upper = Vec3.Distance(w.UpperArmStart.Position, w.UpperArmTarget.Position);
        Rod(w.UpperArmStart, "Arm", upper, 0.02f, look.Arm);
        var upperTip = Bone(w.UpperArmStart, "UpperArmTip", new Vector3(0f, 0f, upper));
        w.UpperArmEnd = Bone(upperTip, "UpperArmEnd", Vector3.Zero);
        Link(w.TieRod, rig.SteeringRack!, rig.Transform.Up, 0.015f, look.Steel, 0.9f);

        // The upper mount is fixed to the axle frame, while the lower one rides at 70 percent of
        // the lower arm: for an arm of 0.362 that is 0.253 out from the inner joint.
        look.Shock(space, new Vector3(0.04f, s * 0.3f, z0 + 0.12f), w.LowerArmStart, new Vector3(0f, 0f, 0.7f * len), out var ups, out var downs, out var models);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }

    public static UTVRearSuspension AddUTVRear(Transform vehicle, string rigName, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<UTVRearSuspension>(vehicle, rigName, "UTV independent type", Side.Rear);
        // Unlike the front there is no shared axle frame: each corner makes its own hub frame at
        // its wheel and reads its own rest drop.
        rig.RLWheel = UTVRearCorner(rig, left, -1f, look);
        rig.RRWheel = UTVRearCorner(rig, right, 1f, look);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    // Each side's hub frame has y up and z toward the right (left side) or left (right side), so both hubs
    // move out along −z with "Axis width".
    static UTVRearWheel UTVRearCorner(UTVRearSuspension rig, WheelComponent wc, float s, RigContentKit look)
    {
        var r = rig.Transform;
        var w = new UTVRearWheel { WheelColliderHolder = Holder(wc) };
        float z0 = -RestDrop(wc);
        var hubSpace = Bone(r, "HubSpace", Vector3.Zero);
        // Set in world space after the bone is created at the rig's origin, because the wheel
        // pivot need not be a child of the rig.
        hubSpace.Position = wc.Transform.Position;
        hubSpace.Rotation = Quat.LookRotation(s < 0f ? r.Right : -r.Right, r.Up);
        w.Dummy = Bone(hubSpace, "Dummy", new Vector3(0f, z0, 0f));
        w.Hub = Bone(hubSpace, "Hub", new Vector3(0f, z0, 0f));
        Box(w.Hub, "HubCarrier", new Vector3(0.12f, 0.16f, 0.08f), look.Steel);
        w.BrakeDisk = Bone(w.Hub, "BrakeDisk", new Vector3(0f, 0f, 0.05f));
        w.BrakeDisk.LocalRotation = Quat.Euler(90f, 0f, 0f);
        DiskAlongUp(w.BrakeDisk, 0.12f, look.Disk);
        // Positive z is inboard on both sides, so the same 0.08 puts the arm's end on the inner
        // face of either hub.
        w.ArmEnd = Bone(w.Hub, "ArmEnd", new Vector3(0f, 0f, 0.08f));
        var local = r.InverseTransformPoint(w.Hub.Position);
        // Back in the rig's frame, x differs in sign between the sides, so its size is taken and s
        // puts the sign back. With the hub at x = -0.75 the left arm starts at -0.4, and 0.65
        // ahead of the hub, which makes it a trailing arm.
        w.ArmStart = Bone(r, "ArmStart", new Vector3(s * (MathF.Abs(local.X) - 0.35f), local.Y + 0.05f, local.Z + 0.65f));
        w.ArmMount = Bone(r, "ArmMount", w.ArmStart.LocalPosition + new Vector3(0f, 0f, 0.1f));
        Box(w.ArmMount, "Bracket", new Vector3(0.06f, 0.1f, 0.06f), look.Frame);
        Beam(w.ArmStart, w.ArmEnd, r.Up, 0.05f, look.Arm);
        w.ShockUps = Bone(r, "ShockUps", new Vector3(s * (MathF.Abs(local.X) - 0.3f), local.Y + 0.42f, local.Z + 0.05f));
        // Placed 80 percent of the way along the aimed arm. The shock bodies below are sized from
        // this bone's world position, so the arm has to be aimed by Beam first.
        w.ShockDowns = Bone(w.ArmStart, "ShockDowns", new Vector3(0f, 0f, 0.8f * Vec3.Distance(w.ArmStart.Position, w.ArmEnd.Position)));
        var models = new GameObject?[2];
        for (int m = 0; m < 2; m++)
        {
            // Both models share the upper mount's position and length and differ in radius and
            // material; the index in the array is what tells them apart.
            var model = Bone(w.ShockUps, "ShockModel" + m, Vector3.Zero);
            Rod(model, "Body", 0.6f * Vec3.Distance(w.ShockUps.Position, w.ShockDowns.Position), m == 0 ? 0.04f : 0.055f, m == 0 ? look.Shock0 : look.Shock1);
            models[m] = model.GameObject;
        }
        Rod(w.ShockDowns, "Rod", 0.3f, 0.018f, look.Steel);
        w.Shocks = models;
        return w;
    }

    // ---------------------------------------------------------------- quads

    /// <summary>A quad front of either family.</summary>
    public static T AddATVFront<T>(Transform vehicle, string rigName, WheelComponent left, WheelComponent right, float wheelRadius) where T : ATVFrontSuspension
    {
        var look = new RigContentKit();
        var rig = NewRig<T>(vehicle, rigName, "ATV independent type", Side.Front);
        var space = SideSpace(rig.Transform, left, right);
        float h = HalfTrackOf(space, right);
        float z0 = -RestDrop(left);
        rig.SteeringRack = Bone(space, "SteeringRack", new Vector3(-0.12f, 0f, z0 - 0.02f));
        Box(rig.SteeringRack, "Rack", new Vector3(0.05f, 0.3f, 0.05f), look.Steel);
        // Both corners read rig.SteeringRack, so this must stay below the rack's creation.
        rig.FLWheel = ATVCorner(rig, space, left, -1f, h, z0, look);
        rig.FRWheel = ATVCorner(rig, space, right, 1f, h, z0, look);
        Finish(rig, rig.Controls, wheelRadius, left, right);
        return rig;
    }

    /// <summary>
    /// Builds one quad corner, with s as the side sign, as on the UTV. Here both arms hang on a
    /// Frame bone near the centre line instead of directly on the axle frame, so they and the shock
    /// perch follow that frame if it moves.
    /// </summary>
    static ATVFrontWheel ATVCorner(ATVFrontSuspension rig, Transform space, WheelComponent wc, float s, float h, float z0, RigContentKit look)
    {
        // The arms run sideways and slightly down, so the rig's forward is square to them and
        // always gives LookAt a usable roll reference.
        var up = rig.Transform.Forward;
        var w = new ATVFrontWheel { WheelColliderHolder = Holder(wc) };
        w.Frame = Mounted(space, "Frame", new Vector3(0f, s * 0.14f, z0));
        Box(w.Frame, "Bracket", new Vector3(0.16f, 0.04f, 0.22f), look.Frame, new Vector3(0f, 0f, 0.06f));
        w.Dummy = Bone(space, "Dummy", new Vector3(0f, s * (h - 0.09f), z0 - 0.09f));
        // Starts at the Dummy's position as a separate sibling, so one can be moved without
        // carrying the other.
        w.Knuckle = Bone(space, "Knuckle", w.Dummy.LocalPosition);
        Box(w.Knuckle, "Upright", new Vector3(0.05f, 0.04f, 0.2f), look.Steel, new Vector3(0f, 0f, 0.09f));
        w.BrakeDisk = Bone(w.Knuckle, "BrakeDisk", new Vector3(0f, s * 0.04f, 0.09f));
        DiskAlongUp(w.BrakeDisk, 0.09f, look.Disk);
        w.UpperArmTarget = Bone(w.Knuckle, "UpperArmTarget", new Vector3(0f, -s * 0.01f, 0.17f));
        w.TieRod = Bone(w.Knuckle, "TieRod", new Vector3(-0.12f, -s * 0.02f, 0.07f));

        w.LowerArm = Bone(w.Frame, "LowerArm", Vector3.Zero);
        w.LowerArm.LookAt(w.Dummy.Position, up);
        float len = Vec3.Distance(w.LowerArm.Position, w.Dummy.Position);
        Rod(w.LowerArm, "Arm", len, 0.02f, look.Arm);
        // Marks the arm's outer end, which coincides with the Dummy and the knuckle in the build
        // pose and then follows the arm.
        w.KnucklePosition = Bone(w.LowerArm, "KnucklePosition", new Vector3(0f, 0f, len));
        w.UpperArm = Bone(w.Frame, "UpperArm", new Vector3(0f, 0f, 0.16f));
        w.UpperArm.LookAt(w.UpperArmTarget.Position, up);
        Rod(w.UpperArm, "Arm", Vec3.Distance(w.UpperArm.Position, w.UpperArmTarget.Position), 0.018f, look.Arm);
        Link(w.TieRod, rig.SteeringRack!, up, 0.012f, look.Steel, 0.9f);

        w.Perch = Mounted(w.Frame, "Perch", new Vector3(0.03f, 0f, 0.3f));
        look.Shock(w.Perch, Vector3.Zero, w.LowerArm, new Vector3(0f, 0f, 0.75f * len), out var ups, out var downs, out var models);
        w.ShockUps = ups;
        w.ShockDowns = downs;
        w.Shocks = models;
        return w;
    }

    /// <summary>A rear axle frame at the middle of the pivots: x back, y up, z toward the right wheel.</summary>
    static Transform RearSpace(Transform rig, WheelComponent left, WheelComponent right)
    {
        var space = Bone(rig, "RearSpace", Vector3.Zero);
        space.Position = 0.5f * (left.Transform.Position + right.Transform.Position);
        // Here z follows the rig's right and y its up, which leaves x pointing back. It differs
        // from SideSpace, so the half track is read from z and heights go in y.
        space.Rotation = Quat.LookRotation(rig.Right, rig.Up);
        return space;
    }

    public static SportATVRearSuspension AddSportATVRear(Transform vehicle, string rigName, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var r = NewRig<SportATVRearSuspension>(vehicle, rigName, "ATV solid axle type", Side.Rear);
        var t = r.Transform;
        var space = RearSpace(t, left, right);
        float h = MathF.Abs(space.InverseTransformPoint(right.Transform.Position).Z);
        float z0 = -RestDrop(left);
        // The rig's two wheel objects must already exist here, since only their fields are filled
        // in; the drag rear creates its own.
        r.RLWheel.Dummy = Bone(space, "RLDummy", new Vector3(0f, z0, -h));
        r.RRWheel.Dummy = Bone(space, "RRDummy", new Vector3(0f, z0, h));
        r.RearAxleDummy = Bone(space, "RearAxleDummy", new Vector3(0f, z0, -h));
        // The dummy sits at the left wheel and its z axis now runs to the right one. Along it the
        // centre is at h and the right end at 2h: with h = 0.45 these are 0.45 and 0.9.
        r.RearAxleDummy.LookAt(r.RRWheel.Dummy.Position, t.Forward);
        r.RearAxle = Bone(r.RearAxleDummy, "RearAxle", Vector3.Zero);
        r.RearAxle.LocalRotation = Quat.Euler(90f, 0f, 0f);
        WheelContent.Part(r.RearAxleDummy, "Axle", MeshBuilder.Cylinder(0.03f, 2f * h, 8), look.Steel, new Vector3(0f, 0f, h), new Vector3(90f, 0f, 0f));
        var ends = Bone(r.RearAxleDummy, "AxleEnds", Vector3.Zero);
        // A quarter turn about x lays this bone's y along the axle, which is why the right mount
        // below is offset by 2h in y and not in z. Without the turn the right bearing would sit
        // off to the side of the axle.
        ends.LocalRotation = Quat.Euler(90f, 0f, 0f);
        r.RLWheel.AxleBone = Bone(Bone(ends, "RLAxleMount", Vector3.Zero), "RLAxleBone", Vector3.Zero);
        r.RRWheel.AxleBone = Bone(Bone(ends, "RRAxleMount", new Vector3(0f, 2f * h, 0f)), "RRAxleBone", Vector3.Zero);
        Box(r.RLWheel.AxleBone, "Bearing", new Vector3(0.09f, 0.09f, 0.09f), look.Steel);
        Box(r.RRWheel.AxleBone, "Bearing", new Vector3(0.09f, 0.09f, 0.09f), look.Steel);
        // The wheels get one holder each, so either side can be shifted on its own. The carrier
        // copies the axle frame's pose, so -h and h fall at the two wheels.
        var holders = WheelCarrier(vehicle, space, "RearWheelOffsets");
        r.LOffsetHolder = Mounted(holders, "LOffsetHolder", new Vector3(0f, 0f, -h));
        r.ROffsetHolder = Mounted(holders, "ROffsetHolder", new Vector3(0f, 0f, h));
        Carry(r.LOffsetHolder, left);
        Carry(r.ROffsetHolder, right);
        var mid = Bone(r.RearAxleDummy, "ArmMid", new Vector3(0f, 0f, h));
        Box(mid, "Carrier", new Vector3(0.2f, 0.16f, 0.2f), look.Steel);
        // Hung on the axle's centre, so the point the arm aims at moves with the axle.
        r.RearArmEndBone = Bone(mid, "RearArmEndBone", Vector3.Zero);
        r.RearArmTarget = Bone(r.RearArmEndBone, "RearArmTarget", Vector3.Zero);
        var midLocal = t.InverseTransformPoint(mid.Position);
        r.RearArm = Bone(t, "RearArm", new Vector3(0f, midLocal.Y + 0.08f, midLocal.Z + 0.55f));
        // Must come before the shocks: the lower mount is a child of this arm, and ShockModels
        // measures to where the aimed arm puts it. The arm starts 0.55 ahead of the axle and 0.08
        // above it, so it is about 0.556 long when the axle is centred on the rig, and the mount
        // at 0.35 lies some 63 percent along.
        Beam(r.RearArm, r.RearArmTarget, t.Up, 0.07f, look.Frame);
        r.ShockUp = Bone(Bone(t, "ShockMount", new Vector3(0f, midLocal.Y + 0.45f, midLocal.Z + 0.2f)), "ShockUp", Vector3.Zero);
        r.ShockDown = Bone(r.RearArm, "ShockDown", new Vector3(0f, 0f, 0.35f));
        r.Shocks = ShockModels(r.ShockUp, r.ShockDown, look);
        Rod(r.ShockDown, "Rod", 0.25f, 0.018f, look.Steel);
        Finish(r, r.Controls, wheelRadius, left, right);
        return r;
    }

    /// <summary>
    /// A frame at <paramref name="space"/>'s pose that carries rear wheels for a rig's values to move. It hangs
    /// on the vehicle itself, not inside the rig's object, so the wheels never go inactive with a rig.
    /// </summary>
    static Transform WheelCarrier(Transform vehicle, Transform space, string name)
    {
        var carrier = Bone(vehicle, name, Vector3.Zero);
        carrier.SetPositionAndRotation(space.Position, space.Rotation);
        return carrier;
    }

    /// <summary>Hangs the wheel's pivot bone (its wheel component, holder and visual wheel) under <paramref name="holder"/>.</summary>
    static void Carry(Transform holder, WheelComponent wc)
    {
        // Takes the parent of the wheel's holder, or the holder itself if that is the top. The
        // world pose is kept on reparenting, so the wheel does not jump and positions measured
        // earlier stay valid.
        var pivot = Holder(wc).Parent ?? Holder(wc);
        pivot.SetParent(holder, true);
    }

    /// <summary>
    /// Aims the upper mount at the lower one and hangs two bodies on it, each covering 60 percent
    /// of the gap; callers add the rod at the lower end. Both mounts must be in their final build
    /// pose, as the length is measured only here.
    /// </summary>
    static Transform?[] ShockModels(Transform ups, Transform downs, RigContentKit look)
    {
        ups.LookAt(downs.Position, Vec3.Up);
        float len = Vec3.Distance(ups.Position, downs.Position);
        var models = new Transform?[2];
        for (int m = 0; m < 2; m++)
        {
            var model = Bone(ups, "ShockModel" + m, Vector3.Zero);
            Rod(model, "Body", 0.6f * len, m == 0 ? 0.04f : 0.055f, m == 0 ? look.Shock0 : look.Shock1);
            models[m] = model;
        }
        return models;
    }

    public static DragATVRearSuspension AddDragATVRear(Transform vehicle, string rigName, WheelComponent left, WheelComponent right, float wheelRadius)
    {
        var look = new RigContentKit();
        var r = NewRig<DragATVRearSuspension>(vehicle, rigName, "ATV solid axle type", Side.Rear);
        var t = r.Transform;
        var space = RearSpace(t, left, right);
        float h = MathF.Abs(space.InverseTransformPoint(right.Transform.Position).Z);
        float z0 = -RestDrop(left);
        // Fresh wheel objects, so they must be assigned before any of the dummies and axle ends
        // below are stored in them.
        r.RLWheel = new DragATVRearWheel { WheelColliderHolder = Holder(left) };
        r.RRWheel = new DragATVRearWheel { WheelColliderHolder = Holder(right) };
        // The axle and its wheels ride on the holder that "Rear axle offset" moves back.
        r.RearAxleHolder = Bone(WheelCarrier(vehicle, space, "RearAxleMount"), "RearAxleHolder", Vector3.Zero);
        var axle = r.RearAxleHolder;
        Carry(axle, left);
        Carry(axle, right);
        r.RLWheel.Dummy = Bone(axle, "RLDummy", new Vector3(0f, z0, -h));
        r.RRWheel.Dummy = Bone(axle, "RRDummy", new Vector3(0f, z0, h));
        r.RearAxleTarget = Bone(axle, "RearAxleTarget", new Vector3(0f, z0 + 2f, -h));
        r.RearAxleDummy = Bone(axle, "RearAxleDummy", new Vector3(0f, z0, -h));
        r.RearAxleDummy.LookAt(r.RRWheel.Dummy.Position, Vec3.Up);
        WheelContent.Part(r.RearAxleDummy, "Axle", MeshBuilder.Cylinder(0.035f, 2f * h, 8), look.Steel, new Vector3(0f, 0f, h), new Vector3(90f, 0f, 0f));
        r.RotationAxle = Bone(r.RearAxleDummy, "RotationAxle", new Vector3(0f, 0f, h));
        // The quarter turn about y lays the bone's x along the axle, so a spin about local x turns
        // the sprocket in place; its box is thin in x for the same reason.
        r.RotationAxle.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Box(r.RotationAxle, "Sprocket", new Vector3(0.02f, 0.22f, 0.22f), look.Disk);
        var ends = Bone(r.RearAxleDummy, "AxleEnds", Vector3.Zero);
        ends.LocalRotation = Quat.Euler(90f, 0f, 0f);
        r.RLWheel.AxleEnd = Bone(Bone(ends, "RLAxleMount", Vector3.Zero), "RLAxleEnd", Vector3.Zero);
        r.RRWheel.AxleEnd = Bone(Bone(ends, "RRAxleMount", new Vector3(0f, 2f * h, 0f)), "RRAxleEnd", Vector3.Zero);
        Box(r.RLWheel.AxleEnd, "Bearing", new Vector3(0.1f, 0.1f, 0.1f), look.Steel);
        Box(r.RRWheel.AxleEnd, "Bearing", new Vector3(0.1f, 0.1f, 0.1f), look.Steel);
        // The axle's centre as a plain value in the rig's frame. The shaft, arms and upper shock
        // built from it hang on the rig and do not follow when the axle holder moves.
        var mid = t.InverseTransformPoint(r.RotationAxle.Position);
        var shaftMount = Bone(t, "DriveshaftMount", new Vector3(0f, mid.Y + 0.1f, mid.Z + 0.7f));
        r.DriveshaftStart = Bone(shaftMount, "DriveshaftStart", Vector3.Zero);
        r.DriveshaftStart.LookAt(r.RotationAxle.Position, t.Up);
        Rod(r.DriveshaftStart, "Shaft", Vec3.Distance(shaftMount.Position, r.RotationAxle.Position), 0.025f, look.Steel);
        r.DriveshaftEnd = Bone(Bone(t, "DriveshaftEndMount", mid), "DriveshaftEnd", Vector3.Zero);
        var armsMount = Bone(t, "ArmsMount", new Vector3(0f, mid.Y + 0.05f, mid.Z + 0.8f));
        r.RearArmsStart = Bone(armsMount, "RearArmsStart", Vector3.Zero);
        foreach (float side in new[] { -0.2f, 0.2f })
        {
            var arm = Bone(r.RearArmsStart, "Arm", new Vector3(side, 0f, 0f));
            // Beam needs a transform to aim at, so each arm gets its own reference bone at axle
            // height. Using the same sideways offset at both ends keeps the arms parallel, each
            // about 0.80 long from 0.8 back and 0.05 down.
            var end = Bone(t, "ArmEndRef", new Vector3(side, mid.Y, mid.Z));
            Beam(arm, end, t.Up, 0.04f, look.Frame);
        }
        r.ShockUps = Bone(t, "ShockUps", new Vector3(0f, mid.Y + 0.45f, mid.Z + 0.25f));
        // Hung on RotationAxle's parent at the same spot, so the lower mount follows the axle's
        // tilt and travel but not the sprocket's spin.
        r.ShockDowns = Bone(r.RotationAxle.Parent!, "ShockDowns", new Vector3(0f, 0f, h));
        r.Shocks = ShockModels(r.ShockUps, r.ShockDowns, look);
        Rod(r.ShockDowns, "Rod", 0.25f, 0.018f, look.Steel);
        Finish(r, r.Controls, wheelRadius, left, right);
        return r;
    }

    // ---------------------------------------------------------------- two-wheelers

    /// <summary>How far the bikes' steering axes lean back from upright, degrees.</summary>
    public const float BikeRake = 24f;

    /// <summary>The steering axis's up direction in the bike's frame.</summary>
    public static Vector3 BikeSteeringAxis => Quat.Rotate(Quat.AngleAxis(-BikeRake, Vec3.Right), Vec3.Up);

    /// <summary>The steering head's frame: z along the steering axis (raked back), y toward the front.</summary>
    static Transform ForkMount(Transform rig, Vector3 head, float rake)
    {
        var mount = Bone(rig, "ForkMount", head);
        // A negative angle about the right axis tips up toward the rear: for an upright rig and 24
        // degrees the axis is about (0, 0.914, -0.407). The front direction gets the same turn, so
        // the two stay square and LookRotation keeps both exactly.
        var axis = Quat.Rotate(Quat.AngleAxis(-rake, rig.Right), rig.Up);
        var front = Quat.Rotate(Quat.AngleAxis(-rake, rig.Right), rig.Forward);
        mount.Rotation = Quat.LookRotation(axis, front);
        return mount;
    }

    /// <summary>
    /// The head position is given in the rig's local frame. The hub is placed straight down the
    /// raked axis at the measured distance, so it meets the wheel only if the wheel pivot lies on
    /// that axis through the head.
    /// </summary>
    public static DirtBikeFrontSuspension AddDirtBikeFront(Transform vehicle, WheelComponent wc, float wheelRadius, Vector3 head)
    {
        var look = new RigContentKit();
        var r = NewRig<DirtBikeFrontSuspension>(vehicle, "DirtBikeFrontSuspension", "Dirt bike suspension", Side.Front);
        r.DirtBikeWheels = true;
        var mount = ForkMount(r.Transform, head, BikeRake);
        r.fork = Bone(mount, "Fork", Vector3.Zero);
        Box(r.fork, "TripleClamp", new Vector3(0.26f, 0.08f, 0.06f), look.Frame);
        var legs = Bone(r.fork, "Legs", Vector3.Zero);
        // Negative, because z points up the steering axis. A pivot 0.7 from the head with a rest
        // drop of 0.1 gives -0.8: the stanchions then run from 0 to -0.48 and the sliders from
        // -0.4 to -0.8, overlapping by 0.08. Beyond a reach of 1 in size they would no longer
        // meet.
        float reach = -Vec3.Distance(head, r.Transform.InverseTransformPoint(wc.Transform.Position)) - RestDrop(wc);
        foreach (float side in new[] { -0.09f, 0.09f })
            WheelContent.Part(legs, "Stanchion", MeshBuilder.Cylinder(0.025f, -reach * 0.6f, 8), look.Steel, new Vector3(side, 0f, 0.3f * reach), new Vector3(90f, 0f, 0f));
        r.Hub = Bone(legs, "Hub", new Vector3(0f, 0f, reach));
        foreach (float side in new[] { -0.09f, 0.09f })
            WheelContent.Part(r.Hub, "Slider", MeshBuilder.Cylinder(0.035f, 0.4f, 8), look.Arm, new Vector3(side, 0f, 0.2f), new Vector3(90f, 0f, 0f));
        r.Dummy = Bone(r.Transform, "Dummy", Vector3.Zero);
        Box(r.fork, "Handlebar", new Vector3(0.75f, 0.03f, 0.03f), look.Steel, new Vector3(0f, -0.05f, 0.22f));
        Finish(r, r.Controls, wheelRadius, wc);
        return r;
    }

    public static DirtBikeRearSuspension AddDirtBikeRear(Transform vehicle, WheelComponent wc, float wheelRadius)
    {
        var look = new RigContentKit();
        var r = NewRig<DirtBikeRearSuspension>(vehicle, "DirtBikeRearSuspension", "Dirt bike suspension", Side.Rear);
        r.DirtBikeWheels = true;
        var t = r.Transform;
        // The hub's rest position in the rig's frame: the wheel pivot lowered by its rest drop.
        var hub = t.InverseTransformPoint(wc.Transform.Position) - new Vector3(0f, RestDrop(wc), 0f);
        r.Body = Bone(t, "Body", Vector3.Zero);
        r.Dummy = Bone(t, "Dummy", hub);
        r.Arm = Bone(t, "Arm", new Vector3(0f, hub.Y + 0.2f, hub.Z + 0.58f));
        foreach (float side in new[] { -0.08f, 0.08f })
        {
            // The pivot is 0.58 ahead of the hub and 0.2 above it, about 0.61 away when the wheel
            // is centred, so the fixed 0.6 fork boxes nearly reach the hub. The aim must be set
            // before the shock is measured, since its lower mount rides on the arm.
            r.Arm.LookAt(r.Dummy.Position, t.Up);
            WheelContent.Part(r.Arm, "Fork", MeshBuilder.Box(new Vector3(0.04f, 0.06f, 0.6f)), look.Arm, new Vector3(side, 0f, 0.3f), Vector3.Zero);
        }
        r.ShockUps = Bone(t, "ShockUps", new Vector3(0f, hub.Y + 0.6f, hub.Z + 0.5f));
        r.ShockDowns = Bone(r.Arm, "ShockDowns", new Vector3(0f, 0f, 0.22f));
        r.Shocks = ShockModels(r.ShockUps, r.ShockDowns, look);
        // This rig carries three shock models. The extra one goes under the same aimed mount and
        // is appended, so it takes index 2 and the first two keep theirs.
        var third = Bone(r.ShockUps, "ShockModel2", Vector3.Zero);
        Rod(third, "Body", 0.25f, 0.05f, look.Steel);
        r.Shocks = r.Shocks.Append(third).ToArray();
        Rod(r.ShockDowns, "Rod", 0.3f, 0.015f, look.Steel);
        Finish(r, r.Controls, wheelRadius, wc);
        return r;
    }

    public static SnowBikeFrontSuspension AddSnowBikeFront(Transform vehicle, WheelComponent wc, float wheelRadius, Vector3 head)
    {
        var look = new RigContentKit();
        var r = NewRig<SnowBikeFrontSuspension>(vehicle, "SnowBikeFrontSuspension", "Snow bike suspension", Side.Front);
        r.DirtBikeWheels = true;
        var mount = ForkMount(r.Transform, head, BikeRake);
        r.fork = Bone(mount, "Fork", Vector3.Zero);
        Box(r.fork, "TripleClamp", new Vector3(0.26f, 0.08f, 0.06f), look.Frame);
        Box(r.fork, "Handlebar", new Vector3(0.75f, 0.03f, 0.03f), look.Steel, new Vector3(0f, -0.05f, 0.22f));
        // Same signed distance down the steering axis as on the dirt bike, and the same need for
        // the wheel pivot to lie on that axis.
        float reach = -Vec3.Distance(head, r.Transform.InverseTransformPoint(wc.Transform.Position)) - RestDrop(wc);
        foreach (float side in new[] { -0.09f, 0.09f })
            WheelContent.Part(r.fork, "Leg", MeshBuilder.Cylinder(0.025f, -reach * 0.6f, 8), look.Steel, new Vector3(side, 0f, 0.3f * reach), new Vector3(90f, 0f, 0f));
        r.hub = Bone(r.fork, "Hub", new Vector3(0f, 0f, reach + 0.02f));
        // The ski's length runs along its up axis: its forward axis is turned to the slope's normal.
        r.ski = Bone(r.hub, "Ski", new Vector3(0f, 0f, 0f));
        var skiMat = WheelContent.Lit("Ski", new Color(0.85f, 0.2f, 0.1f), 0.5f);
        // Sits a wheel radius below the hub along z, at the depth of the wheel's contact. The
        // board spans -0.45 to 0.65 in y and the tip 0.6 to 0.8, so they overlap by 0.05, with the
        // tip raised 0.08.
        Box(r.ski, "Board", new Vector3(0.28f, 1.1f, 0.03f), skiMat, new Vector3(0f, 0.1f, -wheelRadius));
        Box(r.ski, "Tip", new Vector3(0.28f, 0.2f, 0.03f), skiMat, new Vector3(0f, 0.7f, -wheelRadius + 0.08f));
        Finish(r, r.Controls, wheelRadius, wc);
        return r;
    }

    public static SnowBikeRearSuspension AddSnowBikeRear(Transform vehicle, WheelComponent wc, float wheelRadius)
    {
        var look = new RigContentKit();
        var r = NewRig<SnowBikeRearSuspension>(vehicle, "SnowBikeRearSuspension", "Snow bike suspension", Side.Rear);
        r.DirtBikeWheels = true;
        var t = r.Transform;
        var hub = t.InverseTransformPoint(wc.Transform.Position) - new Vector3(0f, RestDrop(wc), 0f);
        r.wheel = Bone(t, "DriveWheel", new Vector3(0f, hub.Y + 0.25f, hub.Z + 0.25f));
        // The cylinder's length runs along its y, so it is rolled 90 degrees to lie across the
        // bike.
        WheelContent.Part(r.wheel, "Sprocket", MeshBuilder.Cylinder(0.14f, 0.3f, 12), look.Steel, Vector3.Zero, new Vector3(0f, 0f, 90f));
        r.trackBottom = Bone(t, "TrackBottom", hub);
        // Long in y and thin in z, like the ski. Half of the 0.06 thickness is added back to
        // -wheelRadius so the underside lands exactly at the wheel's radius: for 0.3 the box spans
        // -0.3 to -0.24.
        var track = WheelContent.Part(r.trackBottom, "Track", MeshBuilder.Box(new Vector3(0.34f, 1.3f, 0.06f)), TrackTread.Material("Snow track", new Color(0.16f, 0.16f, 0.16f), 13f),
            new Vector3(0f, 0.1f, -wheelRadius + 0.03f), Vector3.Zero);
        r.renderer = track.GetComponent<Renderer>();
        r.tracksMatID = 0;
        r.offsetSpeed = 0.001f;
        r.ShockUps = new Transform?[2];
        r.ShockDowns = new Transform?[2];
        for (int i = 0; i < 2; i++)
        {
            // The same step, 0.3 and then -0.2, runs along the rig's z here and along the track's
            // y below, so each pair lines up once the track bone's y points along the bike.
            r.ShockUps[i] = Bone(t, "ShockUps" + i, new Vector3(0f, hub.Y + 0.35f, hub.Z + 0.3f - 0.5f * i));
            r.ShockDowns[i] = Bone(r.trackBottom, "ShockDowns" + i, new Vector3(0f, 0.3f - 0.5f * i, -wheelRadius + 0.1f));
            Rod(r.ShockUps[i]!, "Body", 0.2f, 0.03f, look.Shock0);
            Rod(r.ShockDowns[i]!, "Rod", 0.2f, 0.015f, look.Steel);
        }
        Finish(r, r.Controls, wheelRadius, wc);
        return r;
    }
}
