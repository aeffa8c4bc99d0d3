/*
 * Builds widgets as small object trees in a shared default look. Each builder makes a root through
 * Node or Image, adds the named child graphics, then adds the controlling component and hands it
 * references to those children. Starting values go in last, without raising events, once the parts
 * they act on are connected. Colours and font size come from the mutable theme fields at the
 * moment of building.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>The toolkit's default look: dark tinted glass panels, light text, one blue accent.</summary>
public static class UITheme
{
    /// <summary>
    /// The builders read these fields on each call, so assigning a new value changes widgets built
    /// afterwards and leaves existing ones as they are.
    /// </summary>
    public static Color panel = new(0.07f, 0.09f, 0.13f, 0.84f);
    public static Color panelRaised = new(0.13f, 0.16f, 0.22f, 0.92f);
    public static Color panelBorder = new(1f, 1f, 1f, 0.08f);
    public static Color accent = new(0.18f, 0.56f, 1f, 1f);
    public static Color accentSoft = new(0.18f, 0.56f, 1f, 0.35f);
    public static Color good = new(0.25f, 0.82f, 0.45f, 1f);
    public static Color warn = new(1f, 0.7f, 0.2f, 1f);
    public static Color bad = new(0.95f, 0.3f, 0.3f, 1f);
    public static Color text = new(0.93f, 0.95f, 1f, 1f);
    public static Color textDim = new(0.62f, 0.68f, 0.78f, 1f);
    public static Color track = new(1f, 1f, 1f, 0.12f);
    public static Color button = new(0.2f, 0.24f, 0.32f, 1f);
    public static int fontSize = 30;
}

/// <summary>
/// Builds ready-made widgets in the default look, each a small tree with named parts, placed by the
/// caller through its <see cref="RectTransform"/>. Names are what scripts and game code find them by.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// The size given here is only a start: builders that call Stretch afterwards pass zero, since
    /// the anchors and insets then decide the rectangle.
    /// </summary>
    static RectTransform Node(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A screen canvas (1920×1080 reference) at a sorting order.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a layout node).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size) => Node(name, parent, size);

    public static Image Image(string name, Transform parent, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var rt = Node(name, parent, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        // A sprite with a border must be sliced, or its rounded corners would be scaled along with
        // the middle. The type is written UI.Image because plain Image in an expression here means
        // the method above.
        if (sprite != null && sprite.border != Vector4.Zero) img.type = UI.Image.Type.Sliced;
        return img;
    }

    /// <summary>A rounded glass panel.</summary>
    public static Image Panel(string name, Transform parent, Vector2 size, Color? color = null)
    {
        var img = Image(name, parent, size, UISprites.panel, color ?? UITheme.panel);
        img.raycastTarget = true;
        return img;
    }

    public static Text Text(string name, Transform parent, string text, int fontSize = 0, TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null, Color? color = null)
    {
        var rt = Node(name, parent, size ?? new Vector2(400, 50));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        // Zero or less means the theme's size, which is why the parameter can default to 0.
        t.fontSize = fontSize > 0 ? fontSize : UITheme.fontSize;
        t.alignment = alignment;
        t.color = color ?? UITheme.text;
        // Labels let presses through to the graphic behind them, such as a button's face. The
        // toggle builders switch this back on for their own labels.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a label child named "Text".</summary>
    public static Button Button(string name, Transform parent, string label, Vector2? size = null, Color? color = null, Action? onClick = null)
    {
        var img = Image(name, parent, size ?? new Vector2(260, 72), UISprites.button, color ?? UITheme.button);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Text("Text", img.transform, label, UITheme.fontSize, TextAnchor.MiddleCenter);
        // The label follows the button's size, less 12 px at the sides and 4 px above and below.
        // Text too long for that runs over the edge instead of wrapping.
        t.rectTransform.Stretch(12, 4, 12, 4);
        t.fontStyle = FontStyle.Bold;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(string name, Transform parent, UIIcon icon, float size = 84, Color? color = null)
    {
        var img = Image(name, parent, new Vector2(size), UISprites.circle, color ?? UITheme.button);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The icon takes half the button's side, so the default 84 gives a 42 px picture inside
        // the circle.
        var ic = Image("Icon", img.transform, new Vector2(size * 0.5f), UISprites.Icon(icon), UITheme.text);
        ic.raycastTarget = false;
        return b;
    }

    /// <summary>A toggle: a box ("Background") with a check ("Checkmark") and a label ("Label").</summary>
    public static Toggle Toggle(string name, Transform parent, string label, bool isOn = false, ToggleGroup? group = null, float width = 360)
    {
        var root = Node(name, parent, new Vector2(width, 56));
        var bg = Image("Background", root.transform, new Vector2(40, 40), UISprites.button, new Color(1, 1, 1, 0.16f));
        // Anchors and pivot both sit at the middle of the left edge, so the box stays there
        // whatever width the caller gives the row.
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Vector2(0, 0.5f);
        bg.rectTransform.pivot = new Vector2(0, 0.5f);
        var check = Image("Checkmark", bg.transform, new Vector2(30, 30), UISprites.Icon(UIIcon.Check), UITheme.accent);
        check.raycastTarget = false;
        var t = Text("Label", root.transform, label, 26, TextAnchor.MiddleLeft);
        // The left inset is the 40 px box plus a 12 px gap; change it together with the box size.
        t.rectTransform.Stretch(52, 0, 0, 0);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = true; // the label takes presses too
        var tg = root.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = bg;
        tg.graphic = check;
        // The state is set before the group is joined. In a strict group with nothing else on,
        // setting false would be turned into true, so the order lets a toggle be built off.
        // Joining while on can then turn the group's other toggles off.
        tg.SetIsOnWithoutNotify(isOn);
        if (group != null) tg.group = group;
        return tg;
    }

    /// <summary>
    /// An on/off switch: a "Background" track whose resting knob ("Off") shows while off and whose lit
    /// track with its knob at the far end ("Checkmark") shows while on, then a "Label".
    /// </summary>
    public static Toggle Switch(string name, Transform parent, string label, bool isOn = false, float width = 360)
    {
        // Track width, track height and knob diameter. The knob's gap is (46 - 36) / 2 = 5 px,
        // used above, below and at the end where it rests.
        const float W = 88f, H = 46f, K = 36f;
        var root = Node(name, parent, new Vector2(width, 56));
        var bg = Image("Background", root.transform, new Vector2(W, H), UISprites.pill, new Color(1, 1, 1, 0.14f));
        bg.rectTransform.anchorMin = bg.rectTransform.anchorMax = new Vector2(0, 0.5f);
        bg.rectTransform.pivot = new Vector2(0, 0.5f);
        var off = Image("Off", bg.transform, new Vector2(K), UISprites.circle, UITheme.textDim);
        off.rectTransform.PlaceAt(new Vector2(0, 0.5f), new Vector2((H - K) / 2, 0), new Vector2(K));
        off.raycastTarget = false;
        // The lit track covers the whole background, and its knob and tick are its descendants.
        // Toggle fades a graphic together with everything under it, so the three appear and vanish
        // as one while "Off" does the opposite.
        var on = Image("Checkmark", bg.transform, Vector2.Zero, UISprites.pill, UITheme.accent);
        on.rectTransform.Stretch();
        on.raycastTarget = false;
        var knob = Image("Knob", on.transform, new Vector2(K), UISprites.circle, Color.white);
        knob.rectTransform.PlaceAt(new Vector2(1, 0.5f), new Vector2(-(H - K) / 2, 0), new Vector2(K));
        knob.raycastTarget = false;
        var tick = Image("Tick", knob.transform, new Vector2(K * 0.6f), UISprites.Icon(UIIcon.Check), UITheme.accent);
        tick.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(K * 0.6f));
        tick.raycastTarget = false;
        var t = Text("Label", root.transform, label, 26, TextAnchor.MiddleLeft);
        // The label starts at 88 + 18 = 106 px, clear of the track.
        t.rectTransform.Stretch(W + 18, 0, 0, 0);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = true; // the label takes presses too
        var tg = root.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = bg;
        tg.graphic = on;
        tg.offGraphic = off;
        // This comes after both graphics are assigned, because setting the state is what shows one
        // and hides the other.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A slider: "Background" track, "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(string name, Transform parent, float width = 420, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        const float H = 44f, knob = 44f;
        var root = Node(name, parent, new Vector2(width, H));
        var bg = Image("Background", root.transform, Vector2.Zero, UISprites.pill, UITheme.track);
        // Insets of 14 px above and below leave a 44 - 28 = 16 px bar inside a row as tall as the
        // knob.
        bg.rectTransform.Stretch(0, 14, 0, 14);
        // fill and handle move over the track inset by half a knob, so the knob never hangs over the ends
        var fillArea = Node("Fill Area", root.transform, Vector2.Zero);
        // At the default width of 420 the area runs from 22 to 398, so a 44 px knob centred at
        // either end just touches 0 or 420.
        fillArea.Stretch(knob / 2, 14, knob / 2, 14);
        var fill = Image("Fill", fillArea.transform, Vector2.Zero, UISprites.pill, UITheme.accent);
        fill.rectTransform.anchorMin = Vector2.Zero; fill.rectTransform.anchorMax = new Vector2(0.5f, 1);
        // The fill reaches back 22 px past its inset area, so that its left end meets the left end
        // of the track.
        fill.rectTransform.offsetMin = new Vector2(-knob / 2, 0);
        fill.rectTransform.offsetMax = Vector2.Zero;
        fill.raycastTarget = false;
        var handleArea = Node("Handle Slide Area", root.transform, Vector2.Zero);
        handleArea.Stretch(knob / 2, 0, knob / 2, 0);
        var handle = Image("Handle", handleArea.transform, new Vector2(knob, 0), UISprites.knob, Color.white);
        handle.preserveAspect = true;
        var s = root.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // The range and rounding are set before the value, so the starting value meets the
        // caller's limits and not the component's defaults. No listener hears of it.
        s.minValue = min; s.maxValue = max; s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        // the track itself takes presses too
        bg.raycastTarget = true;
        return s;
    }

    /// <summary>An input field: a box with "Text Area/Placeholder" and "Text Area/Text".</summary>
    public static InputField InputField(string name, Transform parent, string placeholder = "Enter text...", float width = 420)
    {
        var img = Image(name, parent, new Vector2(width, 64), UISprites.button, new Color(0.05f, 0.06f, 0.09f, 0.9f));
        var area = Node("Text Area", img.transform, Vector2.Zero);
        area.Stretch(18, 6, 18, 6);
        // The mask cuts off text that is wider than the box; both the placeholder and the typed
        // text must stay under this node for that to work.
        area.gameObject.AddComponent<RectMask2D>();
        var ph = Text("Placeholder", area.transform, placeholder, 28, TextAnchor.MiddleLeft, color: UITheme.textDim);
        ph.rectTransform.Stretch();
        ph.fontStyle = FontStyle.Italic;
        var t = Text("Text", area.transform, "", 28, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch();
        var f = img.gameObject.AddComponent<InputField>();
        f.targetGraphic = img;
        f.textComponent = t;
        f.placeholder = ph;
        // The link goes both ways: the field knows its text, and the text knows the field that
        // owns it.
        t.inputOwner = f;
        // The box is nearly black, so the highlighted and selected tints go above 1 to lighten it;
        // a tint of 1 or less could only keep or darken it. Selected, its red goes from 0.05 to
        // about 0.063.
        f.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(1.15f, 1.15f, 1.2f), pressedColor = Color.white,
            selectedColor = new Color(1.25f, 1.3f, 1.45f), disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.5f), colorMultiplier = 1, fadeDuration = 0.1f,
        };
        return f;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (clips, takes the drags) holding "Content", a column that grows
    /// with its children. Add rows under <c>scroll.content</c>.
    /// </summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 size, float spacing = 8, float padding = 10)
    {
        var root = Node(name, parent, size);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        // The image is fully clear but still needed: it gives drags something to land on in the
        // gaps between rows.
        var viewport = Image("Viewport", root.transform, Vector2.Zero, null, new Color(0, 0, 0, 0));
        viewport.rectTransform.Stretch();
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Node("Content", viewport.transform, Vector2.Zero);
        // The content is anchored across the viewport's top edge with its pivot there too, so it
        // keeps the viewport's width and grows downwards while the first row stays in place.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.padding = RectOffset.All(padding);
        column.childControlWidth = true;
        column.childForceExpandWidth = true;
        // The fitter takes its height from the column's preferred height. Without it the content
        // would keep the zero height set above, and there would be nothing to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        sr.viewport = viewport.rectTransform;
        sr.content = content;
        return sr;
    }
}
