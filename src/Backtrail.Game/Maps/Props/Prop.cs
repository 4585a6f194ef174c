using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A placeable object of a player-made map (road and bridge pieces, crawl, stunt and building pieces, general
/// objects, spawn points), on the root of its template's instance. It carries the prop's snap points and the
/// snapping that joins pieces of one type end to end, its scale and lift limits, two optional extras, its seeded
/// debris, its highlight, its line of the map description, and the two ways of turning it into scenery: the
/// reversible pre-bake of play-testing and the final bake of a map built for driving.
/// </summary>
public partial class Prop : Component
{
    /// <summary>Index of the prop's template among the editor resources' props; the description stores it.</summary>
    public int propID;
    public PropType propType;
    /// <summary>Palette label, and the panel's title for the selected prop.</summary>
    public string propName = "";
    public Sprite? propImage;
    /// <summary>Scales the editor's placement ring and sizing gesture.</summary>
    public float circleDrawerSizeMultiplier = 1f;
    /// <summary>The collider used while editing; disabled by the pre-bake, destroyed with the component.</summary>
    public Collider? placementCollider;
    /// <summary>Shown while the prop is being edited.</summary>
    public GameObject? highlightedObject;
    public SnapPoint[] snapPoints = Array.Empty<SnapPoint>();
    /// <summary>Radius searched around each own snap point for other props.</summary>
    public float snapRadius;
    /// <summary>Snapping turns the prop toward the matched point.</summary>
    public bool snapAngle;
    /// <summary>Snapping pulls the prop onto the matched point.</summary>
    public bool snapPosition;
    /// <summary>Last measured vertical and horizontal bend at a joint, degrees (written by snapping).</summary>
    public float Xangle, Yangle;
    /// <summary>Affector shift along the joint's up per 90 degrees of <see cref="Xangle"/>.</summary>
    public float maxHeightIncrement;
    /// <summary>Affector shift along the joint's right per 90 degrees of <see cref="Yangle"/>.</summary>
    public float maxSideIncrement;
    /// <summary>Spreading of the affector pairs per 90 degrees of |<see cref="Yangle"/>|.</summary>
    public float maxCorrectingSizeIncrement;
    /// <summary>Ground sample points for slope alignment.</summary>
    public Transform? frontSupport, rearSupport;
    public float minScale = 1f;
    public float maxScale = 5f;
    /// <summary>The prop's x scale when it was set up.</summary>
    public float defaultScale;
    public float minLift;
    public float maxLift = 5f;
    /// <summary>Height added above the ground when the editor places the prop.</summary>
    public float currentLift;
    public GameObject? extra0, extra1;
    public string extra0Name = "", extra1Name = "";
    public bool extra0Enabled, extra1Enabled;
    public GameObject[] debrisPrefabs = Array.Empty<GameObject>();
    public DebrisRect[] debrisRects = Array.Empty<DebrisRect>();
    public Transform? debrisParent;
    public float minDebrisScale = 0.2f;
    public float maxDebrisScale = 1f;
    /// <summary>Upper bound of a randomly chosen debris count.</summary>
    public int maxDebrisCount;
    /// <summary>Seed and number of the current debris pieces; stored so a rebuilt map looks the same.</summary>
    public int debrisSeed, debrisCount;
    /// <summary>Friction of the pre-baked colliders.</summary>
    public PhysicMaterial? physicMaterial;
    /// <summary>Other props' snap points joined to this prop (never this prop's own).</summary>
    public List<SnapPoint> attachedSnapPoints = new();
    /// <summary>Per own snap point: the signed angle about the prop's up from its forward to the point's forward.</summary>
    public float[] offsets = Array.Empty<float>();
    public bool initialized;
    /// <summary>The copies made by the pre-bake, one slot per skinned renderer.</summary>
    public MeshRenderer?[] preBakedMeshes = Array.Empty<MeshRenderer?>();

    /// <summary>How many of the prop's own snap points are joined.</summary>
    public int snappedPointsCount
    {
        get
        {
            int n = 0;
            foreach (var sp in snapPoints)
                if (sp != null && sp.busy) n++;
            return n;
        }
    }

    /// <summary>Object names containing this mark are spawn points.</summary>
    public const string SpawnPointMark = "SpawnPoint";

    public bool IsSpawnPoint => GameObject.Name.Contains(SpawnPointMark, StringComparison.Ordinal);

    protected override void Awake()
    {
        if (!initialized) Initialize();
    }

    protected override void Update() { }

    protected override void OnDestroy()
    {
        if (placementCollider.IsAlive()) Destroy(placementCollider);
        if (highlightedObject.IsAlive()) Destroy(highlightedObject);
    }

    /// <summary>
    /// Prepares the prop once: its default scale, the angle of each snap point from its forward, the affectors'
    /// rest positions, and a first random debris.
    /// </summary>
    public void Initialize()
    {
        initialized = true;
        debrisSeed = 0;
        defaultScale = Transform.LocalScale.X;
        snapPoints ??= Array.Empty<SnapPoint>();
        offsets = new float[snapPoints.Length];
        for (int i = 0; i < snapPoints.Length; i++)
        {
            var sp = snapPoints[i];
            if (sp?.transform.IsAlive() == true)
                offsets[i] = Vec3.SignedAngle(Transform.Forward, sp.transform!.Forward, Transform.Up);
            if (sp == null) continue;
            if (sp.leftAffector.IsAlive()) sp.leftAffectorDefPos = sp.leftAffector!.LocalPosition;
            if (sp.rightAffector.IsAlive()) sp.rightAffectorDefPos = sp.rightAffector!.LocalPosition;
        }
        PlaceDebris(-1, -1);
    }

    public void ToggleExtra0(bool on)
    {
        extra0Enabled = on;
        if (extra0.IsAlive()) extra0!.SetActive(on);
    }

    public void ToggleExtra1(bool on)
    {
        extra1Enabled = on;
        if (extra1.IsAlive()) extra1!.SetActive(on);
    }

    /// <summary>Shows or hides the edit highlight.</summary>
    public void Highlight(bool on)
    {
        if (highlightedObject.IsAlive()) highlightedObject!.SetActive(on);
    }

    /// <summary>The prop's line of the map description, without its line feed.</summary>
    public string Serialize()
    {
        var line = new PropLine
        {
            propID = propID,
            position = Transform.Position,
            eulerAngles = MapAngles.ToEuler(Transform.Rotation),
            localScale = Transform.LocalScale,
            extra0Enabled = extra0Enabled,
            extra1Enabled = extra1Enabled,
            debrisSeed = debrisSeed,
            debrisCount = debrisCount,
            currentLift = currentLift,
        };
        foreach (var sp in snapPoints)
            if (sp != null && sp.HasBothAffectors) line.snapEntries.Add((sp.leftAffector!.Position, sp.rightAffector!.Position));
        return line.Serialize();
    }

    /// <summary>Smallest and largest magnitude a scale component read from a description may have.</summary>
    public const float MinReadScale = 0.01f, MaxReadScale = 100f;

    /// <summary>
    /// Places the prop from its line: position, angles (reduced into [0, 360)) and scale first, then the snap
    /// points' affectors (one entry per snap point that has both, in order), then the extras and the debris. A
    /// malformed line throws <see cref="FormatException"/> before anything changes. A scale component of almost
    /// nothing or of a hundred times and more is held at those bounds: the baked colliders divide by it.
    /// </summary>
    public void Deserialize(string data)
    {
        if (!PropLine.TryParse(data, out var line, out string error)) throw new FormatException(error);
        propID = line!.propID;
        Transform.Position = line.position;
        Transform.Rotation = MapAngles.Euler(line.eulerAngles);
        Transform.LocalScale = new Vector3(ReadScale(line.localScale.X), ReadScale(line.localScale.Y), ReadScale(line.localScale.Z));
        // The lift the editor's handle gives, whatever a map from elsewhere says.
        currentLift = Math.Clamp(line.currentLift, Math.Min(minLift, maxLift), Math.Max(minLift, maxLift));
        int entry = 0;
        foreach (var sp in snapPoints)
        {
            if (entry >= line.snapEntries.Count) break;
            if (sp == null || !sp.HasBothAffectors) continue;
            var (left, right) = line.snapEntries[entry++];
            sp.leftAffector!.Position = left;
            sp.rightAffector!.Position = right;
        }
        ToggleExtra0(line.extra0Enabled);
        ToggleExtra1(line.extra1Enabled);
        PlaceDebris(line.debrisSeed, line.debrisCount);
    }

    static float ReadScale(float s)
    {
        float m = MathF.Abs(s);
        float clamped = m < MinReadScale ? MinReadScale : m > MaxReadScale ? MaxReadScale : m;
        return s < 0f ? -clamped : clamped;
    }
}
