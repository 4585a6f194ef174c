using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map water's look: one pass over the existing plane, no extra render targets. Four travelling waves tilt
/// the surface normal (moving sun glints and a sky sheen at grazing angles); a small picture of the water's depth
/// over the terrain, kept by <see cref="WaterShore"/>, tints the shallows toward the lake bed, lets them show
/// through and lays a slow band of foam along the edge.
/// </summary>
public static class WaterLook
{
    public const string ShaderName = "Backtrail/Water";

    /// <summary>Depth at which the water reaches its full colour and opacity, in metres.</summary>
    public const float FullDepth = 3.5f;

    const string Vertex = """
        out vec3 v_worldPos;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            gl_Position = bt_Clip(wp);
        }
        """;

    const string Fragment = """
        in vec3 v_worldPos;
        uniform vec4 _Color;
        uniform vec4 _ShallowColor;
        uniform sampler2D _DepthTex;
        uniform vec4 _DepthRect;
        uniform float _Glossiness;
        uniform float _Specular;

        // A wave's slope along its direction: amplitude times wave number, by the cosine of its phase.
        vec2 bt_Wave(vec2 p, vec2 dir, float k, float speed, float slope)
        {
            return dir * (slope * cos(dot(p, dir) * k + _Time.y * speed));
        }

        void main()
        {
            vec2 p = v_worldPos.xz;
            vec3 toEye = bt_CameraPos - v_worldPos;
            float dist = length(toEye);
            // The short waves fade out with distance before they shimmer.
            float nearFade = clamp(1.0 - dist / 90.0, 0.0, 1.0);
            vec2 slope = bt_Wave(p, vec2(0.8, 0.6), 0.45, 0.9, 0.05)
                       + bt_Wave(p, vec2(-0.47, 0.88), 0.9, 1.3, 0.045)
                       + (bt_Wave(p, vec2(0.96, -0.28), 2.1, 2.1, 0.06)
                       +  bt_Wave(p, vec2(-0.71, -0.7), 3.7, 2.9, 0.05)) * nearFade;
            vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 V = toEye / max(dist, 1e-4);
            if (V.y < 0.0) n.y = -n.y;

            float depth = texture(_DepthTex, (p - _DepthRect.xy) * _DepthRect.zw).r;
            float deep = smoothstep(0.0, 1.0, depth);
            vec3 albedo = mix(_ShallowColor.rgb, _Color.rgb, deep);
            float alpha = mix(_ShallowColor.a, _Color.a, deep);

            vec3 c = bt_Lighting(albedo, n, v_worldPos, _Glossiness, _Specular);
            // The sky's sheen where the water is seen edge-on.
            float f = 1.0 - max(dot(n, V), 0.0);
            float fres = f * f * f * f * 0.65;
            c = mix(c, bt_FogColor.rgb, fres);
            alpha = mix(alpha, 1.0, fres);
            // A band of foam at the very edge, breathing in and out along the shore.
            float edge = 1.0 - smoothstep(0.0, 0.06, depth);
            float foam = edge * (0.55 + 0.45 * sin(_Time.y * 1.4 - depth * 110.0 + slope.x * 25.0));
            c = mix(c, (bt_Ambient + bt_SunColor) * 0.8, foam * 0.5);
            alpha = max(alpha, foam * 0.6);
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), alpha);
        }
        """;

    static void EnsureRegistered()
    {
        if (Shader.Find(ShaderName) != null) return;
        Shader.Register(ShaderName, Vertex, Fragment,
        [
            ShaderProperty.Color("_Color", 0.16f, 0.33f, 0.42f, 0.72f), ShaderProperty.Color("_ShallowColor", 0.3f, 0.4f, 0.34f, 0.22f),
            // Without a depth picture every point reads as deep: the plain water colour.
            ShaderProperty.Texture("_DepthTex", "white"), ShaderProperty.Vector("_DepthRect", new Vector4(0f, 0f, 0f, 0f)),
            ShaderProperty.Float("_Glossiness", 0.9f), ShaderProperty.Float("_Specular", 0.7f),
        ], ShaderState.Transparent);
    }

