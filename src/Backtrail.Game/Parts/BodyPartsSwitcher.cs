using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One group of interchangeable body parts (bumpers, cages, lights...) and the part shown.</summary>
[Serializable]
public sealed class PartGroup
{
    /// <summary>The group's label in the garage and its key in the body document.</summary>
    public string GroupName = "";
    public PartType partType;
    /// <summary>The alternatives by part number; entries may be empty.</summary>
    public List<GameObject?> Parts = new();
    public bool Paintable;
    /// <summary>The group's paint; all four channels near zero means the group is not painted.</summary>
    public Color color;
    /// <summary>The group stays out of the merged body mesh.</summary>
    public bool dontBake;
    /// <summary>Number of the part shown.</summary>
    public int InstalledPart;

    public PartGroupData returnData() => new() { GroupName = GroupName, InstalledPart = InstalledPart, color = color };

    /// <summary>A copy with the name, kind, installed part, colour and a new list of the same part objects.</summary>
    public PartGroup DeepCopy() => new()
    {
        GroupName = GroupName,
        partType = partType,
        InstalledPart = InstalledPart,
        color = color,
        Parts = new List<GameObject?>(Parts),
    };

    /// <summary>Paints the group's shown parts with its colour (their own material copies), when paintable and set.</summary>
    public void PaintPart()
    {
        if (!Paintable || !BodyPartsSwitcher.IsSet(color)) return;
        foreach (var part in Parts)
        {
            if (!part.IsAlive()) continue;
            foreach (var renderer in part!.GetComponentsInChildren<MeshRenderer>())
            {
                foreach (var material in renderer.Materials)
                    material?.SetColor("_BaseColor", color);
            }
        }
    }
}

/// <summary>
/// Shows or hides parts by other parts: without <see cref="invert"/> the parts to toggle are shown while no
/// trigger part is active; with it, only while one is.
/// </summary>
[Serializable]
public sealed class TriggerPartGroup
{
    public List<GameObject?> TriggerParts = new();
    public List<GameObject?> PartsToToggle = new();
    public bool invert;
}

/// <summary>A part that sits at whichever of its anchors is present (the last active one wins).</summary>
[Serializable]
public sealed class DynamicPositionPart
{
    public Transform? part;
    public List<Transform?> Positions = new();

    public void UpdatePosition()
    {
        if (!part.IsAlive()) return;
        foreach (var anchor in Positions)
        {
            if (anchor.IsAlive() && anchor!.GameObject.ActiveInHierarchy) part!.Position = anchor.Position;
        }
    }
}

/// <summary>
/// The vehicle's body customisation: part groups with their show/hide rules and anchored parts, the engine model,
/// the hitch and winch points, the stock and random set-ups and the body document. Paint, wraps, rims, dirt and
/// merging live in BodyPartsSwitcher.Paint.cs on the same fields.
/// </summary>
public partial class BodyPartsSwitcher : Component
{
    /// <summary>Squared length below which a saved colour or vector counts as not set.</summary>
    public const float UnsetEpsilon = 1e-10f;

    public static readonly Color StockRimColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color StockBeadlockColor = new(0.1f, 0.1f, 0.1f, 1f);
    public static readonly Vector4 DefaultWrapCoords = new(0f, 0f, 1f, 1f);

    public List<Texture?> wrapTextures = new();
    public List<Renderer> AllRenderers = new();
    public Color BodyColor = Color.white;
    public bool GlossyPaint;
    public bool GlossyPaintPurchased;
    public bool noPaintAllowed;
    public List<Wrap> WrapLayers = new();
    public Color WrapColor = Color.white;
    public Vector4 WrapCoords = DefaultWrapCoords;
    public int AppliedWrapID;
    public int WrapLayerCount;
    public int SessionWrapLayerCount;
    public int CurrentWrapID;
    public Color CurrentWrapColor = Color.white;
    public Vector4 CurrentWrapCoords = DefaultWrapCoords;
    public Color FRimsColor = StockRimColor;
    public Color FBeadlocksColor = StockBeadlockColor;
    public Color RRimsColor = StockRimColor;
    public Color RBeadlocksColor = StockBeadlockColor;
    public float MudWetness;
    public float Dirtiness;
    public GameObject? BaseMesh;
    public GameObject? Winch;
    public Transform? FrontWinchPoint;
    public Transform? RearWinchPoint;
    public Transform? gooseneckMount;
    public GameObject? RepairPack;
    public List<PartGroup> partGroups = new();
    public List<DynamicPositionPart>? dynamicParts = new();
    public List<TriggerPartGroup>? triggerPartGroups = new();
    public GameObject? StockEngine;
    public GameObject? BlowerEngine;
    public GameObject? TurboEngine;
    public bool MeshesMerged;
    public GameObject? ResultMesh;
    public bool Washing;
    public float WashingSpeed = 1f;
    public bool WinchInstalled;
    public bool RepairPackInstalled;
    public NetworkVehicleView? networkView;
    public SuspensionController? suspensionController;
    public Texture2D? BakedWrap;
    public bool IsWrapBaked;
    public MaterialPropertyBlock? propBlock;
    public Texture2D? FrontRimTexture;
    public Texture2D? RearRimTexture;

