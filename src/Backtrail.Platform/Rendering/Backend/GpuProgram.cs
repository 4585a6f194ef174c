using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>The compiled form of one <see cref="Shader"/>, with its uniform locations.</summary>
internal sealed unsafe class GpuProgram
{
    const int VertexShaderType = 0x8B31, FragmentShaderType = 0x8B30;
    const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    uint _id;
    int _generation = -1;
    bool _failed;
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    readonly string _defines;

    // What each uniform location holds: a program keeps its uniforms between draws, so a value already there
    // (the same material again, parts sharing a pose, this pass's frame values) is not sent again.
    enum Held : byte { Unknown, Float, Int, Vector, Matrix, MatrixRaw }
    Held[] _kind = new Held[32];
    Vector4[] _value = new Vector4[32];
    Matrix4x4[] _matrix = new Matrix4x4[32];

    /// <summary>Tests: uniform values sent to the driver, and those skipped as already held.</summary>
    internal static long Sent, Skipped;

    bool Holds(int loc, Held kind, Vector4 v)
    {
        if (loc >= _kind.Length) Grow(loc);
        if (_kind[loc] == kind && _value[loc] == v) { Skipped++; return true; }
        _kind[loc] = kind;
        _value[loc] = v;
        Sent++;
        return false;
    }

    bool Holds(int loc, Held kind, in Matrix4x4 m)
    {
        if (loc >= _kind.Length) Grow(loc);
        if (_kind[loc] == kind && _matrix[loc] == m) { Skipped++; return true; }
        _kind[loc] = kind;
        _matrix[loc] = m;
        Sent++;
        return false;
    }

    void Grow(int loc)
    {
        int n = Math.Max(loc + 1, _kind.Length * 2);
        Array.Resize(ref _kind, n);
        Array.Resize(ref _value, n);
        Array.Resize(ref _matrix, n);
    }

    /// <summary>A program of the shader's sources with these lines (#define ...) put right after their #version line.</summary>
    public GpuProgram(string defines = "") => _defines = defines;

    public uint Id => _id;

    /// <summary>The camera pass whose frame uniforms this program holds.</summary>
    public int PassStamp;

    /// <summary>Compiles on first use in this window; false (and one error line) when the GLSL does not build.</summary>
    public bool Prepare(Shader shader)
    {
        if (_generation == GpuContext.Generation) return !_failed;
        _generation = GpuContext.Generation;
        long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try { return Build(shader); }
        finally { if (FrameTrace.On) FrameTrace.Note($"program linked {shader.Name} [{_defines.Replace('\n', ' ').Trim()}] {FrameTrace.Took(traced, 0):F1} ms"); }
    }

    bool Build(Shader shader)
    {
        _locations.Clear();
        Array.Clear(_kind);
        _failed = false;
        _id = 0;
        uint vs = Compile(WithDefines(shader.VertexSource), VertexShaderType);
        uint fs = Compile(WithDefines(shader.FragmentSource), FragmentShaderType);
        if (vs == 0 || fs == 0)
        {
            _failed = true;
            Log.Error($"Shader '{shader.Name}' did not compile; objects using it are not drawn.");
            return false;
        }
        _id = Rlgl.LoadShaderProgram(vs, fs);
        if (_id == 0)
        {
            _failed = true;
            Log.Error($"Shader '{shader.Name}' did not link; objects using it are not drawn.");
            return false;
        }
        return true;
    }

    string WithDefines(string source)
    {
        if (_defines.Length == 0) return source;
        int eol = source.IndexOf('\n');
        return eol < 0 ? source : source[..(eol + 1)] + _defines + source[(eol + 1)..];
    }

    static uint Compile(string source, int type)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) loc = Rlgl.GetLocationUniform(_id, (sbyte*)p);
        _locations[name] = loc;
        return loc;
    }

    public void SetFloat(string name, float v)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Float, new Vector4(v, 0, 0, 0))) Rlgl.SetUniform(loc, &v, UniformFloat, 1);
    }

    public void SetInt(string name, int v)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Int, new Vector4(v, 0, 0, 0))) Rlgl.SetUniform(loc, &v, UniformInt, 1);
    }

    public void SetVector(string name, Vector2 v)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Vector, new Vector4(v, 0, 0))) Rlgl.SetUniform(loc, &v, UniformVec2, 1);
    }

    public void SetVector(string name, Vector3 v)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Vector, new Vector4(v, 0))) Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    }

    public void SetVector(string name, Vector4 v)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Vector, v)) Rlgl.SetUniform(loc, &v, UniformVec4, 1);
    }

    public void SetVectors(string name, ReadOnlySpan<Vector4> v)
    {
        int loc = Location(name);
        if (loc < 0 || v.Length == 0) return;
        // Arrays are always sent; what their locations held is no longer known.
        for (int i = 0; i < v.Length && loc + i < _kind.Length; i++) _kind[loc + i] = Held.Unknown;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, UniformVec4, v.Length);
    }

    /// <summary>Sets a matrix given in our row-vector convention; GLSL then multiplies <c>M * v</c> as usual.</summary>
    public void SetMatrix(string name, Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.Matrix, m)) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    /// <summary>Sets a matrix exactly as given (already in GLSL order).</summary>
    public void SetMatrixRaw(string name, Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0 && !Holds(loc, Held.MatrixRaw, m)) Rlgl.SetUniformMatrix(loc, m);
    }

    public void SetTexture(string name, int unit, uint textureId)
    {
        int loc = Location(name);
        if (loc < 0) return;
        // Texture bindings belong to the units, not the program (anything may rebind them): always made.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        if (!Holds(loc, Held.Int, new Vector4(unit, 0, 0, 0))) Rlgl.SetUniform(loc, &unit, UniformInt, 1);
    }
}
