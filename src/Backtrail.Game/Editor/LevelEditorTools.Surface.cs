using Backtrail.Platform;

namespace Backtrail.Game;

// Water, the texture layers a generated map is painted with, and the mud stamps painted into the mud layer.
public static partial class LevelEditorTools
{
    /// <summary>Switches the water plane on or off and, when on, spreads it over the terrain at its level with its look.</summary>
    public static void ApplyWater(Terrain terrain, Transform? waterPlane, bool waterEnabled, float terrainSize, float waterHeight, bool frozenWater,
        Material? frozenWaterMaterial, Material? baseWaterMaterial)
    {
        var data = DataOf(terrain);
        if (!waterPlane.IsAlive()) return;
        waterPlane!.GameObject.SetActive(waterEnabled);
        if (!waterEnabled) return;
        float k = terrainSize / 10f;
        waterPlane.LocalScale = new Vector3(k, k, k);
        var t = terrain.GetPosition();
        waterPlane.Position = new Vector3(t.X + data.Size.X / 2f, t.Y + data.Size.Y * waterHeight, t.Z + data.Size.Z / 2f);
        var renderer = waterPlane.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.SharedMaterial = frozenWater ? frozenWaterMaterial : baseWaterMaterial;
        // Frozen water carries the vehicles: a thin box collider follows the plane while it is frozen.
        var ice = waterPlane.GetComponent<BoxCollider>();
        if (ice != null) ice.Enabled = frozenWater;
    }

    /// <summary>Every cell all on the main layer.</summary>
    public static void PaintBaseTexture(Terrain terrain, int mainTextureID)
    {
        var data = DataOf(terrain);
        int layers = data.AlphamapLayers;
        CheckLayer(mainTextureID, layers);
        int a = data.AlphamapResolution;
        var map = new float[a, a, layers];
        for (int j = 0; j < a; j++)
            for (int i = 0; i < a; i++) map[j, i, mainTextureID] = 1f;
        data.SetAlphamaps(0, 0, map);
    }

    /// <summary>
    /// Recomputes the underwater layer (0.9 below the water line plus a 0.3 m shore band, unless the water is off
    /// or frozen) and the rock layer (fading in over the slope band) of every cell from the current ground; the
    /// other layers keep their shares of what is left.
    /// </summary>
    public static void PaintRockAndWaterTextures(Terrain terrain, Transform? waterPlane, bool waterEnabled, bool frozenWater, int underwaterTextureID,
        int rockTextureID, float minRockAngle, float maxRockAngle, int mainTextureID)
    {
        foreach (var _ in PaintRockAndWaterTexturesInBands(terrain, waterPlane, waterEnabled, frozenWater, underwaterTextureID, rockTextureID,
                     minRockAngle, maxRockAngle, mainTextureID, static () => false)) { }
    }

    /// <summary>
    /// <see cref="PaintRockAndWaterTextures"/> in bands of columns, yielding the fraction done when
    /// <paramref name="pause"/> says so; the weight map is written once, at the end, whatever the bands. With
    /// <paramref name="parallel"/> the pass runs whole, its columns spread over the cores.
    /// </summary>
    internal static IEnumerable<float> PaintRockAndWaterTexturesInBands(Terrain terrain, Transform? waterPlane, bool waterEnabled, bool frozenWater,
        int underwaterTextureID, int rockTextureID, float minRockAngle, float maxRockAngle, int mainTextureID, Func<bool> pause, bool parallel = false)
    {
        var data = DataOf(terrain);
        int layers = data.AlphamapLayers;
        CheckLayer(underwaterTextureID, layers);
        CheckLayer(rockTextureID, layers);
        CheckLayer(mainTextureID, layers);
        int a = data.AlphamapResolution;
        var map = data.GetAlphamaps(0, 0, a, a);
        float level = WaterLevel(waterPlane);
        bool underwater = waterEnabled && !frozenWater;
        void Column(int i)
        {
            for (int j = 0; j < a; j++)
            {
                float nx = (float)i / a, nz = (float)j / a;
                float h = data.GetInterpolatedHeight(nx, nz);
                float u = underwater && h - 0.3f < level ? 0.9f : 0f;
                SetShare(map, j, i, layers, underwaterTextureID, mainTextureID, u);
                float slope = SlopeDegrees(data.GetInterpolatedNormal(nx, nz));
                float r = minRockAngle == maxRockAngle ? 0f : Mathf.Clamp01((slope - minRockAngle) / (maxRockAngle - minRockAngle));
                SetShare(map, j, i, layers, rockTextureID, mainTextureID, r);
            }
        }
        // Every cell reads the ground and writes only itself: columns on several cores give the same floats.
        if (parallel) Parallel.For(0, a, Column);
        else
            for (int i = 0; i < a; i++)
            {
                Column(i);
                if (i + 1 < a && pause()) yield return (i + 1f) / a;
            }
        data.SetAlphamaps(0, 0, map);
    }

