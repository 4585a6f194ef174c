using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The material of rubber tracks: a tread of cross bars ("_Texture") with caked dirt over it ("_Dirt"), both
/// laid along the track's length by their texture offsets, so a track whose animator moves those offsets is
/// seen to run. Shaders belong to a world, so the material registers its shader first.
/// </summary>
public static class TrackTread
{
    public const string ShaderName = "Backtrail/Track tread";

    const string Vertex = """
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_tread;
        out vec2 v_dirt;
        uniform vec4 _Texture_ST;
        uniform vec4 _Dirt_ST;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            v_normal = bt_WorldNormal();
            v_tread = vertexTexCoord * _Texture_ST.xy + _Texture_ST.zw;
            v_dirt = vertexTexCoord * _Dirt_ST.xy + _Dirt_ST.zw;
            gl_Position = bt_Clip(wp);
        }
        """;

    const string Fragment = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_tread;
        in vec2 v_dirt;
        uniform vec4 _BaseColor;
        uniform sampler2D _Texture;
        uniform sampler2D _Dirt;
        uniform vec4 _DirtTint;
        uniform float _Glossiness;
        void main()
        {
            vec3 albedo = _BaseColor.rgb * texture(_Texture, v_tread).rgb;
            vec4 dirt = texture(_Dirt, v_dirt);
            albedo = mix(albedo, _DirtTint.rgb, clamp(dirt.a * _DirtTint.a, 0.0, 1.0));
            vec3 n = normalize(v_normal);
            if (!bt_FrontFacing()) n = -n;
            vec3 c = bt_Lighting(albedo, n, v_worldPos, _Glossiness, 0.08);
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), 1.0);
        }
        """;

    static void EnsureRegistered()
    {
        if (Shader.Find(ShaderName) != null) return;
        Shader.Register(ShaderName, Vertex, Fragment,
        [
            ShaderProperty.Color("_BaseColor", 1, 1, 1), ShaderProperty.Texture("_Texture"), ShaderProperty.Texture("_Dirt"),
            ShaderProperty.Color("_DirtTint", 0.36f, 0.27f, 0.17f, 0.8f), ShaderProperty.Float("_Glossiness", 0.1f),
        ]);
    }

    /// <summary>
    /// A track material of the given colour; <paramref name="barsPerFace"/> tread bars repeat along one face of
    /// the track's mesh (its v texture axis).
    /// </summary>
    public static Material Material(string name, Color colour, float barsPerFace)
    {
        EnsureRegistered();
        var m = new Material(Shader.Find(ShaderName)!) { Name = name };
        m.SetColor("_BaseColor", colour);
        m.SetTexture("_Texture", Bars());
        m.SetTexture("_Dirt", Dirt());
        m.SetTextureScale("_Texture", new Vector2(1f, barsPerFace));
        m.SetTextureScale("_Dirt", new Vector2(1f, 0.25f * barsPerFace));
        return m;
    }

    // One tread pitch: a raised bar, a groove either side of it.
    static Texture2D Bars()
    {
        const int w = 4, h = 16;
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "Tread bars", WrapMode = TextureWrapMode.Repeat };
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            float shade = y is >= 5 and < 11 ? 1f : y is 4 or 11 ? 0.7f : 0.4f;
            for (int x = 0; x < w; x++) px[y * w + x] = new Color(shade, shade, shade, 1f);
        }
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }

    // Blotches of caked dirt, the same pattern on every track (a fixed hash, no shared random draws).
    static Texture2D Dirt()
    {
        const int n = 16;
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { Name = "Track dirt", WrapMode = TextureWrapMode.Repeat };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                uint k = (uint)(x * 73856093) ^ (uint)(y * 19349663);
                k = (k ^ (k >> 13)) * 0x5bd1e995u;
                float a = ((k >> 8) & 0xff) / 255f;
                px[y * n + x] = new Color(1f, 1f, 1f, a > 0.6f ? a : 0f);
            }
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }
}
