using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The pieces every rig builder is made of: materials, bones, rods along a bone's forward axis, boxes and
/// disks, shock pairs with two alternative models, ray origins and rim holders, and the common finish that binds
/// a rig to its wheel components.
/// </summary>
internal sealed class RigContentKit
{
    public readonly Material Steel = WheelContent.Lit("Axle steel", new Color(0.22f, 0.22f, 0.24f), 0.35f);
    public readonly Material Frame = WheelContent.Lit("Frame", new Color(0.1f, 0.1f, 0.11f), 0.3f);
    public readonly Material Spring = WheelContent.Lit("Leaf spring", new Color(0.35f, 0.33f, 0.3f), 0.4f);
    public readonly Material Disk = WheelContent.Lit("Brake disk", new Color(0.55f, 0.52f, 0.5f), 0.6f);
    public readonly Material Arm = WheelContent.Lit("Arm", new Color(0.18f, 0.2f, 0.28f), 0.45f);
    public readonly Material Heavy = WheelContent.Lit("Heavy axle", new Color(0.45f, 0.12f, 0.08f), 0.4f);
    public readonly Material Shock0 = WheelContent.Lit("Shock yellow", new Color(0.9f, 0.75f, 0.1f), 0.5f);
    public readonly Material Shock1 = WheelContent.Lit("Shock red", new Color(0.8f, 0.15f, 0.1f), 0.5f);

    /// <summary>
    /// The rig's own object under the vehicle, named as the limits table knows it. It starts inactive, as every
    /// alternative rig waits until the suspension controller selects it: a rig switched on at once would apply
    /// itself to the vehicle (the wishbone front's drive switch) before it is chosen.
    /// </summary>
    public static T NewRig<T>(Transform vehicle, string objectName, string suspensionName, Side side) where T : Suspension
    {
        var go = new GameObject(objectName);
        go.Transform.SetParent(vehicle, false);
        go.SetActive(false);
        var rig = go.AddComponent<T>();
        rig.SuspensionName = suspensionName;
        rig.side = side;
        return rig;
    }

    /// <summary>
    /// A space between the two wheels' pivots for the hub bones: x toward the right wheel, y toward the back and
    /// z up (<paramref name="upright"/>: the rig's own axes, y up and z forward).
    /// </summary>
    public static Transform AxleSpace(Transform rig, WheelComponent left, WheelComponent right, bool upright = false)
    {
        var space = Bone(rig, "AxleSpace", Vector3.Zero);
        space.Position = 0.5f * (left.Transform.Position + right.Transform.Position);
        space.LocalRotation = upright ? Quaternion.Identity : Quat.Euler(-90f, 0f, 0f);
        return space;
    }

    /// <summary>A child whose axes are the rig's own again (y up, z forward) under a z-up axle space.</summary>
    public static Transform Upright(Transform parent, string name, Vector3 localPosition)
    {
        var t = Bone(parent, name, localPosition);
        t.LocalRotation = Quat.Euler(90f, 0f, 0f);
        return t;
    }

    /// <summary>Half the distance between the two wheel pivots.</summary>
    public static float HalfTrack(Transform space, WheelComponent right) => MathF.Abs(space.InverseTransformPoint(right.Transform.Position).X);

    /// <summary>How far below its pivot a wheel hangs before the first physics step (the content's rest pose).</summary>
    public static float RestDrop(WheelComponent wc) => wc.travel - 0.2f;

