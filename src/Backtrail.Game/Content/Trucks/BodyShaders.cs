using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle body shaders and the materials made from them. The body shader paints the panels marked as paint
/// ("_PaintMask" 1) with "_PaintColor", lays the baked wrap and then the directly applied wrap over them along the
/// body's side projection (second uv set), shines by "_ReflectionStrength", and covers everything with dirt by
/// "_DirtColor" (alpha = 1 − dirtiness): dirt collects low and in blotches, and the darker (wetter) the mud colour
/// the glossier it gets. The tire shader draws rubber and rims; a rim part picks its colour from one pixel of the
/// 2 × 2 rim colour texture "_Texture" ("_TexturePick"). The bake shader composes up to five wrap layers.
/// Shaders belong to a world, so every template that uses them registers them first.
/// </summary>
public static class BodyShaders
{
    public const string Body = "Brunvel 3D/Body";
    public const string ColorDirt = "Brunvel 3D/Color dirt";
    public const string DiffuseDirt = "Brunvel 3D/Diffuse dirt";
    public const string DiffuseDirtUv0 = "Brunvel 3D/Diffuse dirt with UV0 for dirt";
    public const string Tire = "Brunvel 3D/Tire";
    public const string Bake = "Brunvel 3D/Bake";

    /// <summary>Pixel centres of the rim colour texture.</summary>
    public static readonly Vector4 PickDark = new(0.25f, 0.25f, 0f, 0f);
    public static readonly Vector4 PickWhite = new(0.75f, 0.25f, 0f, 0f);
    public static readonly Vector4 PickRim = new(0.25f, 0.75f, 0f, 0f);
    public static readonly Vector4 PickBeadlock = new(0.75f, 0.75f, 0f, 0f);

    // The body and tire programs' vertex stage; the first line lists the material values a merged mesh brings
    // along for each of its parts.
    static string PartVertex(string perPart) => "// per part: " + perPart + "\n" + """
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec2 v_uv2;
        out vec3 v_local;
        flat out vec4 v_part0;
        flat out vec4 v_part1;
        uniform vec4 _MainTex_ST;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            v_normal = bt_WorldNormal();
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = vertexTexCoord2;
            v_local = bt_LocalPosition();
            v_part0 = vertexPart0;
            v_part1 = vertexPart1;
            gl_Position = bt_Clip(wp);
        }
        """;

    static readonly string Vertex = PartVertex("_BaseColor.rgb _Glossiness _EmissionColor.rgb");
    static readonly string TireVertex = PartVertex("_BaseColor.rgb _Glossiness _TexturePick.xy _Specular");

    // Shared by the body and tire programs: dirt by "_DirtColor" and the wet look of dark mud.
    const string DirtFunctions = """
        uniform vec4 _DirtColor;
        uniform float _DirtHeight;
        const vec3 bt_DryMud = vec3(0.99216, 0.77255, 0.44706);
        const vec3 bt_WetMud = vec3(0.30980, 0.18039, 0.04706);

        float DirtAmount(vec3 local, vec3 world)
        {
            float dirtiness = clamp(1.0 - _DirtColor.a, 0.0, 1.0);
            if (dirtiness <= 0.001) return 0.0;
            float blotch = bt_Noise(world * 2.3) * 0.6 + bt_Noise(world * 8.0) * 0.4;
            float low = 1.0 - clamp(local.y / max(_DirtHeight, 0.05), 0.0, 1.0);
            float m = blotch * 0.55 + low * 0.45;
            return dirtiness >= 0.999 ? 1.0 : smoothstep(1.0 - dirtiness, 1.0 - dirtiness + 0.15, m);
        }

        // How far the mud colour has gone from dry toward wet.
        float MudWetness() { return clamp(dot(bt_DryMud - _DirtColor.rgb, vec3(1.0)) / dot(bt_DryMud - bt_WetMud, vec3(1.0)), 0.0, 1.0); }
        """;

    const string BodyFragment = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec3 v_local;
        flat in vec4 v_part0;
        flat in vec4 v_part1;
        uniform sampler2D _MainTex;
        uniform vec4 _BaseColor;
        uniform vec4 _PaintColor;
        uniform float _PaintMask;
        uniform float _ReflectionStrength;
        uniform float _Glossiness;
        uniform sampler2D _BakedWrap;
        uniform sampler2D _Wrap;
        uniform vec4 _Wrap_ST;
        uniform vec4 _WrapColor;
        uniform vec4 _EmissionColor;
        """ + DirtFunctions + """