    /// <summary>The lake water material: deep colour and opacity in <c>Color</c>, the shallows' in "_ShallowColor".</summary>
    public static Material Material(string name, Color deep, Color shallow)
    {
        EnsureRegistered();
        var m = new Material(Shader.Find(ShaderName)!) { Name = name, Color = deep };
        m.SetColor("_ShallowColor", shallow);
        return m;
    }
}

/// <summary>
/// Keeps the water's depth picture for <see cref="WaterLook"/>: the depth below the plane over the active terrain,
/// 0 at the edge to 1 at <see cref="WaterLook.FullDepth"/>, given to the plane's renderer in a property block. It
/// is made whole when the plane or the terrain moves, and otherwise a few rows a frame are looked at again and the
/// picture sent again once a round when any changed, so ground raised or dug shows in the shallows within about
/// two seconds.
/// </summary>
public sealed class WaterShore : Component
{
    /// <summary>Texels per side of the depth picture (about 2 m each over a 500 m map).</summary>
    public const int Resolution = 256;

    /// <summary>Rows looked at again each frame once the picture is whole.</summary>
    public const int RowsPerFrame = 4;

    Texture2D? _tex;
    Color[]? _px;
    MaterialPropertyBlock? _block;
    Terrain? _terrain;
    Vector3 _terrainPos, _terrainSize;
    float _waterY = float.NaN;
    int _nextRow;
    bool _stale;

    /// <summary>The depth picture, made on the first frame the plane is shown over a terrain.</summary>
    public Texture2D? DepthTexture => _tex;

    protected override void LateUpdate()
    {
        var renderer = GetComponent<MeshRenderer>();
        var terrain = Terrain.ActiveTerrain;
        if (renderer == null || terrain?.Data == null) return;
        var data = terrain.Data;
        var pos = terrain.Transform.Position;
        float waterY = Transform.Position.Y;
        bool whole = _tex == null || terrain != _terrain || pos != _terrainPos || data.Size != _terrainSize || waterY != _waterY;
        if (whole)
        {
            _terrain = terrain;
            _terrainPos = pos;
            _terrainSize = data.Size;
            _waterY = waterY;
            _tex ??= new Texture2D(Resolution, Resolution, TextureFormat.RGBA32, false)
                { Name = "Water depth", WrapMode = TextureWrapMode.Clamp };
            _px ??= new Color[Resolution * Resolution];
            for (int z = 0; z < Resolution; z++) FillRow(data, z);
            _nextRow = 0;
            _stale = false;
            Upload();
            _block ??= new MaterialPropertyBlock();
            _block.SetTexture("_DepthTex", _tex);
            _block.SetVector("_DepthRect", new Vector4(pos.X, pos.Z, 1f / MathF.Max(data.Size.X, 1e-3f), 1f / MathF.Max(data.Size.Z, 1e-3f)));
            renderer.SetPropertyBlock(_block);
            return;
        }
        for (int i = 0; i < RowsPerFrame; i++)
        {
            _stale |= FillRow(data, _nextRow);
            _nextRow = (_nextRow + 1) % Resolution;
        }
        // Sent once a round, not each frame a wheel digs at the shore: an upload costs more than a look.
        if (_nextRow == 0 && _stale)
        {
            _stale = false;
            Upload();
        }
    }

    /// <summary>Depth (0..1 of the full depth) at a height of ground below a water level.</summary>
    public static float DepthValue(float groundY, float waterY) => Math.Clamp((waterY - groundY) / WaterLook.FullDepth, 0f, 1f);

    // One row of texels at their centres; true when any of them changed by a visible step.
    bool FillRow(TerrainData data, int z)
    {
        bool changed = false;
        float nz = (z + 0.5f) / Resolution;
        for (int x = 0; x < Resolution; x++)
        {
            float nx = (x + 0.5f) / Resolution;
            float d = DepthValue(_terrainPos.Y + data.GetInterpolatedHeight(nx, nz), _waterY);
            ref var c = ref _px![z * Resolution + x];
            if (MathF.Abs(c.r - d) < 1f / 255f && c.a == 1f) continue;
            c = new Color(d, d, d, 1f);
            changed = true;
        }
        return changed;
    }

    void Upload()
    {
        _tex!.SetPixels(_px!);
        _tex.Apply(false);
    }

    protected override void OnDestroy()
    {
        if (_tex != null) Backtrail.Platform.Object.Destroy(_tex);
    }
}
