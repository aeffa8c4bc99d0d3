/*
 * Holds the GLSL source for four kinds of drawing: depth from the light's view, surfaces, sky and
 * particles. Each vertex text pairs with a fragment text, and the `out` names of one must match
 * the `in` names of the other. The depth pair lays down what the lit fragment's `shadowAt`
 * compares against, so both must use the same `uLightVP`. The three visible fragments splice in
 * `Common` and end on its `uLinearOut` switch, which decides between linear and display colours.
 * `Instanced` works by text replacement, so a vertex text must start with exactly `#version 330`
 * and a bare line feed, or it comes back unchanged.
 */
using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>The renderer's GLSL 3.30 programs.</summary>
internal static class Shaders
{
    /// <summary>
    /// Spliced in after each user's own declarations, so it carries no `#version` line, and its
    /// three uniforms must not be declared again there. `shoulder` works per channel and is
    /// continuous at 0.8: an input of 1.0 gives about 0.926, and larger values approach 1.0 without
    /// passing it. `fogFactor` returns the share of surface colour that survives, so 1 means no
    /// fog. In linear mode with start 10 and end 110, a distance of 60 gives 0.5; the 0.001 floor
    /// prevents a division by zero when start equals end.
    /// </summary>
    const string Common = @"
vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
vec3 shoulder(vec3 c) {
    // keeps mid tones as they are and rolls highlights off instead of clipping them
    vec3 k = 0.8 + 0.2 * (1.0 - exp(-(c - 0.8) / 0.2));
    return mix(c, k, step(vec3(0.8), c));
}
vec3 toDisplay(vec3 c) { return shoulder(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2))); }
// 1 while drawing into a high-range target that a post stack tone-maps later: colours stay linear and unclipped
uniform int uLinearOut;
uniform vec4 uFogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
uniform vec3 uFogColor;
float fogFactor(float dist) {
    int mode = int(uFogParams.x + 0.5);
    if (mode == 1) return clamp((uFogParams.w - dist) / max(uFogParams.w - uFogParams.z, 0.001), 0.0, 1.0);
    if (mode == 2) return exp(-uFogParams.y * dist);
    if (mode == 3) { float d = uFogParams.y * dist; return exp(-d * d); }
    return 1.0;
}
";

    /// <summary>
    /// A mat4 attribute takes four consecutive locations, so the instanced matrices fill 4 to 7 and
    /// 8 to 11, and a new attribute has to start at 12. The body uses only MODEL and NORMAL_MAT,
    /// which lets one text serve both ways of drawing. The shadow offset is scaled by 0.3 where the
    /// surface faces the sun squarely and by 1.3 where it is edge-on or turned away. It moves only
    /// the lookup point, never `gl_Position`.
    /// </summary>
    public const string LitVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 4) in mat4 iModel;   // per instance: model matrix
layout(location = 8) in mat4 iNormal;  // per instance: normal matrix
#define MODEL iModel
#define NORMAL_MAT iNormal
#else
uniform mat4 uModel;
uniform mat4 uNormalMat;
#define MODEL uModel
#define NORMAL_MAT uNormalMat
#endif
uniform mat4 uViewProj;
uniform mat4 uLightVP;
uniform vec4 uUvST;
uniform vec3 uSunDirV;
uniform float uShadowNormalOffset; // world metres: about one and a half shadow texels
out vec3 vWorld;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;
out vec4 vShadow;
void main() {
    vec4 w = MODEL * vec4(vertexPosition, 1.0);
    vWorld = w.xyz;
    vNormal = mat3(NORMAL_MAT) * vertexNormal;
    vUv = vertexTexCoord * uUvST.xy + uUvST.zw;
    vColor = vertexColor;
    // look the shadow up a little off the surface, more so where the sun grazes it: no acne stripes
    vec3 n = normalize(vNormal);
    float graze = 1.0 - clamp(dot(n, -uSunDirV), 0.0, 1.0);
    vShadow = uLightVP * vec4(w.xyz + n * uShadowNormalOffset * (0.3 + graze), 1.0);
    gl_Position = uViewProj * w;
}
";

    /// <summary>
    /// Lit surfaces are summed in linear light, with linear emission and fog, and converted last;
    /// unlit ones stay in display colours, hence the two versions of the emission and fog uniforms.
    /// Outside the shadow map a point counts as fully lit. The centre tap weighs 2, hence the
    /// division by 6: shadowing only the centre leaves 4/6. A light's position w is its range: at
    /// half range attenuation is 0.5625 / 2, about 0.28, and at full range zero. A colour w above
    /// 0.5 marks a cone whose outer cosine is the direction's w. The loop stops at the arrays' 8
    /// entries, whatever `uLightCount` says.
    /// </summary>
    public static readonly string LitFragment = @"#version 330