    public static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = localPosition;
        return t;
    }

    /// <summary>A bone with a mount above it, so a value can set the bone's local position from the mount.</summary>
    public static Transform Mounted(Transform parent, string name, Vector3 mountPosition)
    {
        var mount = Bone(parent, name + "Mount", mountPosition);
        return Bone(mount, name, Vector3.Zero);
    }

    /// <summary>A rod from the bone along its forward axis.</summary>
    public static void Rod(Transform bone, string name, float length, float radius, Material m) =>
        WheelContent.Part(bone, name, MeshBuilder.Cylinder(radius, length, 8), m, new Vector3(0f, 0f, 0.5f * length), new Vector3(90f, 0f, 0f));

    /// <summary>Aims <paramref name="bone"/> at <paramref name="target"/> and gives it a rod of that length.</summary>
    public static void Link(Transform bone, Transform target, Vector3 up, float radius, Material m, float share = 1f)
    {
        bone.LookAt(target.Position, up);
        Rod(bone, "Link", share * Vec3.Distance(bone.Position, target.Position), radius, m);
    }

    public static Transform Box(Transform parent, string name, Vector3 size, Material m, Vector3 localPosition = default) =>
        WheelContent.Part(parent, name, MeshBuilder.Box(size), m, localPosition, Vector3.Zero);

    /// <summary>A disk facing along the bone's forward axis.</summary>
    public static void DiskAlongForward(Transform bone, float radius, Material m) =>
        WheelContent.Part(bone, "Disk", MeshBuilder.Cylinder(radius, 0.03f, 16), m, Vector3.Zero, new Vector3(90f, 0f, 0f));

    /// <summary>A disk facing along the bone's right axis.</summary>
    public static void DiskAlongRight(Transform bone, float radius, Material m) =>
        WheelContent.Part(bone, "Disk", MeshBuilder.Cylinder(radius, 0.03f, 16), m, Vector3.Zero, new Vector3(0f, 0f, 90f));

    /// <summary>A disk facing along the bone's up axis.</summary>
    public static void DiskAlongUp(Transform bone, float radius, Material m) =>
        WheelContent.Part(bone, "Disk", MeshBuilder.Cylinder(radius, 0.03f, 16), m, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// A shock between two bones: the upper half (with the two alternative bodies, "ShockModel0" and "ShockModel1")
    /// and the lower half (the rod).
    /// </summary>
    public void Shock(Transform upsParent, Vector3 upsPosition, Transform downsParent, Vector3 downsPosition,
        out Transform ups, out Transform downs, out Transform?[] models, bool mountedUps = true)
    {
        ups = mountedUps ? Mounted(upsParent, "ShockUps", upsPosition) : Bone(upsParent, "ShockUps", upsPosition);
        downs = Bone(downsParent, "ShockDowns", downsPosition);
        float length = Vec3.Distance(ups.Position, downs.Position);
        models = new Transform?[2];
        for (int m = 0; m < 2; m++)
        {
            var model = Bone(ups, "ShockModel" + m, Vector3.Zero);
            Rod(model, "Body", 0.6f * length, m == 0 ? 0.045f : 0.06f, m == 0 ? Shock0 : Shock1);
            models[m] = model;
        }
        Rod(downs, "Rod", 0.85f * length, 0.02f, Steel);
        ups.LookAt(downs.Position, Vec3.Up);
        downs.LookAt(ups.Position, Vec3.Up);
    }

    /// <summary>A ray origin at the wheel's pivot, under <paramref name="parent"/>.</summary>
    public static Transform Raycaster(Transform parent, WheelComponent wc)
    {
        var t = Bone(parent, "Raycaster", Vector3.Zero);
        t.Position = wc.Transform.Position;
        return t;
    }

    // Rims and tires hang on the visual wheel; the models are made for 0.4 m, so the holder scales them to the wheel.
    public static Transform Holder(WheelComponent wc, float radius)
    {
        var visual = wc.VisualWheel ?? wc.Transform;
        var t = Bone(visual, "WheelHolder", Vector3.Zero);
        t.LocalScale = new Vector3(1f, radius / WheelContent.ModelRadius, radius / WheelContent.ModelRadius);
        return t;
    }

    /// <summary>Binds the rig to its wheel components, gives each a ray origin and a rim holder, and takes the wheels' travel, spring and damper.</summary>
    public static void Finish(Suspension rig, SuspensionControls controls, float wheelRadius, params WheelComponent[] wheels)
    {
        rig.wheelColliders = wheels.Select(w => (WheelComponent?)w).ToArray();
        rig.Raycasters = wheels.Select(w => (Transform?)Raycaster(rig.Transform, w)).ToArray();
        rig.WheelHolders = wheels.Select(w => (Transform?)Holder(w, wheelRadius)).ToArray();
        controls.Travel.FloatValue = wheels[0].travel - 0.2f;
        controls.Stiffness.FloatValue = wheels[0].spring;
        controls.Damping.FloatValue = wheels[0].damper;
    }
}
