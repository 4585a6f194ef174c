using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

// The visual side of the body: paint, gloss, wraps, rim colours, dirt and washing, all written through
// per-renderer property blocks so vehicles of one template keep sharing their materials.
public partial class BodyPartsSwitcher
{
    /// <summary>Shaders whose renderers count as the body.</summary>
    public static readonly string[] BodyShaders =
    [
        "Brunvel 3D/Body", "Brunvel 3D/Color dirt", "Brunvel 3D/Diffuse dirt", "Brunvel 3D/Diffuse dirt with UV0 for dirt", "Brunvel 3D/Tire",
    ];

    public const int BakeSize = 512;
    /// <summary>Layers the bake composes (the garage offers no more).</summary>
    public const int MaxWrapLayers = 5;

    // Read in place: the dirt lists the body renderers on every processed frame of the surface service.
    static bool IsBodyRenderer(Renderer r)
    {
        foreach (var m in r.SharedMaterialsInPlace)
        {
            if (m == null || !m.IsAlive()) continue;
            string? name = m.Shader?.Name;
            foreach (var body in BodyShaders)
                if (string.Equals(body, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    static readonly Predicate<Renderer> s_notBody = r => !IsBodyRenderer(r);

    /// <summary>The body renderers among the vehicle's children, each once (hidden ones when asked).</summary>
    public List<Renderer> GetAllRenderers(bool IncludeInactive)
    {
        var list = new List<Renderer>();
        CollectBodyRenderers(IncludeInactive, list);
        return list;
    }

    /// <summary><see cref="GetAllRenderers"/> into a list of the caller's (cleared first).</summary>
    void CollectBodyRenderers(bool includeInactive, List<Renderer> into)
    {
        into.Clear();
        // A renderer is listed once: each object's components are visited once.
        GetComponentsInChildren(includeInactive, into);
        into.RemoveAll(s_notBody);
    }

    // The dirt's list of the unmerged body's renderers, made again on each use (parts come and go) in one list.
    readonly List<Renderer> _dirtRenderers = new();

    /// <summary>Optionally merges the body first, then repaints it and rebuilds the rim textures.</summary>
    public void UpdateColor(bool Merge)
    {
        if (Merge) MergeBodyParts();
        Paint(MeshesMerged ? AllRenderers.Where(r => r.IsAlive()).ToList() : GetAllRenderers(true));
        GenerateRimsTexture();
    }

    void Paint(List<Renderer> renderers)
    {
        if (!IsWrapBaked) BakeWrap();
        var wrap = WrapTexture(AppliedWrapID);
        var block = new MaterialPropertyBlock();
        foreach (var r in renderers)
        {
            block.Clear();
            r.GetPropertyBlock(block);
            block.SetColor("_PaintColor", BodyColor);
            block.SetFloat("_ReflectionStrength", GlossyPaint ? 1f : 0.1f);
            block.SetTexture("_BakedWrap", BakedWrap);
            if (AppliedWrapID != 0 && wrap != null)
            {
                block.SetTexture("_Wrap", wrap);
                block.SetColor("_WrapColor", WrapColor);
                block.SetVector("_Wrap_ST", WrapST(WrapCoords));
            }
            r.SetPropertyBlock(block);
        }
    }

    Texture? WrapTexture(int id) => id > 0 && id < wrapTextures.Count && wrapTextures[id].IsAlive() ? wrapTextures[id] : null;

    static Vector4 WrapST(Vector4 coords) => new(coords.W, coords.Z, coords.X, coords.Y);

    /// <summary>
    /// Joins the body and its installed parts into one mesh object (<see cref="ResultMesh"/>), once: one
    /// sub-mesh per material, the joined objects hidden, parts that carry no mesh (anchors, lights, points)
    /// moved out first so they stay. Groups marked not to bake stay separate.
    /// </summary>
    public void MergeBodyParts()
    {
        foreach (var _ in MergeBodyPartsInSteps()) { }
    }

    /// <summary>
    /// <see cref="MergeBodyParts"/> a piece per step (the gathering, each material's joining, the whole, the
    /// paint), for a vehicle made ready over several frames; run to its end, the same as the single call.
    /// </summary>
    public IEnumerable<object?> MergeBodyPartsInSteps()
    {
        if (MeshesMerged) yield break;
        MeshesMerged = true;
        var list = new List<GameObject>();
        if (BaseMesh.IsAlive()) list.Add(BaseMesh!);
        foreach (var group in partGroups)
        {
            if (group.dontBake || group.InstalledPart < 0 || group.InstalledPart >= group.Parts.Count) continue;
            var part = group.Parts[group.InstalledPart];
            if (part.IsAlive() && ShownOnVehicle(part!)) list.Add(part!);
        }
        int starters = list.Count;
        for (int e = 0; e < starters; e++)
        {
            var entry = list[e];
            int i = 0;
            while (i < entry.Transform.ChildCount)
            {
                var child = entry.Transform.GetChild(i).GameObject;
                if (child.GetComponent<MeshRenderer>() != null && entry.ActiveSelf && child.ActiveSelf)
                {
                    list.Add(child);
                    i++;
                }
                else child.Transform.SetParent(entry.Transform.Parent, true);
            }
        }
        yield return null;
        var merged = new StrongBox<GameObject?>();
        foreach (var step in CombineObjects(list, merged)) yield return step;
        ResultMesh = merged.Value;
        if (ResultMesh != null) GetComponent<Dentra_Deformation>()?.BodyMerged(ResultMesh);
        AllRenderers = GetAllRenderers(false);
        // The paint's baked picture is a step of its own.
        if (!IsWrapBaked)
        {
            yield return null;
            BakeWrap();
        }
        yield return null;
        Paint(AllRenderers);
        UpdateDirtiness();
    }

    /// <summary>
    /// Whether an object of the vehicle is shown as far as the vehicle is concerned: it and every parent up to the
    /// vehicle are active. The same as its being active in the scene for a vehicle in the scene; also right for one
    /// still being made out of the scene.
    /// </summary>
    bool ShownOnVehicle(GameObject part)
    {
        for (var t = part.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf) return false;
            if (ReferenceEquals(t, Transform)) return true;
        }
        return part.ActiveInHierarchy;
    }

    // Every listed object's own mesh, in the vehicle's space, grouped by material into sub-meshes.
    IEnumerable<object?> CombineObjects(List<GameObject> objects, StrongBox<GameObject?> result)
    {
        var byMaterial = new List<(Material Material, List<CombineInstance> Parts)>();
        var toVehicle = Transform.WorldToLocalMatrix;
        foreach (var go in objects)
        {
            var filter = go.GetComponent<MeshFilter>();
            var renderer = go.GetComponent<MeshRenderer>();
            var mesh = filter?.SharedMesh;
            if (mesh == null || renderer == null || !renderer.Enabled) continue;
            var materials = renderer.SharedMaterials;
            var m = go.Transform.LocalToWorldMatrix * toVehicle;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
                if (material == null) continue;
                int k = byMaterial.FindIndex(x => ReferenceEquals(x.Material, material));
                if (k < 0)
                {
                    byMaterial.Add((material, new List<CombineInstance>()));
                    k = byMaterial.Count - 1;
                }
                byMaterial[k].Parts.Add(new CombineInstance(mesh, m, s));
            }
        }
        foreach (var go in objects) go.SetActive(false);
        if (byMaterial.Count == 0) yield break;

        var pieces = new CombineInstance[byMaterial.Count];
        for (int k = 0; k < byMaterial.Count; k++)
        {
            yield return null;
            var piece = new Mesh("Merged " + byMaterial[k].Material.Name);
            piece.CombineMeshes(byMaterial[k].Parts.ToArray(), true, true);
            pieces[k] = new CombineInstance(piece, Matrix4x4.Identity);
        }
        yield return null;
        var merged = new Mesh(GameObject.Name + " body");
        merged.CombineMeshes(pieces, false, false);
        var body = new GameObject("MergedBody") { Layer = GameObject.Layer };
        body.Transform.SetParent(Transform, false);
        body.AddComponent<MeshFilter>().SharedMesh = merged;
        var r = body.AddComponent<MeshRenderer>();
        r.SharedMaterials = byMaterial.Select(x => (Material?)x.Material).ToArray();
        r.ReceiveShadows = false;
        result.Value = body;
    }

    /// <summary>
    /// Composes the layers (and the previewed wrap, which becomes the top layer) into a new 512 × 512 texture,
    /// bottom layer first, each tinted by its colour with its alpha as opacity, and hands it to the body.
    /// </summary>
    public void BakeWrap()
    {
        if (CurrentWrapID != 0) WrapLayers.Add(new Wrap(CurrentWrapID, CurrentWrapCoords, CurrentWrapColor));
        SessionWrapLayerCount = WrapLayers.Count;
        if (WrapLayerCount < SessionWrapLayerCount) WrapLayerCount = SessionWrapLayerCount;

        var baked = new Texture2D(BakeSize, BakeSize, TextureFormat.RGBA32, false) { Name = "Baked wrap" };
        var pixels = new Color[BakeSize * BakeSize];
        foreach (var layer in WrapLayers.Take(MaxWrapLayers))
        {
            if (WrapTexture(layer.ID) is not Texture2D tex || !tex.IsReadable) continue;
            Vector4 c = layer.Coords;
            for (int y = 0; y < BakeSize; y++)
            {
                for (int x = 0; x < BakeSize; x++)
                {
                    float u = (x + 0.5f) / BakeSize * c.W + c.X, v = (y + 0.5f) / BakeSize * c.Z + c.Y;
                    var s = tex.GetPixelBilinear(u, v);
                    float alpha = Mathf.Clamp01(s.a * layer.color.a);
                    ref var p = ref pixels[y * BakeSize + x];
                    p = new Color(p.r + (s.r * layer.color.r - p.r) * alpha, p.g + (s.g * layer.color.g - p.g) * alpha,
                        p.b + (s.b * layer.color.b - p.b) * alpha, alpha + p.a * (1f - alpha));
                }
            }
        }
        baked.SetPixels(pixels);
        baked.Apply(false);
        BakedWrap = baked;
        var block = new MaterialPropertyBlock();
        foreach (var r in GetAllRenderers(false))
        {
            block.Clear();
            r.GetPropertyBlock(block);
            block.SetTexture("_BakedWrap", baked);
            r.SetPropertyBlock(block);
        }
        IsWrapBaked = true;
    }

    /// <summary>Previews one wrap on every renderer of the vehicle; id 0 hides the preview.</summary>
    public void ChangeCurrentWrap(int ID, Color color, Vector4 coords)
    {
        var renderers = GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0) return;
        var texture = ID != 0 ? WrapTexture(ID) : null;
        var block = new MaterialPropertyBlock();
        foreach (var r in renderers)
        {
            block.Clear();
            r.GetPropertyBlock(block);
            block.SetColor("_WrapColor", color);
            if (texture != null) block.SetTexture("_Wrap", texture);
            else block.SetColor("_WrapColor", new Color(0f, 0f, 0f, 0f));
            block.SetVector("_Wrap_ST", WrapST(coords));
            r.SetPropertyBlock(block);
        }
        CurrentWrapID = AppliedWrapID = ID;
        CurrentWrapColor = WrapColor = color;
        CurrentWrapCoords = WrapCoords = coords;
    }

    /// <summary>Removes every wrap layer and repaints (baking an empty wrap).</summary>
    public void ClearWraps()
    {
        WrapLayers = new List<Wrap>();
        AppliedWrapID = 0;
        IsWrapBaked = false;
        Paint(GetAllRenderers(true));
    }

    /// <summary>Rebuilds the 2 × 2 rim colour textures and hands them to the wheels that have rims.</summary>
    public void GenerateRimsTexture()
    {
        if (!IsSet(FRimsColor)) FRimsColor = StockRimColor;
        if (!IsSet(FBeadlocksColor)) FBeadlocksColor = StockBeadlockColor;
        if (!IsSet(RRimsColor)) RRimsColor = StockRimColor;
        if (!IsSet(RBeadlocksColor)) RBeadlocksColor = StockBeadlockColor;
        FrontRimTexture = RimTexture(FRimsColor, FBeadlocksColor);
        RearRimTexture = RimTexture(RRimsColor, RBeadlocksColor);
        var suspension = suspensionController.IsAlive() ? suspensionController : GetComponent<SuspensionController>();
        if (suspension == null) return;
        var block = new MaterialPropertyBlock();
        if (!suspension.FrontWheelsControls.TankTracks && !(suspension.CurrentFrontSuspension.IsAlive() && suspension.CurrentFrontSuspension!.DontLoadWheels))
            PutRimTexture(suspension.FrontRims, FrontRimTexture, block);
        if (!suspension.RearWheelsControls.TankTracks && !(suspension.CurrentRearSuspension.IsAlive() && suspension.CurrentRearSuspension!.DontLoadWheels))
            PutRimTexture(suspension.RearRims, RearRimTexture, block);
    }

    static void PutRimTexture(GameObject?[]? rims, Texture2D texture, MaterialPropertyBlock block)
    {
        if (rims == null) return;
        foreach (var rim in rims)
        {
            if (!rim.IsAlive()) continue;
            foreach (var r in rim!.GetComponentsInChildren<Renderer>())
            {
                block.Clear();
                r.GetPropertyBlock(block);
                block.SetTexture("_Texture", texture);
                r.SetPropertyBlock(block);
            }
        }
    }

    static Texture2D RimTexture(Color rim, Color beadlock)
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "Rim colours", FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, new Color(0.2f, 0.2f, 0.2f, 1f));
        t.SetPixel(1, 0, Color.white);
        t.SetPixel(0, 1, rim);
        t.SetPixel(1, 1, beadlock);
        t.Apply(false);
        return t;
    }

    /// <summary>Shows the dirt: a merged body blends the dry mud toward the wet by the wetness, separate parts show dry mud.</summary>
    // Renderers copy a block in and out, so one scratch block serves every call (this runs every processed frame).
    MaterialPropertyBlock? _dirtBlock;

    public void UpdateDirtiness()
    {
        var block = _dirtBlock ??= new MaterialPropertyBlock();
        if (MeshesMerged)
        {
            if (AllRenderers.Count == 0) return;
            var mud = Color.Lerp(ToColor(VehicleParts.DryMudColor), ToColor(VehicleParts.WetMudColor), Mathf.Clamp01(MudWetness));
            foreach (var r in AllRenderers)
            {
                if (!r.IsAlive())
                {
                    AllRenderers = GetAllRenderers(false);
                    return;
                }
                SetDirt(r, block, mud);
            }
            return;
        }
        CollectBodyRenderers(false, _dirtRenderers);
        foreach (var r in _dirtRenderers) SetDirt(r, block, ToColor(VehicleParts.DryMudColor));
        _dirtRenderers.Clear();
    }

    static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    void SetDirt(Renderer r, MaterialPropertyBlock block, Color mud)
    {
        var dirt = new Color(mud.r, mud.g, mud.b, 1f - Dirtiness);
        // The surface service sets the dirt every processed frame; a renderer already showing this dirt keeps its
        // overrides as they are instead of having them copied out and back for the same values.
        if (r.TryGetPropertyColor("_DirtColor", out var shown) && shown == dirt) return;
        block.Clear();
        r.GetPropertyBlock(block);
        block.SetColor("_DirtColor", dirt);
        r.SetPropertyBlock(block);
    }

    /// <summary>Starts washing the dirt off.</summary>
    public void WashVehicle() => Washing = true;

    protected override void Update()
    {
        if (!Washing) return;
        if (!MeshesMerged && GameState.GameMode == GameMode.Multiplayer && MultiplayerManager.InRoom) return;
        Dirtiness -= Dirtiness * Mathf.Clamp01(Time.DeltaTime * WashingSpeed);
        bool done = Dirtiness < 0.1f;
        if (done)
        {
            Washing = false;
            Dirtiness = 0f;
        }
        UpdateDirtiness();
        if (done && MenuManager.Instance is { } menu)
        {
            // A wash paid in the garage stays paid: the clean body is stored at once.
            GetComponent<VehicleDataManager>()?.SaveOnlyDirtData();
            menu.DoneWashing();
        }
    }
}
