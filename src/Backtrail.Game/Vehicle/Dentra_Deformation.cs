using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>How dents and repairs appear.</summary>
public enum DeformationMode
{
    /// <summary>Changes eased over frames.</summary>
    Smooth = 0,
    /// <summary>Changes applied at once.</summary>
    Fast = 1,
}

public enum RepairState { Repairing = 0, Repaired = 1 }

public enum DeformState { Deforming = 0, Deformed = 1 }

/// <summary>One mesh's vertices, mesh-local.</summary>
public struct MeshVertexStructure
{
    public Vector3[] meshVerts;
}

/// <summary>A wheel holder's local pose.</summary>
public struct originalWheel
{
    public Vector3 wheelPosition;
    public Quaternion wheelRotation;
}

/// <summary>
/// Dents the vehicle body where it hits something: pushes the body mesh vertices near the contact inwards along
/// the contact normal, pushes the nearest wheels (and may tear one off), wears down the detachable parts, plays
/// a crash sound and pays the player for the damage (the deeper the new dents, the more money).
/// </summary>
public class Dentra_Deformation : Component
{
    public const string MenuSceneName = "Menu";
    public const string TireMaterialPath = "tires/materials/tireNormal";

    public GameObject? body;
    public MeshFilter[] meshFilters = Array.Empty<MeshFilter>();
    public DeformationMode deformationMode = DeformationMode.Fast;
    public int deformResolution = 100;
    public LayerMask deformFilter = LayerMask.Everything;
    public float randomizeVertices;
    public float deformRadius = 1f;
    public float deformMultiplier = 1f;
    public float maximumDeformation = 1f;
    public float minimumDeformationImpulse = 0.1f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public MeshVertexStructure[]? originalMeshData;
    public MeshVertexStructure[]? damagedMeshData;
    public RepairState repairState = RepairState.Repaired;
    public DeformState deformState = DeformState.Deformed;
    public Transform? collisionDirection;
    public bool recalculateNormals = true;
    public bool recalculateBounds = true;
    public ContactPoint contactPoint;
    public float overallDeform;
    public Krelm_DetachablePart[] detachableParts = Array.Empty<Krelm_DetachablePart>();
    public AudioClip?[] crashSounds = Array.Empty<AudioClip?>();
    public AudioSource? audioSource;
    public originalWheel[] _originalWheelData = new originalWheel[4];
    public originalWheel[] _damagedWheelData = new originalWheel[4];
    public Transform?[] _wheelHolderTransforms = new Transform?[4];
    public WheelComponent?[] _allWheelColliders = new WheelComponent?[4];
    public float wheelDamageRadius = 1.25f;
    public float wheelDamageMultiplier = 2f;
    public bool wheelDetachment = true;
    public Material? _tireNormalMaterial;
    public int moneyPerDetachment = 100;
    /// <summary>Money for a whole unit of new deformation (a hit pays its share once it comes to more than 10).</summary>
    public float moneyPerDeformation = 100f;

    // Own generator: the shared one is reseeded by map generation and must not be drawn from by hits.
    readonly RandomGenerator _random = new(12345);

    /// <summary>Another player's vehicle dents here too, but its dents are not this player's money.</summary>
    bool PaysThisPlayer => GetComponent<NetworkVehicleView>() is not { } view || !view.Enabled || view.IsMine;

    /// <summary>Money paid by the latest hit for its dents (0 when it paid nothing); for the display and tests.</summary>
    public int LastDentPayment { get; private set; }

    protected override void OnEnable()
    {
        if (!collisionDirection.IsAlive())
        {
            var dir = new GameObject("CollisionDirection");
            dir.Transform.SetParent(Transform, false);
            collisionDirection = dir.Transform;
        }
        audioSource = GetComponent<AudioSource>();
        FindWheels();
        _tireNormalMaterial ??= Content.Exists(TireMaterialPath) ? Content.Load<Material>(TireMaterialPath) : null;
    }