    /// <summary>Sets one layer of a cell to w and shares 1 - w among the others in their proportions (all on the main layer when they are empty).</summary>
    static void SetShare(float[,,] map, int j, int i, int layers, int layer, int mainLayer, float w)
    {
        map[j, i, layer] = w;
        float o = 0f;
        for (int k = 0; k < layers; k++)
            if (k != layer) o += map[j, i, k];
        if (o > 0f)
        {
            for (int k = 0; k < layers; k++)
                if (k != layer) map[j, i, k] = (1f - w) * map[j, i, k] / o;
        }
        else if (mainLayer != layer) map[j, i, mainLayer] = 1f - w;
    }

    // ------------------------------------------------------------------ mud stamps

    /// <summary>Paints every mud stamp, in list order, into the terrain's mud layer (white texels pure mud).</summary>
    public static void ApplyMudStamps(List<MudStamp> mudStamps, Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(mudStamps);
        if (mudStamps.Count == 0) return;
        var res = editorResources ?? throw new InvalidOperationException("The level editor resources are missing from the content");
        foreach (var m in mudStamps)
        {
            var tex = Pick(res.mudStampTextures, m.stampTextureID, "mud stamp texture");
            ApplyPaintStamp(terrain, tex, m.stampRotation, new Vector3(m.stampPosition.X, m.stampPosition.Z, 0f), m.stampSize, res.mudTextureID);
        }
    }

    /// <summary>
    /// <see cref="ApplyMudStamps"/> spread over frames: the stamps are painted a column at a time on one working
    /// weight map, a pause yielded whenever <paramref name="pause"/> says the frame's share of work is used up, and
    /// the map written once at the end. Each stamp's weights are held to what writing them would keep (0 to 1),
    /// so the result is the very weights of painting and writing the stamps one by one.
    /// </summary>
    public static IEnumerable<object?> ApplyMudStampsInSteps(List<MudStamp> mudStamps, Terrain terrain, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(mudStamps);
        ArgumentNullException.ThrowIfNull(pause);
        if (mudStamps.Count == 0) yield break;
        var res = editorResources ?? throw new InvalidOperationException("The level editor resources are missing from the content");
        var data = DataOf(terrain);
        CheckLayer(res.mudTextureID, data.AlphamapLayers);
        int a = data.AlphamapResolution;
        var map = data.GetAlphamaps(0, 0, a, a);
        var grid = new GridLayout(terrain.GetPosition(), data.Size.X, a);
        foreach (var m in mudStamps)
        {
            var tex = Pick(res.mudStampTextures, m.stampTextureID, "mud stamp texture");
            var fp = Footprint.Of(m.stampRotation, m.stampPosition.X, m.stampPosition.Z, m.stampSize, tex);
            for (int i = 0; i < a; i++)
            {
                PaintFootprintColumn(map, grid, fp, res.mudTextureID, i);
                if (pause()) yield return null;
            }
            HoldWeights(map);
            if (pause()) yield return null;
        }
        data.SetAlphamaps(0, 0, map);
    }

    /// <summary>Weights as the terrain keeps them when written: not-a-number as 0, the rest within 0 to 1.</summary>
    static void HoldWeights(float[,,] map)
    {
        int h = map.GetLength(0), w = map.GetLength(1), layers = map.GetLength(2);
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
                for (int l = 0; l < layers; l++)
                {
                    float v = map[z, x, l];
                    map[z, x, l] = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
                }
    }

    /// <summary>The editor's marker of one mud stamp: the indicator template on the ground at its centre, showing its shape, sized to it.</summary>
    public static GameObject CreateMudIndicator(MudStamp stamp, Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        ArgumentNullException.ThrowIfNull(terrain);
        var res = editorResources ?? throw new InvalidOperationException("The level editor resources are missing from the content");
        var template = res.mudIndicatorPrefab ?? throw new InvalidOperationException("The editor resources have no mud indicator");
        var tex = Pick(res.mudStampTextures, stamp.stampTextureID, "mud stamp texture");
        var p = stamp.stampPosition;
        var go = Object.Instantiate(template, new Vector3(p.X, terrain.SampleHeight(p), p.Z), YawRotation(stamp.stampRotation));
        go.Transform.SetParent(MudStampsParent, true);
        var renderer = go.GetComponentInChildren<MeshRenderer>(true);
        if (renderer?.Material is { } own) own.SetTexture("_MainTex", tex);
        float k = stamp.stampSize / 5f;
        go.Transform.LocalScale = new Vector3(k, k, k);
        return go;
    }

    /// <summary>Shows or hides every mud indicator, inactive ones included.</summary>
    public static void ToggleMudIndicators(bool enable)
    {
        foreach (var r in MudStampsParent.GameObject.GetComponentsInChildren<MeshRenderer>(true)) r.GameObject.SetActive(enable);
    }
}