    /// <summary>The engine model last asked for.</summary>
    public EngineType ShownEngine { get; private set; }

    /// <summary>A colour that is set (not all four channels near zero).</summary>
    public static bool IsSet(Color c) => c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a >= UnsetEpsilon;

    static bool IsSet(Vector4 v) => v.LengthSquared() >= UnsetEpsilon;

    protected override void Awake()
    {
        networkView = GetComponent<NetworkVehicleView>();
        suspensionController = GetComponent<SuspensionController>();
        propBlock = new MaterialPropertyBlock();
    }

    // ---- part groups ---------------------------------------------------------------------------------

    /// <summary>Shows part <paramref name="partID"/> of the group and hides the others (an index outside the list hides all).</summary>
    public void InstallBodyPart(PartGroup group, int partID)
    {
        if (group == null) return;
        for (int i = 0; i < group.Parts.Count; i++)
        {
            var part = group.Parts[i];
            if (part.IsAlive()) part!.SetActive(i == partID);
        }
        group.InstalledPart = partID;
        // The rules run twice: a rule whose trigger part a later rule toggles settles within one install.
        CheckTriggerPartGroups();
        CheckDynamicParts();
        group.PaintPart();
        CheckTriggerPartGroups();
    }

    /// <summary>Applies every show/hide rule once, in list order.</summary>
    public void CheckTriggerPartGroups()
    {
        if (triggerPartGroups == null) return;
        foreach (var rule in triggerPartGroups)
        {
            if (rule == null) continue;
            bool triggered = rule.TriggerParts.Any(p => p.IsAlive() && p!.ActiveSelf);
            foreach (var part in rule.PartsToToggle)
            {
                if (part.IsAlive()) part!.SetActive(triggered == rule.invert);
            }
        }
    }

    /// <summary>Moves every anchored part to its (last) active anchor.</summary>
    public void CheckDynamicParts()
    {
        if (dynamicParts == null) return;
        foreach (var part in dynamicParts) part?.UpdatePosition();
    }

    /// <summary>Shows the engine model of that kind and hides the other two; missing models are skipped.</summary>
    public void UpdateEngineModel(EngineType engineType)
    {
        ShownEngine = engineType;
        if (StockEngine.IsAlive()) StockEngine!.SetActive(engineType == EngineType.Stock);
        if (BlowerEngine.IsAlive()) BlowerEngine!.SetActive(engineType == EngineType.Blower);
        if (TurboEngine.IsAlive()) TurboEngine!.SetActive(engineType == EngineType.Turbo);
    }

    /// <summary>The gooseneck mount when asked for, else the rear winch point; may be none.</summary>
    public Transform? TrailerMountPos(bool gooseneck) => gooseneck ? gooseneckMount : RearWinchPoint;

    /// <summary>Stock parts, rims and no wraps; body colour, gloss, group colours and dirt stay.</summary>
    public void SetStockModification()
    {
        foreach (var group in partGroups) InstallBodyPart(group, 0);
        FRimsColor = RRimsColor = StockRimColor;
        FBeadlocksColor = RBeadlocksColor = StockBeadlockColor;
        AppliedWrapID = 0;
        WrapColor = Color.white;
        WrapCoords = DefaultWrapCoords;
        WrapLayers = new List<Wrap>();
        IsWrapBaked = false;
        UpdateColor(false);
        UpdateEngineModel(EngineType.Stock);
    }

    /// <summary>A random part in every group, then random body, rim and beadlock colours.</summary>
    public void SetRandomModification()
    {
        var random = Rand.Shared;
        foreach (var group in partGroups) InstallBodyPart(group, random.Range(0, group.Parts.Count));
        BodyColor = RandomColor(random);
        FRimsColor = RandomColor(random);
        FBeadlocksColor = RandomColor(random);
        RRimsColor = RandomColor(random);
        RBeadlocksColor = RandomColor(random);
        UpdateColor(false);
    }