        void main()
        {
            // Parts of several materials merged into one mesh bring their own colour, gloss and glow along.
            bool own = v_part1.w < 0.5;
            vec3 tex = texture(_MainTex, v_uv).rgb;
            float paint = clamp(_PaintMask, 0.0, 1.0);
            vec3 albedo = mix(own ? v_part0.rgb : _BaseColor.rgb, _PaintColor.rgb, paint) * tex;
            vec4 baked = texture(_BakedWrap, v_uv2);
            albedo = mix(albedo, baked.rgb, clamp(baked.a, 0.0, 1.0) * paint);
            vec4 wrap = texture(_Wrap, v_uv2 * _Wrap_ST.xy + _Wrap_ST.zw) * _WrapColor;
            albedo = mix(albedo, wrap.rgb, clamp(wrap.a, 0.0, 1.0) * paint);

            vec3 n = normalize(v_normal);
            if (!bt_FrontFacing()) n = -n;
            float shine = clamp(_ReflectionStrength, 0.0, 1.0) * paint;
            float gloss = mix(own ? v_part0.w : _Glossiness, 0.92, shine);
            float specular = mix(0.15, 1.0, shine);

            float dirt = DirtAmount(v_local, v_worldPos);
            float wet = MudWetness();
            albedo = mix(albedo, _DirtColor.rgb, dirt);
            gloss = mix(gloss, mix(0.05, 0.8, wet), dirt);
            specular = mix(specular, mix(0.03, 0.7, wet), dirt);
            shine *= 1.0 - dirt * (1.0 - wet);

            vec3 c = bt_Lighting(albedo, n, v_worldPos, gloss, specular);
            // Glossy paint mirrors the sky at grazing angles.
            vec3 V = normalize(bt_CameraPos - v_worldPos);
            float fresnel = pow(1.0 - max(dot(n, V), 0.0), 4.0);
            c += bt_Ambient * (0.15 + 0.85 * fresnel) * shine * 0.7;
            c += own ? v_part1.xyz : _EmissionColor.rgb;
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), 1.0);
        }
        """;

    const string TireFragment = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec3 v_local;
        flat in vec4 v_part0;
        flat in vec4 v_part1;
        uniform vec4 _BaseColor;
        uniform sampler2D _Texture;
        uniform vec4 _TexturePick;
        uniform float _Glossiness;
        uniform float _Specular;
        """ + DirtFunctions + """

        void main()
        {
            // A wheel merged from parts of several materials brings each part's own values along.
            bool own = v_part1.w < 0.5;
            vec3 baseColor = own ? v_part0.rgb : _BaseColor.rgb;
            vec2 pick = own ? v_part1.xy : _TexturePick.xy;
            vec3 albedo = baseColor * texture(_Texture, pick).rgb;
            vec3 n = normalize(v_normal);
            if (!bt_FrontFacing()) n = -n;
            float gloss = own ? v_part0.w : _Glossiness;
            float specular = own ? v_part1.z : _Specular;
            float dirt = DirtAmount(v_local + vec3(0.0, 0.4, 0.0), v_worldPos);
            float wet = MudWetness();
            albedo = mix(albedo, _DirtColor.rgb, dirt);
            gloss = mix(gloss, mix(0.05, 0.8, wet), dirt);
            specular = mix(specular, mix(0.03, 0.6, wet), dirt);
            vec3 c = bt_Lighting(albedo, n, v_worldPos, gloss, specular);
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), 1.0);
        }
        """;

    const string BakeVertex = """
        out vec2 v_uv;
        void main()
        {
            v_uv = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Layers bottom first, each tinted by its colour with the colour's alpha as opacity.
    const string BakeFragment = """
        in vec2 v_uv;
        uniform sampler2D _Wrap0; uniform vec4 _Wrap0_ST; uniform vec4 _WrapColor0;
        uniform sampler2D _Wrap1; uniform vec4 _Wrap1_ST; uniform vec4 _WrapColor1;
        uniform sampler2D _Wrap2; uniform vec4 _Wrap2_ST; uniform vec4 _WrapColor2;
        uniform sampler2D _Wrap3; uniform vec4 _Wrap3_ST; uniform vec4 _WrapColor3;
        uniform sampler2D _Wrap4; uniform vec4 _Wrap4_ST; uniform vec4 _WrapColor4;
        vec4 Over(vec4 dst, sampler2D t, vec4 st, vec4 tint)
        {
            vec4 s = texture(t, v_uv * st.xy + st.zw);
            float a = clamp(s.a * tint.a, 0.0, 1.0);
            return vec4(mix(dst.rgb, s.rgb * tint.rgb, a), a + dst.a * (1.0 - a));
        }
        void main()
        {
            vec4 c = vec4(0.0);
            c = Over(c, _Wrap0, _Wrap0_ST, _WrapColor0);
            c = Over(c, _Wrap1, _Wrap1_ST, _WrapColor1);
            c = Over(c, _Wrap2, _Wrap2_ST, _WrapColor2);
            c = Over(c, _Wrap3, _Wrap3_ST, _WrapColor3);
            c = Over(c, _Wrap4, _Wrap4_ST, _WrapColor4);
            finalColor = c;
        }
        """;

    static ShaderProperty[] BodyProperties() =>
    [
        ShaderProperty.Color("_BaseColor", 1, 1, 1), ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Color("_PaintColor", 1, 1, 1), ShaderProperty.Float("_PaintMask", 0f),
        ShaderProperty.Float("_ReflectionStrength", 0.1f), ShaderProperty.Float("_Glossiness", 0.35f),
        ShaderProperty.Texture("_BakedWrap"), ShaderProperty.Texture("_Wrap"), ShaderProperty.Color("_WrapColor", 0, 0, 0, 0),
        ShaderProperty.Color("_DirtColor", 1, 1, 1, 1), ShaderProperty.Float("_DirtHeight", 1.4f),
        ShaderProperty.Color("_EmissionColor", 0, 0, 0, 0),
    ];

    static ShaderProperty[] TireProperties() =>
    [
        ShaderProperty.Color("_BaseColor", 1, 1, 1), ShaderProperty.Texture("_Texture"), ShaderProperty.Vector("_TexturePick", PickWhite),
        ShaderProperty.Float("_Glossiness", 0.15f), ShaderProperty.Float("_Specular", 0.1f),
        ShaderProperty.Color("_DirtColor", 1, 1, 1, 1), ShaderProperty.Float("_DirtHeight", 0.8f),
    ];

    /// <summary>Registers the body shaders in this world unless they are there already.</summary>
    public static void EnsureRegistered()
    {
        if (Shader.Find(Body) == null) Shader.Register(Body, Vertex, BodyFragment, BodyProperties());
        // The dirt-only variants draw the same way: unpainted parts that still take dirt.
        foreach (var name in new[] { ColorDirt, DiffuseDirt, DiffuseDirtUv0 })
            if (Shader.Find(name) == null) Shader.Register(name, Vertex, BodyFragment, BodyProperties());
        if (Shader.Find(Tire) == null) Shader.Register(Tire, TireVertex, TireFragment, TireProperties());
        if (Shader.Find(Bake) == null)
        {
            var props = new List<ShaderProperty>();
            for (int i = 0; i < BodyPartsSwitcher.MaxWrapLayers; i++)
            {
                props.Add(ShaderProperty.Texture("_Wrap" + i));
                props.Add(ShaderProperty.Color("_WrapColor" + i, 0, 0, 0, 0));
            }
            Shader.Register(Bake, BakeVertex, BakeFragment, props, new ShaderState { ZTest = false, ZWrite = false, Cull = CullMode.Off });
        }
    }

    /// <summary>A transparent texture: what an unbaked body shows as its wrap.</summary>
    static Texture2D ClearTexture()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "No wrap" };
        t.SetPixels(new Color[4]);
        t.Apply(false);
        return t;
    }

    /// <summary>A body panel carrying the vehicle's paint and wraps.</summary>
    public static Material Paint(string name, float gloss = 0.45f)
    {
        EnsureRegistered();
        var m = new Material(Shader.Find(Body)!) { Name = name };
        m.SetFloat("_PaintMask", 1f);
        m.SetFloat("_Glossiness", gloss);
        m.SetTexture("_BakedWrap", ClearTexture());
        return m;
    }

    /// <summary>An unpainted part of fixed colour that still takes dirt (bumpers, trim, frame, glass).</summary>
    public static Material Fixed(string name, Color colour, float gloss = 0.3f, string shader = ColorDirt)
    {
        EnsureRegistered();
        var m = new Material(Shader.Find(shader)!) { Name = name };
        m.SetColor("_BaseColor", colour);
        m.SetFloat("_Glossiness", gloss);
        m.SetTexture("_BakedWrap", SharedClearTexture());
        return m;
    }

    // Unpainted parts never show their wrap (it is laid over paint only): they share one clear texture, so that
    // parts of different colours still have equal other values and can be drawn merged.
    [ThreadStatic] static Texture2D? s_clear;

    static Texture2D SharedClearTexture() => s_clear.IsAlive() ? s_clear! : s_clear = ClearTexture();

    /// <summary>Tire rubber or a rim part; a rim part picks its colour from the rim colour texture.</summary>
    public static Material Wheel(string name, Color colour, Vector4 pick, float gloss)
    {
        EnsureRegistered();
        var m = new Material(Shader.Find(Tire)!) { Name = name };
        m.SetColor("_BaseColor", colour);
        m.SetVector("_TexturePick", pick);
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", gloss * 0.8f);
        return m;
    }
}
