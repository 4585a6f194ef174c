namespace Backtrail.Platform;

/// <summary>How the values of two touching materials are combined. A pair uses the higher of the two modes.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>Surface properties of a collider: friction and bounciness.</summary>
public sealed class PhysicMaterial
{
    float _dynamic = 0.6f, _static = 0.6f, _bounce;

    public PhysicMaterial() { }

    public PhysicMaterial(string name) => Name = name ?? "";

    public string Name { get; set; } = "";

    /// <summary>Friction while sliding, 0 or more.</summary>
    public float DynamicFriction { get => _dynamic; set => _dynamic = NonNegative(value); }

    /// <summary>Friction at rest, 0 or more.</summary>
    public float StaticFriction { get => _static; set => _static = NonNegative(value); }

    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness { get => _bounce; set => _bounce = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    internal PhysicMaterial CopyNamed(string name) => new(name)
    {
        _dynamic = _dynamic, _static = _static, _bounce = _bounce,
        FrictionCombine = FrictionCombine, BounceCombine = BounceCombine,
    };

    static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>The material colliders without one behave as.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => Name;
}