in vec3 vWorld;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;
in vec4 vShadow;
out vec4 fragColor;
uniform vec4 uColor;
uniform vec3 uEmission;
uniform float uSpecular;
uniform float uGloss;
uniform float uReflect;
uniform int uLit;
uniform int uFogOn;
uniform int uUseTex;
uniform int uUseCube;
uniform int uShadowOn;
uniform int uShadowTaps;
uniform int uDoubleSided;
uniform sampler2D uTex;
uniform sampler2D uShadowMap;
uniform samplerCube uCube;
uniform samplerCube uCubeBlur;
uniform int uCubeMode; // 1 plain display colours; 2 and 3 range-encoded (gamma, linear) with a blurred copy
uniform vec3 uEye;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform vec3 uAmbSky;
uniform vec3 uAmbEq;
uniform vec3 uAmbGround;
uniform vec3 uEmissionLin;
uniform vec3 uFogColorLin;
uniform float uShadowStrength;
uniform vec2 uShadowTexel;
uniform float uShadowDepthScale; // shadow-map depth units per metre
uniform int uLightCount;
uniform vec4 uLightPos[8];
uniform vec4 uLightColor[8];
uniform vec4 uLightDir[8];
" + Common + @"
float shadowAt(vec3 n) {
    vec3 p = vShadow.xyz / vShadow.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float ndl = clamp(dot(n, -uSunDir), 0.0, 1.0);
    float bias = (0.02 + 0.05 * (1.0 - ndl)) * uShadowDepthScale;
    float z = p.z - bias;
    // the low level takes one tap: a software renderer pays for each
    if (uShadowTaps < 5) return mix(1.0, z > texture(uShadowMap, p.xy).r ? 0.0 : 1.0, uShadowStrength);
    // five taps: the centre and a rotated square around it
    vec2 o1 = vec2(1.2, 0.4) * uShadowTexel, o2 = vec2(-0.4, 1.2) * uShadowTexel;
    float lit = (z > texture(uShadowMap, p.xy).r ? 0.0 : 2.0)
        + (z > texture(uShadowMap, p.xy + o1).r ? 0.0 : 1.0)
        + (z > texture(uShadowMap, p.xy - o1).r ? 0.0 : 1.0)
        + (z > texture(uShadowMap, p.xy + o2).r ? 0.0 : 1.0)
        + (z > texture(uShadowMap, p.xy - o2).r ? 0.0 : 1.0);
    lit /= 6.0;
    return mix(1.0, lit, uShadowStrength);
}
vec3 decodeRange(vec4 e) {
    if (uCubeMode == 2) return toLinear(e.rgb * e.a * " + Reflection.GammaRangeText + @");
    return e.rgb * e.a * " + Reflection.LinearRangeText + @";
}
vec3 environment(vec3 d) {
    if (uCubeMode == 1) return toLinear(texture(uCube, d).rgb);
    // rough surfaces see the soft copy, polished ones the sharp map
    vec3 sharp = decodeRange(texture(uCube, d));
    vec3 soft = decodeRange(texture(uCubeBlur, d));
    return mix(soft, sharp, smoothstep(0.35, 0.85, uGloss));
}
void main() {
    vec4 base = uColor * vColor;
    if (uUseTex == 1) base *= texture(uTex, vUv);
    vec3 albedo = toLinear(base.rgb);
    vec3 viewVec = uEye - vWorld;
    float dist = length(viewVec);
    vec3 v = viewVec / max(dist, 1e-4);
    vec3 color;
    if (uLit == 1) {
        vec3 n = normalize(vNormal);
        // GL calls our clockwise fronts its back faces: a face GL thinks is front is one we see from behind
        if (uDoubleSided == 1 && gl_FrontFacing) n = -n;
        float up = n.y * 0.5 + 0.5;
        vec3 amb = up > 0.5 ? mix(uAmbEq, uAmbSky, (up - 0.5) * 2.0) : mix(uAmbGround, uAmbEq, up * 2.0);
        float shininess = exp2(uGloss * 10.0 + 1.0);
        float specNorm = (shininess + 8.0) / 25.0;
        vec3 l = -uSunDir;
        float ndl = max(dot(n, l), 0.0);
        float sh = uShadowOn == 1 ? shadowAt(n) : 1.0;
        vec3 h = normalize(l + v);
        vec3 sunLin = uSunColor;
        vec3 diffuse = albedo * (amb + sunLin * ndl * sh);
        vec3 specSum = sunLin * uSpecular * specNorm * pow(max(dot(n, h), 0.0), shininess) * ndl * sh;
        for (int i = 0; i < 8; i++) {
            if (i >= uLightCount) break;
            vec3 toL = uLightPos[i].xyz - vWorld;
            float d = length(toL);
            vec3 ld = toL / max(d, 1e-4);
            float x = clamp(d / uLightPos[i].w, 0.0, 1.0);
            float att = (1.0 - x * x); att = att * att / (1.0 + 4.0 * x * x);
            if (uLightColor[i].w > 0.5) {
                float c = dot(-ld, uLightDir[i].xyz);
                att *= smoothstep(uLightDir[i].w, mix(uLightDir[i].w, 1.0, 0.35), c);
            }
            float nl = max(dot(n, ld), 0.0);
            vec3 lc = uLightColor[i].rgb * att;
            diffuse += albedo * lc * nl;
            vec3 hh = normalize(ld + v);
            specSum += lc * uSpecular * specNorm * pow(max(dot(n, hh), 0.0), shininess) * nl;
        }
        color = diffuse + specSum;
        if (uUseCube == 1 && uReflect > 0.0) {
            vec3 r = reflect(-v, n);
            vec3 env = environment(vec3(r.x, r.y, -r.z));
            float fres = uReflect * mix(0.35, 1.0, pow(1.0 - max(dot(n, v), 0.0), 4.0));
            color = mix(color, env * (0.6 + 0.4 * sh), clamp(fres, 0.0, 1.0));
        }
    } else {
        color = albedo;
    }
    if (uLit == 0) {
        // unlit surfaces show their colour as given (screens, markers, glows)
        vec3 c = base.rgb + uEmission;
        if (uFogOn == 1) c = mix(uFogColor, c, fogFactor(dist));
        fragColor = vec4(uLinearOut == 1 ? toLinear(c) : c, base.a);
        return;
    }
    color += uEmissionLin;
    if (uFogOn == 1) color = mix(uFogColorLin, color, fogFactor(dist));
    fragColor = vec4(uLinearOut == 1 ? color : toDisplay(color), base.a);
}
";

    /// <summary>
    /// Places vertices with the same model matrix choice and `uLightVP` as `LitVertex`, but without
    /// its normal offset. A change to how one of them moves vertices must be made in the other too,
    /// or shadows will part from the surfaces that cast them.
    /// </summary>
    public const string DepthVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 4) in mat4 iModel;