    /// <summary>
    /// Wheel slots 0-3: front left, front right, rear left, rear right: the current front rig's two wheel holders
    /// (which carry the rims and tires) and wheels, then the rear rig's. Without rigs, the suspension's wheels,
    /// each with the object it hangs on as its holder. Missing wheels leave their slots empty.
    /// </summary>
    void FindWheels()
    {
        _wheelHolderTransforms = new Transform?[4];
        _allWheelColliders = new WheelComponent?[4];
        var suspension = GetComponent<SuspensionController>();
        if (suspension == null) return;
        if (suspension.CurrentFrontSuspension.IsAlive() || suspension.CurrentRearSuspension.IsAlive())
        {
            TakeRigWheels(suspension.CurrentFrontSuspension, 0);
            TakeRigWheels(suspension.CurrentRearSuspension, 2);
            return;
        }
        var wheels = suspension.GetAllWheels();
        for (int n = 0; n < 4 && n < wheels.Count; n++)
        {
            var wc = wheels[n];
            if (!wc.IsAlive()) continue;
            _allWheelColliders[n] = wc;
            _wheelHolderTransforms[n] = wc.Transform.Parent;
        }
    }

    void TakeRigWheels(Suspension? rig, int first)
    {
        if (!rig.IsAlive()) return;
        for (int k = 0; k < 2; k++)
        {
            if (k < rig!.WheelHolders.Length) _wheelHolderTransforms[first + k] = rig.WheelHolders[k];
            if (k < rig.wheelColliders.Length) _allWheelColliders[first + k] = rig.wheelColliders[k];
        }
    }

    /// <summary>
    /// The body was joined into one mesh (the pieces it was made of are hidden): the dents go onto the joined
    /// mesh, besides the pieces that stayed separate.
    /// </summary>
    public void BodyMerged(GameObject merged)
    {
        var filters = meshFilters.Where(m => m.IsAlive() && m.GameObject.ActiveSelf).ToList();
        var joined = merged.IsAlive() ? merged.GetComponent<MeshFilter>() : null;
        if (joined != null && !filters.Contains(joined)) filters.Add(joined);
        meshFilters = filters.ToArray();
        originalMeshData = damagedMeshData = null;
    }

    protected override void Start()
    {
        // A stored vehicle chooses its rigs after it is made: its wheels are those of the rigs it drives on now.
        FindWheels();
        if (meshFilters.Length == 0 && body.IsAlive())
            meshFilters = body!.GetComponentsInChildren<MeshFilter>(true).Where(m => m.SharedMesh.IsAlive()).ToArray();
        foreach (var mf in meshFilters)
        {
            if (!mf.IsAlive() || mf.GameObject == GameObject) continue;
            if (mf.GetComponent<Dentra_CollisionInvoker>() == null) mf.GameObject.AddComponent<Dentra_CollisionInvoker>();
        }
        for (int n = 0; n < 4; n++)
        {
            var h = _wheelHolderTransforms[n];
            if (!h.IsAlive()) continue;
            var pose = new originalWheel { wheelPosition = h!.LocalPosition, wheelRotation = h.LocalRotation };
            _originalWheelData[n] = pose;
            _damagedWheelData[n] = pose;
        }
        detachableParts = body.IsAlive() ? body!.GetComponentsInChildren<Krelm_DetachablePart>(true) : Array.Empty<Krelm_DetachablePart>();
    }

