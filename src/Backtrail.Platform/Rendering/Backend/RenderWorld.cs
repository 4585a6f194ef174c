namespace Backtrail.Platform.RenderingInternal;

/// <summary>Something that adds draws to a camera pass without being a <see cref="Renderer"/> (terrains).</summary>
internal interface IRenderSource
{
    void Collect(RenderPass pass);
}

/// <summary>
/// One world's drawing state: what is enabled (renderers, cameras, lights, effects), the lighting settings,
/// and the frame hook that draws it all when the world has a window. Headless it only keeps the lists.
/// </summary>
internal sealed class RenderWorld : IEngineModule
{
    Engine _engine = null!;
    Pipeline? _pipeline;

    readonly List<Renderer?> _renderers = [];
    int _renderersRemoved;

    /// <summary>The enabled renderers, in the order they were enabled.</summary>
    public List<Renderer> Renderers
    {
        get
        {
            if (_renderersRemoved > 0) CompactRenderers();
            return _renderers!;
        }
    }
    public readonly List<Camera> Cameras = [];
    public readonly List<Light> Lights = [];
    public readonly List<LodGroup> LodGroups = [];
    public readonly List<Projector> Projectors = [];
    public readonly List<LensFlare> Flares = [];
    public readonly List<IRenderSource> Sources = [];
    readonly List<string> _pendingScreenshots = [];
    readonly Dictionary<string, Material> _defaults = new(StringComparer.Ordinal);

    public Color AmbientSkyColor = new(0.52f, 0.56f, 0.62f, 1f);
    public float AmbientIntensity = 1f;
    public bool Fog;
    public Color FogColor = new(0.62f, 0.68f, 0.74f, 1f);
    public FogMode FogMode = FogMode.Linear;
    public float FogDensity = 0.01f;
    public float FogStart = 0f, FogEnd = 300f;
    public Material? Skybox;
    public Light? SunOverride;
    public float FlareStrength = 1f;

    /// <summary>Materials to draw once under the loading cover (<see cref="RenderWarmUp"/>), and what was ever queued.</summary>
    public readonly Queue<Material> WarmQueue = new();
    public readonly HashSet<Material> WarmQueued = new(ReferenceEqualityComparer.Instance);
    public int ProgramsFirstDrawn, ProgramsFirstDrawnInPlay, ProgramsWarmed;

    /// <summary>Frames drawn so far (also counts headless frames, for visibility stamps).</summary>
    public int Frame;

    public Engine Engine => _engine;

    public void Attach(Engine engine)
    {
        _engine = engine;
        Sources.Add(new TerrainDrawing());
        engine.DrawWorld += OnDrawWorld;
        engine.EndFrame += OnEndFrame;
    }

    // Each renderer knows its place on the list: a map of tens of thousands of scatter objects would otherwise
    // search the whole list for each one it makes, and move the rest of it for each one it switches off. A place
    // given up is emptied and the list closed up before it is next read, so readers see what adding and removing
    // one at a time gives.
    public void Add(Renderer r)
    {
        var state = r.State;
        if (state.RenderSlot >= 0) return;
        state.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        var state = r.State;
        if (state.RenderSlot < 0) return;
        _renderers[state.RenderSlot] = null;
        state.RenderSlot = -1;
        _renderersRemoved++;
    }

    void CompactRenderers()
    {
        int w = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r == null) continue;
            r.State.RenderSlot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
        _renderersRemoved = 0;
    }
    public void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    public void Remove(Camera c) => Cameras.Remove(c);
    public void Add(Light l) { if (!Lights.Contains(l)) Lights.Add(l); }
    public void Remove(Light l) => Lights.Remove(l);

    public Camera? MainCamera()
    {
        foreach (var c in Cameras)
            if (c.IsAlive() && c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
        return null;
    }

    public Light? FindSun()
    {
        Light? best = null;
        foreach (var l in Lights)
            if (l.IsAlive() && l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    /// <summary>A shared material of a built-in shader for renderers that have none.</summary>
    public Material DefaultMaterial(string shaderName)
    {
        if (_defaults.TryGetValue(shaderName, out var m) && m.IsAlive()) return m;
        var shader = Shader.Find(shaderName) ?? Shader.Find("lit")!;
        m = new Material(shader) { Name = "Default-" + shaderName };
        _defaults[shaderName] = m;
        return m;
    }

    public void QueueScreenshot(string path) => _pendingScreenshots.Add(path);

    public bool CanDraw => !_engine.Headless && GpuContext.Ready;

    /// <summary>Tests: the drawing side, once it has drawn.</summary>
    internal Pipeline? Pipeline => _pipeline;

    void OnDrawWorld()
    {
        Frame++;
        if (!CanDraw) return;
        _pipeline ??= new Pipeline();
        _pipeline.DrawFrame(this);
    }

    public void RenderNow(Camera camera)
    {
        if (!CanDraw) return;
        _pipeline ??= new Pipeline();
        _pipeline.RenderSingle(this, camera);
    }

    void OnEndFrame()
    {
        if (_pendingScreenshots.Count == 0) return;
        var paths = _pendingScreenshots.ToArray();
        _pendingScreenshots.Clear();
        foreach (var p in paths) ScreenCapture.SaveNow(p);
    }
}
