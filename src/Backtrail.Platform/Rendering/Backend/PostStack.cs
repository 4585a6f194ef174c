using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>Off-screen targets and passes for bloom, blur and colour grading.</summary>
internal sealed unsafe class PostStack
{
    sealed class Target
    {
        public Raylib_cs.RenderTexture2D Rt;
        public int W, H, Generation = -1;

        public uint Ensure(int w, int h)
        {
            w = Math.Max(1, w); h = Math.Max(1, h);
            if (Generation == GpuContext.Generation && W == w && H == h && Rt.Id != 0) return Rt.Id;
            if (Generation == GpuContext.Generation && Rt.Id != 0) RL.UnloadRenderTexture(Rt);
            Rt = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(Rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(Rt.Texture, Raylib_cs.TextureWrap.Clamp);
            W = w; H = h; Generation = GpuContext.Generation;
            return Rt.Id;
        }

        public uint Texture => Rt.Texture.Id;
    }

    readonly Target _scene = new(), _mid = new(), _qa = new(), _qb = new(), _ba = new(), _bb = new();

    public uint SceneTarget(int w, int h) => _scene.Ensure(w, h);

    /// <summary>
    /// Runs the effects over the scene target (<paramref name="w"/> x <paramref name="h"/>) and composes the result
    /// into the final target's viewport, scaling it up when the scene was drawn smaller.
    /// </summary>
    public void Apply(Pipeline.EffectSet fx, int w, int h, uint finalFbo, int vx, int vy, int vw, int vh)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();

        uint bloomTex = 0, blurTex = 0;
        if (fx.Bloom != null)
        {
            var b = fx.Bloom;
            // The bright parts go straight to a quarter-size target: four filtered taps a texel apart each
            // average four of the scene's pixels, so the whole 4 x 4 block behind a quarter-size pixel is read
            // without a half-size pass in between.
            _qa.Ensure(w / 4, h / 4); _qb.Ensure(w / 4, h / 4);
            if (BeginPass(ShaderLibrary.Bright, _qb, out var bright))
            {
                bright.SetTexture("_MainTex", 0, _scene.Texture);
                bright.SetFloat("_Threshold", b.Threshold);
                bright.SetVector("_Texel", new Vector2(2f / w, 2f / h));
                GpuShared.Fullscreen.DrawAll();
            }
            uint src = _qb.Texture;
            for (int i = 0; i < 2; i++)
            {
                float spread = (1f + i) * Math.Clamp(b.Radius, 0.25f, 4f);
                BlurPass(_qa, src, new Vector2(spread / _qa.W, 0));
                BlurPass(_qb, _qa.Texture, new Vector2(0, spread / _qb.H));
                src = _qb.Texture;
            }
            bloomTex = _qb.Texture;
        }
        if (fx.Blur != null)
        {
            float size = fx.Blur.BlurSize;
            _ba.Ensure(w / 4, h / 4); _bb.Ensure(w / 4, h / 4);
            uint src = _scene.Texture;
            int iterations = Math.Clamp((int)MathF.Ceiling(size / 3f), 1, 4);
            for (int i = 0; i < iterations; i++)
            {
                float spread = 1f + size / 4f;
                BlurPass(_ba, src, new Vector2(spread / _ba.W, 0));
                BlurPass(_bb, _ba.Texture, new Vector2(0, spread / _bb.H));
                src = _bb.Texture;
            }
            blurTex = _bb.Texture;
        }

        // A picture drawn smaller than its viewport is finished at its own size and then copied up: the copy runs
        // on the software renderer's fast path for plain copies, so every effect is paid on the small picture's
        // pixels rather than the window's.
        bool scaled = w != vw || h != vh;
        uint finished = _scene.Texture;
        if (fx.Any)
        {
            if (scaled)
            {
                _mid.Ensure(w, h);
                if (!Composite(fx, bloomTex, blurTex, _mid.Rt.Id, 0, 0, w, h)) return;
                finished = _mid.Texture;
            }
            else
            {
                Composite(fx, bloomTex, blurTex, finalFbo, vx, vy, vw, vh);
                Rlgl.EnableBackfaceCulling();
                return;
            }
        }
        var blit = ShaderLibrary.Blit;
        if (!blit.Gpu.Prepare(blit)) return;
        if (finalFbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(finalFbo);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableShader(blit.Gpu.Id);
        blit.Gpu.SetTexture("_MainTex", 0, finished);
        GpuShared.Fullscreen.DrawAll();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableBackfaceCulling();
    }

