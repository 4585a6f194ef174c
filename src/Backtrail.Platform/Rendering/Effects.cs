using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>
/// A full-screen effect on a camera's object. Effects draw only at quality level 2 ("Medium") or higher;
/// bloom needs level 3. Switch one off with <see cref="Component.Enabled"/>.
/// </summary>
public abstract class PostEffect : Component { }

/// <summary>Bright parts of the picture glow.</summary>
public sealed class Bloom : PostEffect
{
    public float Intensity { get; set; } = 0.5f;
    /// <summary>Brightness (0..1+) above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.75f;
    /// <summary>Spread of the glow (1 = default).</summary>
    public float Radius { get; set; } = 1f;
}

/// <summary>Colour grading: <see cref="Amount"/> blends toward the graded picture, <see cref="Brightness"/> scales it.</summary>
public sealed class ColorLookup : PostEffect
{
    public float Amount { get; set; } = 1f;
    public float Brightness { get; set; } = 1f;
    /// <summary>A 256 x 16 lookup strip (16 slices of blue); without one a built-in outdoor grade is used.</summary>
    public Texture2D? LookupTexture { get; set; }
    public float Vignette { get; set; } = 0.35f;
}

/// <summary>Blurs the picture (under water); 0 is sharp, 10 is very blurred.</summary>
public sealed class Blur : PostEffect
{
    public float BlurSize { get; set; } = 3f;
}

