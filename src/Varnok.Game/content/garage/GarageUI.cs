/*
 * Assembles garage screens from UIFactory parts. Page builds a canvas with a title bar and returns
 * it with the empty body that callers fill; Tap, IconTap and Label make the pieces, and At places
 * them and hands them back so calls can be chained. A button's object name doubles as its tap
 * name, so renaming one means changing the code that polls for it. Poster stands apart from the
 * widgets: it computes a picture pixel by pixel and wraps it in a sprite.
 */
using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;

/// <summary>Widgets of the garage screens in one look: glass panels, accent buttons that report taps by name.</summary>
public static class GarageUI
{
    public static readonly Color gold = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color accent = new(1f, 0.42f, 0.12f, 1f);
    public static readonly Color dark = new(0.05f, 0.06f, 0.09f, 0.9f);

    /// <summary>A button whose presses are registered under its name in the press registry.</summary>
    public static Button Tap(string name, Transform parent, string label, Vector2 size, Color? color = null, int fontSize = 30)
    {
        var b = UIFactory.Button(name, parent, label, size, color ?? UITheme.button);
        b.gameObject.AddComponent<ClickableItem>();
        var t = b.GetComponentInChildren<UIText>(true); // pages are built hidden
        if (t != null) t.fontSize = fontSize;
        return b;
    }

    /// <summary>
    /// Square variant of Tap: one number gives both sides, and with no label there is no font size
    /// to set.
    /// </summary>
    public static Button IconTap(string name, Transform parent, UIIcon icon, float size, Color? color = null)
    {
        var b = UIFactory.IconButton(name, parent, icon, size, color ?? UITheme.button);
        b.gameObject.AddComponent<ClickableItem>();
        return b;
    }

