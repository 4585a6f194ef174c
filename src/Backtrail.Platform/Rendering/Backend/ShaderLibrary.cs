namespace Backtrail.Platform.RenderingInternal;

/// <summary>The GLSL prelude every program gets, and our built-in shaders.</summary>
internal static class ShaderLibrary
{
    const string Common = """
        uniform mat4 bt_Model;
        uniform mat4 bt_NormalMatrix;
        uniform mat4 bt_View;
        uniform mat4 bt_Projection;
        uniform mat4 bt_ViewProj;
        uniform mat4 bt_InvViewProj;
        uniform vec3 bt_CameraPos;
        uniform vec3 bt_SunDir;
        uniform vec3 bt_SunColor;
        uniform float bt_ShadowStrength;
        uniform vec3 bt_Ambient;
        uniform vec4 bt_FogColor;
        uniform vec4 bt_FogParams;
        uniform vec4 _Time;
        uniform vec4 bt_ScreenParams;
        uniform float bt_DepthOffset;
        uniform int bt_LightCount;
        uniform vec4 bt_LightPos[4];
        uniform vec4 bt_LightColor[4];
        uniform vec4 bt_LightDir[4];
        uniform mat4 bt_ShadowMatrix;
        uniform sampler2D bt_ShadowMap;
        uniform vec4 bt_ShadowParams;
        uniform float bt_ReceiveShadows;
        uniform float bt_Mirrored;

        float bt_FogFactor(vec3 worldPos)
        {
            float mode = bt_FogParams.w;
            if (mode < 0.5) return 1.0;
            float d = length(worldPos - bt_CameraPos);
            if (mode < 1.5) return clamp((bt_FogParams.y - d) / max(bt_FogParams.y - bt_FogParams.x, 1e-4), 0.0, 1.0);
            if (mode < 2.5) return exp(-bt_FogParams.z * d);
            float e = bt_FogParams.z * d;
            return exp(-e * e);
        }

        float bt_Hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float bt_Noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(bt_Hash(i), bt_Hash(i + vec3(1, 0, 0)), f.x),
                           mix(bt_Hash(i + vec3(0, 1, 0)), bt_Hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(bt_Hash(i + vec3(0, 0, 1)), bt_Hash(i + vec3(1, 0, 1)), f.x),
                           mix(bt_Hash(i + vec3(0, 1, 1)), bt_Hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        """;

    const string VertexPrelude = """
        #version 330
        #define BT_VERTEX 1
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        layout(location = 5) in vec2 vertexTexCoord2;
        // A merged mesh carries each vertex's place on its own part here (w 0); other meshes leave the slot
        // unset and read the default (w 1), so the position on the object is the vertex's own.
        layout(location = 6) in vec4 vertexLocal;
        // A merged mesh of parts with different materials carries the values each part's material gave it here,
        // in the order the program lists after "per part:" (w of the second 0); other meshes read w 1.
        layout(location = 7) in vec4 vertexPart0;
        layout(location = 8) in vec4 vertexPart1;

        """ + Common + """
        vec4 bt_WorldPosition() { return bt_Model * vec4(vertexPosition, 1.0); }
        vec3 bt_LocalPosition() { return vertexLocal.w < 0.5 ? vertexLocal.xyz : vertexPosition; }
        vec3 bt_WorldNormal() { return normalize(mat3(bt_NormalMatrix) * vertexNormal); }
        vec4 bt_Clip(vec4 worldPos)
        {
            vec4 p = bt_ViewProj * worldPos;
            p.z -= bt_DepthOffset * 0.0002 * p.w;
            return p;
        }

        """;

