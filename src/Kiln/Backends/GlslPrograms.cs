namespace Kiln;

/// <summary>
/// The GLSL (version 330) programs behind the built-in shader names. Every program shares one vertex stage; its
/// uniforms are the material's properties under the same names ("_Color", "_MainTex" with "_MainTex_ST" for the
/// texture's scale and offset), so a property id finds its uniform by name. Preprocessor tests on a name
/// (#ifdef MASK_ON) are the program's keywords: each combination the materials use is compiled once, when first
/// drawn, with those names defined.
/// </summary>
internal static class GlslPrograms
{
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        // Column-major matrices as four columns each, so no convention of the host's matrix types is involved.
        uniform vec4 kMVP[4];
        uniform vec4 kModel[4];
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragClip;
        out vec3 fragWorld;
        void main()
        {
            mat4 mvp = mat4(kMVP[0], kMVP[1], kMVP[2], kMVP[3]);
            mat4 model = mat4(kModel[0], kModel[1], kModel[2], kModel[3]);
            fragUv = vertexTexCoord;
            fragUv2 = vertexTexCoord2;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(model) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
            fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
        }
        """;

    private const string Head = """
        #version 330
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragClip;
        out vec4 finalColor;
        vec2 tiled(vec2 uv, vec4 st) { return uv * st.xy + st.zw; }
        vec2 rotated(vec2 uv, float degrees)
        {
            float a = radians(degrees);
            vec2 c = uv - 0.5;
            return vec2(c.x * cos(a) - c.y * sin(a), c.x * sin(a) + c.y * cos(a)) + 0.5;
        }

