namespace Varnok.Platform.Rendering;

/// <summary>
/// The full-screen programs a live reflection is made with, found by name through <see cref="Shader.Find"/>,
/// and the range encoding that the lit shader decodes. A range-encoded texel keeps a colour up to
/// <see cref="GammaRange"/> (gamma encoding) or <see cref="LinearRange"/> (linear encoding) in 8 bits a
/// channel: rgb × a × range.
/// </summary>
public static class Reflection
{
    public const float GammaRange = 6f;
    public const string GammaRangeText = "6.0";
    /// <summary>The gamma range carried into linear light (6^2.2).</summary>
    public const float LinearRange = 51.5f;
    public const string LinearRangeText = "51.5";

    /// <summary>
    /// Global float telling the lit shader how "_CubeHDR" and "_CubeBlurHDR" are encoded: 0 not published
    /// (the plain "_Cube" is used), 1 range-encoded gamma colours, 2 range-encoded linear colours.
    /// </summary>
    public const string EncodingGlobal = "_CubeHDREncoding";

    public const string EncodeName = "Varnok/Reflection/Encode";
    public const string CubeName = "Varnok/Reflection/Cube";
    public const string QuadName = "Varnok/Reflection/Quad";
    public const string BlurName = "Varnok/Reflection/Blur";
    public const string ShadowName = "Varnok/Reflection/Shadow";
    public const string AntialiasingName = "Varnok/Antialiasing";

    const string EncodeCommon = @"
vec4 encodeRange(vec3 c, float range) {
    c = max(c, vec3(0.0));
    float m = clamp(max(max(c.r, c.g), max(c.b, 1e-6)) / range, 0.0, 1.0);
    m = ceil(m * 255.0) / 255.0; // the stored multiplier, rounded up so rgb never needs more than 1
    return vec4(clamp(c / (m * range), 0.0, 1.0), m);
}
";

    /// <summary>Pass 0: gamma colours (for a gamma colour space), pass 1: linear colours.</summary>
    public static readonly string EncodePass0 = EncodeCommon + "void main() { vec3 c = texture(_MainTex, uv).rgb; fragColor = encodeRange(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)), " + GammaRangeText + "); }\n";
    public static readonly string EncodePass1 = EncodeCommon + "void main() { fragColor = encodeRange(texture(_MainTex, uv).rgb, " + LinearRangeText + "); }\n";

    /// <summary>
    /// Draws one cube-map face from a face capture: "_FaceMap" (a 2×2 matrix, rows in xy and zw) turns the
    /// face's own screen axes into the capture's; "_ToDisplay" 1 turns linear colours into display colours.
    /// </summary>
    public const string QuadPass = @"
uniform vec4 _FaceMap;
uniform float _ToDisplay;
void main() {
    vec2 p = uv * 2.0 - 1.0;
    vec2 q = vec2(dot(_FaceMap.xy, p), dot(_FaceMap.zw, p));
    vec4 c = texture(_MainTex, q * 0.5 + 0.5);
    if (_ToDisplay > 0.5) c = vec4(toDisplay(c.rgb), 1.0);
    fragColor = c;
}
";

    /// <summary>Draws a face from a cube map ("_CubeStatic") along the face's axes ("_FaceForward", "_FaceRight", "_FaceUp").</summary>
    public const string CubePass = @"
uniform samplerCube _CubeStatic;
uniform vec4 _FaceForward;
uniform vec4 _FaceRight;
uniform vec4 _FaceUp;
void main() {
    vec2 p = uv * 2.0 - 1.0;
    vec3 d = _FaceForward.xyz + p.x * _FaceRight.xyz + p.y * _FaceUp.xyz;
    fragColor = texture(_CubeStatic, vec3(d.x, d.y, -d.z));
}
";

    const string BlurCommon = @"
uniform float blurSize;
// a Gaussian of about 1.2 steps, seven taps, weights summing to one
const float w0 = 0.33340, w1 = 0.23549, w2 = 0.08311, w3 = 0.01470;
vec4 blurAlong(vec2 step) {
    return texture(_MainTex, uv) * w0
        + (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * w1
        + (texture(_MainTex, uv + 2.0 * step) + texture(_MainTex, uv - 2.0 * step)) * w2
        + (texture(_MainTex, uv + 3.0 * step) + texture(_MainTex, uv - 3.0 * step)) * w3;
}
";
    /// <summary>Pass 0 blurs across, pass 1 down; "blurSize" is the step in texture coordinates.</summary>
    public static readonly string BlurPass0 = BlurCommon + "void main() { fragColor = blurAlong(vec2(blurSize, 0.0)); }\n";
    public static readonly string BlurPass1 = BlurCommon + "void main() { fragColor = blurAlong(vec2(0.0, blurSize)); }\n";

    /// <summary>Darkens the middle of the downward face: the car's own shade on the floor it stands on.</summary>
    public const string ShadowPass = @"
void main() {
    vec4 c = texture(_MainTex, uv);
    float d = length(uv - 0.5) * 2.0;
    c.rgb *= mix(0.3, 1.0, smoothstep(0.2, 0.95, d));
    fragColor = c;
}
";

    /// <summary>Edge smoothing along the local luma gradient (works on display or linear colours).</summary>
    public const string AntialiasingPass = @"
float lumaOf(vec3 c) { float l = luma(c); return l / (1.0 + l); }
void main() {
    vec2 ts = _MainTex_TexelSize.xy;
    vec3 nw = texture(_MainTex, uv + vec2(-1.0, -1.0) * ts).rgb;
    vec3 ne = texture(_MainTex, uv + vec2(1.0, -1.0) * ts).rgb;
    vec3 sw = texture(_MainTex, uv + vec2(-1.0, 1.0) * ts).rgb;
    vec3 se = texture(_MainTex, uv + vec2(1.0, 1.0) * ts).rgb;
    vec4 m = texture(_MainTex, uv);
    float lnw = lumaOf(nw), lne = lumaOf(ne), lsw = lumaOf(sw), lse = lumaOf(se), lm = lumaOf(m.rgb);
    float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (lmax - lmin < max(0.0312, lmax * 0.125)) { fragColor = m; return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.25 * 0.125, 1.0 / 128.0);
    float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * ts;
    vec3 a = 0.5 * (texture(_MainTex, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(_MainTex, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(_MainTex, uv - dir * 0.5).rgb + texture(_MainTex, uv + dir * 0.5).rgb);
    float lb = lumaOf(b);
    fragColor = vec4((lb < lmin || lb > lmax) ? a : b, m.a);
}
";

    static bool registered;

    /// <summary>Makes the programs findable by name (idempotent; <see cref="Shader.Find"/> calls it).</summary>
    internal static void Register()
    {
        if (registered) return;
        registered = true;
        Shader.FromSource(EncodeName, EncodePass0, EncodePass1);
        Shader.FromSource(CubeName, CubePass);
        Shader.FromSource(QuadName, QuadPass);
        Shader.FromSource(BlurName, BlurPass0, BlurPass1);
        Shader.FromSource(ShadowName, ShadowPass);
        Shader.FromSource(AntialiasingName, AntialiasingPass);
        PostStack.RegisterShaders();
    }
}
