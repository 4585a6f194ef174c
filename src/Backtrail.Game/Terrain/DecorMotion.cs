using Backtrail.Platform;

namespace Backtrail.Game;

#pragma warning disable CS8981 // the scenes name this component in lower case, next to the upper-case Rotate
/// <summary>Keeps a decoration turning about its own x, y and z axes, after everything else has moved.</summary>
public sealed class rotate : Component
#pragma warning restore CS8981
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 axis;

    protected override void LateUpdate() => Transform.Rotate(axis * Time.DeltaTime, Space.Self);
}

/// <summary>Keeps a decoration turning about its own up axis.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void Update() => Transform.Rotate(Vec3.Up, speed * Time.DeltaTime, Space.Self);
}

/// <summary>
/// A water surface whose texture drifts out and back: 0 to 15 units and back again every 200 / speed
/// seconds, with the surface's opacity and tiling kept at the set values.
/// </summary>
public sealed class WaterMovement : Component
{
    /// <summary>How far the texture drifts out at its peak, in texture units.</summary>
    public const float MaxOffset = 15f;

    public float speed = 0.7f;
    public float alpha = 0.5f;
    public float waveScale = 3f;

    /// <summary>The object's own material instance, taken at start; none without a renderer.</summary>
    public Material? m;

    protected override void Start() => m = GetComponent<Renderer>()?.Material;

    /// <summary>The texture offset at a game time: a triangle wave from 0 up to 15 and back.</summary>
    public static float OffsetAt(float gameTime, float speed)
    {
        float p = gameTime * speed;
        float q = Mathf.Clamp(p - 200f * MathF.Floor(p / 200f), 0f, 200f);
        return (100f - MathF.Abs(q - 100f)) * 0.15f;
    }

    protected override void Update()
    {
        if (m == null) return;
        float offset = OffsetAt(Time.GameTime, speed);
        m.MainTextureOffset = new Vector2(offset, offset);
        var c = m.Color;
        m.Color = new Color(c.r, c.g, c.b, alpha);
        m.MainTextureScale = new Vector2(waveScale, waveScale);
    }
}

/// <summary>Bobs a floating decoration up and down by <see cref="scale"/> metres about where it was placed.</summary>
public sealed class Waves : Component
{
    /// <summary>Bobbing amplitude in metres.</summary>
    public float scale = 10f;

    /// <summary>Scene settings kept with the object; the bob does not use them.</summary>
    public float speed = 1f, power = 0.3f;

    /// <summary>The rest position, taken when the component is created.</summary>
    public Vector3 startPos;

    protected override void Awake() => startPos = Transform.Position;

    protected override void Update() => Transform.Position = startPos + Vec3.Up * (MathF.Sin(0.5f * Time.GameTime) * scale);
}
