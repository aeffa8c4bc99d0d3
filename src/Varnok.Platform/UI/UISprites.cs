/*
 * Draws the toolkit's pictures in code the first time they are asked for and keeps them for reuse.
 * Properties, Icon and ColorWheel all go through Cached, which runs the drawing function only when
 * its key is new. Most pictures are painted with a SpritePainter, while the colour wheel writes
 * its texture pixel by pixel. RegisterResolver connects ByPath to resource loading, so the same
 * shared sprites are found by path.
 */
using Varnok.Platform.Rendering;
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>Icons the platform draws from vector shapes.</summary>
public enum UIIcon { ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Play, Pause, Gear, Lock, Unlock, Star, Coin, Check, Cross, Plus, Minus, Home, Refresh, Camera, Light, Speaker, Diamond, Heart, Flag, Trophy }

/// <summary>
/// The toolkit's procedural pictures: rounded panels and buttons (9-sliced), circles, rings, gradients
/// and icons, white so that an image's colour tints them. Loadable by path through
/// <see cref="Resources"/>: "UI/Panel", "UI/Button", "UI/Circle", "UI/Ring", "UI/Gradient", "UI/Icons/Gear", ...
/// </summary>
public static class UISprites
{
    /// <summary>
    /// Sprites stay here once made and are shared by all callers, so changing one changes it
    /// wherever it is shown.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();
    static bool resolverAdded;

    /// <summary>Lets <see cref="Resources.Load{T}(string)"/> find the generated sprites under "UI/".</summary>
    public static void RegisterResolver()
    {
        // The flag keeps repeated calls from adding a second resolver.
        if (resolverAdded) return;
        resolverAdded = true;
        // A request for Sprite or one of its base types is answered; for an unrelated type such as
        // Texture2D the result is null.
        Resources.AddResolver((path, type) => type.IsAssignableFrom(typeof(Sprite)) ? ByPath(path) : null);
    }

    /// <summary>Registers a sprite made on first load under a resource path ("Vehicles/Icons/" + car name, "Wheels/Sprites/...").</summary>
    public static void Register(string path, Func<Sprite> make) => Resources.RegisterLazy(path, () => { var s = make(); if (s.name.Length == 0) s.name = path[(path.LastIndexOf('/') + 1)..]; return s; });

    public static Sprite? ByPath(string path)
    {
        switch (path)
        {
            case "UI/Panel": return panel;
            case "UI/Button": return button;
            case "UI/Circle": return circle;
            case "UI/Ring": return ring;
            case "UI/Gradient": return gradient;
            case "UI/White": return white;
            case "UI/Knob": return knob;
            case "UI/Pill": return pill;
        }
        // The fixed paths above must match exactly, but icon names ignore case: "UI/Icons/gear"
        // gives the Gear icon. Unknown names fall through to null.
        if (path.StartsWith("UI/Icons/", StringComparison.Ordinal) && Enum.TryParse<UIIcon>(path["UI/Icons/".Length..], true, out var icon)) return Icon(icon);
        return null;
    }

    static Sprite Cached(string key, Func<Sprite> make)
    {
        // The key replaces whatever name the drawing function gave the sprite. If that function
        // throws, nothing is stored and the next call tries again.
        if (!cache.TryGetValue(key, out var s)) { s = make(); s.name = key; cache[key] = s; }
        return s;
    }

    public static Sprite white => Cached("White", () => { var p = new SpritePainter(4, 4); p.Fill(_ => true, Color.white); return p.ToSprite(); });

    /// <summary>A rounded panel, 9-sliced (radius 24 px), with a soft top-lit gradient.</summary>
    public static Sprite panel => Cached("Panel", () => RoundedBox(96, 24, 1.0f, 0.86f));
    /// <summary>A rounded button face, 9-sliced (radius 18 px), lighter at the top.</summary>
    public static Sprite button => Cached("Button", () => RoundedBox(72, 18, 1.0f, 0.8f));
    /// <summary>A fully rounded bar (slider tracks, pills).</summary>
    public static Sprite pill => Cached("Pill", () => RoundedBox(48, 23.5f, 1f, 1f));

    static Sprite RoundedBox(int size, float radius, float top, float bottom)
    {
        var p = new SpritePainter(size, size);
        // The shape is inset by half a pixel on each side: a 96 px box is drawn from 0.5 to 95.5.
        p.RoundedRect(new Rect(0.5f, 0.5f, size - 1, size - 1), radius, Color.white);
        // The gradient shades what is already painted, so it has to follow the shape.
        p.GradientOver(new Color(top, top, top), new Color(bottom, bottom, bottom));
        // The border must cover the whole corner curve, plus a pixel. For the panel that is 24 + 1
        // = 25, leaving a 96 - 50 = 46 px middle to stretch.
        int b = (int)MathF.Ceiling(radius) + 1;
        return p.ToSprite(new Vector4(b, b, b, b));
    }