    const string FragmentPrelude = """
        #version 330
        #define BT_FRAGMENT 1
        out vec4 finalColor;

        """ + Common + """
        // Our front faces wind clockwise on screen: GL calls those back faces. A mirroring model matrix turns
        // the winding round once more.
        bool bt_FrontFacing() { return bt_Mirrored > 0.5 ? gl_FrontFacing : !gl_FrontFacing; }

        float bt_Shadow(vec3 worldPos, vec3 n)
        {
        #ifndef BT_SHADOWS
            return 1.0;
        #else
            if (bt_ShadowParams.x < 0.5 || bt_ReceiveShadows < 0.5) return 1.0;
            // Beyond the map's reach (x, in metres from the camera) nothing is shadowed: the far ground, most of
            // the picture, skips the lookup.
            vec3 toEye = worldPos - bt_CameraPos;
            if (dot(toEye, toEye) > bt_ShadowParams.x * bt_ShadowParams.x) return 1.0;
            vec4 p = bt_ShadowMatrix * vec4(worldPos + n * bt_ShadowParams.z, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.y <= 0.0 || c.x >= 1.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float texel = bt_ShadowParams.y;
            float lit = 0.0;
        #ifdef BT_SHADOW_TAPS2
            // Two lookups across the diagonal: a slightly harder edge for half the cost.
            lit += (c.z - bt_ShadowParams.w <= texture(bt_ShadowMap, c.xy + vec2(-texel, texel) * 0.75).r) ? 2.0 : 0.0;
            lit += (c.z - bt_ShadowParams.w <= texture(bt_ShadowMap, c.xy + vec2(texel, -texel) * 0.75).r) ? 2.0 : 0.0;
        #else
            for (int i = -1; i <= 1; i += 2)
                for (int j = -1; j <= 1; j += 2)
                    lit += (c.z - bt_ShadowParams.w <= texture(bt_ShadowMap, c.xy + vec2(i, j) * texel * 0.75).r) ? 1.0 : 0.0;
        #endif
            float s = lit * 0.25;
            // Fade out toward the edge of the shadowed area instead of ending in a hard line.
            vec2 edge = min(c.xy, 1.0 - c.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, s, fade);
        #endif
        }

        vec3 bt_Lighting(vec3 albedo, vec3 n, vec3 worldPos, float gloss, float specular)
        {
            vec3 L = bt_SunDir;
            float ndl = max(dot(n, L), 0.0);
            float shadow = ndl > 0.0 ? bt_Shadow(worldPos, n) : 1.0;
            float sun = ndl * mix(1.0, shadow, bt_ShadowStrength);
            // Sky light from above, a darker bounce from below.
            vec3 ambient = bt_Ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5);
            float spec = 0.0;
        #ifndef BT_NO_SPECULAR
            if (specular > 0.001 && ndl > 0.0)
            {
                vec3 V = normalize(bt_CameraPos - worldPos);
                vec3 H = normalize(L + V);
                float shininess = exp2(mix(2.0, 9.0, clamp(gloss, 0.0, 1.0)));
                spec = pow(max(dot(n, H), 0.0), shininess) * specular * (0.3 + gloss);
            }
        #endif
            vec3 c = albedo * (ambient + bt_SunColor * sun) + bt_SunColor * spec * mix(1.0, shadow, bt_ShadowStrength);
        #ifdef BT_LIGHTS
            for (int i = 0; i < 4; i++)
            {
                if (i >= bt_LightCount) break;
                vec3 d = bt_LightPos[i].xyz - worldPos;
                float dist = length(d);
                float range = bt_LightPos[i].w;
                if (dist >= range) continue;
                vec3 l = d / max(dist, 1e-4);
                float att = 1.0 - dist / range;
                att *= att;
                if (bt_LightColor[i].w > -1.5)
                {
                    float cosAngle = dot(-l, bt_LightDir[i].xyz);
                    att *= smoothstep(bt_LightColor[i].w, bt_LightDir[i].w, cosAngle);
                }
                c += albedo * bt_LightColor[i].rgb * max(dot(n, l), 0.0) * att;
            }
        #endif
            return c;
        }

        vec3 bt_ApplyFog(vec3 c, vec3 worldPos) { return mix(bt_FogColor.rgb, c, bt_FogFactor(worldPos)); }

        """;

    public static string Compose(string body, bool vertexStage) => (vertexStage ? VertexPrelude : FragmentPrelude) + "#line 1\n" + body;

    // ---- built-in programs -------------------------------------------------------------------------------------

    const string StandardVertex = """
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec2 v_uv2;
        out vec4 v_color;
        out vec3 v_local;
        uniform vec4 _MainTex_ST;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            v_normal = bt_WorldNormal();
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = vertexTexCoord2;
            v_color = vertexColor;
            v_local = bt_LocalPosition();
            gl_Position = bt_Clip(wp);
        }
        """;

    static string LitFragment(string extra, string beforeLighting) => """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec4 v_color;
        in vec3 v_local;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Glossiness;
        uniform float _Specular;
        uniform vec4 _EmissionColor;

        """ + extra + """

        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
            vec3 n = normalize(v_normal);
            if (!bt_FrontFacing()) n = -n;
            float gloss = _Glossiness;
            float specular = _Specular;

        """ + beforeLighting + """

            vec3 c = bt_Lighting(albedo.rgb, n, v_worldPos, gloss, specular) + _EmissionColor.rgb;
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), albedo.a);
        }
        """;

    static readonly ShaderProperty[] LitProperties =
    [
        ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Float("_Glossiness", 0.25f), ShaderProperty.Float("_Specular", 0.2f), ShaderProperty.Color("_EmissionColor", 0, 0, 0, 0),
    ];

    const string DirtExtra = """
        uniform vec4 _DirtColor;
        uniform sampler2D _DirtTex;
        uniform vec4 _DirtTex_ST;
        uniform float _Wetness;
        uniform float _DirtHeight;
        """;

    // Dirt collects low on the body first and in blotches; wet surfaces get darker and glossier.
    const string DirtLighting = """
            float dirtiness = clamp(1.0 - _DirtColor.a, 0.0, 1.0);
            float blotch = bt_Noise(v_local * 2.7) * 0.65 + bt_Noise(v_local * 9.0) * 0.35;
            float low = 1.0 - clamp(v_local.y / max(_DirtHeight, 0.01), 0.0, 1.0);
            float m = (blotch * 0.6 + low * 0.4) * texture(_DirtTex, v_uv * _DirtTex_ST.xy + _DirtTex_ST.zw).r * 2.0;
            float dirt = dirtiness >= 0.999 ? 1.0 : smoothstep(1.0 - dirtiness, 1.0 - dirtiness + 0.12, m);
            albedo.rgb = mix(albedo.rgb, _DirtColor.rgb, dirt);
            gloss = mix(gloss, 0.05, dirt);
            specular = mix(specular, 0.03, dirt);
            float wet = clamp(_Wetness, 0.0, 1.0);
            albedo.rgb *= 1.0 - 0.35 * wet;
            gloss = mix(gloss, 0.85, wet);
            specular = mix(specular, 0.6, wet);
        """;

