/*
 * Supplies garage icons for cars, rims and tyres as sprites found by resource path. Register adds
 * a resolver that sends sprite requests to ByPath, which answers from a shared cache or makes the
 * icon. With a window it first tries Rendered, which has IconStudio picture the real prefabs;
 * headless, or when that gives null, CarIcon, DiskIcon or TyreIcon paints a flat version from
 * model data. Both ways parse the same path patterns, so a change to a pattern must be made in
 * Rendered and in ByPath.
 */
using Varnok.Platform.UI;

/// <summary>
/// Icons of the garage: "Vehicles/Icons/" + car name (the car's side silhouette in its factory paint on a
/// rounded card), "Wheels/Sprites/Disk" + n (the rim's spoke pattern) and "Wheels/Sprites/Tyre" + n (the
/// tyre's tread). Drawn from the models' own numbers, so they exist headless and windowed alike.
/// </summary>
public sealed class ContentIcons : IContentModule
{
    public int order => 20;
    /// <summary>
    /// Keyed by the full resource path. Only finished icons go in and nothing here takes them out,
    /// so an icon that was painted because rendering gave null stays the painted one.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    public void Register()
    {
        // The test accepts a request for Sprite or for one of its base types, such as object. For
        // other types the resolver answers null.
        Resources.AddResolver((path, type) => type.IsAssignableFrom(typeof(Sprite)) ? ByPath(path) : null);
    }

    public static Sprite? ByPath(string path)
    {
        if (cache.TryGetValue(path, out var s)) return s;
        // Null here means "paint it instead", both for a headless run and for a rendering that
        // could not be made.
        Sprite? made = Application.isHeadless ? null : Rendered(path);
        // The empty branch keeps a rendered icon from being replaced by the painters in the
        // branches below.
        if (made != null) { }
        else if (path.StartsWith("Vehicles/Icons/", StringComparison.Ordinal))
        {
            var name = path["Vehicles/Icons/".Length..];
            if (CarModels.All.TryGetValue(name, out var m)) made = CarIcon(m);
        }
        else if (path.StartsWith("Wheels/Sprites/Disk", StringComparison.Ordinal) && int.TryParse(path["Wheels/Sprites/Disk".Length..], out int d) && d >= 0 && d < WheelModels.DiskCount)
            made = DiskIcon(d);
        else if (path.StartsWith("Wheels/Sprites/Tyre", StringComparison.Ordinal) && int.TryParse(path["Wheels/Sprites/Tyre".Length..], out int t) && t >= 0 && t < WheelModels.TyreCount)
            made = TyreIcon(t);
        // Reached by foreign paths, unknown car names and numbers out of range. The miss is not
        // cached, so the same path is examined again next time.
        if (made == null) return null;
        made.name = path;
        cache[path] = made;
        return made;
    }

    /// <summary>
    /// The card colour doubles as an eraser in the painters: it cuts the gap around car wheels and
    /// the hole in tyres, so it must equal the background they draw on.
    /// </summary>
    static readonly Color card = new(0.16f, 0.18f, 0.22f), cardTop = new(1f, 1f, 1f);

    static readonly Color studio = new(0.58f, 0.63f, 0.7f);

    /// <summary>
    /// Background callback for the rendered icons. It takes its size from the texture, so it fits
    /// the 256x128 car card and the 128x128 wheel cards alike.
    /// </summary>
    static void Card(SpritePainter p) => p.RoundedRect(new Rect(1, 1, p.texture.width - 2, p.texture.height - 2), 14, Color.white);