#define MODEL iModel
#else
uniform mat4 uModel;
#define MODEL uModel
#endif
uniform mat4 uLightVP;
void main() { gl_Position = uLightVP * (MODEL * vec4(vertexPosition, 1.0)); }
";

    /// <summary>The same program reading its model and normal matrices per instance.</summary>
    public static string Instanced(string vertex) => vertex.Replace("#version 330\n", "#version 330\n#define INSTANCED\n");

    /// <summary>
    /// The colour is a constant; the useful result is the depth the GPU derives from `gl_Position`.
    /// No texture or alpha is sampled, so a see-through texel casts the same shadow as a solid one.
    /// </summary>
    public const string DepthFragment = @"#version 330
out vec4 fragColor;
void main() { fragColor = vec4(1.0); }
";

    /// <summary>
    /// Takes x and y directly as clip coordinates, so the mesh must span -1 to 1 to fill the view.
    /// The depth sits just inside the far plane: nearer geometry wins a depth test, yet the sky
    /// isn't clipped.
    /// </summary>
    public const string SkyVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
out vec2 vNdc;
void main() { vNdc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0); }
";

    /// <summary>
    /// Turns each pixel into a view direction by unprojecting a far-plane point, which needs the
    /// divide by w before the eye is subtracted. The ground colour is reached in full at `up` =
    /// -0.25. `uSunSize` is an angular radius in degrees: at 2, the disc is solid within 1.5
    /// degrees and gone at 2. Stars come from hashing cells of the direction, so they stay put as
    /// the eye moves; about 0.35% of cells pass the threshold. Colours are mixed in display space,
    /// so the ending uses `shoulder` alone, without the gamma step of `toDisplay`.
    /// </summary>
    public static readonly string SkyFragment = @"#version 330
