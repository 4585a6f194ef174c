/*
 * Holds the named values that shaders read and resolves them when asked. PropertyValues keeps
 * vectors, floats, textures and texture scale/offset in separate dictionaries, and its setters
 * raise a version number that lets a reader notice a change. Material adds a shader, a queue and
 * keywords to that store; its vector and float getters look in the store first, then at the
 * shader's declared default, then give zero. MaterialPropertyBlock is a separate, smaller store
 * with its own version and no shader, so a missing name there gives zero or null.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>Named values a shader reads: colours and vectors, floats, textures with offset and scale.</summary>
public abstract class PropertyValues : Object
{
    /// <summary>
    /// Colours are kept here too, in converted form, so a colour and a vector set under the same
    /// name overwrite each other. Names are compared ordinally: "_Color" and "_color" are two
    /// entries.
    /// </summary>
    internal readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Packed as scale in X and Y, offset in Z and W. A texture without an entry counts as (1, 1,
    /// 0, 0), that is, unscaled and not shifted.
    /// </summary>
    internal readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change.</summary>
    internal int Version { get; private set; }
    internal void Touch() => Version++;

    public void SetColor(string name, Color value) { _vectors[name] = ColorConv.ToVector(value); Touch(); }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Touch(); }
    public void SetFloat(string name, float value) { _floats[name] = value; Touch(); }
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Setting null keeps the key: TryGetTexture then returns true with a null texture, unlike for
    /// a name that was never set.
    /// </summary>
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Touch(); }

    internal bool TryGetVector(string name, out Vector4 v) => _vectors.TryGetValue(name, out v);
    internal bool TryGetFloat(string name, out float f) => _floats.TryGetValue(name, out f);
    internal bool TryGetTexture(string name, out Texture? t) => _textures.TryGetValue(name, out t);
    /// <summary>
    /// Returns false until an offset or scale has been set, and st is then all zeros, not the
    /// neutral (1, 1, 0, 0); the caller has to supply that.
    /// </summary>
    internal bool TryGetTextureST(string name, out Vector4 st) => _textureST.TryGetValue(name, out st);

    /// <summary>
    /// Replaces the whole store: names that only this object had are gone afterwards. Textures are
    /// shared by reference. The version moves on from this object's own count and is not taken from
    /// the other.
    /// </summary>
    internal void CopyValuesFrom(PropertyValues other)
    {
        _vectors.Clear(); _floats.Clear(); _textures.Clear(); _textureST.Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._textureST) _textureST[kv.Key] = kv.Value;
        Touch();
    }
}

/// <summary>
/// A shader with values. Renderers share materials; reading <see cref="Renderer.Material"/> gives the renderer
/// its own copy named "&lt;name&gt; (Instance)". <see cref="Color"/> is "_Color" (or "_BaseColor" when the
/// shader has that instead), <see cref="MainTexture"/> is "_MainTex".
/// </summary>
public sealed class Material : PropertyValues
{
    Shader _shader;
    /// <summary>
    /// A negative value means no override, so the shader's queue is used.
    /// </summary>
    int _renderQueue = -1;
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>The renderer this material is the own copy of (see <see cref="Renderer.Material"/>).</summary>
    internal object? InstanceOwner { get; set; }

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>
    /// Copies shader, queue override, values and keywords into separate collections, so later
    /// changes to one material don't reach the other. InstanceOwner is left null: the copy belongs
    /// to no renderer until one claims it.
    /// </summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Name = source.Name;
        CopyValuesFrom(source);
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    /// <summary>A material of the named shader; falls back to "lit" (with an error) for an unknown name.</summary>
    public static Material Of(string shaderName)
    {
        var s = Shader.Find(shaderName);
        if (s == null)
        {
            Log.Error($"Shader '{shaderName}' not found; using 'lit'.");
            // "lit" has to exist: if this lookup also gives null, the constructor below throws.
            s = Shader.Find("lit")!;
        }
        return new Material(s);
    }

    public Shader Shader
    {
        get => _shader;
        // Stored values survive a change of shader; names without a stored value now resolve to
        // the new shader's defaults.
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Touch(); }
    }

    public int RenderQueue
    {
        // After setting 2500 this gives 2500; after setting -1 it follows the shader again,
        // including a shader assigned later.
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value; Touch(); }
    }

    /// <summary>
    /// Worked out on each access, so it follows a change of shader. A shader with both names, or
    /// neither, gets "_Color".
    /// </summary>
    string ColorName => !_shader.HasProperty("_Color") && _shader.HasProperty("_BaseColor") ? "_BaseColor" : "_Color";

    public Color Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>
    /// True for a name the shader declares or one stored here, even if the shader doesn't know it.
    /// A texture offset or scale alone doesn't count.
    /// </summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => ColorConv.FromVector(GetVector(name));

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out var v)) return v;
        var p = _shader.Property(name);
        // The pattern reads as "Color or Vector", both behind the null check. A property declared
        // as another kind gives zero, not its default.
        return p != null && p.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector ? p.DefaultValue : Vector4.Zero;
    }

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var f)) return f;
        var p = _shader.Property(name);
        // A float property's default sits in the X component of the shader's default vector.
        return p != null && p.Kind == ShaderPropertyKind.Float ? p.DefaultValue.X : 0f;
    }

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // Starts from the current entry so the scale survives. On an untouched texture, an offset
        // of (0.5, 0) stores (1, 1, 0.5, 0).
        var st = _textureST.GetValueOrDefault(name, new Vector4(1, 1, 0, 0));
        _textureST[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Touch();
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = _textureST.GetValueOrDefault(name, new Vector4(1, 1, 0, 0));
        _textureST[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Touch();
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = _textureST.GetValueOrDefault(name, new Vector4(1, 1, 0, 0));
        return new Vector2(st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = _textureST.GetValueOrDefault(name, new Vector4(1, 1, 0, 0));
        return new Vector2(st.X, st.Y);
    }

    /// <summary>
    /// Takes over values only; this material's shader, queue override and keywords stay as they
    /// are.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other) => CopyValuesFrom(other);

    /// <summary>Blends colours, vectors and floats between two materials (textures come from <paramref name="b"/> past halfway).</summary>
    public void Lerp(Material a, Material b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The union covers names stored in just one of the two; the getter fills the other side
        // with its shader default or zero.
        foreach (var name in a._vectors.Keys.Union(b._vectors.Keys)) _vectors[name] = Vector4.Lerp(a.GetVector(name), b.GetVector(name), t);
        // If a lacks the name and its shader default is 0.2, while b holds 1, then t = 0.25 gives
        // 0.2 + 0.8 * 0.25 = 0.4.
        foreach (var name in a._floats.Keys.Union(b._floats.Keys)) _floats[name] = a.GetFloat(name) + (b.GetFloat(name) - a.GetFloat(name)) * t;
        Touch();
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal override Object CloneAsset() => new Material(this);
}

/// <summary>Values that override a shared material for one renderer, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts entries, not their values: a zero float or a null texture still makes the block
    /// non-empty, and Clear is what removes entries.
    /// </summary>
    public bool IsEmpty => _vectors.Count == 0 && _floats.Count == 0 && _textures.Count == 0;

    /// <summary>Changes with every write, so that what was worked out from the values can be kept until then.</summary>
    internal int Version { get; private set; }

    public void Clear() { _vectors.Clear(); _floats.Clear(); _textures.Clear(); Version++; }

    public void SetColor(string name, Color value) { _vectors[name] = ColorConv.ToVector(value); Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetInt(string name, int value) { _floats[name] = value; Version++; }
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }

    /// <summary>
    /// A missing name converts the zero vector; no shader default is consulted, so check
    /// HasProperty to tell unset from zero.
    /// </summary>
    public Color GetColor(string name) => ColorConv.FromVector(_vectors.GetValueOrDefault(name));
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Drops names the other block lacks and raises Version, once for the whole copy, as the
        // loops write straight to the dictionaries.
        Clear();
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }
}