    /// <summary>
    /// Returns the same component in its own type, so a Button stays a Button through the chain.
    /// The object must have a RectTransform, and its size must be set beforehand, because the
    /// current sizeDelta is passed back unchanged.
    /// </summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rt = c.gameObject.GetComponent<RectTransform>()!;
        rt.PlaceAt(anchor, offset, rt.sizeDelta);
        return c;
    }

    /// <summary>A full-screen page on its own canvas, hidden until opened: a dim backdrop, a title bar and a back button.</summary>
    public static (Canvas canvas, RectTransform body) Page(string name, string title, string backName, int order = 10, bool startActive = false,
        UIElementAnimationScript.WhereStart slideFrom = UIElementAnimationScript.WhereStart.DOWN)
    {
        var c = UIFactory.Canvas(name, order);
        // the hall stays in sight behind a page, dimmed enough for the page to read
        var dim = UIFactory.Image("Backdrop", c.transform, Vector2.Zero, UISprites.white, new Color(0.02f, 0.03f, 0.05f, 0.72f));
        dim.rectTransform.Stretch();
        // The backdrop takes the taps that miss the page's widgets, so they do not land on what
        // lies behind; the shade over it is left out of raycasts.
        dim.raycastTarget = true;
        var shade = UIFactory.Image("Shade", dim.transform, Vector2.Zero, UISprites.gradient, new Color(0.02f, 0.03f, 0.05f, 0.6f));
        shade.rectTransform.Stretch();
        shade.raycastTarget = false;
        var bar = UIFactory.Image("TitleBar", c.transform, new Vector2(0, 120), null, new Color(0f, 0f, 0f, 0.45f));
        // Anchored along the whole top edge, so the zero width in sizeDelta means "as wide as the
        // canvas" and only the height of 120 is fixed.
        bar.rectTransform.anchorMin = new Vector2(0, 1); bar.rectTransform.anchorMax = new Vector2(1, 1); bar.rectTransform.pivot = new Vector2(0.5f, 1);
        bar.rectTransform.sizeDelta = new Vector2(0, 120); bar.rectTransform.anchoredPosition = Vector2.Zero;
        var stripe = UIFactory.Image("Stripe", bar.transform, new Vector2(0, 6), null, accent);
        stripe.rectTransform.anchorMin = Vector2.Zero; stripe.rectTransform.anchorMax = new Vector2(1, 0); stripe.rectTransform.pivot = new Vector2(0.5f, 0);
        stripe.rectTransform.sizeDelta = new Vector2(0, 6); stripe.rectTransform.anchoredPosition = Vector2.Zero;
        var t = UIFactory.Text("Title", bar.transform, title, 54, TextAnchor.MiddleCenter, new Vector2(1200, 110));
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 110));
        // An empty backName gives a page without a back button.
        if (!string.IsNullOrEmpty(backName))
            IconTap(backName, bar.transform, UIIcon.ArrowLeft, 84).At(new Vector2(0, 0.5f), new Vector2(40, 0));
        var body = UIFactory.Rect("Body", c.transform, Vector2.Zero);
        // The 120 matches the title bar's height; change both together or content slips under the
        // bar.
        body.Stretch(0, 0, 0, 120);
        // the page's content slides in under its title bar each time the page opens
        var slide = body.gameObject.AddComponent<UIElementAnimationScript>();
        slide.whereStart = slideFrom;
        slide.animationDuration = 0.3f;
        c.gameObject.SetActive(startActive);
        return (c, body);
    }

    public static UIText Label(string name, Transform parent, string text, int size, Vector2 anchor, Vector2 offset, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = UIFactory.Text(name, parent, text, size, align, box, color);
        t.rectTransform.PlaceAt(anchor, offset, box);
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A drawn poster of a city: a sky gradient, a skyline and a road, in the map's own colours.</summary>
    public static Sprite Poster(string name, Color skyTop, Color skyBottom, Color buildings, int seed)
    {
        // Seeded, so the same arguments draw the same skyline each time.
        var rng = new Random(seed);
        const int w = 640, h = 360;
        var heights = new float[64];
        for (int i = 0; i < heights.Length; i++) heights[i] = 0.25f + (float)rng.NextDouble() * 0.45f;
        var tex = new Varnok.Platform.Rendering.Texture2D(w, h) { name = "Poster " + name };
        Color paint(float u, float v)
        {
            int col = Math.Min(heights.Length - 1, (int)(u * heights.Length));
            // The sine factor runs from 0.6 to 1, so buildings rise between 0.15 and 0.7 of the
            // picture. With the road's 0.18 below, the tallest ends under 0.88 and some sky is
            // left.
            float bh = heights[col] * (0.6f + 0.4f * MathF.Sin(col * 1.7f) * MathF.Sin(col * 0.37f) * 0.5f + 0.2f);
            // Road, with a centre line about 12 pixels wide cut into dashes of 9 rows: even steps
            // of v * 40 are brightened fourfold, odd ones stay grey.
            if (v < 0.18f) return Color.Lerp(new Color(0.12f, 0.12f, 0.14f), new Color(0.2f, 0.2f, 0.22f), v / 0.18f) * (MathF.Abs(u - 0.5f) < 0.01f && (int)(v * 40) % 2 == 0 ? 4f : 1f);
            if (v < 0.18f + bh)
            {
                // Windows are 2 by 2 pixels, every 8 across and every 10 up; the last test lights
                // one floor in three, shifted from column to column.
                bool window = (int)(u * 320) % 4 == 0 && (int)(v * 180) % 5 == 0 && ((col * 7 + (int)(v * 180)) % 3 == 0);
                // Neighbouring columns get 0.75, 0.875 or 1 times the colour, so they stay
                // distinct at equal height.
                return window ? new Color(1f, 0.85f, 0.45f) : buildings * (0.75f + 0.25f * (col % 3) / 2f);
            }
            return Color.Lerp(skyBottom, skyTop, (v - 0.18f) / 0.82f);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, paint((x + 0.5f) / w, (y + 0.5f) / h));
        tex.Apply();
        return Sprite.FromTexture(tex);
    }
}