in vec2 vNdc;
out vec4 fragColor;
uniform mat4 uInvViewProj;
uniform vec3 uEye;
uniform vec3 uZenith;
uniform vec3 uHorizon;
uniform vec3 uGround;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
uniform float uSunSize;
uniform float uSunIntensity;
uniform float uStars;
" + Common + @"
float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
void main() {
    vec4 far = uInvViewProj * vec4(vNdc, 1.0, 1.0);
    vec3 d = normalize(far.xyz / far.w - uEye);
    float up = d.y;
    vec3 col;
    if (up >= 0.0) {
        float t = pow(up, 0.45);
        col = mix(uHorizon, uZenith, t);
    } else {
        col = mix(uHorizon, uGround, pow(min(-up * 4.0, 1.0), 0.6));
    }
    float sd = dot(d, -uSunDir);
    float r = radians(uSunSize);
    float disc = smoothstep(cos(r), cos(r * 0.75), sd);
    float glow = pow(max(sd, 0.0), 48.0) * 0.45 + pow(max(sd, 0.0), 6.0) * 0.12;
    vec3 sunC = min(uSunColor, vec3(1.0));
    col += sunC * (glow * uSunIntensity) * (up > -0.05 ? 1.0 : 0.0);
    col = mix(col, vec3(1.0, 0.98, 0.92) * mix(1.0, 0.9, uStars), disc * uSunIntensity * step(-0.02, up));
    if (uStars > 0.0 && up > 0.0) {
        vec3 cell = floor(d * 220.0);
        float h = hash(cell);
        float star = step(0.9965, h) * smoothstep(0.0, 0.25, up);
        col += vec3(star * uStars * (0.5 + 0.5 * hash(cell + 3.1)));
    }
    fragColor = vec4(uLinearOut == 1 ? toLinear(col) : shoulder(col), 1.0);
}
";

    /// <summary>
    /// There is no model matrix: positions must arrive already in world space, with the quad
    /// corners worked out beforehand. Location 2 is skipped so that colour keeps the slot it has in
    /// `LitVertex`.
    /// </summary>
    public const string ParticleVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
uniform mat4 uViewProj;
out vec2 vUv;
out vec4 vColor;
out float vDist;
uniform vec3 uEye;
void main() {
    vUv = vertexTexCoord;
    vColor = vertexColor;
    vDist = length(vertexPosition - uEye);
    gl_Position = uViewProj * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// Draws a round dot from the quad's coordinates: the radius reaches 1 at the middle of each
    /// side, so the corners are fully transparent. Softness 0 keeps the dot solid out to 0.92,
    /// while softness 1 fades it from the centre, giving 0.5 squared, or 0.25, at half radius.
    /// Additive particles fade towards black in fog, because mixing in the fog colour would add
    /// that colour to the scene once per particle.
    /// </summary>
    public static readonly string ParticleFragment = @"#version 330
in vec2 vUv;
in vec4 vColor;
in float vDist;
out vec4 fragColor;
uniform float uSoftness;
uniform int uAdditive;
" + Common + @"
void main() {
    float r = length(vUv * 2.0 - 1.0);
    float edge = mix(0.92, 0.0, uSoftness);
    float a = 1.0 - smoothstep(edge, 1.0, r);
    a *= a;
    float f = fogFactor(vDist);
    vec4 c = vColor;
    if (uAdditive == 1) { c.rgb *= f; }
    else { c.rgb = mix(uFogColor, c.rgb, f); }
    fragColor = vec4(uLinearOut == 1 ? toLinear(c.rgb) : c.rgb, c.a * a);
}
";
}
