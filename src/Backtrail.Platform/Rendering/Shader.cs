using System.Text.RegularExpressions;
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum ShaderPropertyKind { Color, Vector, Float, Texture }

/// <summary>A property a shader declares, with the value a material starts from.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 DefaultValue = default, string DefaultTexture = "white")
{
    public static ShaderProperty Color(string name, float r, float g, float b, float a = 1) => new(name, ShaderPropertyKind.Color, new Vector4(r, g, b, a));
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyKind.Vector, value);
    /// <summary>A texture; <paramref name="fallback"/> is "white", "black", "grey" or "bump" (flat normal).</summary>
    public static ShaderProperty Texture(string name, string fallback = "white") => new(name, ShaderPropertyKind.Texture, default, fallback);
}

public enum BlendMode { Opaque, Alpha, Additive, Multiply, Premultiplied }
public enum CullMode { Back, Front, Off }

/// <summary>Fixed-function state a shader draws with.</summary>
public sealed record ShaderState
{
    public int RenderQueue { get; init; } = RenderQueues.Geometry;
    public BlendMode Blend { get; init; } = BlendMode.Opaque;
    public bool ZWrite { get; init; } = true;
    public bool ZTest { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;
    /// <summary>Pulls the surface toward the camera by this many metres per 100 m (decals, tire marks).</summary>
    public float DepthOffset { get; init; }
    public bool ReceivesFog { get; init; } = true;

    public static readonly ShaderState Opaque = new();
    public static readonly ShaderState Transparent = new() { RenderQueue = RenderQueues.Transparent, Blend = BlendMode.Alpha, ZWrite = false };
}

public static class RenderQueues
{
    public const int Background = 1000, Geometry = 2000, AlphaTest = 2450, Transparent = 3000, Overlay = 4000;
}

/// <summary>
/// A GLSL 330 program registered by name. Each gets our common prelude (vertex inputs, matrices, sun, ambient,
/// fog, <c>_Time</c>, lighting and fog helpers) and reads its properties as uniforms of the same names
/// (a texture "_X" also gets "_X_ST" = scale.xy, offset.zw).
/// Built-ins: "lit", "lit/cutout", "lit/dirt", "unlit", "unlit/transparent", "transparent", "sprite", "particles",
/// "particles/additive", "line", "terrain", "projector", "Skybox/Blended" (also found as "skybox").
/// </summary>
public sealed class Shader
{
    public string Name { get; }
    public ShaderState State { get; }
    public int RenderQueue => State.RenderQueue;
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public bool IsSupported => true;

    internal string VertexSource { get; }
    /// <summary>The program's own code, without the shared prelude.</summary>
    internal string OwnVertexSource { get; }
    internal string OwnFragmentSource { get; }
    internal string FragmentSource { get; }
    /// <summary>Uniforms the program declares (not the prelude's), with their GLSL types.</summary>
    internal IReadOnlyList<(string Name, string Type)> Uniforms { get; }
    internal GpuProgram Gpu { get; } = new();
    readonly Dictionary<string, ShaderProperty> _byName;

    // A software renderer runs both sides of a branch on every pixel, so what a frame does not use (the sun's
    // shadow map, point lights, a terrain's second four layers) is compiled out rather than skipped at run time:
    // each combination in use gets a program of its own.
    // The lower levels trade a little of the look for pixels: fog worked out per vertex on shaders that offer it
    // (dense meshes such as the ground, where the difference does not show), no sun highlights on lit surfaces,
    // two lookups of the shadow map instead of four.
    internal const int WithShadows = 1, WithLights = 2, WithEightLayers = 4, WithVertexFog = 8, WithoutSpecular = 16, WithTwoShadowTaps = 32;
    readonly int _variantMask;
    readonly GpuProgram?[] _variants = new GpuProgram?[64];

    /// <summary>Whether the shader has a variant for terrains with more than four layers.</summary>
    internal bool HasLayerVariant => (_variantMask & WithEightLayers) != 0;