    const string UnlitFragment = """
        in vec3 v_worldPos;
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
        #ifdef BT_CUTOUT
            if (c.a < 0.5) discard;
        #endif
            finalColor = vec4(bt_ApplyFog(c.rgb, v_worldPos), c.a);
        }
        """;

    const string SimpleVertex = """
        out vec3 v_worldPos;
        out vec2 v_uv;
        out vec4 v_color;
        uniform vec4 _MainTex_ST;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = vertexColor;
            gl_Position = bt_Clip(wp);
        }
        """;

    const string ParticleFragment = """
        in vec3 v_worldPos;
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
            float fog = bt_FogFactor(v_worldPos);
        #ifdef BT_ADDITIVE
            finalColor = vec4(c.rgb * c.a * fog, 1.0);
        #else
            finalColor = vec4(mix(bt_FogColor.rgb, c.rgb, fog), c.a);
        #endif
        }
        """;

    const string TerrainVertex = """
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec2 v_local;
        #ifdef BT_VERTEX_FOG
        out float v_fog;
        #endif
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
        #ifdef BT_VERTEX_FOG
            v_fog = bt_FogFactor(wp.xyz);
        #endif
            v_normal = bt_WorldNormal();
            v_uv = vertexTexCoord;
            v_local = vertexPosition.xz;
            gl_Position = bt_Clip(wp);
        }
        """;

    // The ground's fog, per pixel or (the lower levels) from its vertices: its triangles are small enough that
    // the blend between them does not show.
    const string TerrainFog = """
        #ifdef BT_VERTEX_FOG
        in float v_fog;
        vec3 terrainFog(vec3 c) { return mix(bt_FogColor.rgb, c, v_fog); }
        #else
        vec3 terrainFog(vec3 c) { return bt_ApplyFog(c, v_worldPos); }
        #endif
        """;

    // What every ground program starts with: its inputs, its fog, the weight maps and the first four layers, and
    // the lighting of the blended colour.
    const string TerrainFragmentCommon = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_local;

        """ + TerrainFog + """

        uniform sampler2D _Control;
        uniform sampler2D _Control1;
        uniform sampler2D _Splat0;
        uniform sampler2D _Splat1;
        uniform sampler2D _Splat2;
        uniform sampler2D _Splat3;
        uniform vec4 _Color;
        vec4 terrainLit(vec3 albedo)
        {
            vec3 lit = bt_Lighting(albedo * _Color.rgb, normalize(v_normal), v_worldPos, 0.1, 0.0);
            return vec4(terrainFog(lit), 1.0);
        }

