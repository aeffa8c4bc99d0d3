/*
 * Holds one set of materials built when the class is first used and handed out by reference,
 * beside factories that build a new material on each call. Changing a property on a shared field
 * therefore changes every object that uses it, so a part that needs its own colour should get its
 * material from Paint, Glass or Matte. FigureBuilder shows both uses: clothes, skin and hair come
 * from Matte for each figure, while eyes, visor, helmet and tablet take shared fields. No field's
 * initialiser reads another field, so their order is free.
 */
using Varnok.Platform.Rendering;

/// <summary>
/// Shared materials of the stylised look. One instance each for the whole game, so every car, wheel and
/// figure batches on them; only paintable parts (body, glass, calipers, disks) get materials of their own.
/// </summary>
public static class Palette
{
    /// <summary>
    /// FigureBuilder also puts this on eyes and helmet visors, so a change made for cars shows on
    /// the figures too.
    /// </summary>
    public static readonly Material trim = new(new Color(0.07f, 0.07f, 0.08f)) { name = "Trim", specular = 0.25f, gloss = 0.45f };
    public static readonly Material carbon = new(new Color(0.11f, 0.11f, 0.12f)) { name = "Carbon", specular = 0.6f, gloss = 0.7f };
    /// <summary>
    /// The highest reflectivity in this class, 0.55 against 0.45 for Glass and 0.22 for Paint.
    /// </summary>
    public static readonly Material chrome = new(new Color(0.78f, 0.79f, 0.82f)) { name = "Chrome", specular = 1f, gloss = 0.92f, reflectivity = 0.55f };
    public static readonly Material rubber = new(new Color(0.06f, 0.06f, 0.065f)) { name = "Rubber", specular = 0.06f, gloss = 0.18f };
    public static readonly Material tyreWall = new(new Color(0.1f, 0.1f, 0.105f)) { name = "Tyre wall", specular = 0.1f, gloss = 0.25f };
    public static readonly Material brakeDisc = new(new Color(0.42f, 0.42f, 0.44f)) { name = "Brake disc", specular = 0.7f, gloss = 0.6f };
    public static readonly Material interior = new(new Color(0.16f, 0.15f, 0.15f)) { name = "Interior", specular = 0.1f, gloss = 0.2f };
    /// <summary>
    /// Nearly black with no specular at all, so light gives it no highlight to betray its shape.
    /// </summary>
    public static readonly Material archLiner = new(new Color(0.025f, 0.025f, 0.03f)) { name = "Arch liner", specular = 0f, gloss = 0.1f };
    /// <summary>
    /// The lamps use the unlit shader, so scene lighting does not darken them at night, and
    /// emission adds glow on top of the base colour.
    /// </summary>
    public static readonly Material headLamp = new(new Color(1f, 0.98f, 0.9f), Shader.unlit) { name = "Head lamp", emission = new Color(0.7f, 0.7f, 0.62f) };
    /// <summary>
    /// Kept dim on purpose beside brakeGlow: its red emission is 0.35 against 1 there, so the two
    /// states stay easy to tell apart.
    /// </summary>
    public static readonly Material tailLamp = new(new Color(0.55f, 0.03f, 0.02f), Shader.unlit) { name = "Tail lamp", emission = new Color(0.35f, 0f, 0f) };
    public static readonly Material brakeGlow = new(new Color(1f, 0.12f, 0.06f), Shader.unlit) { name = "Brake glow", emission = new Color(1f, 0.1f, 0.05f) };
    public static readonly Material indicator = new(new Color(1f, 0.55f, 0.05f), Shader.unlit) { name = "Indicator", emission = new Color(0.6f, 0.3f, 0f) };
    public static readonly Material sirenRed = new(new Color(1f, 0.08f, 0.08f), Shader.unlit) { name = "Siren red", emission = new Color(1f, 0.05f, 0.05f) };
    public static readonly Material sirenBlue = new(new Color(0.1f, 0.3f, 1f), Shader.unlit) { name = "Siren blue", emission = new Color(0.05f, 0.2f, 1f) };
    /// <summary>
    /// Unlike sirenRed and sirenBlue this one is lit and has no emission, so a siren wearing it
    /// reads as plain glossy plastic.
    /// </summary>
    public static readonly Material sirenOff = new(new Color(0.2f, 0.2f, 0.24f)) { name = "Siren off", specular = 0.8f, gloss = 0.8f };
    public static readonly Material botEye = new(new Color(0.3f, 1f, 0.35f), Shader.unlit) { name = "Bot eye", emission = new Color(0.2f, 1f, 0.3f) };
    public static readonly Material steel = new(new Color(0.36f, 0.37f, 0.4f)) { name = "Steel", specular = 0.6f, gloss = 0.55f };
    /// <summary>
    /// Also the material of the Mechanic's tablet in FigureBuilder.
    /// </summary>
    public static readonly Material darkSteel = new(new Color(0.16f, 0.17f, 0.19f)) { name = "Dark steel", specular = 0.5f, gloss = 0.5f };
    public static readonly Material hazard = new(new Color(0.95f, 0.72f, 0.05f)) { name = "Hazard yellow", specular = 0.3f, gloss = 0.4f };
    /// <summary>
    /// Helmets in FigureBuilder share this instance, so tinting one helmet through it would tint
    /// them all.
    /// </summary>
    public static readonly Material white = new(new Color(0.93f, 0.93f, 0.92f)) { name = "White paint", specular = 0.7f, gloss = 0.75f, reflectivity = 0.15f };
    public static readonly Material skin = new(new Color(0.93f, 0.74f, 0.6f)) { name = "Skin", specular = 0.1f, gloss = 0.3f };
    public static readonly Material plate = new(new Color(0.92f, 0.9f, 0.8f)) { name = "Plate", specular = 0.1f, gloss = 0.2f };

    /// <summary>Body paint: glossy, slightly reflective. Every car gets its own so it can be repainted.</summary>
    public static Material Paint(Color c, string name = "Body paint") => new(c) { name = name, specular = 0.9f, gloss = 0.85f, reflectivity = 0.22f };

    /// <summary>Window glass: transparent; alpha is the opacity.</summary>
    public static Material Glass(Color c) => new(c) { name = "Window glass", blendMode = BlendMode.Transparent, specular = 1f, gloss = 0.95f, reflectivity = 0.45f };

    /// <summary>Flat matte colour (clothes, plastics, props).</summary>
    public static Material Matte(Color c, string name = "Matte") => new(c) { name = name, specular = 0.08f, gloss = 0.25f };

    /// <summary>A colour from 0–255 bytes.</summary>
    public static Color Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
