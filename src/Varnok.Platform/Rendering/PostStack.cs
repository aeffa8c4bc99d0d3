/*
 * Holds the GLSL of the post stack as text and registers it under two names, which
 * PostProcessLayer resolves through Shader.Find. Bloom pass 0 reads the scene once, pass 1 runs
 * for each further halving, pass 2 climbs back up the chain, and the final program then combines
 * the result with the scene. The sources use uv, _MainTex, _MainTex_TexelSize, fragColor, luma and
 * toDisplay without declaring them, so Shader.FromSource has to supply these. The layer sets
 * uniforms by string, so a renamed uniform must change there too.
 */
namespace Varnok.Platform.Rendering;

/// <summary>The post stack's full-screen programs: bloom's prefilter, down- and upsampling, and the final pass.</summary>
internal static class PostStack
{
    public const string BloomName = "Varnok/Post/Bloom";
    public const string FinalName = "Varnok/Post/Final";

    /// <summary>Pass 0 keeps what is above the threshold (soft knee) while halving; 1 halves again; 2 doubles and adds the level below.</summary>
    const string BloomPrefilter = @"
uniform vec4 _Threshold; // threshold, threshold - knee, 2 knee, 0.25 / knee
vec3 box4(vec2 ts) {
    vec4 d = ts.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    return (texture(_MainTex, uv + d.xy).rgb + texture(_MainTex, uv + d.zy).rgb
          + texture(_MainTex, uv + d.xw).rgb + texture(_MainTex, uv + d.zw).rgb) * 0.25;
}
void main() {
    vec3 c = min(box4(_MainTex_TexelSize.xy), vec3(1000.0)); // no lone pixel may flood the frame
    float br = max(c.r, max(c.g, c.b));
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    c *= max(rq, br - _Threshold.x) / max(br, 1e-5);
    fragColor = vec4(c, 1.0);
}
";
    /// <summary>
    /// Averages four taps one source texel away along the diagonals. The threshold belongs to pass
    /// 0 alone: applied again here, it would dim the glow at each level.
    /// </summary>
    const string BloomDown = @"
void main() {
    vec4 d = _MainTex_TexelSize.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    vec3 s = texture(_MainTex, uv + d.xy).rgb + texture(_MainTex, uv + d.zy).rgb
           + texture(_MainTex, uv + d.xw).rgb + texture(_MainTex, uv + d.zw).rgb;
    fragColor = vec4(s * 0.25, 1.0);
}
";
    /// <summary>The 3×3 tent that upsamples the bloom chain (weights 1-2-1 by 1-2-1).</summary>
    const string Tent = @"
vec3 tent(sampler2D t, vec2 ts) {
    vec4 d = ts.xyxy * vec4(1.0, 1.0, -1.0, 0.0);
    vec3 s = texture(t, uv - d.xy).rgb;
    s += texture(t, uv - d.wy).rgb * 2.0;
    s += texture(t, uv - d.zy).rgb;
    s += texture(t, uv + d.zw).rgb * 2.0;
    s += texture(t, uv).rgb * 4.0;
    s += texture(t, uv + d.xw).rgb * 2.0;
    s += texture(t, uv + d.zy).rgb;
    s += texture(t, uv + d.wy).rgb * 2.0;
    s += texture(t, uv + d.xy).rgb;
    return s / 16.0;
}
";
    /// <summary>
    /// _MainTex is the smaller level, so the tent steps in its texels; _BaseTex already has the
    /// target's size. Levels are summed, not averaged, which is why the layer divides intensity by
    /// the level count: 0.5 over 6 levels gives about 0.083 each.
    /// </summary>
    const string BloomUp = @"
uniform sampler2D _BaseTex;
" + Tent + @"
void main() { fragColor = vec4(texture(_BaseTex, uv).rgb + tent(_MainTex, _MainTex_TexelSize.xy), 1.0); }
";

    /// <summary>Bloom added, exposure, colour filter and saturation, tone mapping, gamma, contrast, vignette, dither.</summary>
    const string Final = @"
uniform sampler2D _BloomTex;
uniform vec4 _BloomTexel;   // texel size of the bloom texture (xy)
uniform vec4 _BloomColor;   // rgb: tint x intensity per level; a: 1 when bloom is on
uniform float _Exposure;    // linear multiplier
uniform float _ToneMap;     // 0 the renderer's own curve, 1 filmic
uniform vec4 _ColorFilter;
uniform float _Saturation;
uniform float _Contrast;
uniform vec4 _Vignette;     // intensity, smoothness, centre x, centre y
uniform vec4 _VignetteColor;
uniform float _Aspect;
uniform float _LumaAlpha;   // 1: write luma to alpha for the edge filter after
" + Tent + @"
vec3 bloomAt() { return tent(_BloomTex, _BloomTexel.xy); }
const mat3 acesIn = mat3(0.59719, 0.07600, 0.02840, 0.35458, 0.90834, 0.13383, 0.04823, 0.01566, 0.83777);
const mat3 acesOut = mat3(1.60475, -0.10208, -0.00327, -0.53108, 1.10813, -0.07276, -0.07367, -0.00605, 1.07602);
vec3 filmic(vec3 c) {
    vec3 v = acesIn * c;
    v = (v * (v + 0.0245786) - 0.000090537) / (v * (0.983729 * v + 0.4329510) + 0.238081);
    return clamp(acesOut * v, 0.0, 1.0);
}
void main() {
    vec3 c = texture(_MainTex, uv).rgb;
    if (_BloomColor.a > 0.5) c += bloomAt() * _BloomColor.rgb;
    c *= _Exposure;
    c *= _ColorFilter.rgb;
    float l = luma(c);
    c = max(mix(vec3(l), c, _Saturation), 0.0);
    if (_ToneMap > 0.5) c = pow(filmic(c), vec3(1.0 / 2.2));
    else c = clamp(toDisplay(c), 0.0, 1.0);
    c = clamp((c - 0.5) * _Contrast + 0.5, 0.0, 1.0);
    if (_Vignette.x > 0.0) {
        vec2 d = abs(uv - _Vignette.zw) * _Vignette.x;
        d.x *= _Aspect;
        float f = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _Vignette.y);
        c *= mix(_VignetteColor.rgb, vec3(1.0), f);
    }
    // half a level of noise: no banding in the dark gradients of 8-bit output
    float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
    c += (n - 0.5) / 255.0;
    fragColor = vec4(c, _LumaAlpha > 0.5 ? luma(c) : 1.0);
}
";

    /// <summary>
    /// Has no guard against repeats; Reflection.Register calls it behind its own flag.
    /// </summary>
    internal static void RegisterShaders()
    {
        // Argument order sets the pass numbers 0, 1 and 2 that the layer hands to Blitter.Run. For
        // pass 0, threshold 1 and soft knee 0.5 give _Threshold (1, 0.5, 1, 0.5): brightness 0.5
        // or less yields black, 1 keeps 12.5 % of the colour, and from 1.5 the plain excess over
        // the threshold takes over.
        Shader.FromSource(BloomName, BloomPrefilter, BloomDown, BloomUp);
        // With bloom off the layer binds the scene as _BloomTex, and the zero alpha of _BloomColor
        // keeps it from being added.
        Shader.FromSource(FinalName, Final);
    }
}
