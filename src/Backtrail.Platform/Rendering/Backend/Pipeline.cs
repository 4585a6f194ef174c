using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// Draws one world's cameras with the drawing library: shadows, opaque geometry front to back, the sky,
/// transparent geometry back to front, flares, then post effects. Only used when a window is open.
/// </summary>
internal sealed unsafe class Pipeline
{
    readonly RenderPass _pass = new();
    readonly List<DrawItem> _opaque = new(256), _transparent = new(128);
    readonly List<Vector4> _lightPos = [], _lightColor = [], _lightDir = [];
    readonly PostStack _post = new();
    readonly List<Camera> _cams = [];
    readonly List<PostEffect> _effects = [];
    readonly Light?[] _nearLights = new Light?[4];
    readonly Vector4[] _lightPosA = new Vector4[4], _lightColorA = new Vector4[4], _lightDirA = new Vector4[4];
    readonly ShadowMap _shadow = new();
    readonly RigidBatches _batches = new();

    /// <summary>Draw the fixed parts of moving bodies merged by material (off only to compare against).</summary>
    internal static bool MergeBodies = true;
    internal RigidBatches Batches => _batches;
    Material? _defaultSky;
    int _passStamp;

    /// <summary>
    /// Benchmarks only: draw every collected triangle with one minimal lit shader, without sky, post effects,
    /// material values or shadows on what it draws, so that a frame's cost can be set against the cost of its bare
    /// geometry. The sun's depth map is still drawn as the frame draws it: its casters are the frame's triangles
    /// too, and its depth-only program is as plain as the floor's.
    /// </summary>
    internal static bool FloorMode;

    /// <summary>Benchmarks only: when set, the draws and triangles of each frame's items by mesh name.</summary>
    internal static Dictionary<string, (long Draws, long Triangles)>? Breakdown;

    /// <summary>Benchmarks only: sees every item drawn (in the sun's depth map too) with the draws and triangles it cost.</summary>
    internal delegate void DrawObserver(in DrawItem item, bool shadow, long draws, long triangles);

    /// <summary>Benchmarks only: when set, told of every item drawn (see <see cref="DrawObserver"/>).</summary>
    internal static DrawObserver? Observer;

    /// <summary>Benchmarks only: when set, items it answers true for are not drawn (in the sun's depth map either).</summary>
    internal static Func<DrawItem, bool, bool>? Skip;

    /// <summary>Benchmarks only: when set, the main thread's milliseconds in collect, shadows, opaque, sky and transparent, post.</summary>
    internal static double[]? PassTimes;

    static readonly string[] s_slotNames = ["collect", "shadows", "opaque", "sky and transparent", "post"];

    static long Mark(int slot, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (FrameTrace.On && slot < s_slotNames.Length && FrameTrace.Took(since, 5) is > 0 and var ms) FrameTrace.Note($"draw: {s_slotNames[slot]} {ms:F1} ms");
        if (PassTimes != null) PassTimes[slot] += System.Diagnostics.Stopwatch.GetElapsedTime(since, now).TotalMilliseconds;
        return now;
    }

    // GL state we track to skip redundant changes.
    BlendMode _blend; bool _zwrite, _ztest; CullMode _cull; bool _stateKnown;

    readonly record struct Bound(GpuProgram? Program, Material? Material, int MaterialVersion, MaterialPropertyBlock? Block, int BlockVersion);

    /// <summary>The material values the last item drawn left bound; cleared whenever anything else binds textures.</summary>
    Bound _bound;

    public void DrawFrame(RenderWorld world)
    {
        // Whatever happens in a camera, the overlay that follows must find the window bound as usual.
        try { DrawCameras(world); }
        finally { Restore(); }
    }