    static Color RandomColor(RandomGenerator random)
    {
        float h = random.Value, s = random.Value, v = random.Value;
        return Color.HSVToRGB(h, s, v).WithAlpha(1f);
    }

    /// <summary>Forces the most detailed level of every level-of-detail group that is shown.</summary>
    public void AlwaysUseLOD0()
    {
        foreach (var lod in GetComponentsInChildren<LodGroup>(true))
        {
            if (lod.GameObject.ActiveInHierarchy) lod.ForceLod(0);
        }
    }

    // ---- body document -------------------------------------------------------------------------------

    public BodyPartsData GetBodyPartsData() => new()
    {
        Dirtiness = Dirtiness,
        partGroupsData = partGroups.Select(g => g.returnData()).ToList(),
        Wraps = WrapLayers.Select(w => new Wrap(w.ID, w.Coords, w.color)).ToList(),
        WrapLayerCount = WrapLayerCount,
        BodyColor = BodyColor,
        WrapColor = WrapColor,
        FRimsColor = FRimsColor,
        FBeadlocksColor = FBeadlocksColor,
        RRimsColor = RRimsColor,
        RBeadlocksColor = RBeadlocksColor,
        WrapID = AppliedWrapID,
        WrapCoords = WrapCoords,
        GlossyPaint = GlossyPaint,
        GlossyPaintPurchased = GlossyPaintPurchased,
    };

    public string ExportData() => XmlSerialization.SerializeData(GetBodyPartsData());

    /// <summary>Reads a body document and applies it; unreadable text leaves the body as it was. No repaint.</summary>
    public void ImportData(string XmlString)
    {
        var data = XmlSerialization.DeserializeData<BodyPartsData>(XmlString);
        if (data == null) return;
        ApplyBodyPartsData(data);
    }

    /// <summary>Applies a read body document. Values a corrupt document makes unusable (not finite numbers)
    /// take their defaults.</summary>
    public void ApplyBodyPartsData(BodyPartsData data)
    {
        Dirtiness = float.IsFinite(data.Dirtiness) ? Mathf.Clamp01(data.Dirtiness) : 0f;
        BodyColor = Finite(data.BodyColor, Color.white);
        FRimsColor = Finite(data.FRimsColor, default);
        FBeadlocksColor = Finite(data.FBeadlocksColor, default);
        RRimsColor = Finite(data.RRimsColor, default);
        RBeadlocksColor = Finite(data.RBeadlocksColor, default);
        WrapLayers = (data.Wraps ?? new List<Wrap>()).Where(w => w != null).ToList();
        WrapColor = Finite(data.WrapColor, Color.white);
        AppliedWrapID = data.WrapID;
        Vector4 coords = data.WrapCoords;
        WrapCoords = float.IsFinite(coords.X + coords.Y + coords.Z + coords.W) && IsSet(coords) ? coords : DefaultWrapCoords;
        GlossyPaint = data.GlossyPaint;
        GlossyPaintPurchased = data.GlossyPaintPurchased;
        WrapLayerCount = Math.Max(0, data.WrapLayerCount);

        // A wrap applied directly was a preview that got saved: it becomes the top layer.
        if (AppliedWrapID > 0)
        {
            WrapLayers.Add(new Wrap(AppliedWrapID, WrapCoords, WrapColor));
            AppliedWrapID = 0;
        }
        IsWrapBaked = false;

        var saved = (data.partGroupsData ?? new List<PartGroupData>()).Where(d => d != null).ToList();
        foreach (var group in partGroups)
        {
            foreach (var entry in saved)
            {
                if (!string.Equals(entry.GroupName, group.GroupName, StringComparison.Ordinal)) continue;
                group.color = Finite(entry.color, default);
                InstallBodyPart(group, entry.InstalledPart);
            }
        }

        if (Winch.IsAlive()) WinchInstalled = Winch!.ActiveSelf;
        if (RepairPack.IsAlive() && !MeshesMerged) RepairPackInstalled = RepairPack!.ActiveSelf;
        if (networkView == null || !networkView.Enabled || networkView.IsMine) AlwaysUseLOD0();
        GenerateRimsTexture();
    }

    static Color Finite(Color c, Color fallback) => float.IsFinite(c.r + c.g + c.b + c.a) ? c : fallback;
}