        """;

    const string TerrainFragment = TerrainFragmentCommon + """
        uniform sampler2D _Splat4;
        uniform sampler2D _Splat5;
        uniform sampler2D _Splat6;
        uniform sampler2D _Splat7;
        uniform vec4 _Splat0_ST;
        uniform vec4 _Splat1_ST;
        uniform vec4 _Splat2_ST;
        uniform vec4 _Splat3_ST;
        uniform vec4 _Splat4_ST;
        uniform vec4 _Splat5_ST;
        uniform vec4 _Splat6_ST;
        uniform vec4 _Splat7_ST;
        uniform float _LayerCount;
        void main()
        {
            vec4 w0 = texture(_Control, v_uv);
            // Every layer is sampled: a software renderer would run a skipped sample anyway. Only the second
            // four layers are compiled in for terrains that have them.
            vec3 s0 = texture(_Splat0, v_local * _Splat0_ST.xy + _Splat0_ST.zw).rgb;
            vec3 c = s0 * w0.r
                   + texture(_Splat1, v_local * _Splat1_ST.xy + _Splat1_ST.zw).rgb * w0.g
                   + texture(_Splat2, v_local * _Splat2_ST.xy + _Splat2_ST.zw).rgb * w0.b
                   + texture(_Splat3, v_local * _Splat3_ST.xy + _Splat3_ST.zw).rgb * w0.a;
            float total = w0.r + w0.g + w0.b + w0.a;
        #ifdef BT_LAYERS8
            vec4 w1 = texture(_Control1, v_uv);
            c += texture(_Splat4, v_local * _Splat4_ST.xy + _Splat4_ST.zw).rgb * w1.r
               + texture(_Splat5, v_local * _Splat5_ST.xy + _Splat5_ST.zw).rgb * w1.g
               + texture(_Splat6, v_local * _Splat6_ST.xy + _Splat6_ST.zw).rgb * w1.b
               + texture(_Splat7, v_local * _Splat7_ST.xy + _Splat7_ST.zw).rgb * w1.a;
            total += w1.r + w1.g + w1.b + w1.a;
        #endif
            // Unpainted ground shows the first layer.
            c = total < 0.01 ? s0 : c / total;
            finalColor = terrainLit(c);
        }
        """;

    // The ground of a chunk whose weight maps show only some of the terrain's layers (most of a painted map: one
    // ground with a road or a patch of another across it). Only those layers are sampled, each found by a one-hot
    // mask on the weight map holding it; the blend is the full shader's, as the layers left out weigh nothing
    // there. A chunk of one layer needs no weights at all. BT_FEW is the number of layers (1 to 4);
    // BT_SECOND_CONTROL when they come from both weight maps.
    const string TerrainFewFragment = TerrainFragmentCommon + """
        uniform vec4 _Splat0_ST;
        uniform vec4 _Splat1_ST;
        uniform vec4 _Splat2_ST;
        uniform vec4 _Splat3_ST;
        uniform vec4 _Mask0;
        uniform vec4 _Mask1;
        uniform vec4 _Mask2;
        uniform vec4 _Mask3;
        uniform vec4 _MaskB0;
        uniform vec4 _MaskB1;
        uniform vec4 _MaskB2;
        uniform vec4 _MaskB3;
        void main()
        {
            vec3 s0 = texture(_Splat0, v_local * _Splat0_ST.xy + _Splat0_ST.zw).rgb;
        #if BT_FEW == 1
            vec3 c = s0;
        #else
            vec4 w0 = texture(_Control, v_uv);
        #ifdef BT_SECOND_CONTROL
            vec4 w1 = texture(_Control1, v_uv);
        #else
            vec4 w1 = vec4(0.0); // the second masks weigh nothing: folded away
        #endif
            float a0 = dot(w0, _Mask0) + dot(w1, _MaskB0);
            float a1 = dot(w0, _Mask1) + dot(w1, _MaskB1);
            vec3 c = s0 * a0 + texture(_Splat1, v_local * _Splat1_ST.xy + _Splat1_ST.zw).rgb * a1;
            float total = a0 + a1;
        #if BT_FEW >= 3
            float a2 = dot(w0, _Mask2) + dot(w1, _MaskB2);
            c += texture(_Splat2, v_local * _Splat2_ST.xy + _Splat2_ST.zw).rgb * a2;
            total += a2;
        #endif
        #if BT_FEW >= 4
            float a3 = dot(w0, _Mask3) + dot(w1, _MaskB3);
            c += texture(_Splat3, v_local * _Splat3_ST.xy + _Splat3_ST.zw).rgb * a3;
            total += a3;
        #endif
            // Unpainted ground shows the first layer, which is then always among the chunk's and comes first.
            c = total < 0.01 ? s0 : c / total;
        #endif
            finalColor = terrainLit(c);
        }
        """;

    // Far ground: the layers blended once into one picture of the whole terrain, one sample instead of five.
    // Far away a layer's texture shows as little more than its mean colour, which is what the picture holds.
    const string TerrainBaseFragment = """
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_local;

        """ + TerrainFog + """

