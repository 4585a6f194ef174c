/*
 * Builds the vehicle's visible wheels, either rims with tires or tank tracks, on the holders of
 * the current front and rear rigs, and the spares beside them. LoadWheels rebuilds the models,
 * then DoWheelsSize scales them and hands the collider radius to the wheel components. The rim,
 * tire and size-bone fields link both steps: sizing works on what the last build stored there, and
 * the next build destroys it. Track units are stored as rims, so either kind of build can remove
 * the other's. A new size needs only DoWheelsSize, while a new model id, dually or track setting
 * needs LoadWheels.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

public partial class SuspensionController
{
    const string BoneSizeName = "[BONE]Size";
    /// <summary>
    /// Local x distance of a dually tire from its holder's centre at width 1, so a pair sits 0.106
    /// apart; sizing multiplies it by the wheel width.
    /// </summary>
    const float DuallyOffset = 0.053f;

    /// <summary>
    /// The bike and ATV flags override DontLoadWheels here, but not in SizeAxle. An axle that fails
    /// this test keeps its earlier wheel arrays untouched.
    /// </summary>
    static bool BuildsWheels(Suspension? rig) => rig.IsAlive() && (!rig!.DontLoadWheels || rig.DirtBikeWheels || rig.ATVWheels);

    /// <summary>Rebuilds the wheels of both axles and the spares, then sizes them.</summary>
    public void LoadWheels()
    {
        WheelContent.EnsureRegistered();
        if (BuildsWheels(CurrentFrontSuspension))
        {
            if (FrontWheelsControls.TankTracks) LoadFrontTankTracks(); else LoadFrontWheels();
        }
        if (BuildsWheels(CurrentRearSuspension))
        {
            var row = SuspensionControlLimits.getLimit(CurrentRearSuspension!.GameObject.Name, "Rim");
            // A rear rim id above the row's maximum becomes 0 in the controls themselves, before
            // the axle and the spares read it: with iMax 12, id 15 loads rim 0.
            if (row != null && RearWheelsControls.Rim.IntValue > row.iMax) RearWheelsControls.Rim.IntValue = 0;
            if (RearWheelsControls.TankTracks) LoadRearTankTracks(); else LoadRearWheels();
            LoadSpareWheels();
        }
        DoWheelsSize();
        if (carController.IsAlive())
        {
            carController!.FrontInstalledTiresID = FrontWheelsControls.Tire.IntValue;
            carController.RearInstalledTiresID = RearWheelsControls.Tire.IntValue;
        }
        GetComponent<BodyPartsSwitcher>()?.UpdateDirtiness();
    }

    public void LoadFrontWheels()
    {
        // A null rim array means the build stopped before destroying anything, so the fields must
        // keep pointing at the wheels that still exist.
        var (rims, tires, bones) = BuildWheels(CurrentFrontSuspension, FrontWheelsControls, FrontRims, FrontTires, rear: false);
        if (rims == null) return;
        FrontRims = rims;
        FrontTires = tires;
        FrontTireSizeBones = bones;
    }

    public void LoadRearWheels()
    {
        var (rims, tires, bones) = BuildWheels(CurrentRearSuspension, RearWheelsControls, RearRims, RearTires, rear: true);
        if (rims == null) return;
        RearRims = rims;
        RearTires = tires;
        RearTireSizeBones = bones;
    }

    (GameObject?[]? Rims, GameObject?[]? Tires, List<Transform>? Bones) BuildWheels(
        Suspension? rig, WheelsControls controls, GameObject?[]? oldRims, GameObject?[]? oldTires, bool rear)
    {
        if (!rig.IsAlive() || rig!.WheelHolders == null || rig.WheelHolders.Length == 0) return (null, null, null);
        var holders = rig.WheelHolders;
        ClearHolders(holders);
        // Clearing the holders reaches only this rig's children. The old array also covers objects
        // parented elsewhere, such as wheels on a previously selected rig or track units attached
        // to the vehicle.
        DestroyAll(oldRims);

        // The ATV flag wins when both flags are set; id 3 then loads "Rims/ATVRim3".
        string rimPrefix = rig.ATVWheels ? "ATVRim" : rig.DirtBikeWheels ? "BikeRim" : "Rim";
        string tirePrefix = rig.ATVWheels ? "ATVTire" : rig.DirtBikeWheels ? "BikeTire" : "Tire";
        bool dually = controls.duallyTires;
        int layer = GameObject.Layer;

        var rims = new GameObject?[holders.Length];
        for (int i = 0; i < holders.Length; i++)
        {
            var rim = Spawn("Rims/" + rimPrefix + Id(controls.Rim), holders[i], layer);
            if (rim == null) continue;
            rim.Transform.LocalScale = dually ? new Vector3(2.05f, 1f, 1f) : Vector3.One;
            rims[i] = rim;
        }

        DestroyAll(oldTires);
        // Two front holders give 2 + 2 = 4 dually tires, with 0 and 1 on the first holder and 2
        // and 3 on the second. Four rear holders give 8, paired by i / 2; two rear holders give 4,
        // split at the halfway index.
        int count = dually ? (rear ? holders.Length * 2 : holders.Length + 2) : holders.Length;
        var tires = new GameObject?[count];
        var bones = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            int holder;
            float x;
            if (!dually)
            {
                holder = i;
                x = 0f;
            }
            else if (!rear)
            {
                holder = i > 1 ? 1 : 0;
                x = i == 0 || i == 2 ? DuallyOffset : -DuallyOffset;
            }
            else
            {
                holder = holders.Length == 4 ? i / 2 : (i >= count / 2 ? 1 : 0);
                x = i == 0 || i == 2 ? DuallyOffset : -DuallyOffset;
            }
            // Other holder counts can point past the end: one front holder gives a count of 3, and
            // tire 2 asks for holder 1. Such entries stay null, so users of the array must check
            // each one.
            if (holder >= holders.Length) continue;
            var tire = Spawn("Tires/" + tirePrefix + Id(controls.Tire), holders[holder], layer);
            if (tire == null) continue;
            tire.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            tires[i] = tire;
            var bone = SizeBone(tire.Transform);
            // Tires without a size bone add nothing, so an index in this list need not match the
            // same index in the tire array.
            if (bone != null) bones.Add(bone);
        }
        return (rims, tires, bones);
    }

    public void LoadFrontTankTracks()
    {
        var rims = BuildTracks(CurrentFrontSuspension, FrontRims, FrontTires);
        if (rims == null) return;
        FrontRims = rims;
        // Tracks have no separate tires, and clearing these fields keeps sizing away from the
        // tires and bones just destroyed.
        FrontTires = null;
        FrontTireSizeBones = null;
    }

    public void LoadRearTankTracks()
    {
        var rims = BuildTracks(CurrentRearSuspension, RearRims, RearTires);
        if (rims == null) return;
        RearRims = rims;
        RearTires = null;
        RearTireSizeBones = null;
    }

    /// <summary>
    /// Returns the units for storage in the rim field. A unit hangs on the vehicle, out of reach of
    /// ClearHolders, so that field is what lets the next build find and destroy it.
    /// </summary>
    GameObject?[]? BuildTracks(Suspension? rig, GameObject?[]? oldRims, GameObject?[]? oldTires)
    {
        if (!rig.IsAlive() || rig!.WheelHolders == null || rig.WheelHolders.Length == 0) return null;
        var holders = rig.WheelHolders;
        ClearHolders(holders);
        DestroyAll(oldRims);
        DestroyAll(oldTires);
        var units = new GameObject?[holders.Length];
        for (int i = 0; i < holders.Length; i++)
        {
            var holder = holders[i];
            var template = Content.Load<GameObject>("TankTracks/TankTracks");
            if (template == null || holder == null) continue;
            var unit = Instantiate(template);
            SetLayerRecursively(unit, GameObject.Layer);
            unit.Transform.SetParent(Transform, false);
            unit.Transform.Position = holder.Position;
            unit.Transform.LocalRotation = Quaternion.Identity;
            // The unit's master wheel turns with the wheel holder; the track itself stays with the body.
            var master = unit.Transform.Find("MasterWheel");
            if (master != null)
            {
                master.SetParent(holder, false);
                master.LocalPosition = Vector3.Zero;
                master.LocalRotation = Quaternion.Identity;
            }
            var animator = unit.GetComponent<TankTracksController>();
            if (animator != null)
            {
                // Holder and wheel component are paired by index; a holder beyond the last
                // component gets null.
                animator.wc = i < rig.wheelColliders.Length ? rig.wheelColliders[i] : null;
                animator.wheelHolder = holder;
                if (master != null) animator.MasterWheel = master;
            }
            units[i] = unit;
        }
        return units;
    }

    public void LoadSpareWheels()
    {
        var holders = SpareWheelHolders;
        if (holders == null || holders.Length == 0) return;
        if (GetComponent<BodyPartsSwitcher>() != null)
        {
            // With a BodyPartsSwitcher present, everything under the spare holders goes; without
            // one, only the spares stored by the last build are removed.
            foreach (var h in holders) if (h.IsAlive()) ClearChildren(h!.Transform);
        }
        DestroyAll(SpareRims);
        DestroyAll(SpareTires);
        SpareRims = new GameObject?[holders.Length];
        SpareTires = new GameObject?[holders.Length];
        int layer = GameObject.Layer;
        for (int i = 0; i < holders.Length; i++)
        {
            if (!holders[i].IsAlive()) continue;
            // Spares always use the truck models of the rear axle's ids.
            SpareRims[i] = Spawn("Rims/Rim" + Id(RearWheelsControls.Rim), holders[i]!.Transform, layer);
            // SizeAxle does not handle spares, so they keep the scale of 1 set by Spawn.
            SpareTires[i] = Spawn("Tires/Tire" + Id(RearWheelsControls.Tire), holders[i]!.Transform, layer);
        }
    }

    /// <summary>Sizes the built wheels from the current values and gives the active rigs' wheel components their radius.</summary>
    public void DoWheelsSize()
    {
        SizeAxle(CurrentFrontSuspension, FrontWheelsControls, FrontRims, FrontTires, FrontTireSizeBones);
        SizeAxle(CurrentRearSuspension, RearWheelsControls, RearRims, RearTires, RearTireSizeBones);
    }

    void SizeAxle(Suspension? rig, WheelsControls c, GameObject?[]? rims, GameObject?[]? tires, List<Transform>? bones)
    {
        // Leaves before the collider radius too, so a bike or ATV rig with DontLoadWheels keeps
        // its spawn scales and its components' own radius.
        if (!rig.IsAlive() || rig!.DontLoadWheels) return;
        float w = c.WheelsWidth.F, s = c.RimSize.F, r = c.WheelsRadius.F;
        bool dually = c.duallyTires;
        if (!c.TankTracks)
        {
            if (rims != null)
                foreach (var rim in rims)
                    if (rim.IsAlive()) rim!.Transform.LocalScale = new Vector3(dually ? w * 2.1f : w, s * r, s * r);
            // The bone inherits the tire's scale, so s here matches the rim's s * r: with s 1.2
            // and r 1.5 both reach 1.8 in height.
            if (bones != null)
                foreach (var b in bones)
                    if (b.IsAlive()) b.LocalScale = new Vector3(1f, s, s);
            if (tires != null)
            {
                for (int k = 0; k < tires.Length; k++)
                {
                    var tire = tires[k];
                    if (!tire.IsAlive()) continue;
                    var t = tire!.Transform;
                    // Parity of the array index picks the side of the pair, so null entries must
                    // not be compacted away. At width 1.5 the offset is 0.0795. The position must
                    // be set before the side test below reads it.
                    t.LocalPosition = new Vector3(dually ? (k % 2 == 1 ? DuallyOffset * w : -DuallyOffset * w) : 0f, 0f, 0f);
                    // Tires on the vehicle's right side are mirrored so their tread faces the same way.
                    bool rightSide = Transform.InverseTransformPoint(t.Position).X > 0f;
                    t.LocalScale = new Vector3(w, r, rightSide ? -r : r);
                }
            }
        }
        if (carController.IsAlive())
        {
            // Tracks use their own factor instead of the wheel radius value; a default of 0.4 with
            // r 1.5 gives 0.6.
            float radius = c.DefaultWheelColliderRadius * (c.TankTracks ? c.TankTracksWheelCollidersRadius : r);
            foreach (var wc in rig.wheelColliders)
            {
                if (!wc.IsAlive()) continue;
                wc!.wheelRadius = radius;
                wc.OnValidate();
            }
        }
        // With no built models to scale, as before the first build, the size goes onto the first
        // two holders and so onto whatever they carry.
        if (rims == null || (IsEmpty(rims) && IsEmpty(tires)))
        {
            for (int i = 0; i < 2 && i < rig.WheelHolders.Length; i++)
                if (rig.WheelHolders[i].IsAlive()) rig.WheelHolders[i]!.LocalScale = new Vector3(w, r, r);
        }
    }

    static bool IsEmpty(GameObject?[]? a) => a == null || a.Length == 0;

    public void SetStockWheels()
    {
        // Both controls must change before LoadWheels, which reads the model ids from them.
        FrontWheelsControls.SetStock();
        RearWheelsControls.SetStock();
        LoadWheels();
        DoWheelsSize();
    }

    public void SetRandomWheels()
    {
        FrontWheelsControls.SetRandom(CurrentFrontSuspension);
        RearWheelsControls.SetRandom(CurrentRearSuspension);
        LoadWheels();
        DoWheelsSize();
    }

    /// <summary>Clamps "Wheels radius", "Wheels width" and "Rim size" to the rows of <paramref name="suspensionName"/>.</summary>
    public WheelsControls ClampWheelSizes(WheelsControls wheelControls, string suspensionName)
    {
        foreach (var v in new[] { wheelControls.WheelsRadius, wheelControls.WheelsWidth, wheelControls.RimSize })
        {
            var row = SuspensionControlLimits.getLimit(suspensionName, v.ValueName ?? "");
            // Math.Clamp throws when the minimum exceeds the maximum, so a row with fMin 0.8 and
            // fMax 0 pins the value to 0.8 instead. The controls change in place; the models
            // follow at the next DoWheelsSize.
            if (row != null) v.FloatValue = Math.Clamp(v.FloatValue, row.fMin, MathF.Max(row.fMin, row.fMax));
        }
        return wheelControls;
    }

    // ---------------------------------------------------------------- helpers

    static string Id(SuspensionValue v) => v.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null for a missing parent or template, which callers store as an empty slot. The
    /// local pose is reset after parenting because the template's own would otherwise carry over.
    /// </summary>
    static GameObject? Spawn(string path, Transform? parent, int layer)
    {
        if (parent == null || !parent.IsAlive()) return null;
        var template = Content.Load<GameObject>(path);
        if (template == null) return null;
        var go = Instantiate(template);
        SetLayerRecursively(go, layer);
        var t = go.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return go;
    }

    static Transform? SizeBone(Transform tire)
    {
        // Looks at direct children only and takes the first exact name match.
        foreach (Transform child in tire)
            if (child.GameObject.Name == BoneSizeName) return child;
        return null;
    }

    static void ClearHolders(Transform?[] holders)
    {
        foreach (var h in holders) if (h.IsAlive()) ClearChildren(h!);
    }

    static void ClearChildren(Transform t)
    {
        // Destroying a child changes the collection being walked, so the children are copied to a
        // list first.
        var children = new List<Transform>();
        foreach (Transform child in t) children.Add(child);
        foreach (var c in children) DestroyImmediate(c.GameObject);
    }

    static void DestroyAll(GameObject?[]? objects)
    {
        if (objects == null) return;
        // Entries may be null or already destroyed by ClearHolders, hence the check.
        foreach (var o in objects) if (o.IsAlive()) DestroyImmediate(o);
    }
}