    bool Composite(Pipeline.EffectSet fx, uint bloomTex, uint blurTex, uint fbo, int vx, int vy, int vw, int vh)
    {
        var comp = ShaderLibrary.Composite;
        if (!comp.Gpu.Prepare(comp)) return false;
        if (fbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(vx, vy, vw, vh);
        var prog = comp.Gpu;
        Rlgl.EnableShader(prog.Id);
        prog.SetTexture("_MainTex", 0, _scene.Texture);
        prog.SetTexture("_BloomTex", 1, bloomTex != 0 ? bloomTex : _scene.Texture);
        prog.SetTexture("_BlurTex", 2, blurTex != 0 ? blurTex : _scene.Texture);
        var lut = fx.Lookup?.LookupTexture;
        uint lutId = lut != null && lut.IsAlive() ? GpuUploads.TextureId(lut) : 0;
        prog.SetTexture("_LutTex", 3, lutId != 0 ? lutId : _scene.Texture);
        prog.SetFloat("_UseLut", lutId != 0 ? 1f : 0f);
        prog.SetFloat("_BloomIntensity", fx.Bloom?.Intensity ?? 0f);
        prog.SetFloat("_BlurAmount", fx.Blur == null ? 0f : Math.Clamp(fx.Blur.BlurSize / 2f, 0f, 1f));
        prog.SetFloat("_LutAmount", fx.Lookup?.Amount ?? 0f);
        prog.SetFloat("_Brightness", fx.Lookup?.Brightness ?? 1f);
        prog.SetFloat("_Vignette", fx.Lookup?.Vignette ?? 0f);
        GpuShared.Fullscreen.DrawAll();
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    /// <summary>Binds a pass's target and program; the caller sets its values and draws the full-screen quad.
    /// (No callback for the values: a lambda over the frame's locals would be garbage every frame.)</summary>
    static bool BeginPass(Shader shader, Target into, out GpuProgram prog)
    {
        prog = shader.Gpu;
        if (!prog.Prepare(shader)) return false;
        Rlgl.EnableFramebuffer(into.Rt.Id);
        Rlgl.Viewport(0, 0, into.W, into.H);
        Rlgl.EnableShader(prog.Id);
        return true;
    }

    static void BlurPass(Target into, uint source, Vector2 direction)
    {
        if (!BeginPass(ShaderLibrary.Blur, into, out var p)) return;
        p.SetTexture("_MainTex", 0, source);
        p.SetVector("_Direction", direction);
        GpuShared.Fullscreen.DrawAll();
    }
}

/// <summary>The sun's depth map: casters drawn from the sun over the area around the camera.</summary>
internal sealed unsafe class ShadowMap
{
    uint _fbo, _depth, _color;
    int _size, _generation = -1;
    readonly RenderPass _lightPass = new();
    readonly List<DrawItem> _casters = new(128);

    public Matrix4x4 Matrix;
    public Vector4 Params;
    public uint DepthTexture => _depth;

    bool Ensure(int size)
    {
        if (_generation == GpuContext.Generation && _size == size && _fbo != 0) return true;
        if (_generation == GpuContext.Generation && _fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            Rlgl.UnloadTexture(_depth);
            Rlgl.UnloadTexture(_color);
        }
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        _color = Rlgl.LoadTexture(null, size, size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        _size = size;
        _generation = GpuContext.Generation;
        if (!ok)
        {
            Log.Warning("Shadow map target is incomplete; drawing without shadows.");
            _fbo = 0;
        }
        return ok;
    }

    /// <summary>How many times the level's smallest drawn size a caster must look to be drawn into the sun's map.</summary>
    internal static float CasterFactor(int level) => level >= 5 ? 1f : level == 4 ? 2f : 6f;

    /// <summary>Draws the depth map for this camera; false when shadows are off (quality, light settings).</summary>
    public bool Prepare(RenderWorld world, RenderPass camera, Light? sun, RigidBatches? batches = null)
    {
        if (sun == null || !sun.IsAlive() || !sun.IsActiveAndEnabled || sun.Shadows == LightShadows.None || sun.ShadowStrength <= 0f) return false;
        int level = Quality.Level;
        if (level < 3) return false;
        // The map's size and the ground it covers grow with the level: "High" a small map over the ground near
        // the camera, "Ultra" a large one reaching farther.
        int size = level >= 5 ? 2048 : level == 4 ? 1024 : 512;
        float distance = level >= 5 ? 80f : level == 4 ? 60f : 40f;
        if (!Ensure(size)) return false;

        var forward = sun.Transform.Forward;
        float radius = distance * 0.6f;
        var center = camera.CameraPosition + camera.CameraForward * (distance * 0.45f);
        float depthRange = radius * 6f;
        var lightWorld = Projection.LookAlong(Vector3.Zero, forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(lightWorld, out var rot);
        // Keep the map on whole texels as the camera moves, so shadow edges do not crawl.
        var c = Vector3.Transform(center, rot);
        float texel = radius * 2f / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var eyeLocal = c - new Vector3(0, 0, radius * 3f);
        var view = rot * Matrix4x4.CreateTranslation(-eyeLocal);
        var proj = Projection.Orthographic(radius, radius, 0f, depthRange);
        Matrix = view * proj;
        // x: how far from the camera the map can reach (its centre's distance plus its corner's).
        Params = new Vector4(distance * 0.45f + radius * 1.5f, 1f / size, texel * 1.5f, 0.06f / depthRange);

        _lightPass.World = world;
        _lightPass.Camera = camera.Camera;
        _lightPass.Items.Clear();
        _lightPass.CameraPosition = Vector3.Transform(eyeLocal, lightWorld);
        _lightPass.CameraForward = forward;
        _lightPass.Orthographic = true;
        _lightPass.SetFrustum(Matrix);
        // What is too small to draw is too small to cast a shadow worth drawing; below "Ultra" small things drawn on
        // their own (far scatter, a bolt on a moving axle) cast none at all, each costing the map a draw. A body's
        // lamps and bolts merged into its mesh cast with it.
        // At "High" the bar is higher still: on its small map a wheel's or a bolt's shadow 30 m off is a few blurred
        // texels on a picture drawn at half the window's size, and each caster costs the map all its triangles
        // again; a body, a tower or a tree-sized thing still casts as far as the map reaches.
        float tiny = Pipeline.TinyAngleFor(level) * CasterFactor(level);
        foreach (var r in world.Renderers)
        {
            if (!r.IsAlive() || r.ShadowCastingMode == ShadowCastingMode.Off || r.State.LodHidden) continue;
            if (r is not MeshRenderer && r is not SkinnedMeshRenderer) continue;
            if (batches != null && r.State.Batch is { Merged: true }) continue;
            var (min, max) = r.WorldBox();
            if (Pipeline.TooSmall(camera, min, max, tiny, (r as MeshRenderer)?.CurrentMesh())) continue;
            if (!_lightPass.Visible(min, max)) continue;
            r.Collect(_lightPass);
        }
        // A body's merged parts cast as one, as they are drawn (depth needs no more than the positions).
        if (batches != null)
            foreach (var b in batches.Batches)
            {
                if (!b.Merged || b.Key.Shadows == ShadowCastingMode.Off) continue;
                var model = b.Key.Anchor.LocalToWorldMatrix;
                var (lmin, lmax) = b.Mesh!.LocalBox;
                var (min, max) = BoundsConv.Transform(lmin, lmax, model);
                if (Pipeline.TooSmall(camera, min, max, tiny) || !_lightPass.Visible(min, max)) continue;
                _lightPass.AddMerged(b, b.Mesh, model);
            }
        _casters.Clear();
        foreach (var item in _lightPass.Items)
            if (item.Queue < RenderQueues.Transparent - 500) _casters.Add(item);

        var depth = ShaderLibrary.Depth;
        if (!depth.Gpu.Prepare(depth)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var prog = depth.Gpu;
        Rlgl.EnableShader(prog.Id);
        prog.SetMatrix("bt_ViewProj", Matrix);
        prog.PassStamp = 0;
        foreach (var item in _casters)
        {
            if (Pipeline.Skip != null && Pipeline.Skip(item, true)) continue;
            if (!item.Mesh.Gpu.Prepare(item.Mesh)) continue;
            prog.SetMatrix("bt_Model", item.Model);
            long d0 = DrawCounters.Draws, t0 = DrawCounters.Triangles;
            item.Mesh.Gpu.DrawSubMesh(item.SubMesh);
            Pipeline.Observer?.Invoke(item, true, DrawCounters.Draws - d0, DrawCounters.Triangles - t0);
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        return true;
    }
}

/// <summary>Lens flares: additive glows in screen space over the finished picture.</summary>
internal static class FlareDrawer
{
    [ThreadStatic] static GpuMesh? _mesh;
    // The quads' buffers are kept from frame to frame (one set per drawing thread, as the mesh is): no garbage.
    [ThreadStatic] static List<Vector3>? _pos;
    [ThreadStatic] static List<Vector2>? _uv;
    [ThreadStatic] static List<Vector4>? _col;
    [ThreadStatic] static List<int>? _idx;

    public static void Draw(RenderWorld world, Camera cam)
    {
        var pos = _pos ??= []; var uv = _uv ??= []; var col = _col ??= []; var idx = _idx ??= [];
        pos.Clear(); uv.Clear(); col.Clear(); idx.Clear();
        float aspect = (float)GpuContext.Width / Math.Max(1, GpuContext.Height);
        var camPos = cam.Transform.Position;
        foreach (var f in world.Flares)
        {
            if (!f.IsAlive() || !f.IsActiveAndEnabled || f.CurrentBrightness <= 0.001f) continue;
            var p = f.Transform.Position;
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= cam.NearClipPlane || v.X < -0.1f || v.X > 1.1f || v.Y < -0.1f || v.Y > 1.1f) continue;
            if (f.Occluded(camPos)) continue;
            float b = f.CurrentBrightness * world.FlareStrength;
            float size = 0.12f * b * f.Scale;
            var c = ColorConv.ToVector(f.Color);
            var x = v.X * 2 - 1; var y = v.Y * 2 - 1;
            int i0 = pos.Count;
            float sx = size / aspect, sy = size;
            pos.Add(new Vector3(x - sx, y - sy, 0)); uv.Add(new Vector2(0, 0));
            pos.Add(new Vector3(x - sx, y + sy, 0)); uv.Add(new Vector2(0, 1));
            pos.Add(new Vector3(x + sx, y + sy, 0)); uv.Add(new Vector2(1, 1));
            pos.Add(new Vector3(x + sx, y - sy, 0)); uv.Add(new Vector2(1, 0));
            var cc = new Vector4(c.X, c.Y, c.Z, Math.Clamp(b, 0f, 1f) * c.W);
            for (int k = 0; k < 4; k++) col.Add(cc);
            idx.Add(i0); idx.Add(i0 + 1); idx.Add(i0 + 2);
            idx.Add(i0); idx.Add(i0 + 2); idx.Add(i0 + 3);
        }
        if (pos.Count == 0) return;
        var shader = ShaderLibrary.Flare;
        if (!shader.Gpu.Prepare(shader)) return;
        _mesh ??= new GpuMesh();
        _mesh.Upload(CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(uv), default, CollectionsMarshal.AsSpan(col), default, default, CollectionsMarshal.AsSpan(idx), dynamic: true);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ONE, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        var prog = shader.Gpu;
        Rlgl.EnableShader(prog.Id);
        prog.SetTexture("_MainTex", 0, GpuUploads.TextureId(Fallbacks.Particle));
        _mesh.DrawAll();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }
}
