using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What every drivable vehicle template carries for the damage it takes: the waterline above which water
/// reaches the engine's air intake, and the body that dents where it hits (paying the player for it), wheels
/// that can be torn off and bumpers that dangle from one end and then fall off.
/// </summary>
public static class VehicleDamageContent
{
    /// <summary>Turn a loose bumper may swing through about its fore-and-aft axis, hanging from its one end, degrees.</summary>
    public const float DangleLimit = 70f;

    static readonly Lazy<AudioClip> Crash = new(() => AudioClip.Create("Crash", VehicleSoundSynth.Hit(), 1, VehicleSoundSynth.SampleRate));

    /// <summary>
    /// A vehicle with a body-parts switcher: its shell dents, and every part of its front and rear bumper
    /// groups is a loose part (kept out of the joined body mesh, so that it can swing and fall on its own).
    /// </summary>
    public static Dentra_Deformation FitBodyDamage(GameObject root, Transform? shell)
    {
        var detachable = new List<GameObject>();
        var body = root.GetComponent<BodyPartsSwitcher>();
        if (body != null)
            foreach (var group in body.partGroups)
            {
                if (group.partType is not (PartType.FrontBumper or PartType.RearBumper)) continue;
                group.dontBake = true;
                foreach (var part in group.Parts)
                    if (part.IsAlive() && part!.GetComponentsInChildren<MeshFilter>(true).Length > 0) detachable.Add(part);
            }
        return FitBodyDamage(root, shell != null ? [shell] : [], detachable);
    }

    /// <summary>
    /// The body deformation on the vehicle's root: the meshes under <paramref name="dentable"/> and under the
    /// loose parts dent; each of <paramref name="detachable"/> hangs on the body by a locked joint until hits
    /// wear it loose and off.
    /// </summary>
    public static Dentra_Deformation FitBodyDamage(GameObject root, IEnumerable<Transform> dentable, IReadOnlyList<GameObject> detachable)
    {
        var sound = root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.MinDistance = 5f;
        sound.MaxDistance = 50f;
        var d = root.AddComponent<Dentra_Deformation>();
        d.body = root;
        d.crashSounds = [Crash.Value, Crash.Value, Crash.Value];
        var meshes = new List<MeshFilter>();
        foreach (var t in dentable) meshes.AddRange(t.GetComponentsInChildren<MeshFilter>(true));
        var vehicleBody = root.GetComponent<Rigidbody>();
        foreach (var part in detachable)
        {
            meshes.AddRange(part.GetComponentsInChildren<MeshFilter>(true));
            if (vehicleBody != null) MakeDetachable(part, vehicleBody);
        }
        d.meshFilters = meshes.Where(m => m.SharedMesh.IsAlive()).Distinct().ToArray();
        return d;
    }

    /// <summary>
    /// A body part made loose-able: its origin moved to the middle of its meshes (they stay where they are), a
    /// light body on the vehicles' layer, and a joint to the vehicle that, once worn loose, lets it swing down
    /// from its right-hand end.
    /// </summary>
    static void MakeDetachable(GameObject part, Rigidbody vehicleBody)
    {
        var t = part.Transform;
        if (part.GetComponent<MeshFilter>() == null)
        {
            // Parts not fitted are switched off: their meshes count all the same.
            var (lo, hi) = LocalBounds(t);
            var centre = t.TransformPoint(0.5f * (lo + hi));
            var children = new List<(Transform Child, Vector3 At)>();
            for (int i = 0; i < t.ChildCount; i++) children.Add((t.GetChild(i), t.GetChild(i).Position));
            t.Position = centre;
            foreach (var (child, at) in children) child.Position = at;
        }
        var (min, max) = LocalBounds(t);
        var size = Vector3.Max(max - min, new Vector3(0.05f, 0.05f, 0.05f));
        part.Layer = WheelPhysics.VehicleLayer;
        var rb = part.AddComponent<Rigidbody>();
        rb.Mass = Math.Clamp(120f * size.X * size.Y * size.Z, 8f, 40f);
        var joint = part.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = vehicleBody;
        var middle = 0.5f * (min + max);
        joint.Anchor = new Vector3(max.X, middle.Y, middle.Z);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularZLimit = new SoftJointLimit(DangleLimit);
        var loose = part.AddComponent<Krelm_DetachablePart>();
        loose.strengthRadius = MathF.Max(1f, 0.5f * size.X + 0.3f);
        // Hanging from one end a bumper takes few square hits: it lets go a little before it is worn right through.
        loose.detachPoint = 10;
        loose.strength = 60f;
        // While it hangs on, the part has no box of its own: the body's hits near it wear it, and it never drags
        // the vehicle about by touching the ground.
        part.AddComponent<Dentra_CollisionInvoker>();
    }

    static (Vector3 Min, Vector3 Max) LocalBounds(Transform t) => Krelm_GetBounds.GetLocalMeshBounds(t, out _);

    public const string WaterlineName = "DamageWaterline";

    /// <summary>
    /// The vehicle's waterline at a point in its own space (the height of its engine's air intake): water above
    /// it damages the vehicle.
    /// </summary>
    public static Transform FitWaterline(CarController car, Vector3 local)
    {
        var line = new GameObject(WaterlineName).Transform;
        line.SetParent(car.Transform, false);
        line.LocalPosition = local;
        car.DamageWaterline = line;
        return line;
    }

    /// <summary>
    /// The waterline of a vehicle known only by its physics box: near the top of the box, over its front half,
    /// where the small vehicles breathe.
    /// </summary>
    public static Transform FitWaterline(CarController car)
    {
        var box = car.GetComponent<BoxCollider>();
        var centre = box?.Center ?? Vector3.Zero;
        var size = box?.Size ?? new Vector3(1f, 0.5f, 2f);
        return FitWaterline(car, centre + new Vector3(0f, 0.4f * size.Y, 0.25f * size.Z));
    }
}