    void DrawCameras(RenderWorld world)
    {
        if (s_keysGeneration != GpuContext.Generation)
        {
            // A window opened again builds every program again.
            s_drawnKeys.Clear();
            s_keysGeneration = GpuContext.Generation;
        }
        GpuContext.FlushFrees();
        GpuContext.RefreshSize();
        Screen.SetSize(world.Engine, GpuContext.Width, GpuContext.Height);
        var cams = _cams;
        cams.Clear();
        foreach (var c in world.Cameras)
        {
            if (!c.IsAlive()) continue;
            // By depth, cameras of equal depth in the order they came.
            int at = cams.Count;
            while (at > 0 && cams[at - 1].Depth > c.Depth) at--;
            cams.Insert(at, c);
        }
        // Cameras with a target texture draw first so the window's cameras can show what they drew.
        foreach (var c in cams) if (c.TargetTexture != null) RenderCamera(world, c);
        bool any = false;
        foreach (var c in cams) if (c.TargetTexture == null) { RenderCamera(world, c); any = true; }
        if (!any)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, GpuContext.Width, GpuContext.Height);
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        DrawFlaresAll(world, cams);
    }

    public void RenderSingle(RenderWorld world, Camera cam)
    {
        GpuContext.RefreshSize();
        try { RenderCamera(world, cam); }
        finally { Restore(); }
    }

    void Restore()
    {
        _bound = default;
        GpuContext.End3DState();
        _stateKnown = false;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GpuContext.Width, GpuContext.Height);
    }

    // ---- one camera --------------------------------------------------------------------------------------------

    void RenderCamera(RenderWorld world, Camera cam)
    {
        var pass = _pass;
        pass.Begin(world, cam);
        _passStamp++;
        _bound = default;
        var rt = cam.TargetTexture;
        int targetW = rt?.Width ?? GpuContext.Width, targetH = rt?.Height ?? GpuContext.Height;
        uint finalFbo = rt != null ? rt.FramebufferId() : 0;
        var pr = cam.PixelRect;
        int vx = (int)pr.x, vy = (int)pr.y, vw = Math.Max(1, (int)pr.width), vh = Math.Max(1, (int)pr.height);

        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(world, pass);
        t = Mark(0, t);
        var sun = RenderSettings.Sun;
        // The window's cameras draw the world into a smaller picture at the lower levels, scaled up to the
        // window; whatever is drawn over it afterwards (the interface, flares) keeps the full resolution. A camera
        // that draws over what an earlier one left (no clear) keeps the full resolution too.
        bool clears = cam.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        var (sw, sh) = rt == null && clears ? ScaledSize(vw, vh, Quality.Level) : (vw, vh);
        bool scaled = sw != vw || sh != vh;
        if (FloorMode)
        {
            DrawFloor(world, pass, sun, finalFbo, targetW, targetH, (vx, vy, vw, vh), (sw, sh));
            return;
        }
        bool shadows = _shadow.Prepare(world, pass, sun, MergeBodies ? _batches : null);
        t = Mark(1, t);

        var effects = ActiveEffects(cam, _effects);
        bool post = effects.Any || scaled;
        uint sceneFbo = finalFbo;
        if (post)
        {
            sceneFbo = _post.SceneTarget(sw, sh);
            Rlgl.EnableFramebuffer(sceneFbo);
            Rlgl.Viewport(0, 0, sw, sh);
        }
        else
        {
            Bind(finalFbo, targetW, targetH);
            Rlgl.Viewport(vx, vy, vw, vh);
        }

        GpuContext.Begin3DState();
        _stateKnown = false;
        Clear(cam, post ? (0, 0, sw, sh) : (vx, vy, vw, vh), world);

        var frame = new FrameValues(world, pass, sun, shadows ? _shadow : null, sw, sh, this);
        _world = world;
        foreach (var item in _opaque) if (!item.ShadowsOnly) Draw(item, frame);
        t = Mark(2, t);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(world, frame);
        _bound = default;
        foreach (var item in _transparent) Draw(item, frame);
        foreach (var proj in world.Projectors) if (proj.IsAlive()) proj.DrawOnto(this, pass, frame);
        _bound = default;
        if (rt == null && clears) WarmUp(world, frame);
        t = Mark(3, t);

        if (post)
        {
            GpuContext.End3DState();
            _stateKnown = false;
            _post.Apply(effects, sw, sh, finalFbo, vx, vy, vw, vh);
        }
        Mark(4, t);
        GpuContext.End3DState();
        _stateKnown = false;
    }

    // The share of the window's width and height the world is drawn at, by quality level. Only "Ultra" draws the
    // world at the window's own resolution: on a software renderer every pixel of the world costs its share.
    static readonly float[] RenderScale = [0.42f, 0.47f, 0.52f, 0.56f, 0.72f, 1f];

    /// <summary>
    /// Set (above 0) to draw the world at this share of the window whatever the level: pictures compared pixel by
    /// pixel are drawn at the window's resolution while keeping a level's other features.
    /// </summary>
    internal static float RenderScaleOverride;

    internal static float RenderScaleFor(int level) =>
        RenderScaleOverride > 0f ? Math.Min(1f, RenderScaleOverride) : RenderScale[Math.Clamp(level, 0, RenderScale.Length - 1)];

    internal static (int W, int H) ScaledSize(int w, int h, int level)
    {
        float s = RenderScaleFor(level);
        return s >= 1f ? (w, h) : (Math.Max(1, (int)MathF.Round(w * s)), Math.Max(1, (int)MathF.Round(h * s)));
    }

    void DrawFloor(RenderWorld world, RenderPass pass, Light? sun, uint fbo, int w, int h, (int X, int Y, int W, int H) vp, (int W, int H) size)
    {
        _shadow.Prepare(world, pass, sun, MergeBodies ? _batches : null);
        // The floor draws at the same size as the frame it is set against, scaled up to the window the same way.
        bool scaled = size.W != vp.W || size.H != vp.H;
        if (scaled)
        {
            Rlgl.EnableFramebuffer(_post.SceneTarget(size.W, size.H));
            Rlgl.Viewport(0, 0, size.W, size.H);
        }
        else
        {
            Bind(fbo, w, h);
            Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        }
        GpuContext.Begin3DState();
        _stateKnown = false;
        Clear(pass.Camera, scaled ? (0, 0, size.W, size.H) : vp, world);
        var frame = new FrameValues(world, pass, sun, null, size.W, size.H, this);
        var floor = ShaderLibrary.Floor;
        if (!floor.Gpu.Prepare(floor)) return;
        ApplyState(floor.State);
        var prog = floor.Gpu;
        Rlgl.EnableShader(prog.Id);
        SetFrameUniforms(prog, frame, force: true);
        for (int li = 0; li < 2; li++)
            foreach (var item in li == 0 ? _opaque : _transparent)
            {
                if (item.ShadowsOnly || !item.Mesh.Gpu.Prepare(item.Mesh)) continue;
                prog.SetMatrix("bt_Model", item.Model);
                Matrix4x4.Invert(item.Model, out var inv);
                prog.SetMatrixRaw("bt_NormalMatrix", inv);
                item.Mesh.Gpu.DrawSubMesh(item.SubMesh);
            }
        GpuContext.End3DState();
        _stateKnown = false;
        if (scaled) _post.Apply(default, size.W, size.H, fbo, vp.X, vp.Y, vp.W, vp.H);
    }

    static void Bind(uint fbo, int w, int h)
    {
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
    }

    void Collect(RenderWorld world, RenderPass pass)
    {
        var cam = pass.Camera;
        int mask = cam.CullingMask;
        foreach (var lod in world.LodGroups) if (lod.IsAlive()) lod.Choose(pass);
        float tiny = TinyAngleFor(Quality.Level), scatterTiny = ScatterAngleFor(Quality.Level);
        var batches = MergeBodies ? _batches : null;
        if (batches != null)
        {
            batches.Update(world);
            // A merged mesh stands in for its parts only while this camera shows every one of them.
            foreach (var b in batches.Batches)
            {
                b.Merged = b.Mesh != null;
                if (b.Merged) foreach (var m in b.Members) if (m.State.LodHidden) { b.Merged = false; break; }
            }
        }
        foreach (var r in world.Renderers)
        {
            if (!r.IsAlive() || r.State.LodHidden) continue;
            if (batches != null && r.State.Batch is { Merged: true }) continue;
            int layer = r.GameObject.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            var (min, max) = r.WorldBox();
            if (r is MeshRenderer mr && TooSmall(pass, min, max, tiny, mr.CurrentMesh(), scatterTiny)) continue;
            if (r is not ParticleSystem && r is not LineRenderer && r is not TrailRenderer && !pass.Visible(min, max)) continue;
            if (FrameTrace.On && r.State.VisibleFrame == 0) FrameTrace.Tally("renderers first drawn", System.Diagnostics.Stopwatch.GetTimestamp());
            r.State.VisibleFrame = world.Frame;
            try { r.Collect(pass); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (batches != null)
            foreach (var b in batches.Batches)
            {
                if (!b.Merged || (mask & (1 << b.Key.Layer)) == 0) continue;
                var model = b.Key.Anchor.LocalToWorldMatrix;
                var (lmin, lmax) = b.Mesh!.LocalBox;
                var (min, max) = BoundsConv.Transform(lmin, lmax, model);
                if (TooSmall(pass, min, max, tiny) || !pass.Visible(min, max)) continue;
                foreach (var m in b.Members) m.State.VisibleFrame = world.Frame;
                pass.AddMerged(b, b.Mesh, model);
            }
        foreach (var s in world.Sources)
        {
            try { s.Collect(pass); }
            catch (Exception e) { Log.Exception(e); }
        }
        _opaque.Clear();
        _transparent.Clear();
        foreach (var item in pass.Items)
        {
            if (item.Queue < RenderQueues.Transparent - 500) _opaque.Add(item);
            else _transparent.Add(item);
        }
        // Opaque: by queue, then near to far by bands of distance (what is near hides what is behind it and
        // saves its shading), within a band by program, material and overrides, so that draws in a row find their
        // values already bound; then near to far.
        _opaque.Sort(BandsFirst ? s_bandsFirst : s_programFirst);
        // Transparent: by queue, then far to near.
        _transparent.Sort(static (a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
    }

    /// <summary>
    /// Opaque draws go near to far by bands of distance before anything else (then by program within a band):
    /// the vehicle and the scatter in front are drawn before the ground behind them, whose costly layered
    /// shading the depth test then skips where they cover it. Off only to compare against drawing by program first.
    /// </summary>
    internal static bool BandsFirst = true;
    static readonly Comparison<DrawItem> s_programFirst = (a, b) => OpaqueOrder(a, b, bandsFirst: false), s_bandsFirst = (a, b) => OpaqueOrder(a, b, bandsFirst: true);

    internal static int OpaqueOrder(in DrawItem a, in DrawItem b, bool bandsFirst)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        if (bandsFirst)
        {
            c = DistanceBand(a.Distance).CompareTo(DistanceBand(b.Distance));
            if (c != 0) return c;
        }
        c = a.Material.Shader.GetHashCode().CompareTo(b.Material.Shader.GetHashCode());
        if (c != 0) return c;
        c = DistanceBand(a.Distance).CompareTo(DistanceBand(b.Distance));
        if (c != 0) return c;
        c = a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
        if (c != 0) return c;
        c = (a.Block?.GetHashCode() ?? 0).CompareTo(b.Block?.GetHashCode() ?? 0);
        if (c != 0) return c;
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>0 within 8 m of the camera, then one band for each doubling of the distance.</summary>
    internal static int DistanceBand(float distance) => distance < 8f ? 0 : Math.Min(30, (int)MathF.Log2(distance * 0.125f) + 1);

    // Meshes whose bounds look smaller than this (radius over distance, about two pixels at "Medium" in a
    // 720-line window) are not drawn: far scatter costs vertices and draws and shows as nothing but noise.
    static readonly float[] TinyAngle = [0.006f, 0.0045f, 0.0035f, 0.003f, 0.002f, 0.0015f];

    internal static float TinyAngleFor(int level) => TinyAngle[Math.Clamp(level, 0, TinyAngle.Length - 1)];

    // Merged squares of small scenery (pebbles, scatter) go a little sooner than single objects below the top
    // level: a square of rocks a few pixels across each, deep in the fog, costs more triangles than it shows.
    static readonly float[] ScatterAngleFactor = [1.5f, 1.5f, 1.4f, 1.3f, 1.15f, 1f];

    internal static float ScatterAngleFor(int level) => TinyAngleFor(level) * ScatterAngleFactor[Math.Clamp(level, 0, ScatterAngleFactor.Length - 1)];

    internal static bool TooSmall(RenderPass pass, Vector3 min, Vector3 max, float angle, Mesh? mesh = null, float mergedAngle = 0f)
    {
        if (pass.Orthographic || !(min.X <= max.X)) return false;
        // A merged mesh of small objects goes when even its nearest object would look too small: its biggest
        // object's size against the distance to the nearest point of its bounds.
        if (mesh != null && mesh.PartRadius > 0f)
            return mesh.PartRadius < Vector3.Distance(Vector3.Clamp(pass.CameraPosition, min, max), pass.CameraPosition) * (mergedAngle > 0f ? mergedAngle : angle);
        float radius = Vector3.Distance(min, max) * 0.5f;
        float dist = Vector3.Distance((min + max) * 0.5f, pass.CameraPosition);
        return radius < dist * angle;
    }

    void Clear(Camera cam, (int X, int Y, int W, int H) vp, RenderWorld world)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.X, vp.Y, vp.W, vp.H);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
            {
                var c = cam.ClearFlags == CameraClearFlags.Skybox && world.Fog ? world.FogColor : cam.BackgroundColor;
                var (r, g, b, a) = ColorConv.ToBytes(c);
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    void DrawSky(RenderWorld world, in FrameValues frame)
    {
        var sky = world.Skybox;
        if (sky == null || !sky.IsAlive())
        {
            _defaultSky ??= new Material(ShaderLibrary.BuiltIn("Skybox/Blended")!) { Name = "Default-Skybox" };
            sky = _defaultSky;
        }
        var item = new DrawItem { Mesh = null!, Material = sky, Model = Matrix4x4.Identity, Queue = RenderQueues.Background };
        var shader = sky.Shader;
        // Below "Very High" the built-in gradient sky is worked out per vertex of a coarse grid (without the sun's
        // disc): per pixel it costs a software renderer as much as the terrain it stands behind. A picture sky
        // keeps its per-pixel look.
        bool cheap = CheapSkyFor(Quality.Level) && shader == ShaderLibrary.BuiltIn("Skybox/Blended")
                     && sky.GetFloat("_UseTex") <= 0.5f && (sky.GetFloat("_UseTex2") <= 0.5f || sky.GetFloat("_Blend") <= 0f);
        if (cheap) shader = ShaderLibrary.CheapSky;
        if (!shader.Gpu.Prepare(shader)) return;
        ApplyState(shader.State.Blend, zwrite: false, shader.State.ZTest, CullMode.Off);
        var prog = shader.Gpu;
        Rlgl.EnableShader(prog.Id);
        SetFrameUniforms(prog, frame, force: true);
        SetObjectUniforms(prog, shader, item);
        BindMaterial(prog, shader, sky, null, null);
        (cheap ? GpuShared.SkyGrid : GpuShared.Fullscreen).DrawAll();
        prog.PassStamp = 0; // the sky set matrices of its own liking
    }

    internal static bool CheapSkyFor(int level) => level < 4;

    // ---- drawing one item --------------------------------------------------------------------------------------

    internal void Draw(in DrawItem item, in FrameValues frame) => Draw(item, frame, frame.Features);

    void Draw(in DrawItem item, in FrameValues frame, int features)
    {
        if (Skip != null && Skip(item, false)) return;
        long ts = System.Diagnostics.Stopwatch.GetTimestamp();
        var shader = item.Material.Shader;
        var prog = shader.Variant(features | (shader.HasLayerVariant && LayerCount(item) > 4 ? Shader.WithEightLayers : 0));
        if (!prog.Prepare(shader)) return;
        long tm = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (!item.Mesh.Gpu.Prepare(item.Mesh)) return;
        if (FrameTrace.On && FrameTrace.Took(tm, 0.05) > 0) FrameTrace.Tally("meshes uploaded", tm);
        // A mirroring matrix (a part scaled by -1 for the other side) turns its faces' winding round on screen:
        // the culled side turns round with it, or the part would show its inside.
        bool mirrored = item.Model.GetDeterminant() < 0f;
        var state = shader.State;
        var cull = state.Cull;
        if (mirrored && cull != CullMode.Off) cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        var key = new DrawnKey(prog, StateBits(state.Blend, state.ZWrite, state.ZTest, cull));
        // A build is long on a software renderer: a frame makes at most one ahead of need.
        if (item.WarmOnly && (_builtFrame == _world?.Frame || LoadingCover.HeavyTurnTaken) && !s_drawnKeys.Contains(key)) return;
        bool firstDrawn = false;
        if (s_drawnKeys.Add(key) && _world != null)
        {
            firstDrawn = true;
            _builtFrame = _world.Frame;
            _world.ProgramsFirstDrawn++;
            if (!LoadingCover.Shown)
            {
                // Said once per program: what the warm-up missed, for whoever looks for a hitch.
                _world.ProgramsFirstDrawnInPlay++;
                Log.Info("A program was first drawn in play: " + shader.Name + " (features " + features + ") on " + item.Mesh.Name);
            }
        }
        ApplyState(state.Blend, state.ZWrite, state.ZTest, cull);
        Rlgl.EnableShader(prog.Id);
        SetFrameUniforms(prog, frame, force: false);
        SetObjectUniforms(prog, shader, item);
        prog.SetFloat("bt_Mirrored", mirrored ? 1f : 0f);
        // The draw before used the same program with the same values: its uniforms and textures are still set.
        var b = new Bound(prog, item.Material, item.Material.Version, item.Block, item.Block?.Version ?? 0);
        if (item.Extra != null || item.ProjectorMatrix.HasValue || !b.Equals(_bound))
        {
            BindMaterial(prog, shader, item.Material, item.Block, item.Extra);
            _bound = item.Extra == null ? b : default;
        }
        long d0 = DrawCounters.Draws, t0 = DrawCounters.Triangles;
        ts = Mark(5, ts);
        item.Mesh.Gpu.DrawSubMesh(item.SubMesh);
        if (firstDrawn && FrameTrace.On) FrameTrace.Note($"first drawn {shader.Name} ({features}, state {key.State}) on {item.Mesh.Name} {FrameTrace.Took(ts, 0):F1} ms");
        Mark(6, ts);
        Observer?.Invoke(item, false, DrawCounters.Draws - d0, DrawCounters.Triangles - t0);
        if (Breakdown != null)
        {
            string name = item.Mesh.Name + " / " + item.Material.Shader.Name;
            Breakdown.TryGetValue(name, out var was);
            Breakdown[name] = (was.Draws + DrawCounters.Draws - d0, was.Triangles + DrawCounters.Triangles - t0);
        }
    }

    // ---- programs first drawn, and the warm-up under the loading cover ---------------------------------------

    /// <summary>A program with the render state it was drawn in: what a software renderer builds machine code for.</summary>
    readonly record struct DrawnKey(GpuProgram Program, int State);

    // Kept for the window, not the world: a program built in it stays built for the next world drawn there.
    static readonly HashSet<DrawnKey> s_drawnKeys = [];
    static int s_keysGeneration = -1;
    RenderWorld? _world;
    int _warmFrame = -1, _builtFrame = -1;
    Mesh? _warmMesh;

    static int StateBits(BlendMode blend, bool zwrite, bool ztest, CullMode cull) =>
        (int)blend | (zwrite ? 1 << 8 : 0) | (ztest ? 1 << 9 : 0) | ((int)cull << 10);

    /// <summary>
    /// Draws the next queued materials (<see cref="RenderWarmUp"/>) as a triangle of no area, with the frame's
    /// features and with its lights switched the other way (a vehicle's lamps, a night), so that at most one
    /// program is first drawn in this frame; only while a loading cover is shown and once a frame.
    /// </summary>
    void WarmUp(RenderWorld world, in FrameValues frame)
    {
        var queue = world.WarmQueue;
        if (queue.Count == 0 || !LoadingCover.Shown || _warmFrame == world.Frame || _builtFrame == world.Frame || LoadingCover.HeavyTurnTaken) return;
        _warmFrame = world.Frame;
        if (_warmMesh == null)
        {
            _warmMesh = new Mesh("Program warm-up");
            _warmMesh.SetRaw([Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        }
        bool built = false;
        while (queue.Count > 0)
        {
            var mat = queue.Peek();
            if (!mat.IsAlive()) { queue.Dequeue(); continue; }
            var shader = mat.Shader;
            bool done = true;
            var st = shader.State;
            // Mirrored parts (the other side's wheels) draw with the culled side turned round.
            bool flips = st.Cull != CullMode.Off;
            for (int v = 0; v < (flips ? 4 : 2); v++)
            {
                int features = (v & 1) == 0 ? frame.Features : frame.Features ^ Shader.WithLights;
                bool mirrored = v >= 2;
                var prog = shader.Variant(features);
                var cull = mirrored ? (st.Cull == CullMode.Back ? CullMode.Front : CullMode.Back) : st.Cull;
                var wanted = new DrawnKey(prog, StateBits(st.Blend, st.ZWrite, st.ZTest, cull));
                if (s_drawnKeys.Contains(wanted)) continue;
                if (built) { done = false; break; }
                var item = new DrawItem
                {
                    Mesh = _warmMesh, SubMesh = 0, Material = mat, Queue = mat.RenderQueue,
                    Model = mirrored ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity,
                };
                int before = world.ProgramsFirstDrawn;
                Draw(item, frame, features);
                _bound = default;
                if (world.ProgramsFirstDrawn != before) world.ProgramsWarmed++;
                // A program that does not build is not drawn at all: counted as tried, so the queue moves on.
                s_drawnKeys.Add(wanted);
                built = true;
            }
            if (!done) return;
            queue.Dequeue();
        }
    }

    static float LayerCount(in DrawItem item)
    {
        if (item.Extra != null && item.Extra._floats.TryGetValue("_LayerCount", out float v)) return v;
        if (item.Block != null && item.Block._floats.TryGetValue("_LayerCount", out v)) return v;
        return item.Material.GetFloat("_LayerCount");
    }

    void ApplyState(ShaderState s) => ApplyState(s.Blend, s.ZWrite, s.ZTest, s.Cull);

    // Takes the values rather than a changed copy of the state: a copy would be a new object on every draw.
    void ApplyState(BlendMode blend, bool zwrite, bool ztest, CullMode cull)
    {
        if (!_stateKnown || _blend != blend)
        {
            switch (blend)
            {
                case BlendMode.Opaque: Rlgl.DisableColorBlend(); break;
                case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
                case BlendMode.Premultiplied: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
                case BlendMode.Additive:
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ONE, Rlgl.FUNC_ADD);
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                    break;
                case BlendMode.Multiply:
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendFactors(Rlgl.DST_COLOR, Rlgl.ZERO, Rlgl.FUNC_ADD);
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                    break;
            }
            _blend = blend;
        }
        if (!_stateKnown || _zwrite != zwrite)
        {
            if (zwrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            _zwrite = zwrite;
        }
        if (!_stateKnown || _ztest != ztest)
        {
            if (ztest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            _ztest = ztest;
        }
        if (!_stateKnown || _cull != cull)
        {
            switch (cull)
            {
                case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
                case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
                case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            }
            _cull = cull;
        }
        _stateKnown = true;
    }

    void SetFrameUniforms(GpuProgram prog, in FrameValues f, bool force)
    {
        if (!force && prog.PassStamp == _passStamp) return;
        prog.PassStamp = _passStamp;
        prog.SetMatrix("bt_View", f.View);
        prog.SetMatrix("bt_Projection", f.Projection);
        prog.SetMatrix("bt_ViewProj", f.ViewProjection);
        prog.SetMatrix("bt_InvViewProj", f.InvViewProjection);
        prog.SetVector("bt_CameraPos", f.CameraPosition);
        prog.SetVector("bt_SunDir", f.SunDirection);
        prog.SetVector("bt_SunColor", f.SunColor);
        prog.SetFloat("bt_ShadowStrength", f.ShadowStrength);
        prog.SetVector("bt_Ambient", f.Ambient);
        prog.SetVector("bt_FogColor", f.FogColor);
        prog.SetVector("bt_FogParams", f.FogParams);
        prog.SetVector("_Time", f.Time);
        prog.SetVector("bt_ScreenParams", f.ScreenParams);
        prog.SetInt("bt_LightCount", f.LightCount);
        if (f.LightCount > 0)
        {
            prog.SetVectors("bt_LightPos", f.LightPos);
            prog.SetVectors("bt_LightColor", f.LightColor);
            prog.SetVectors("bt_LightDir", f.LightDir);
        }
        if (f.Shadow != null)
        {
            prog.SetMatrix("bt_ShadowMatrix", f.Shadow.Matrix);
            prog.SetTexture("bt_ShadowMap", 15, f.Shadow.DepthTexture);
            prog.SetVector("bt_ShadowParams", f.Shadow.Params);
        }
        else prog.SetVector("bt_ShadowParams", Vector4.Zero);
    }

    static void SetObjectUniforms(GpuProgram prog, Shader shader, in DrawItem item)
    {
        prog.SetMatrix("bt_Model", item.Model);
        Matrix4x4.Invert(item.Model, out var inv);
        // For normals: n * transpose(inverse(model)) in our convention is, as GLSL sees it, inverse(model) * n.
        prog.SetMatrixRaw("bt_NormalMatrix", inv);
        prog.SetFloat("bt_DepthOffset", shader.State.DepthOffset);
        prog.SetFloat("bt_ReceiveShadows", item.NoShadowsReceived ? 0f : 1f);
        if (item.ProjectorMatrix.HasValue) prog.SetMatrix("bt_Projector", item.ProjectorMatrix.Value);
    }

    static readonly Vector4 DefaultST = new(1, 1, 0, 0);

    internal static void BindMaterial(GpuProgram prog, Shader shader, Material mat, MaterialPropertyBlock? block, MaterialPropertyBlock? extra)
    {
        int unit = 0;
        var uniforms = shader.Uniforms;
        for (int ui = 0; ui < uniforms.Count; ui++)
        {
            var (name, type) = uniforms[ui];
            switch (type)
            {
                case "sampler2D":
                {
                    Texture? tex = null;
                    bool found = (extra != null && extra._textures.TryGetValue(name, out tex))
                                 || (block != null && block._textures.TryGetValue(name, out tex))
                                 || mat.TryGetTexture(name, out tex);
                    uint id = found && tex != null && tex.IsAlive() ? GpuUploads.TextureId(tex) : 0;
                    if (id == 0) id = GpuUploads.TextureId(Fallbacks.For(shader.Property(name)?.DefaultTexture));
                    prog.SetTexture(name, unit++, id);
                    break;
                }
                case "float":
                case "int":
                {
                    float v;
                    if (extra != null && extra._floats.TryGetValue(name, out v)) { }
                    else if (block != null && block._floats.TryGetValue(name, out v)) { }
                    else v = mat.GetFloat(name);
                    if (type == "int") prog.SetInt(name, (int)v); else prog.SetFloat(name, v);
                    break;
                }
                case "vec4":
                case "vec3":
                case "vec2":
                {
                    Vector4 v;
                    if (name.EndsWith("_ST", StringComparison.Ordinal)) v = TextureST(name, mat, block, extra);
                    else if (extra != null && extra._vectors.TryGetValue(name, out v)) { }
                    else if (block != null && block._vectors.TryGetValue(name, out v)) { }
                    else v = mat.GetVector(name);
                    if (type == "vec4") prog.SetVector(name, v);
                    else if (type == "vec3") prog.SetVector(name, new Vector3(v.X, v.Y, v.Z));
                    else prog.SetVector(name, new Vector2(v.X, v.Y));
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    static Vector4 TextureST(string name, Material mat, MaterialPropertyBlock? block, MaterialPropertyBlock? extra)
    {
        if (extra != null && extra._vectors.TryGetValue(name, out var v)) return v;
        if (block != null && block._vectors.TryGetValue(name, out v)) return v;
        if (mat.TryGetVector(name, out v)) return v;
        if (mat.TryGetTextureST(TextureOfST(name), out v)) return v;
        return DefaultST;
    }

    // "_MainTex_ST" -> "_MainTex", cut once per name rather than on every draw.
    static readonly Dictionary<string, string> TextureNames = new(StringComparer.Ordinal);

    static string TextureOfST(string name)
    {
        lock (TextureNames)
        {
            if (!TextureNames.TryGetValue(name, out var tex)) TextureNames[name] = tex = name[..^3];
            return tex;
        }
    }

    // ---- effects -----------------------------------------------------------------------------------------------

    internal readonly struct EffectSet
    {
        public readonly Bloom? Bloom;
        public readonly ColorLookup? Lookup;
        public readonly Blur? Blur;
        public EffectSet(Bloom? bloom, ColorLookup? lookup, Blur? blur) { Bloom = bloom; Lookup = lookup; Blur = blur; }
        public bool Any => Bloom != null || Lookup != null || Blur != null;
    }

    static EffectSet ActiveEffects(Camera cam, List<PostEffect> scratch)
    {
        // The two lowest quality levels draw no post effects at all; colour grading and bloom need "High" (on a
        // software renderer the extra full-screen passes cost as much as all the trees of a map).
        int level = Quality.Level;
        if (level < 2) return default;
        Bloom? bloom = null; ColorLookup? lookup = null; Blur? blur = null;
        scratch.Clear();
        cam.GetComponents(scratch);
        foreach (var e in scratch)
        {
            if (!e.IsAlive() || !e.IsActiveAndEnabled) continue;
            switch (e)
            {
                case Bloom b when level >= 3 && b.Intensity > 0: bloom = b; break;
                case ColorLookup l when level >= 3: lookup = l; break;
                case Blur bl when bl.BlurSize > 0.01f: blur = bl; break;
            }
        }
        return new EffectSet(bloom, lookup, blur);
    }

    void DrawFlaresAll(RenderWorld world, List<Camera> cams)
    {
        if (world.Flares.Count == 0) return;
        var cam = world.MainCamera() ?? cams.LastOrDefault(c => c.TargetTexture == null);
        if (cam == null) return;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GpuContext.Width, GpuContext.Height);
        FlareDrawer.Draw(world, cam);
    }

    // ---- per-camera values -------------------------------------------------------------------------------------

    /// <summary>Up to four lit point or spot lights, nearest first (the first found wins a tie), into <paramref name="into"/>.</summary>
    static int NearestLights(List<Light> lights, Vector3 eye, Light?[] into)
    {
        int n = 0;
        Span<float> d = stackalloc float[4];
        foreach (var l in lights)
        {
            if (!l.IsAlive() || l.Type == LightType.Directional || l.Intensity <= 0) continue;
            float dist = Vector3.DistanceSquared(l.Transform.Position, eye);
            int at = n;
            while (at > 0 && d[at - 1] > dist) at--;
            if (at >= into.Length) continue;
            for (int k = Math.Min(n, into.Length - 1); k > at; k--) { into[k] = into[k - 1]; d[k] = d[k - 1]; }
            into[at] = l;
            d[at] = dist;
            if (n < into.Length) n++;
        }
        return n;
    }

    /// <summary>
    /// What a level leaves out of the lit programs: "Medium" and below fog the ground per vertex, "Low" and below
    /// draw no sun highlights (at their picture sizes a highlight is a pixel or two), "High" (its small shadow map
    /// on a small picture) looks the shadow map up twice a pixel instead of four times.
    /// </summary>
    internal static int LevelFeatures(int level) =>
        (level <= 2 ? Shader.WithVertexFog : 0) | (level <= 1 ? Shader.WithoutSpecular : 0) | (level == 3 ? Shader.WithTwoShadowTaps : 0);

    internal readonly struct FrameValues
    {
        public readonly Matrix4x4 View, Projection, ViewProjection, InvViewProjection;
        public readonly Vector3 CameraPosition, SunDirection, SunColor, Ambient;
        public readonly float ShadowStrength;
        public readonly Vector4 FogColor, FogParams, Time, ScreenParams;
        public readonly int LightCount;
        public readonly Vector4[] LightPos, LightColor, LightDir;
        public readonly ShadowMap? Shadow;
        /// <summary>What the lit programs need compiled in this frame (<see cref="Shader.WithShadows"/>, ...).</summary>
        public readonly int Features;

        public FrameValues(RenderWorld w, RenderPass p, Light? sun, ShadowMap? shadow, int width, int height, Pipeline owner)
        {
            View = p.View; Projection = p.Projection; ViewProjection = p.ViewProjection;
            Matrix4x4.Invert(ViewProjection, out InvViewProjection);
            CameraPosition = p.CameraPosition;
            if (sun != null && sun.IsAlive() && sun.IsActiveAndEnabled)
            {
                SunDirection = -sun.Transform.Forward;
                var c = ColorConv.ToVector(sun.Color);
                SunColor = new Vector3(c.X, c.Y, c.Z) * sun.Intensity;
                ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
            }
            else
            {
                SunDirection = Vec3.Normalize(new Vector3(0.3f, 1f, 0.2f));
                SunColor = Vector3.Zero;
                ShadowStrength = 0;
            }
            var a = ColorConv.ToVector(w.AmbientSkyColor) * w.AmbientIntensity;
            Ambient = new Vector3(a.X, a.Y, a.Z);
            FogColor = ColorConv.ToVector(w.FogColor);
            float mode = !w.Fog ? 0 : w.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
            FogParams = new Vector4(w.FogStart, w.FogEnd, w.FogDensity, mode);
            float t = Backtrail.Platform.Time.GameTime;
            Time = new Vector4(t / 20f, t, t * 2f, t * 3f);
            ScreenParams = new Vector4(width, height, 1f / width, 1f / height);
            Shadow = shadow;
            // Up to four point or spot lights, nearest the camera first.
            var lights = owner._nearLights;
            int count = NearestLights(w.Lights, p.CameraPosition, lights);
            LightCount = count;
            Features = (shadow != null ? Shader.WithShadows : 0) | (count > 0 ? Shader.WithLights : 0) | LevelFeatures(Quality.Level);
            LightPos = owner._lightPosA; LightColor = owner._lightColorA; LightDir = owner._lightDirA;
            for (int i = 0; i < count; i++)
            {
                var l = lights[i]!;
                var c = ColorConv.ToVector(l.Color) * l.Intensity;
                LightPos[i] = new Vector4(l.Transform.Position, Math.Max(0.01f, l.Range));
                float outer = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f) : -2f;
                float inner = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.4f * MathF.PI / 180f) : 1f;
                LightColor[i] = new Vector4(c.X, c.Y, c.Z, outer);
                LightDir[i] = new Vector4(l.Transform.Forward, inner);
            }
        }
    }
}

/// <summary>Fallback textures for unset texture properties.</summary>
internal static class Fallbacks
{
    [ThreadStatic] static Texture2D? _particle;

    public static Texture2D For(string? name) => name switch
    {
        "black" => Texture2D.BlackTexture,
        "grey" or "gray" => Texture2D.GrayTexture,
        "bump" or "normal" => Texture2D.NormalTexture,
        "particle" => Particle,
        _ => Texture2D.WhiteTexture,
    };

    /// <summary>A soft round spot: the default look of particles, flares and projectors.</summary>
    public static Texture2D Particle
    {
        get
        {
            if (_particle != null) return _particle;
            const int n = 64;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(1f - d, 0f, 1f);
                    a = a * a * (3 - 2 * a);
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(a * 255);
                }
            _particle = Texture2D.FromRaw(px, n, n, "particle", mipChain: true);
            _particle.WrapMode = TextureWrapMode.Clamp;
            return _particle;
        }
    }
}