        """;

    private const string UnlitTexture = Head + """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        void main() { finalColor = texture(_MainTex, tiled(fragUv, _MainTex_ST)) * _Color; }
        """;

    private const string UnlitColor = Head + """
        uniform vec4 _Color;
        void main() { finalColor = _Color; }
        """;

    // Lambert shading by the scene's lights as the drawer chose them for this draw: ambient, one directional light and
    // up to four point or spot lights (colour w: 0 unused, 1 point, 2 spot), fading smoothly to nothing at their range.
    // Light uniforms are the drawer's own arrays (k...), so no material property is taken for them.
    private const string Standard = Head + """
        in vec3 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 kLightAmbient[1];
        uniform vec4 kLightDirectional[2];
        uniform vec4 kLightPosition[4];
        uniform vec4 kLightColor[4];
        uniform vec4 kLightSpot[4];
        void main()
        {
            vec4 c = texture(_MainTex, tiled(fragUv, _MainTex_ST)) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = kLightAmbient[0].rgb + kLightDirectional[0].rgb * max(dot(n, normalize(kLightDirectional[1].xyz)), 0.0);
            for (int i = 0; i < 4; i++)
            {
                if (kLightColor[i].w < 0.5) continue;
                vec3 toLight = kLightPosition[i].xyz - fragWorld;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                float r = clamp(d / kLightPosition[i].w, 0.0, 1.0);
                float fade = (1.0 - r * r) * (1.0 - r * r) / (1.0 + 4.0 * r * r);
                if (kLightColor[i].w > 1.5)
                {
                    float cosOuter = kLightSpot[i].w;
                    fade *= smoothstep(cosOuter, mix(cosOuter, 1.0, 0.2), dot(-l, normalize(kLightSpot[i].xyz)));
                }

                light += kLightColor[i].rgb * max(dot(n, l), 0.0) * fade;
            }

            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    private const string Sprite = Head + """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        void main() { finalColor = texture(_MainTex, tiled(fragUv, _MainTex_ST)) * fragColor * _Color; }
        """;

    // The effect shader: main texture placed by _UVParam / _Rotate and the sprite-sheet tile, a mask texture (MASK_ON)
    // with its own placement multiplying alpha, a flow texture (_FLOW_ON) scrolled by _FlowUVParam.xy whose red and
    // green, shifted by _FlowUVParam.w (-0.5 centres them), bend the main UV by _FlowUVParam.z, a dissolve threshold
    // (DISSOLVE_ON), the tint times _Brightness, and _Alpha on top (the after-image fade).
    private const string Effect = Head + """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 _UVParam;
        uniform float _Rotate;
        uniform vec4 _UVTile;
        uniform float _Brightness;
        uniform float _Alpha;
        #ifdef MASK_ON
        uniform sampler2D _MaskTex;
        uniform vec4 _MaskUVParam;
        uniform float _MaskRotate;
        #endif
        #ifdef _FLOW_ON
        uniform sampler2D _FlowTex;
        uniform vec4 _FlowUVParam;
        uniform float _FlowRotate;
        #endif
        #ifdef DISSOLVE_ON
        uniform sampler2D _DissolveTex;
        uniform float _Dissolve;
        #endif
        void main()
        {
            vec4 uvp = _UVParam == vec4(0.0) ? vec4(0.0, 0.0, 1.0, 1.0) : _UVParam;
            vec4 tile = _UVTile == vec4(0.0) ? vec4(0.0, 0.0, 1.0, 1.0) : _UVTile;
            vec2 uv = rotated(fragUv, _Rotate) * uvp.zw + uvp.xy;
        #ifdef _FLOW_ON
            // Bent before the tile is picked, so the flow moves the picture inside its cell, never into the next one.
            vec2 f = texture(_FlowTex, rotated(fragUv, _FlowRotate) + _FlowUVParam.xy).rg + _FlowUVParam.w;
            uv += f * _FlowUVParam.z;
        #endif
            uv = tile.xy + fract(uv) * tile.zw;
            vec4 c = texture(_MainTex, tiled(uv, _MainTex_ST)) * _Color * fragColor;
            c.rgb *= _Brightness;
            c.a *= _Alpha;
        #ifdef MASK_ON
            vec4 mp = _MaskUVParam == vec4(0.0) ? vec4(0.0, 0.0, 1.0, 1.0) : _MaskUVParam;
            c.a *= texture(_MaskTex, rotated(fragUv, _MaskRotate) * mp.zw + mp.xy).r;
        #endif
        #ifdef DISSOLVE_ON
            if (texture(_DissolveTex, fragUv).r < _Dissolve) discard;
        #endif
            if (c.a <= 0.004) discard;
            finalColor = c;
        }
        """;

    private const string Grayscale = Head + """
        uniform sampler2D _MainTex;
        uniform float _Amount;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv);
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), _Amount), 1.0);
        }
        """;

    // Samples along the line to the centre; _Level is the blur's strength (0 is a plain copy), its reach
    // 0.079 × _Level of the way to the centre. textureLod skips the per-tap level-of-detail work a render target has
    // no use for.
    // The radial blur component runs it in steps (a full-screen pass can afford about five taps a pixel):
    // RADIAL_LOW_ON blurs into a quarter-size image with sixteen taps, each bilinear tap averaging a 2 × 2 block of the
    // source and starting at the pixel's own fraction of a step (interleaved gradient noise), so neither steps nor
    // grain survive the bilinear enlargement; RADIAL_COMBINE_ON then draws the full-size image from that (_LowTex).
    // With RADIAL_SHARP_ON as well it takes the sharp source where the reach is a few pixels at most, which the quarter
    // size would only soften. That variant is drawn only over the few pixels round the centre where it differs: a
    // software rasteriser runs both sides of a branch, so a test for the centre in every pixel paid for the second
    // tap everywhere.
    // Without either (the material blitted on its own): five taps with the same noise, which shows as grain.
    private const string RadialBlur = Head + """
        uniform sampler2D _MainTex;
        uniform sampler2D _LowTex;
        uniform float _Level;
        uniform vec4 _Center;
        void main()
        {
            vec2 dir = fragUv - _Center.xy;
        #ifdef RADIAL_COMBINE_ON
            vec3 c = textureLod(_LowTex, fragUv, 0.0).rgb;
        #ifdef RADIAL_SHARP_ON
            float reach = length(dir * vec2(textureSize(_MainTex, 0))) * 0.079 * abs(_Level);
            c = mix(textureLod(_MainTex, fragUv, 0.0).rgb, c, smoothstep(1.5, 6.0, reach));
        #endif
            finalColor = vec4(c, 1.0);
        #else
            float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
        #ifdef RADIAL_LOW_ON
            vec2 step = dir * (0.079 * _Level / 16.0);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 16; i++) sum += textureLod(_MainTex, fragUv - step * (float(i) + jitter), 0.0);
            finalColor = vec4((sum / 16.0).rgb, 1.0);
        #else
            float step = 0.0158 * _Level;
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 5; i++) sum += textureLod(_MainTex, fragUv - dir * ((float(i) + jitter) * step), 0.0);
            finalColor = vec4((sum / 5.0).rgb, 1.0);
        #endif
        #endif
        }
        """;

    internal const string Missing = Head + """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>The fragment stage for a shader name, or null when the engine has no program of that name.</summary>
    internal static string? Fragment(string shaderName) => shaderName switch
    {
        "Unlit/Texture" or "Unlit/Transparent" or "Kiln/Unlit" or "Kiln/Transparent" or "Kiln/Additive" or "Kiln/Multiply"
            or "Hidden/BlitCopy" => UnlitTexture,
        "Unlit/Color" or "Hidden/Internal-Colored" => UnlitColor,
        "Standard" => Standard,
        // Particles, lines and trails carry their colour per vertex, as sprites and UI do.
        "Sprites/Default" or "UI/Default" or "UI/Default Font" or "Particles/Additive" or "Particles/Alpha Blended"
            or "Kiln/Particles Additive" or "Kiln/Particles Alpha Blended" => Sprite,
        "Kiln/Effect" or "Kiln/Effect Additive" => Effect,
        "Hidden/Kiln/Grayscale" => Grayscale,
        "Hidden/Kiln/RadialBlur" => RadialBlur,
        _ => null,
    };
}