        uniform sampler2D _BaseMap;
        uniform vec4 _Color;
        void main()
        {
            vec3 c = texture(_BaseMap, v_uv).rgb * _Color.rgb;
            vec3 n = normalize(v_normal);
            vec3 lit = bt_Lighting(c, n, v_worldPos, 0.1, 0.0);
            finalColor = vec4(terrainFog(lit), 1.0);
        }
        """;

    const string SkyVertex = """
        out vec3 v_dir;
        void main()
        {
            vec4 far = bt_InvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            v_dir = far.xyz / far.w - bt_CameraPos;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    // What the sky shows in one direction; the full sky works it out per pixel, the cheap one per vertex.
    const string SkyColour = """
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform vec4 _SkyColor2;
        uniform vec4 _HorizonColor2;
        uniform vec4 _GroundColor2;
        uniform sampler2D _Tex;
        uniform sampler2D _Tex2;
        uniform float _UseTex;
        uniform float _UseTex2;
        uniform float _Blend;
        uniform vec4 _Tint;
        uniform float _Exposure;
        uniform float _SunSize;
        uniform float _FogHorizon;

        vec3 gradient(vec3 d, vec3 sky, vec3 horizon, vec3 ground)
        {
            if (d.y >= 0.0) return mix(horizon, sky, pow(clamp(d.y, 0.0, 1.0), 0.45));
            return mix(horizon, ground, pow(clamp(-d.y * 3.0, 0.0, 1.0), 0.5));
        }

        vec3 panorama(sampler2D t, vec3 d)
        {
            vec2 uv = vec2(atan(d.x, d.z) / 6.2831853 + 0.5, asin(clamp(d.y, -1.0, 1.0)) / 3.1415927 + 0.5);
            return texture(t, uv).rgb;
        }

        vec3 skyColour(vec3 d, bool disc)
        {
            vec3 a = _UseTex > 0.5 ? panorama(_Tex, d) : gradient(d, _SkyColor.rgb, _HorizonColor.rgb, _GroundColor.rgb);
            vec3 b = _UseTex2 > 0.5 ? panorama(_Tex2, d) : gradient(d, _SkyColor2.rgb, _HorizonColor2.rgb, _GroundColor2.rgb);
            float t = clamp(_Blend, 0.0, 1.0);
            float sunDot = max(dot(d, bt_SunDir), 0.0);
            vec3 sunGlow = bt_SunColor * ((disc ? pow(sunDot, 900.0 / max(_SunSize, 0.01)) * 6.0 : 0.0) + pow(sunDot, 12.0) * 0.18);
            vec3 c = mix(a + sunGlow * (1.0 - t), b, t) * _Tint.rgb * 2.0 * _Exposure;
            // The sky meets the fog at the horizon so distant ground fades into it.
            if (bt_FogParams.w > 0.5 && _FogHorizon > 0.0)
                c = mix(c, bt_FogColor.rgb, (1.0 - clamp(abs(d.y) * 6.0, 0.0, 1.0)) * _FogHorizon);
            return c;
        }
        """;

    const string SkyFragment = SkyColour + """

        in vec3 v_dir;
        void main()
        {
            finalColor = vec4(skyColour(normalize(v_dir), true), 1.0);
        }
        """;

    // The cheap sky: its colour worked out at the corners of a coarse grid over the screen and blended between
    // them, so each pixel costs one interpolation. It has no sun disc (too small for the grid to show).
    const string CheapSkyVertex = SkyColour + """

        out vec3 v_colour;
        void main()
        {
            vec4 far = bt_InvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            v_colour = skyColour(normalize(far.xyz / far.w - bt_CameraPos), false);
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    const string CheapSkyFragment = """
        in vec3 v_colour;
        void main() { finalColor = vec4(v_colour, 1.0); }
        """;

    const string ProjectorVertex = """
        out vec3 v_worldPos;
        out vec4 v_proj;
        uniform mat4 bt_Projector;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_worldPos = wp.xyz;
            v_proj = bt_Projector * wp;
            gl_Position = bt_Clip(wp);
        }
        """;

    // With BT_SHAPE, a shape laid on the ground: the texture's alpha is where it lies, drawn in the colour alone
    // (no lighting, no fog), so a soft shape reads as itself from far off and nothing of its square shows where the
    // texture is clear.
    const string ProjectorFragment = """
        in vec3 v_worldPos;
        in vec4 v_proj;
        uniform sampler2D _ShadowTex;
        uniform vec4 _Color;
        void main()
        {
            vec3 p = v_proj.xyz / v_proj.w;
            if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z < -1.0 || p.z > 1.0) discard;
        #ifdef BT_SHAPE
            // Upright faces are the chunks' skirts, hidden under the ground but for the depth offset: not ground.
            vec3 n = normalize(cross(dFdx(v_worldPos), dFdy(v_worldPos)));
            if (abs(n.y) < 0.2) discard;
            float a = texture(_ShadowTex, p.xy * 0.5 + 0.5).a * _Color.a;
            if (a < 0.004) discard;
            finalColor = vec4(_Color.rgb, a);
        #else
            vec4 c = texture(_ShadowTex, p.xy * 0.5 + 0.5) * _Color;
            c.a *= bt_FogFactor(v_worldPos);
            finalColor = c;
        #endif
        }
        """;

    // Post-processing passes: a full-screen triangle.
    public const string PostVertex = """
        out vec2 v_uv;
        void main()
        {
            v_uv = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string BlitFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        void main() { finalColor = vec4(texture(_MainTex, v_uv).rgb, 1.0); }
        """;

    public const string BrightFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform float _Threshold;
        uniform vec2 _Texel;
        void main()
        {
            vec3 c = (texture(_MainTex, v_uv + _Texel * vec2(-0.5, -0.5)).rgb + texture(_MainTex, v_uv + _Texel * vec2(0.5, -0.5)).rgb
                    + texture(_MainTex, v_uv + _Texel * vec2(-0.5, 0.5)).rgb + texture(_MainTex, v_uv + _Texel * vec2(0.5, 0.5)).rgb) * 0.25;
            float b = max(c.r, max(c.g, c.b));
            float soft = clamp(b - _Threshold + 0.25, 0.0, 0.5);
            soft = soft * soft * 2.0;
            float contribution = max(soft, b - _Threshold) / max(b, 1e-4);
            finalColor = vec4(c * contribution, 1.0);
        }
        """;

    public const string BlurFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec2 _Direction;
        void main()
        {
            vec3 c = texture(_MainTex, v_uv).rgb * 0.227027;
            c += texture(_MainTex, v_uv + _Direction * 1.3846153).rgb * 0.3162162;
            c += texture(_MainTex, v_uv - _Direction * 1.3846153).rgb * 0.3162162;
            c += texture(_MainTex, v_uv + _Direction * 3.2307692).rgb * 0.0702702;
            c += texture(_MainTex, v_uv - _Direction * 3.2307692).rgb * 0.0702702;
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string CompositeFragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform sampler2D _BlurTex;
        uniform sampler2D _LutTex;
        uniform float _BloomIntensity;
        uniform float _BlurAmount;
        uniform float _LutAmount;
        uniform float _UseLut;
        uniform float _Brightness;
        uniform float _Vignette;

        vec3 grade(vec3 c)
        {
            // A warm, slightly contrasty outdoor look; a lookup strip (256 x 16) replaces it when given.
            if (_UseLut > 0.5)
            {
                vec3 s = clamp(c, 0.0, 1.0) * 15.0;
                float slice = floor(s.b);
                float f = s.b - slice;
                vec2 uv0 = vec2((slice * 16.0 + s.r + 0.5) / 256.0, (s.g + 0.5) / 16.0);
                vec2 uv1 = vec2((min(slice + 1.0, 15.0) * 16.0 + s.r + 0.5) / 256.0, (s.g + 0.5) / 16.0);
                return mix(texture(_LutTex, uv0).rgb, texture(_LutTex, uv1).rgb, f);
            }
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            vec3 g = mix(vec3(l), c, 1.18);
            g = (g - 0.5) * 1.08 + 0.5;
            g *= vec3(1.04, 1.0, 0.94);
            return g;
        }

        void main()
        {
            vec3 c = texture(_MainTex, v_uv).rgb;
            if (_BlurAmount > 0.0) c = mix(c, texture(_BlurTex, v_uv).rgb, clamp(_BlurAmount, 0.0, 1.0));
            if (_BloomIntensity > 0.0) c += texture(_BloomTex, v_uv).rgb * _BloomIntensity;
            if (_LutAmount > 0.0) c = mix(c, grade(c), clamp(_LutAmount, 0.0, 1.0));
            c *= _Brightness;
            if (_Vignette > 0.0)
            {
                vec2 q = v_uv - 0.5;
                c *= 1.0 - dot(q, q) * _Vignette;
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    public const string FlareVertex = """
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string FlareFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        void main()
        {
            vec4 t = texture(_MainTex, v_uv);
            finalColor = vec4(v_color.rgb * t.rgb * t.a * v_color.a, 1.0);
        }
        """;

    public const string DepthVertex = """
        void main() { gl_Position = bt_ViewProj * bt_WorldPosition(); }
        """;

    public const string DepthFragment = """
        void main() { finalColor = vec4(1.0); }
        """;

    static readonly ShaderProperty[] SkyProperties =
        [ShaderProperty.Color("_SkyColor", 0.26f, 0.5f, 0.86f), ShaderProperty.Color("_HorizonColor", 0.74f, 0.84f, 0.93f), ShaderProperty.Color("_GroundColor", 0.36f, 0.34f, 0.31f),
         ShaderProperty.Color("_SkyColor2", 0.46f, 0.5f, 0.55f), ShaderProperty.Color("_HorizonColor2", 0.64f, 0.66f, 0.68f), ShaderProperty.Color("_GroundColor2", 0.3f, 0.3f, 0.3f),
         ShaderProperty.Texture("_Tex", "grey"), ShaderProperty.Texture("_Tex2", "grey"), ShaderProperty.Float("_UseTex", 0), ShaderProperty.Float("_UseTex2", 0),
         ShaderProperty.Float("_Blend", 0), ShaderProperty.Color("_Tint", 0.5f, 0.5f, 0.5f, 0.5f), ShaderProperty.Float("_Exposure", 1),
         ShaderProperty.Float("_SunSize", 1), ShaderProperty.Float("_FogHorizon", 0.6f)];

    static readonly ShaderState SkyState = ShaderState.Opaque with { RenderQueue = RenderQueues.Background, ZWrite = false, Cull = CullMode.Off, ReceivesFog = false };

    static readonly Dictionary<string, Shader> BuiltIns = Build();

    static Dictionary<string, Shader> Build()
    {
        var d = new Dictionary<string, Shader>(StringComparer.Ordinal);
        void Add(Shader s, params string[] aliases)
        {
            d[s.Name] = s;
            foreach (var a in aliases) d[a] = s;
        }

        Add(Shader.Create("lit", StandardVertex, LitFragment("", ""), LitProperties, ShaderState.Opaque),
            "Standard", "Diffuse", "Legacy Shaders/Diffuse", "Legacy Shaders/Specular", "Bumped Diffuse");
        Add(Shader.Create("lit/cutout", StandardVertex,
            LitFragment("uniform float _Cutoff;", "    if (albedo.a < _Cutoff) discard;"),
            [.. LitProperties, ShaderProperty.Float("_Cutoff", 0.5f)],
            ShaderState.Opaque with { RenderQueue = RenderQueues.AlphaTest, Cull = CullMode.Off }), "Legacy Shaders/Transparent/Cutout/Diffuse", "Nature/Leaves");
        Add(Shader.Create("lit/dirt", StandardVertex, LitFragment(DirtExtra, DirtLighting),
            [.. LitProperties, ShaderProperty.Color("_DirtColor", 0.32f, 0.24f, 0.16f, 1), ShaderProperty.Texture("_DirtTex", "grey"),
             ShaderProperty.Float("_Wetness", 0), ShaderProperty.Float("_DirtHeight", 1.2f)], ShaderState.Opaque));
        Add(Shader.Create("transparent", StandardVertex, LitFragment("", ""), LitProperties, ShaderState.Transparent),
            "Legacy Shaders/Transparent/Diffuse");
        Add(Shader.Create("unlit", SimpleVertex, UnlitFragment, [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex")], ShaderState.Opaque),
            "Unlit/Texture", "Unlit/Color");
        Add(Shader.Create("unlit/cutout", SimpleVertex, "#define BT_CUTOUT 1\n" + UnlitFragment,
            [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex")],
            ShaderState.Opaque with { RenderQueue = RenderQueues.AlphaTest, Cull = CullMode.Off }));
        Add(Shader.Create("unlit/transparent", SimpleVertex, UnlitFragment, [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex")],
            ShaderState.Transparent with { Cull = CullMode.Off }), "Unlit/Transparent");
        Add(Shader.Create("sprite", SimpleVertex, UnlitFragment, [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex")],
            ShaderState.Transparent with { Cull = CullMode.Off }), "Sprites/Default");
        Add(Shader.Create("line", SimpleVertex, UnlitFragment, [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex")],
            ShaderState.Transparent with { Cull = CullMode.Off, DepthOffset = 1 }));
        Add(Shader.Create("particles", SimpleVertex, ParticleFragment, [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex", "particle")],
            ShaderState.Transparent with { Cull = CullMode.Off }), "Particles/Alpha Blended", "Particles/Standard Unlit");
        Add(Shader.Create("particles/additive", SimpleVertex, "#define BT_ADDITIVE 1\n" + ParticleFragment,
            [ShaderProperty.Color("_Color", 1, 1, 1), ShaderProperty.Texture("_MainTex", "particle")],
            ShaderState.Transparent with { Cull = CullMode.Off, Blend = BlendMode.Additive }), "Particles/Additive");
        Add(Shader.Create("terrain", TerrainVertex, TerrainFragment,
            [ShaderProperty.Texture("_Control", "black"), ShaderProperty.Texture("_Control1", "black"),
             ShaderProperty.Texture("_Splat0", "grey"), ShaderProperty.Texture("_Splat1", "grey"), ShaderProperty.Texture("_Splat2", "grey"),
             ShaderProperty.Texture("_Splat3", "grey"), ShaderProperty.Texture("_Splat4", "grey"), ShaderProperty.Texture("_Splat5", "grey"),
             ShaderProperty.Texture("_Splat6", "grey"), ShaderProperty.Texture("_Splat7", "grey"),
             ShaderProperty.Float("_LayerCount", 1), ShaderProperty.Color("_Color", 1, 1, 1)], ShaderState.Opaque),
            "Nature/Terrain/Diffuse", "Nature/Terrain/Standard");
        Add(Shader.Create("projector", ProjectorVertex, ProjectorFragment,
            [ShaderProperty.Texture("_ShadowTex", "particle"), ShaderProperty.Color("_Color", 1, 1, 1)],
            ShaderState.Transparent with { DepthOffset = 2, Cull = CullMode.Off, RenderQueue = RenderQueues.Transparent - 100 }), "Projector/Light", "Projector/Multiply");
        Add(Shader.Create("projector/shape", ProjectorVertex, "#define BT_SHAPE 1\n" + ProjectorFragment,
            [ShaderProperty.Texture("_ShadowTex", "particle"), ShaderProperty.Color("_Color", 1, 1, 1)],
            ShaderState.Transparent with { DepthOffset = 2, Cull = CullMode.Off, RenderQueue = RenderQueues.Transparent - 100, ReceivesFog = false }), "Projector/Shape");
        Add(Shader.Create("Skybox/Blended", SkyVertex, SkyFragment, SkyProperties, SkyState), "skybox", "Skybox/Procedural");
        return d;
    }

    /// <summary>The built-in sky drawn with its colour per vertex of <see cref="GpuShared.SkyGrid"/>: the lower levels' sky.</summary>
    public static readonly Shader CheapSky = Shader.Create("hidden/cheap-sky", CheapSkyVertex, CheapSkyFragment, SkyProperties, SkyState);

    public static Shader? BuiltIn(string name) => BuiltIns.GetValueOrDefault(name);

    // Internal programs the pipeline draws with (never found by name).
    public static readonly Shader Blit = Shader.Create("hidden/blit", PostVertex, BlitFragment, null, null);
    public static readonly Shader Bright = Shader.Create("hidden/bright", PostVertex, BrightFragment, null, null);
    public static readonly Shader Blur = Shader.Create("hidden/blur", PostVertex, BlurFragment, null, null);
    public static readonly Shader Composite = Shader.Create("hidden/composite", PostVertex, CompositeFragment, null, null);
    public static readonly Shader Flare = Shader.Create("hidden/flare", FlareVertex, FlareFragment, null, null);
    public static readonly Shader Depth = Shader.Create("hidden/depth", DepthVertex, DepthFragment, null, null);

    /// <summary>The terrain beyond its base map distance.</summary>
    public static readonly Shader TerrainBase = Shader.Create("hidden/terrain-base", TerrainVertex, TerrainBaseFragment,
        [ShaderProperty.Texture("_BaseMap", "grey"), ShaderProperty.Color("_Color", 1, 1, 1)], ShaderState.Opaque);

    /// <summary>
    /// The ground of a chunk showing only some of its terrain's layers: index k - 1 for k layers from one weight
    /// map; 4, 5 and 6 for two, three and four layers spread over both.
    /// </summary>
    public static readonly Shader[] TerrainFew =
    [
        .. Enumerable.Range(1, 4).Select(k => FewLayers(k, false)),
        .. Enumerable.Range(2, 3).Select(k => FewLayers(k, true)),
    ];

    static Shader FewLayers(int layers, bool bothMaps) => Shader.Create($"hidden/terrain-{layers}{(bothMaps ? "b" : "")}", TerrainVertex,
        $"#define BT_FEW {layers}\n" + (bothMaps ? "#define BT_SECOND_CONTROL 1\n" : "") + TerrainFewFragment,
        [ShaderProperty.Texture("_Control", "black"), ShaderProperty.Texture("_Control1", "black"),
         ShaderProperty.Texture("_Splat0", "grey"), ShaderProperty.Texture("_Splat1", "grey"), ShaderProperty.Texture("_Splat2", "grey"),
         ShaderProperty.Texture("_Splat3", "grey"), ShaderProperty.Color("_Color", 1, 1, 1)], ShaderState.Opaque);

    const string FloorVertex = """
        out vec3 v_n;
        void main() { v_n = bt_WorldNormal(); gl_Position = bt_ViewProj * bt_WorldPosition(); }
        """;

    const string FloorFragment = """
        in vec3 v_n;
        void main() { finalColor = vec4(vec3(0.6) * (bt_Ambient + bt_SunColor * max(dot(normalize(v_n), bt_SunDir), 0.0)), 1.0); }
        """;

    /// <summary>A grey surface lit by the sun and the ambient light, nothing else: the floor a frame's cost is measured against.</summary>
    public static readonly Shader Floor = Shader.Create("hidden/floor", FloorVertex, FloorFragment, null, ShaderState.Opaque);
}

/// <summary>The program far trees are drawn with: quads turned toward the camera, showing a baked picture of the tree.</summary>
internal static class ImpostorShaders
{
    // Each corner carries its offset from the tree's foot (second texture channel), the tangent the foot itself
    // and the tree's kind plus its turn as a fraction. The quad is turned about the tree's upright axis to face
    // the camera, so the picture never shows its edge, and shows the baked view nearest the camera's direction
    // as the tree itself stands.
    const string Vertex = """
        out vec3 v_worldPos;
        out vec2 v_uv;
        out vec3 v_right;
        out vec3 v_toward;
        out vec3 v_tint;
        uniform vec4 _Atlas;
        void main()
        {
            v_tint = vertexColor.rgb;
            vec2 corner = vertexTexCoord2;
            vec3 foot = (bt_Model * vec4(vertexTangent.xyz, 1.0)).xyz;
            float kind = floor(vertexTangent.w);
            float turn = fract(vertexTangent.w) * 6.2831853;
            vec2 d = bt_CameraPos.xz - foot.xz;
            float len = length(d);
            vec2 t = len > 1e-3 ? d / len : vec2(0.0, 1.0);
            v_toward = vec3(t.x, 0.0, t.y);
            v_right = vec3(t.y, 0.0, -t.x);
            float views = _Atlas.y;
            float view = mod(floor((atan(t.x, t.y) - turn) / 6.2831853 * views + 0.5), views);
            v_uv = vec2((kind * views + view + vertexTexCoord.x) / _Atlas.x, vertexTexCoord.y);
            vec3 wp = foot + v_right * corner.x + vec3(0.0, corner.y, 0.0);
            v_worldPos = wp;
            gl_Position = bt_Clip(vec4(wp, 1.0));
        }
        """;

    // The picture's surface directions are the tree's own, seen from the side: lit with them the far tree takes
    // the light the whole tree would, and its fog at its distance.
    const string Fragment = """
        in vec3 v_worldPos;
        in vec2 v_uv;
        in vec3 v_right;
        in vec3 v_toward;
        in vec3 v_tint;
        uniform sampler2D _MainTex;
        uniform sampler2D _NormalTex;
        uniform float _Cutoff;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv);
            if (albedo.a < _Cutoff) discard;
            vec4 baked = texture(_NormalTex, v_uv);
            vec3 b = baked.xyz * 2.0 - 1.0;
            vec3 n = normalize(v_right * b.x + vec3(0.0, b.y, 0.0) + v_toward * b.z);
            vec3 c = bt_Lighting(albedo.rgb * v_tint, n, v_worldPos, 0.25, baked.a);
            finalColor = vec4(bt_ApplyFog(c, v_worldPos), 1.0);
        }
        """;

    public static readonly Shader TreeImpostor = Shader.Create("hidden/tree-impostor", Vertex, Fragment,
        [ShaderProperty.Texture("_MainTex"), ShaderProperty.Texture("_NormalTex", "normal"), ShaderProperty.Float("_Cutoff", 0.5f),
         ShaderProperty.Vector("_Atlas", new Vector4(1, 1, 0, 0))],
        ShaderState.Opaque with { RenderQueue = RenderQueues.AlphaTest, Cull = CullMode.Off });
}