    void EnsureMeshData()
    {
        if (originalMeshData != null && damagedMeshData != null && originalMeshData.Length == meshFilters.Length) return;
        originalMeshData = new MeshVertexStructure[meshFilters.Length];
        damagedMeshData = new MeshVertexStructure[meshFilters.Length];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var mesh = meshFilters[i].IsAlive() ? meshFilters[i].Mesh : null;
            var verts = mesh?.Vertices ?? Array.Empty<Vector3>();
            originalMeshData[i] = new MeshVertexStructure { meshVerts = verts };
            damagedMeshData[i] = new MeshVertexStructure { meshVerts = (Vector3[])verts.Clone() };
        }
    }

    /// <summary>Starts a repair: every vertex eases back to its undamaged place.</summary>
    public void Repair()
    {
        repairState = RepairState.Repairing;
        deformState = DeformState.Deformed;
    }

    /// <summary>Adds money to the player's stats record (no cloud credit on this path).</summary>
    public void AddMoney(int money)
    {
        var stats = GameState.LoadStatsData();
        stats.Money += money;
        GameState.SaveStatsData(stats);
    }

    /// <summary>Plays the third crash clip once unless a crash sound is already playing.</summary>
    public void PlayCrashSound() => PlayClip(2);

    void PlayClip(int index)
    {
        if (!audioSource.IsAlive() || audioSource!.IsPlaying) return;
        if (index < 0 || index >= crashSounds.Length || crashSounds[index] == null) return;
        audioSource.Clip = crashSounds[index];
        audioSource.Loop = false;
        audioSource.Play();
    }

    protected override void OnCollisionEnter(Collision collision) => OnCollision(collision);

    /// <summary>Contact handling, directly or through a collision invoker on a child collider.</summary>
    public void OnCollision(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        Hit(collision.GameObject, collision.Impulse, collision.Contacts, collision);
    }

    /// <summary>One hit: <paramref name="impulse"/> is the contact impulse (newton-seconds).</summary>
    internal void Hit(GameObject? other, Vector3 impulse, IReadOnlyList<ContactPoint> contacts, Collision? collision = null)
    {
        if (SceneManager.ActiveScene.Name == MenuSceneName) return;
        if (other != null && (deformFilter.Value & (1 << other.Layer)) == 0) return;
        if (contacts.Count == 0 || AllOnWheels(contacts)) return;
        float i = Vec3.Magnitude(impulse) / 10000f;
        if (!float.IsFinite(i) || i < minimumDeformationImpulse) i = 0f;
        i = MathF.Min(i, 10f);
        if (i <= 0f) return;

        repairState = RepairState.Repaired;
        deformState = DeformState.Deforming;
        contactPoint = contacts[0];
        LastDentPayment = 0;

        if (meshFilters.Length > 0) Dent(i);
        foreach (var part in detachableParts)
        {
            if (!part.IsAlive()) continue;
            foreach (var cp in contacts)
                if (Vec3.Distance(part.Centre, cp.Point) <= part.strengthRadius) part.OnCollision(collision, i);
        }
        int clip = _random.Range(0, 3);
        if (wheelDetachment) DamageWheels(i, contacts);
        PlayClip(clip);
    }

    HashSet<Collider>? _wheelSpheres;

    /// <summary>
    /// Touches only on the wheels' own protector spheres: those meet the ground and every bump with each landing,
    /// which is the wheels' business, not a hit on the body.
    /// </summary>
    bool AllOnWheels(IReadOnlyList<ContactPoint> contacts)
    {
        if (_wheelSpheres == null)
        {
            _wheelSpheres = new HashSet<Collider>();
            foreach (var wc in GetComponentsInChildren<WheelComponent>(true))
                if (wc.SpherecastProtector != null) _wheelSpheres.Add(wc.SpherecastProtector);
        }
        if (_wheelSpheres.Count == 0) return false;
        for (int k = 0; k < contacts.Count; k++)
            if (contacts[k].ThisCollider == null || !_wheelSpheres.Contains(contacts[k].ThisCollider)) return false;
        return true;
    }

    /// <summary>Vertices visited per dent: every 1st at resolution 100 (or more), every 11th at 0 or below.</summary>
    public static int VertexStep(int deformResolution) =>
        (int)(11f - 10f * Mathf.Clamp(deformResolution / 110f, 0f, 1f));

    void Dent(float i)
    {
        EnsureMeshData();
        int step = VertexStep(deformResolution);
        float before = overallDeform;
        var dir = collisionDirection;
        if (!dir.IsAlive()) return;
        for (int m = 0; m < meshFilters.Length; m++)
        {
            var mf = meshFilters[m];
            if (!mf.IsAlive() || !mf.SharedMesh.IsAlive() || !mf.GameObject.ActiveInHierarchy) continue;
            var target = damagedMeshData![m].meshVerts;
            var original = originalMeshData![m].meshVerts;
            if (target.Length == 0) continue;
            var mt = mf.Transform;
            var local = mt.InverseTransformPoint(contactPoint.Point);

            int nearest = 0;
            float best = float.PositiveInfinity;
            for (int k = 0; k < target.Length; k++)
            {
                float d = Vec3.SqrMagnitude(target[k] - local);
                if (d < best) { best = d; nearest = k; }
            }
            if (contactPoint.Normal != Vector3.Zero) dir!.Rotation = Quat.LookRotation(contactPoint.Normal);
            if (MathF.Sqrt(best) > deformRadius || nearest < 0) continue;

            for (int k = 0; k < target.Length; k += step)
            {
                float distance = Vec3.Distance(target[k], local);
                if (distance > deformRadius) continue;
                float falloff = Mathf.Clamp(distance / deformRadius, 0f, 1f);
                float push = i * (1f - falloff);
                dir!.Position = mt.TransformPoint(target[k]);
                if (randomizeVertices > 0f)
                    dir.Rotate(new Vector3(_random.Range(-randomizeVertices, randomizeVertices),
                        _random.Range(-randomizeVertices, randomizeVertices), _random.Range(-randomizeVertices, randomizeVertices)));
                var moved = mt.InverseTransformPoint(dir.Position + dir.Forward * (push * deformMultiplier / 10f));
                if (maximumDeformation > 0f)
                {
                    var offset = moved - original[k];
                    if (Vec3.Magnitude(offset) > maximumDeformation)
                        moved = original[k] + Vec3.Normalize(offset) * maximumDeformation;
                }
                target[k] = moved;
                overallDeform += push * deformMultiplier / target.Length;
            }
        }
        float gain = (overallDeform - before) * moneyPerDeformation;
        if (gain > 10f && PaysThisPlayer)
        {
            int money = (int)gain;
            LastDentPayment = money;
            // Paid without a display too: the pop-up only shows what was earned.
            CarUIControl.Instance?.ShowMoneyPopUp(money);
            AddMoney(money);
        }
    }

    void DamageWheels(float i, IReadOnlyList<ContactPoint> contacts)
    {
        for (int n = 0; n < 4; n++)
        {
            var wc = _allWheelColliders[n];
            var holder = _wheelHolderTransforms[n];
            if (!wc.IsAlive() || !holder.IsAlive() || !wc!.GameObject.ActiveInHierarchy) continue;
            // The target pose lives in the holder's parent space; the contact is compared there.
            var space = holder!.Parent;
            foreach (var cp in contacts)
            {
                var direction = Vec3.Normalize(cp.Point - Transform.Position);
                var where = space != null ? space.InverseTransformPoint(cp.Point) : cp.Point;
                if (Vec3.Distance(where, _damagedWheelData[n].wheelPosition) <= wheelDamageRadius)
                    _damagedWheelData[n].wheelPosition += Transform.InverseTransformDirection(-direction) * (i * wheelDamageMultiplier / 50f);
            }
            if (maximumDeformation > 0f)
            {
                var offset = _damagedWheelData[n].wheelPosition - _originalWheelData[n].wheelPosition;
                if (Vec3.Magnitude(offset) > maximumDeformation)
                {
                    _damagedWheelData[n].wheelPosition = _originalWheelData[n].wheelPosition + Vec3.Normalize(offset) * maximumDeformation;
                    if (wheelDetachment && wc.GameObject.ActiveSelf) TearWheelOff(n);
                }
            }
        }
    }

    /// <summary>The free tire left by the latest torn-off wheel, or none.</summary>
    public GameObject? LastTornWheel { get; private set; }

    void TearWheelOff(int n)
    {
        var holder = _wheelHolderTransforms[n];
        var wc = _allWheelColliders[n];
        if (!holder.IsAlive() || !holder!.GameObject.ActiveSelf) return;
        holder.GameObject.SetActive(false);
        if (wc.IsAlive()) wc!.GameObject.SetActive(false);
        holder.LocalScale = holder.LossyScale;

        var copy = Instantiate(holder.GameObject, holder.Position, holder.Rotation);
        copy.Transform.SetParent(null, true);
        copy.Name = holder.GameObject.Name;
        foreach (var skinned in copy.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            var go = skinned.GameObject;
            var mesh = skinned.SharedMesh;
            DestroyImmediate(skinned);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var mr = go.AddComponent<MeshRenderer>();
            if (_tireNormalMaterial != null) mr.SharedMaterial = _tireNormalMaterial;
        }
        copy.SetActive(true);
        copy.AddComponent<Rigidbody>();
        if (PaysThisPlayer)
        {
            CarUIControl.Instance?.ShowMoneyPopUp(moneyPerDetachment);
            AddMoney(moneyPerDetachment);
        }

        var colliderObject = new GameObject("Mesh Collider");
        colliderObject.Transform.SetParent(copy.Transform, false);
        colliderObject.Transform.Position = Krelm_GetBounds.GetBoundsCenter(copy.Transform);
        var biggest = Krelm_GetBounds.GetBiggestMesh(copy.Transform);
        var collider = colliderObject.AddComponent<MeshCollider>();
        collider.Convex = true;
        if (biggest != null) collider.SetMesh(biggest.Vertices, biggest.Triangles);
        LastTornWheel = copy;
    }

    protected override void Update()
    {
        if (deformState == DeformState.Deforming) DentingPass(Time.DeltaTime);
        if (repairState == RepairState.Repairing) RepairPass(Time.DeltaTime);
    }

    void DentingPass(float dt)
    {
        EnsureMeshData();
        bool smooth = deformationMode == DeformationMode.Smooth;
        // Eased movement stops within 0.05 of the target; at once, every dent deeper than the arrival distance shows.
        float settle = smooth ? MathF.Max(0.05f, minimumVertDistanceForDamagedMesh) : minimumVertDistanceForDamagedMesh;
        bool anyMoved = false;
        for (int m = 0; m < meshFilters.Length; m++)
        {
            var mf = meshFilters[m];
            if (!mf.IsAlive() || !mf.SharedMesh.IsAlive()) continue;
            var mesh = mf.Mesh!;
            var target = damagedMeshData![m].meshVerts;
            var current = mesh.Vertices;
            if (current.Length != target.Length) continue;
            bool moved = false;
            for (int k = 0; k < current.Length; k++)
            {
                var diff = target[k] - current[k];
                if (Vec3.Magnitude(diff) <= settle) continue;
                current[k] += smooth ? diff * Mathf.Clamp01(20f * dt) : diff;
                moved = true;
            }
            if (!moved) continue;
            anyMoved = true;
            WriteBack(mesh, current);
        }
        for (int n = 0; n < 4; n++)
        {
            var h = _wheelHolderTransforms[n];
            if (!h.IsAlive()) continue;
            var diff = _damagedWheelData[n].wheelPosition - h!.LocalPosition;
            h.LocalPosition += smooth ? diff * Mathf.Clamp01(5f * dt) : diff;
        }
        if (!anyMoved) deformState = DeformState.Deformed;
    }

    void RepairPass(float dt)
    {
        EnsureMeshData();
        bool smooth = deformationMode == DeformationMode.Smooth;
        bool complete = true;
        for (int m = 0; m < meshFilters.Length; m++)
        {
            var mf = meshFilters[m];
            if (!mf.IsAlive() || !mf.SharedMesh.IsAlive()) continue;
            var mesh = mf.Mesh!;
            var original = originalMeshData![m].meshVerts;
            var current = mesh.Vertices;
            if (current.Length != original.Length) continue;
            for (int k = 0; k < current.Length; k++)
            {
                current[k] += smooth ? (original[k] - current[k]) * Mathf.Clamp01(5f * dt) : original[k] - current[k];
                if (Vec3.Distance(current[k], original[k]) > minimumVertDistanceForDamagedMesh) complete = false;
            }
            damagedMeshData![m].meshVerts = (Vector3[])current.Clone();
            WriteBack(mesh, current);
        }
        if (complete) repairState = RepairState.Repaired;
    }

    void WriteBack(Mesh mesh, Vector3[] vertices)
    {
        mesh.Vertices = vertices;
        if (recalculateNormals) mesh.RecalculateNormals();
        if (recalculateBounds) mesh.RecalculateBounds();
    }
}
