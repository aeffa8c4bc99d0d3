/*
 * Positions UI rects, makes labels and buttons, and paints the traffic-light sprites. Place and
 * Stretch do the layout: FullScreen passes a new rect through Stretch, while Label and Button
 * create their element with UIFactory and then Place it. The class keeps no state, and each helper
 * returns what it placed or made, so calls can be nested.
 */
using Varnok.Platform.UI;

/// <summary>Small layout helpers and the pictures of the driving scene's screens.</summary>
public static class HudKit
{
    /// <summary>
    /// Both anchors collapse to one point, so the rect keeps its own size and pos runs from that
    /// point to the pivot: anchor (0.5, 1) with pos (0, -86) puts the centre 86 units below the
    /// parent's top edge.
    /// </summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2? pivot = null)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        return rt;
    }

    public static RectTransform Stretch(RectTransform rt)
    {
        // With the anchors on opposite corners, sizeDelta is added to the parent's size, so zero
        // means an exact fit.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero; rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Transform FullScreen(string name, Transform parent)
    {
        var rt = UIFactory.Rect(name, parent, Vector2.Zero);
        return Stretch(rt).transform;
    }

    public static Text Label(string name, Transform parent, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UIFactory.Text(name, parent, text, size, align, box, color ?? UITheme.text);
        Place(t.rectTransform, anchor, pos);
        return t;
    }

    /// <summary>A pressable HUD button: a glass pill that registers its name while held.</summary>
    public static Image Button(string name, Transform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null, int fontSize = 30)
    {
        var img = UIFactory.Image(name, parent, size, UISprites.button, color ?? new Color(0.1f, 0.13f, 0.19f, 0.78f));
        img.raycastTarget = true;
        Place(img.rectTransform, anchor, pos);
        var t = UIFactory.Text("Text", img.transform, label, fontSize, TextAnchor.MiddleCenter, size, UITheme.text);
        img.gameObject.AddComponent<ClickableItem>().sizeChange = 1.08f;
        return img;
    }

    /// <summary>The four traffic-light pictures: all dark, red, red and amber, green.</summary>
    public static Sprite[] TrafficLights()
    {
        var s = new Sprite[4];
        var dark = new Color(0.16f, 0.17f, 0.2f);
        // A row is a picture, a column a lamp from left to right: picture 0 lights red alone, 1
        // adds amber in the middle, 2 has amber in the middle and on the right, 3 lights only the
        // right lamp, in green.
        Color[][] lamps =
        {
            new[] { new Color(0.9f, 0.1f, 0.1f), dark, dark },
            new[] { new Color(0.9f, 0.1f, 0.1f), new Color(1f, 0.65f, 0.1f), dark },
            new[] { new Color(0.9f, 0.1f, 0.1f), new Color(1f, 0.65f, 0.1f), new Color(1f, 0.65f, 0.1f) },
            new[] { dark, dark, new Color(0.2f, 0.95f, 0.35f) },
        };
        for (int i = 0; i < 4; i++)
        {
            var p = new SpritePainter(192, 64, "TrafficLight" + i);
            p.RoundedRect(new Rect(0, 0, 192, 64), 14, new Color(0.05f, 0.05f, 0.07f, 0.95f));
            // The centres fall at x = 32, 96 and 160; radius 24 leaves 8 pixels at the ends.
            for (int k = 0; k < 3; k++) p.Circle(new Vector2(32 + k * 64, 32), 24, lamps[i][k]);
            s[i] = p.ToSprite();
        }
        return s;
    }
}