    public static Sprite circle => Cached("Circle", () => { var p = new SpritePainter(128, 128); p.Circle(new Vector2(64), 63f, Color.white); return p.ToSprite(); });
    public static Sprite ring => Cached("Ring", () => { var p = new SpritePainter(128, 128); p.Ring(new Vector2(64), 63f, 50f, Color.white); return p.ToSprite(); });

    /// <summary>A slider knob: a white disc with a faint rim.</summary>
    public static Sprite knob => Cached("Knob", () =>
    {
        var p = new SpritePainter(96, 96);
        // The rim is a disc at 35% alpha, of which the solid disc on top leaves 47 - 42 = 5 px
        // showing.
        p.Circle(new Vector2(48), 47f, new Color(1, 1, 1, 0.35f));
        p.Circle(new Vector2(48), 42f, Color.white);
        return p.ToSprite();
    });

    /// <summary>Opaque at the top fading to clear at the bottom.</summary>
    public static Sprite gradient => Cached("Gradient", () =>
    {
        var p = new SpritePainter(8, 128);
        p.Fill(_ => true, Color.white);
        p.GradientOver(Color.white, new Color(1, 1, 1, 0));
        return p.ToSprite();
    });

    public static Sprite Icon(UIIcon icon) => Cached("Icon." + icon, () => DrawIcon(icon));

