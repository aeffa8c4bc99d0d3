using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>How a material's pixels combine with what is behind them.</summary>
public enum BlendMode
{
    Opaque = 0,
    /// <summary>Alpha blending; drawn after the opaque pass, back to front.</summary>
    Transparent = 1,
    /// <summary>Adds light (glows, fire, sparks); drawn with the transparent pass.</summary>
    Additive = 2,
}

/// <summary>The shading programs the renderer knows. <see cref="Find"/> looks one up by name.</summary>
public sealed class Shader
{
    public string name { get; }
    internal readonly ShaderKind kind;
    Shader(string name, ShaderKind kind) { this.name = name; this.kind = kind; }

    internal enum ShaderKind { Lit, Unlit, Particles, Fullscreen }

    /// <summary>Fragment programs of a full-screen shader, one per pass (see <see cref="FromSource"/>).</summary>
    internal readonly string[] passes = Array.Empty<string>();
    internal Gpu.Program?[] programs = Array.Empty<Gpu.Program?>();

    Shader(string name, string[] passes) { this.name = name; kind = ShaderKind.Fullscreen; this.passes = passes; programs = new Gpu.Program?[passes.Length]; }

    /// <summary>
    /// A full-screen effect for <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>: each pass is the
    /// body of a GLSL 3.30 fragment program that reads <c>in vec2 uv</c> and <c>uniform sampler2D _MainTex</c>
    /// and writes <c>out vec4 fragColor</c>; the material's named floats, colours and textures are its uniforms
    /// (declare them). Registered so that <see cref="Find"/> finds it by name.
    /// </summary>
    public static Shader FromSource(string name, params string[] passFragments)
    {
        if (passFragments.Length == 0) throw new ArgumentException("a shader needs at least one pass");
        var s = new Shader(name, passFragments);
        byName[name] = s;
        return s;
    }

    public int passCount => Math.Max(1, passes.Length);

    public static readonly Shader lit = new("Varnok/Lit", ShaderKind.Lit);
    public static readonly Shader unlit = new("Varnok/Unlit", ShaderKind.Unlit);
    public static readonly Shader particles = new("Varnok/Particles", ShaderKind.Particles);

    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal)
    {
        [lit.name] = lit, ["Standard"] = lit, ["Lit"] = lit,
        [unlit.name] = unlit, ["Unlit"] = unlit, ["Unlit/Texture"] = unlit, ["Unlit/Color"] = unlit,
        [particles.name] = particles, ["Particles"] = particles,
    };

    /// <summary>The shader of that name, or null (and one warning) if the renderer has none.</summary>
    public static Shader? Find(string name)
    {
        if (byName.TryGetValue(name, out var s)) return s;
        Reflection.Register(); // the built-in full-screen programs are made on first look-up
        if (byName.TryGetValue(name, out s)) return s;
        Debug.LogWarning($"no shader named '{name}'");
        return null;
    }

    /// <summary>Shader model the renderer offers (GLSL 3.30 ≈ model 3.0 and above).</summary>
    public const int maximumLOD = 330;

    // global textures and values seen by every material
    static readonly Dictionary<string, Texture?> globalTextures = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> globalFloats = new(StringComparer.Ordinal);

    public static void SetGlobalTexture(string name, Texture? texture) => globalTextures[name] = texture;
    public static Texture? GetGlobalTexture(string name) => globalTextures.TryGetValue(name, out var t) ? t : null;
    public static void SetGlobalFloat(string name, float value) => globalFloats[name] = value;
    public static float GetGlobalFloat(string name) => globalFloats.TryGetValue(name, out var v) ? v : 0f;

    internal static void ResetGlobals() { globalTextures.Clear(); globalFloats.Clear(); }

    public override string ToString() => name;
}

/// <summary>
/// Surface settings shared by every renderer that uses it: base colour with alpha, optional texture,
/// specular and gloss, emission, blending. Named properties ("_Color", "_MainTex", "_EmissionColor",
/// "_Glossiness", ...) read and write the same settings; unknown names are kept for custom use.
/// </summary>
public sealed class Material
{
    static int nextId;
    internal int id = Interlocked.Increment(ref nextId);

    public string name = "Material";
    public Shader shader;
    public Color color = Color.white;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Strength of highlights, 0 (matte) to 1 (polished).</summary>
    public float specular = 0.2f;
    /// <summary>Tightness of highlights, 0 (broad) to 1 (sharp, glossy paint).</summary>
    public float gloss = 0.4f;
    /// <summary>Light the surface gives off by itself (not affected by lights or shadows).</summary>
    public Color emission = Color.black;
    /// <summary>How much the global reflection cube map ("_Cube") shows on the surface, 0–1.</summary>
    public float reflectivity;
    public BlendMode blendMode = BlendMode.Opaque;
    /// <summary>Draw both sides (leaves, glass panes); off means back faces are culled.</summary>
    public bool doubleSided;
    /// <summary>Whether distance fog applies (off for skyboxes, HUD-like markers).</summary>
    public bool fog = true;

    internal readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material() : this(Shader.lit) { }
    public Material(Shader shader) { this.shader = shader; }
    public Material(Color color, Shader? shader = null) { this.shader = shader ?? Shader.lit; this.color = color; }

    /// <summary>A copy with its own identity (so it batches separately).</summary>
    public Material(Material source)
    {
        shader = source.shader; name = source.name; color = source.color; mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
        specular = source.specular; gloss = source.gloss; emission = source.emission; reflectivity = source.reflectivity;
        blendMode = source.blendMode; doubleSided = source.doubleSided; fog = source.fog;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public bool isTransparent => blendMode != BlendMode.Opaque;
    /// <summary>2000 for opaque surfaces, 3000 for blended ones (drawn later, back to front).</summary>
    public int renderQueue => isTransparent ? 3000 : 2000;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: colors[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emission,
        _ => colors.TryGetValue(property, out var c) ? c : Color.clear,
    };

    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case "_Glossiness": gloss = value; break;
            case "_Specular": case "_Metallic": specular = value; break;
            case "_Reflectivity": reflectivity = value; break;
            default: floats[property] = value; break;
        }
    }

    public float GetFloat(string property) => property switch
    {
        "_Glossiness" => gloss,
        "_Specular" or "_Metallic" => specular,
        "_Reflectivity" => reflectivity,
        _ => floats.TryGetValue(property, out var v) ? v : 0f,
    };

    public void SetTexture(string property, Texture? value)
    {
        if (property == "_MainTex") mainTexture = value;
        else textures[property] = value;
    }

    public Texture? GetTexture(string property) => property == "_MainTex" ? mainTexture : textures.TryGetValue(property, out var t) ? t : null;

    public int passCount => shader.passCount;

    public bool HasProperty(string property) =>
        property is "_Color" or "_EmissionColor" or "_MainTex" or "_Glossiness" or "_Specular" or "_Metallic" or "_Reflectivity"
        || colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property);

    public override string ToString() => $"Material({name})";

    // ---- ready-made looks ----

    public static Material Lit(Color c, float specular = 0.2f, float gloss = 0.4f) => new(c) { specular = specular, gloss = gloss };
    public static Material Unlit(Color c) => new(c, Shader.unlit);
    public static Material Glass(Color tint) => new(tint, Shader.lit) { blendMode = BlendMode.Transparent, specular = 0.9f, gloss = 0.9f };
    public static Material Glow(Color c) => new(c, Shader.unlit) { blendMode = BlendMode.Additive, fog = false };
}
