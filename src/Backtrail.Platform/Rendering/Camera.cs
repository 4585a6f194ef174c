using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Draws the world from its object's pose (looking along its forward axis) into the window or
/// <see cref="TargetTexture"/>. Cameras draw in <see cref="Depth"/> order. Screen points are pixels from the
/// lower left with z = metres in front of the camera. Works headless for all the point and ray maths.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float _fov = 60f, _near = 0.3f, _far = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _near; set => _near = Math.Max(1e-4f, value); }
    public float FarClipPlane { get => _far; set => _far = Math.Max(_near + 1e-3f, value); }
    public float Depth { get; set; }
    /// <summary>Viewport in 0..1 of the target, from the lower left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Width / height; follows the target unless set (set to 0 to follow again).</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : (float)PixelWidth / Math.Max(1, PixelHeight);
        set => _aspect = value;
    }
    float _aspect;

    public void ResetAspect() => _aspect = 0;

    protected override void OnEnable() => _engine.Module<RenderWorld>().Add(this);
    protected override void OnDisable() => _engine.Module<RenderWorld>().Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Engine.Current.Module<RenderWorld>().MainCamera();

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static Camera[] AllCameras => Engine.Current.Module<RenderWorld>().Cameras.ToArray();
    public static int AllCamerasCount => Engine.Current.Module<RenderWorld>().Cameras.Count;

    /// <summary>Post effects on this camera's object (bloom, colour lookup, blur), enabled or not.</summary>
    public PostEffect[] Effects => GetComponents<PostEffect>();

    int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public Rect PixelRect
    {
        get
        {
            float x0 = Math.Clamp(Rect.x, 0f, 1f), y0 = Math.Clamp(Rect.y, 0f, 1f);
            float x1 = Math.Clamp(Rect.x + Rect.width, 0f, 1f), y1 = Math.Clamp(Rect.y + Rect.height, 0f, 1f);
            return new Rect(MathF.Round(x0 * TargetWidth), MathF.Round(y0 * TargetHeight),
                MathF.Round((x1 - x0) * TargetWidth), MathF.Round((y1 - y0) * TargetHeight));
        }
    }

    public int PixelWidth => Math.Max(1, (int)PixelRect.width);
    public int PixelHeight => Math.Max(1, (int)PixelRect.height);

    /// <summary>World to camera space (x right, y up, z forward), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>Camera space to clip space (GL depth range), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projection.Orthographic(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
        : Projection.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    internal Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var view = Vector3.Transform(p, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = PixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3((p.X - r.x) / Math.Max(1f, r.width), (p.Y - r.y) / Math.Max(1f, r.height), p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.x + p.X * r.width, r.y + p.Y * r.height, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        float x = p.X * 2f - 1f, y = p.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic) local = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, p.Z);
        else
        {
            float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(x * tan * Aspect * p.Z, y * tan * p.Z, p.Z);
        }
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 p)
    {
        var near = ViewportToWorldPoint(new Vector3(p.X, p.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(p.X, p.Y, FarClipPlane));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));
    public Ray ScreenPointToRay(Vector2 p) => ScreenPointToRay(new Vector3(p, 0f));

    /// <summary>Draws this camera now (into <see cref="TargetTexture"/> or the window). Does nothing headless.</summary>
    public void Render() => _engine.Module<RenderWorld>().RenderNow(this);
}

internal static class Projection
{
    /// <summary>Left-handed perspective: camera z forward maps to GL's -1..1 depth range.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>The camera-to-world matrix of a viewer at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 LookAlong(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var z = Vec3.Normalize(forward);
        if (z == Vector3.Zero) z = Vector3.UnitZ;
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-8f) x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, z);
        x = Vec3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, eye.X, eye.Y, eye.Z, 1);
    }
}

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light: the directional one is the sun (shining along its forward axis); point and spot lights add up to four per camera.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public float ShadowStrength { get; set; } = 1f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    public int CullingMask { get; set; } = -1;

    protected override void OnEnable() => _engine.Module<RenderWorld>().Add(this);
    protected override void OnDisable() => _engine.Module<RenderWorld>().Remove(this);
}