/// <summary>
/// A glow at its object's position drawn over the picture (headlights, brake lights). Brightness 0 hides it;
/// the shown brightness moves toward the set one at <see cref="FadeSpeed"/> per second.
/// </summary>
public sealed class LensFlare : Component
{
    float _shown = -1f;

    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f, 1f);
    /// <summary>Brightness units per second the glow fades by; 0 or less shows changes at once.</summary>
    public float FadeSpeed { get; set; } = 3f;
    public float Scale { get; set; } = 1f;

    internal float CurrentBrightness => _shown < 0 ? Brightness : _shown;

    protected override void OnEnable() => _engine.Module<RenderWorld>().Flares.Add(this);
    protected override void OnDisable() => _engine.Module<RenderWorld>().Flares.Remove(this);

    protected override void LateUpdate()
    {
        if (_shown < 0 || FadeSpeed <= 0) { _shown = Brightness; return; }
        float step = FadeSpeed * Time.UnscaledDeltaTime;
        _shown = _shown < Brightness ? Math.Min(Brightness, _shown + step) : Math.Max(Brightness, _shown - step);
    }

    /// <summary>Hidden behind a collider that is not part of the flare's own object tree (its vehicle).</summary>
    internal bool Occluded(Vector3 cameraPosition)
    {
        var target = Transform.Position;
        var d = target - cameraPosition;
        float len = d.Length();
        if (len < 1e-3f) return false;
        var root = Transform.Root;
        foreach (var hit in Physics.RaycastAll(cameraPosition, d / len, len - 0.05f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            if (hit.Collider != null && hit.Collider.IsAlive() && hit.Collider.Transform.Root != root) return true;
        return false;
    }
}

/// <summary>
/// Projects its material's "_ShadowTex" (tinted by "_Color") straight along its forward axis onto what lies
/// below, orthographically over a square of 2 × <see cref="OrthographicSize"/>.
/// </summary>
public sealed class Projector : Component
{
    public Material? Material { get; set; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 2f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    public float FieldOfView { get; set; } = 60f;
    public float AspectRatio { get; set; } = 1f;
    /// <summary>Layers it does not project onto.</summary>
    public int IgnoreLayers { get; set; }
    /// <summary>Projects onto terrain ground only: not onto water, trees, props or anything else drawn there.</summary>
    public bool GroundOnly { get; set; }

    protected override void OnEnable() => _engine.Module<RenderWorld>().Projectors.Add(this);
    protected override void OnDisable() => _engine.Module<RenderWorld>().Projectors.Remove(this);

    [ThreadStatic] static RenderPass? _box;

    internal Matrix4x4 ProjectionMatrix
    {
        get
        {
            var t = Transform;
            var world = Projection.LookAlong(t.Position, t.Forward, t.Up);
            Matrix4x4.Invert(world, out var view);
            var proj = Orthographic
                ? Projection.Orthographic(OrthographicSize * AspectRatio, OrthographicSize, NearClipPlane, FarClipPlane)
                : Projection.Perspective(FieldOfView, AspectRatio, NearClipPlane, FarClipPlane);
            return view * proj;
        }
    }

    /// <summary>Draws the receivers under the projector again with the projector material.</summary>
    internal void DrawOnto(Pipeline pipeline, RenderPass pass, in Pipeline.FrameValues frame)
    {
        if (Material == null || !Material.IsAlive() || !IsActiveAndEnabled) return;
        var m = ProjectionMatrix;
        var box = _box ??= new RenderPass();
        box.SetFrustum(m);
        foreach (var item in pass.Items)
        {
            if (item.Queue >= RenderQueues.Transparent - 500) continue;
            if (GroundOnly && !item.Ground) continue;
            var (min, max) = BoundsConv.Transform(item.Mesh.LocalBox.Min, item.Mesh.LocalBox.Max, item.Model);
            if (!box.Visible(min, max)) continue;
            var projected = item;
            projected.Material = Material;
            projected.Block = null;
            // The receiver's own per-draw values (a terrain chunk's layer maps) are not the projector's.
            projected.Extra = null;
            projected.ProjectorMatrix = m;
            pipeline.Draw(projected, frame);
        }
    }
}

/// <summary>One level of detail: shown while the object covers at least this share of the screen height.</summary>
public sealed class Lod
{
    public float ScreenRelativeTransitionHeight { get; set; }
    public Renderer[] Renderers { get; set; } = [];

    public Lod() { }
    public Lod(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers;
    }
}

/// <summary>Shows one of several renderer sets by how large the object is on screen (or the forced one).</summary>
public sealed class LodGroup : Component
{
    // Kept as plain arrays so a clone's levels point at the clone's renderers.
    float[] _heights = [];
    Renderer[][] _renderers = [];
    int _forced = -1;

    public float Size { get; set; } = 1f;
    public int LodCount => _heights.Length;

    public Lod[] GetLods()
    {
        var r = new Lod[_heights.Length];
        for (int i = 0; i < r.Length; i++) r[i] = new Lod(_heights[i], (Renderer[])_renderers[i].Clone());
        return r;
    }

    public void SetLods(Lod[] lods)
    {
        ShowAll();
        lods ??= [];
        _heights = lods.Select(l => l.ScreenRelativeTransitionHeight).ToArray();
        _renderers = lods.Select(l => (Renderer[])(l.Renderers ?? []).Clone()).ToArray();
    }

    /// <summary>Always shows level <paramref name="index"/>; a negative index goes back to choosing by size.</summary>
    public void ForceLod(int index) => _forced = index;

    public void RecalculateBounds()
    {
        float size = 0;
        foreach (var set in _renderers)
            foreach (var r in set)
                if (r.IsAlive()) size = Math.Max(size, r.Bounds.size.Length());
        if (size > 0) Size = size;
    }

    protected override void OnEnable() => _engine.Module<RenderWorld>().LodGroups.Add(this);

    protected override void OnDisable()
    {
        _engine.Module<RenderWorld>().LodGroups.Remove(this);
        ShowAll();
    }

    void ShowAll()
    {
        foreach (var set in _renderers)
            foreach (var r in set)
                if (r.IsAlive()) r.State.LodHidden = false;
    }

    /// <summary>The level shown to a camera: the forced one, else the first whose threshold the object meets.</summary>
    internal int Select(Camera cam)
    {
        if (_heights.Length == 0) return -1;
        if (_forced >= 0) return Math.Min(_forced, _heights.Length - 1);
        float dist = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float worldSize = Size * MaxScale();
        float height = cam.Orthographic
            ? worldSize / (2f * cam.OrthographicSize)
            : worldSize / (2f * Math.Max(1e-3f, dist) * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        for (int i = 0; i < _heights.Length; i++)
            if (height >= _heights[i]) return i;
        return _heights.Length; // smaller than the last level: culled
    }

    float MaxScale()
    {
        var s = Transform.LossyScale;
        return Math.Max(MathF.Abs(s.X), Math.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    internal void Choose(RenderPass pass)
    {
        int chosen = Select(pass.Camera);
        for (int i = 0; i < _renderers.Length; i++)
            foreach (var r in _renderers[i])
                if (r.IsAlive()) r.State.LodHidden = i != chosen;
        // A renderer listed in the chosen level stays visible even when another level lists it too.
        if (chosen >= 0 && chosen < _renderers.Length)
            foreach (var r in _renderers[chosen])
                if (r.IsAlive()) r.State.LodHidden = false;
    }
}