    /// <summary>The program for these features (bits of <see cref="WithShadows"/>, ...); features the shader never uses are ignored.</summary>
    internal GpuProgram Variant(int features)
    {
        int key = features & _variantMask;
        // Fewer shadow taps mean nothing without the shadow map: not a program of its own.
        if ((key & WithShadows) == 0) key &= ~WithTwoShadowTaps;
        if (key == 0) return Gpu;
        return _variants[key] ??= new GpuProgram(
            ((key & WithShadows) != 0 ? "#define BT_SHADOWS 1\n" : "") +
            ((key & WithLights) != 0 ? "#define BT_LIGHTS 1\n" : "") +
            ((key & WithEightLayers) != 0 ? "#define BT_LAYERS8 1\n" : "") +
            ((key & WithVertexFog) != 0 ? "#define BT_VERTEX_FOG 1\n" : "") +
            ((key & WithoutSpecular) != 0 ? "#define BT_NO_SPECULAR 1\n" : "") +
            ((key & WithTwoShadowTaps) != 0 ? "#define BT_SHADOW_TAPS2 1\n" : ""));
    }

    Shader(string name, string vertex, string fragment, IEnumerable<ShaderProperty>? properties, ShaderState? state)
    {
        Name = name;
        State = state ?? ShaderState.Opaque;
        OwnVertexSource = vertex;
        OwnFragmentSource = fragment;
        VertexSource = ShaderLibrary.Compose(vertex, vertexStage: true);
        FragmentSource = ShaderLibrary.Compose(fragment, vertexStage: false);
        Uniforms = FindUniforms(vertex + "\n" + fragment);
        if (fragment.Contains("bt_Lighting", StringComparison.Ordinal) || fragment.Contains("bt_Shadow", StringComparison.Ordinal)) _variantMask |= WithShadows | WithLights | WithTwoShadowTaps;
        if (fragment.Contains("BT_LAYERS8", StringComparison.Ordinal)) _variantMask |= WithEightLayers;
        if (vertex.Contains("BT_VERTEX_FOG", StringComparison.Ordinal)) _variantMask |= WithVertexFog;
        if (fragment.Contains("bt_Lighting", StringComparison.Ordinal)) _variantMask |= WithoutSpecular;
        var props = (properties ?? []).ToList();
        // Uniforms the author did not describe still work as properties with zero defaults.
        foreach (var (uname, type) in Uniforms)
        {
            if (props.Any(p => p.Name == uname) || uname.EndsWith("_ST", StringComparison.Ordinal)) continue;
            props.Add(type == "sampler2D" ? ShaderProperty.Texture(uname) :
                type == "float" || type == "int" ? ShaderProperty.Float(uname, 0) : ShaderProperty.Vector(uname, Vector4.Zero));
        }
        Properties = props;
        _byName = props.GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First());
    }

    static readonly Regex UniformPattern = new(@"(?:^|(?<=;))\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(\[[^\]]*\])?\s*;", RegexOptions.Multiline);

    static List<(string, string)> FindUniforms(string source)
    {
        var list = new List<(string, string)>();
        foreach (Match m in UniformPattern.Matches(source))
        {
            string name = m.Groups[2].Value;
            if (name.StartsWith("bt_", StringComparison.Ordinal) || name == "_Time" || m.Groups[3].Success) continue;
            if (!list.Any(u => u.Item1 == name)) list.Add((name, m.Groups[1].Value));
        }
        return list;
    }

    public bool HasProperty(string name) => _byName.ContainsKey(name);
    internal ShaderProperty? Property(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var reg = Engine.Current.Module<ShaderRegistry>();
        return reg.Find(name);
    }

    /// <summary>
    /// Registers (or replaces) a shader in this world. The sources are GLSL 330 bodies without a #version line;
    /// the vertex body writes gl_Position, the fragment body writes <c>finalColor</c>.
    /// </summary>
    public static Shader Register(string name, string vertexGlsl, string fragmentGlsl, IEnumerable<ShaderProperty>? properties = null, ShaderState? state = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a shader needs a name");
        var s = new Shader(name, vertexGlsl, fragmentGlsl, properties, state);
        Engine.Current.Module<ShaderRegistry>().Add(name, s);
        return s;
    }

    internal static Shader Create(string name, string vertexGlsl, string fragmentGlsl, IEnumerable<ShaderProperty>? properties, ShaderState? state)
        => new(name, vertexGlsl, fragmentGlsl, properties, state);

    public override string ToString() => Name;
}

/// <summary>The shaders one world knows: the built-ins (shared by every world) plus what the game registered.</summary>
internal sealed class ShaderRegistry
{
    readonly Dictionary<string, Shader> _own = new(StringComparer.Ordinal);

    public Shader? Find(string name) => _own.GetValueOrDefault(name) ?? ShaderLibrary.BuiltIn(name);

    public void Add(string name, Shader s) => _own[name] = s;
}