    /// <summary>The icon drawn from the model itself (windowed), or null.</summary>
    static Sprite? Rendered(string path)
    {
        if (path.StartsWith("Vehicles/Icons/", StringComparison.Ordinal))
        {
            var name = path["Vehicles/Icons/".Length..];
            // Needs both the model data and a loadable prefab; if either is missing, ByPath goes
            // on to the painted silhouette, which needs the model data alone.
            if (!CarModels.All.TryGetValue(name, out var m) || Resources.Load<Prefab>("TrafficVehicles/" + name) is not { } prefab) return null;
            // The prefixes car_, disk_ and tyre_ keep the studio's keys apart, since disk 1 and
            // tyre 1 share a number.
            return IconStudio.Get("car_" + name, 256, 128, parent =>
            {
                var car = prefab.Create(null, null, parent);
                car.transform.localPosition = Vector3.Zero;
                // A kinematic body is not moved by gravity or collisions, so the car stays where
                // it was put for the picture.
                if (car.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = true;
                // The z of the point is midway between the first and last body sections, because a
                // body need not be centred on its origin: ends at -2.2 and 2.0 give -0.1.
                return (new Vector3(0, 0.62f, (m.body[0].z + m.body[^1].z) / 2), m.length * 1.32f, -128f, 12f, 26f);
            }, Card, studio);
        }
        // The range check matters for the code below, which loads the prefab without a null test:
        // each number under DiskCount must have a Disk_ prefab.
        if (path.StartsWith("Wheels/Sprites/Disk", StringComparison.Ordinal) && int.TryParse(path["Wheels/Sprites/Disk".Length..], out int d) && d >= 0 && d < WheelModels.DiskCount)
            return IconStudio.Get("disk_" + d, 128, 128, parent =>
            {
                Resources.Load<Prefab>("Wheels/Prefabs/Disk_" + d)!.Create(null, null, parent);
                // Every rim is shown inside the same tyre, so that the icons differ by the rim
                // only.
                Resources.Load<Prefab>("Wheels/Prefabs/Tyre_1")!.Create(null, null, parent);
                return (Vector3.Zero, 1.85f, -90f, 0f, 24f);
            }, Card, studio);
        if (path.StartsWith("Wheels/Sprites/Tyre", StringComparison.Ordinal) && int.TryParse(path["Wheels/Sprites/Tyre".Length..], out int t) && t >= 0 && t < WheelModels.TyreCount)
            return IconStudio.Get("tyre_" + t, 128, 128, parent =>
            {
                Resources.Load<Prefab>("Wheels/Prefabs/Tyre_" + t)!.Create(null, null, parent);
                var disk = Resources.Load<Prefab>("Wheels/Prefabs/Disk_0")!.Create(null, null, parent);
                // Tints the filler rim dark grey so that the tyre stands out. The disk prefab must
                // carry a MeshRenderer with a material on its top object.
                disk.GetComponent<Varnok.Platform.Rendering.MeshRenderer>()!.material!.color = new Color(0.3f, 0.31f, 0.34f);
                return (Vector3.Zero, 1.95f, -58f, 8f, 24f);
            }, Card, studio);
        return null;
    }

    static Sprite CarIcon(CarModel m)
    {
        const int W = 256, H = 128;
        var p = new SpritePainter(W, H);
        p.RoundedRect(new Rect(1, 1, W - 2, H - 2), 16, card);
        // Takes the first and last sections as the two ends, so the body array must be sorted by
        // rising z.
        float zMin = m.body[0].z, zMax = m.body[^1].z, len = zMax - zMin;
        // Fits the length into the width less 18 pixels at each side. A length of 4.4 gives 220 /
        // 4.4 = 50 pixels per unit, so the ends land at 18 and 238. The floor of 1 prevents
        // division by zero for a degenerate body.
        float scale = (W - 36) / Math.Max(len, 1f);
        float groundY = 22;
        Vector2 At(float z, float y) => new(18 + (z - zMin) * scale, groundY + y * scale);
        // side silhouette: body tops and bottoms, then the glasshouse
        var outline = new List<Vector2>();
        // Walks the undersides forward and then the tops backward, so the points form one closed
        // outline that doesn't cross itself.
        foreach (var s in m.body) outline.Add(At(s.z, s.bottom));
        foreach (var s in m.body.Reverse()) outline.Add(At(s.z, s.top));
        var paint = new Color(m.bodyColor.r, m.bodyColor.g, m.bodyColor.b, 1f);
        // dark paints get a lighter edge so they read on the card
        float lum = paint.r * 0.3f + paint.g * 0.59f + paint.b * 0.11f;
        // The grey replaces the paint over the whole body, not just at its edge. A paint of (0.1,
        // 0.1, 0.1) has brightness 0.1, below 0.15, and is swapped.
        var shown = lum < 0.15f ? new Color(0.32f, 0.33f, 0.36f) : paint;
        // Drawn before the body, which then covers the lower part of the glass where they overlap.
        // Fewer than three points make no area, so such a cabin is skipped.
        if (m.cabin.Length >= 3) p.Polygon(m.cabin.Select(c => At(c.X, c.Y)).ToArray(), new Color(0.08f, 0.1f, 0.13f));
        p.Polygon(outline.ToArray(), shown);
        float r = m.wheelRadius * scale;
        // The axles lie half a wheelbase either side of the centre: centre 0.1 and wheelbase 2.6
        // give 1.4 and -1.2.
        foreach (float z in new[] { m.wheelCentreZ + m.wheelbase / 2, m.wheelCentreZ - m.wheelbase / 2 })
        {
            var c = At(z, m.wheelRadius);
            // Order matters: a card-coloured disc 3 pixels wider than the wheel cuts the arch out
            // of the body, then tyre and rim go on top.
            p.Circle(c, r + 3, card);
            p.Circle(c, r, new Color(0.05f, 0.05f, 0.06f));
            p.Circle(c, r * 0.62f, new Color(0.7f, 0.72f, 0.75f));
        }
        return p.ToSprite();
    }

    static Sprite DiskIcon(int n)
    {
        const int S = 128;
        var p = new SpritePainter(S, S);
        p.RoundedRect(new Rect(1, 1, S - 2, S - 2), 14, card);
        var c = new Vector2(S / 2f);
        p.Circle(c, 56, new Color(0.06f, 0.06f, 0.07f));
        p.Circle(c, 42, new Color(0.78f, 0.8f, 0.83f));
        p.Circle(c, 38, new Color(0.22f, 0.23f, 0.26f));
        var st = WheelModels.Style(n);
        var face = new Color(0.85f, 0.87f, 0.9f);
        // Spoke width in pixels, never under 2 so that thin spokes stay visible; a spokeWidth of
        // 0.1 gives 13.
        float w = Math.Max(2f, st.spokeWidth * 130f);
        for (int i = 0; i < st.spokes; i++)
        {
            float a = i * MathF.Tau / st.spokes;
            // Polar to pixel position around the centre, with angle 0 along the Y axis.
            Vector2 P(float r, float ang) => c + new Vector2(MathF.Sin(ang), MathF.Cos(ang)) * r;
            switch (st.kind)
            {
                case WheelModels.RimKind.Split:
                case WheelModels.RimKind.Mesh:
                    // Two lines leave the same inner point and spread by the sweep to either side,
                    // so each spoke becomes a V.
                    p.Line(P(9, a), P(39, a - st.sweep), w, face);
                    p.Line(P(9, a), P(39, a + st.sweep), w, face);
                    break;
                case WheelModels.RimKind.Dish:
                    p.Circle(P(25, a), w * 0.7f, new Color(0.1f, 0.1f, 0.11f));
                    break;
                default:
                    // A single line whose outer end is turned by the sweep; a sweep of 0 gives a
                    // straight radial spoke. Star spokes are 1.6 times as wide.
                    p.Line(P(9, a), P(39, a + st.sweep), st.kind == WheelModels.RimKind.Star ? w * 1.6f : w, face);
                    break;
            }
        }
        // The ring spans radius 12 to 38 and would cover the holes at radius 25, so they are drawn
        // after it.
        if (st.kind == WheelModels.RimKind.Dish) { p.Ring(c, 38, 12, new Color(0.78f, 0.8f, 0.83f)); for (int i = 0; i < st.spokes; i++) { float a = i * MathF.Tau / st.spokes; p.Circle(c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 25, w * 0.7f, new Color(0.1f, 0.1f, 0.11f)); } }
        // Painted after the spokes, because its band from 34 to 42 has to cover their outer ends
        // at radius 39.
        if (st.kind == WheelModels.RimKind.DeepLip) p.Ring(c, 42, 34, new Color(0.92f, 0.93f, 0.95f));
        // The hub's radius of 10 hides the inner ends of the spokes, which start at 9.
        p.Circle(c, 10, face);
        p.Circle(c, 4, new Color(0.3f, 0.3f, 0.33f));
        return p.ToSprite();
    }

    static Sprite TyreIcon(int n)
    {
        const int S = 128;
        var p = new SpritePainter(S, S);
        p.RoundedRect(new Rect(1, 1, S - 2, S - 2), 14, card);
        var c = new Vector2(S / 2f);
        p.Circle(c, 56, new Color(0.09f, 0.09f, 0.1f));
        // Tyre 2 gets 20 lugs, 18 degrees apart, on the rim of the disc. They reach 56 + 6 = 62
        // pixels, just inside the half width of 64.
        if (n == 2)
            for (int i = 0; i < 20; i++)
            {
                float a = i * MathF.Tau / 20;
                p.Circle(c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 56, 6, new Color(0.09f, 0.09f, 0.1f));
            }
        if (n == 1) p.Ring(c, 50, 47, new Color(0.5f, 0.5f, 0.52f));
        // The hole is painted in the card colour, so it must come last. Tyre 2 has the smaller
        // hole and therefore a thicker band of rubber.
        p.Circle(c, n == 2 ? 34 : 38, card);
        return p.ToSprite();
    }
}