    /// <summary>
    /// Coordinates are pixels on a 128 px square with y pointing up. Calls apply in order: an erase
    /// cuts only what is already painted, so moving a line can change the picture. An icon without
    /// a case here comes out blank.
    /// </summary>
    static Sprite DrawIcon(UIIcon icon)
    {
        const int S = 128;
        var p = new SpritePainter(S, S);
        var c = Color.white;
        var m = new Vector2(64);
        Vector2 V(float x, float y) => new(x, y);
        switch (icon)
        {
            case UIIcon.ArrowLeft: p.Polygon(new[] { V(24, 64), V(68, 104), V(68, 78), V(104, 78), V(104, 50), V(68, 50), V(68, 24) }, c); break;
            case UIIcon.ArrowRight: p.Polygon(new[] { V(104, 64), V(60, 104), V(60, 78), V(24, 78), V(24, 50), V(60, 50), V(60, 24) }, c); break;
            case UIIcon.ArrowUp: p.Polygon(new[] { V(64, 104), V(104, 60), V(78, 60), V(78, 24), V(50, 24), V(50, 60), V(24, 60) }, c); break;
            case UIIcon.ArrowDown: p.Polygon(new[] { V(64, 24), V(104, 68), V(78, 68), V(78, 104), V(50, 104), V(50, 68), V(24, 68) }, c); break;
            case UIIcon.Play: p.Polygon(new[] { V(40, 22), V(40, 106), V(106, 64) }, c); break;
            case UIIcon.Pause: p.RoundedRect(new Rect(34, 24, 22, 80), 5, c); p.RoundedRect(new Rect(72, 24, 22, 80), 5, c); break;
            case UIIcon.Gear:
            {
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, one every 45 degrees, with d pointing outwards and n across the
                    // tooth. For i = 0 the corners are (94, 53), (120, 56), (120, 72) and (94,
                    // 75): 22 px wide at the root and 16 at the tip. The disc drawn next hides the
                    // roots.
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)); var n = new Vector2(-d.Y, d.X);
                    p.Polygon(new[] { m + d * 30 - n * 11, m + d * 56 - n * 8, m + d * 56 + n * 8, m + d * 30 + n * 11 }, c);
                }
                p.Circle(m, 40, c);
                p.Circle(m, 16, c, erase: true);
                break;
            }
            case UIIcon.Lock:
            case UIIcon.Unlock:
            {
                // The body is painted after the shackle and covers its lower part. For Unlock, the
                // erase removes the ring below y = 84 and must come before the body, whose top at
                // y = 76 it would otherwise cut.
                if (icon == UIIcon.Lock) p.Ring(V(64, 78), 30, 19, c);
                else { p.Ring(V(88, 84), 26, 15, c); p.Polygon(new[] { V(60, 60), V(116, 60), V(116, 84), V(60, 84) }, c, erase: true); }
                p.RoundedRect(new Rect(24, 12, 80, 64), 12, c);
                p.Circle(V(64, 50), 10, c, erase: true);
                p.Polygon(new[] { V(59, 24), V(69, 24), V(67, 48), V(61, 48) }, c, erase: true);
                break;
            }
            case UIIcon.Star: p.Polygon(StarPoints(m, 58, 25, 5), c); break;
            case UIIcon.Coin:
            {
                p.Circle(m, 58, c);
                // Cuts a groove between radius 42 and 48, leaving a rim outside it.
                p.Fill(q => Vector2.Distance(q, m) is var dd && dd < 48 && dd > 42, c, erase: true);
                p.Polygon(StarPoints(m, 26, 11, 5), c, erase: true);
                break;
            }
            case UIIcon.Check: p.Line(V(26, 64), V(52, 36), 18, c); p.Line(V(52, 36), V(104, 94), 18, c); break;
            case UIIcon.Cross: p.Line(V(32, 32), V(96, 96), 18, c); p.Line(V(32, 96), V(96, 32), 18, c); break;
            case UIIcon.Plus: p.Line(V(64, 26), V(64, 102), 18, c); p.Line(V(26, 64), V(102, 64), 18, c); break;
            case UIIcon.Minus: p.Line(V(26, 64), V(102, 64), 18, c); break;
            case UIIcon.Home: p.Polygon(new[] { V(64, 110), V(116, 62), V(100, 62), V(100, 18), V(74, 18), V(74, 48), V(54, 48), V(54, 18), V(28, 18), V(28, 62), V(12, 62) }, c); break;
            case UIIcon.Refresh:
            {
                p.Ring(m, 46, 30, c);
                // Opens the ring by clearing its upper right quarter; the arrow has to be painted
                // afterwards, as it lies partly in that quarter.
                p.Polygon(new[] { V(64, 64), V(128, 64), V(128, 128), V(64, 128) }, c, erase: true);
                p.Polygon(new[] { V(64, 90), V(64, 124), V(90, 110), V(90, 104) }, c);
                p.Polygon(new[] { V(52, 124), V(86, 107), V(52, 88) }, c);
                break;
            }
            case UIIcon.Camera:
                p.RoundedRect(new Rect(14, 26, 100, 68), 12, c);
                p.RoundedRect(new Rect(40, 84, 40, 22), 6, c);
                // Clearing radius 24 and refilling radius 15 leaves a 9 px gap that reads as the
                // lens ring.
                p.Circle(V(64, 60), 24, c, erase: true);
                p.Circle(V(64, 60), 15, c);
                break;
            case UIIcon.Light:
                p.Circle(V(64, 76), 34, c);
                p.RoundedRect(new Rect(48, 18, 32, 26), 6, c);
                break;
            case UIIcon.Speaker:
                p.Polygon(new[] { V(16, 48), V(40, 48), V(70, 20), V(70, 108), V(40, 80), V(16, 80) }, c);
                p.Ring(V(70, 64), 40, 31, c);
                // Keeps only the part of the ring right of x = 78 as the sound wave. The cone is
                // cleared with the rest, so it is painted again below.
                p.Polygon(new[] { V(0, 0), V(78, 0), V(78, 128), V(0, 128) }, c, erase: true);
                p.Polygon(new[] { V(16, 48), V(40, 48), V(70, 20), V(70, 108), V(40, 80), V(16, 80) }, c);
                break;
            case UIIcon.Diamond: p.Polygon(new[] { V(64, 16), V(112, 74), V(94, 100), V(34, 100), V(16, 74) }, c); break;
            case UIIcon.Heart:
                p.Circle(V(44, 78), 28, c); p.Circle(V(84, 78), 28, c);
                p.Polygon(new[] { V(18, 70), V(110, 70), V(64, 16) }, c);
                break;
            case UIIcon.Flag:
                p.RoundedRect(new Rect(22, 10, 12, 108), 5, c);
                p.Polygon(new[] { V(34, 112), V(106, 94), V(34, 64) }, c);
                break;
            case UIIcon.Trophy:
                p.RoundedRect(new Rect(34, 60, 60, 52), 24, c);
                p.Ring(V(34, 88), 20, 12, c); p.Ring(V(94, 88), 20, 12, c);
                p.RoundedRect(new Rect(56, 34, 16, 30), 3, c);
                p.RoundedRect(new Rect(38, 14, 52, 22), 6, c);
                break;
        }
        return p.ToSprite();
    }

    /// <summary>
    /// Returns 2n points, alternating outer and inner radius, counterclockwise from straight up.
    /// With n = 5 the step is 36 degrees, and the large star around (64, 64) begins at (64, 122).
    /// </summary>
    static Vector2[] StarPoints(Vector2 c, float outer, float inner, int n)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / n;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>A horizontal hue-saturation colour wheel (for paint pickers), value 1.</summary>
    public static Sprite ColorWheel(int size = 256) => Cached("ColorWheel" + size, () =>
    {
        // The size is part of the cache key, so each size asked for is drawn once and kept
        // separately.
        var t = new Texture2D(size, size) { name = "ColorWheel" };
        var ctr = new Vector2(size / 2f);
        // The disc stops a pixel short of the edge to leave room for the soft rim: 127 for a size
        // of 256.
        float R = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - ctr;
                float r = d.Length();
                // Skipped pixels keep their initial zero bytes and so stay transparent.
                if (r > R + 1) continue;
                // Atan2 gives -0.5 to 0.5 of a turn; adding 1 and taking the remainder moves that
                // to 0 to 1. Straight down is -0.25, which becomes 0.75.
                float hue = (MathF.Atan2(d.Y, d.X) / (2 * MathF.PI) + 1f) % 1f;
                var col = Color.HSVToRGB(hue, Math.Clamp(r / R, 0, 1), 1f);
                // Alpha falls from 1 to 0 over the last pixel: with R = 127, a distance of 127.5
                // gives 0.5.
                col.a = Math.Clamp(R + 1 - r, 0, 1);
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return Sprite.FromTexture(t);
    });
}
