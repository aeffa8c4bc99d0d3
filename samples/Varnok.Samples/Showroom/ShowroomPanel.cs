/*
 * Builds the demo interface laid over the showroom: a widget panel on the left, a gauge in the
 * top-right corner and a scrolling list below it. Registering puts Build on the scene's list of
 * extras, and the scene calls it once its own objects exist. Build lays the widget panel out with
 * fixed coordinates measured from the panel's top-left corner, so moving one block means shifting
 * those below it by hand. Widget callbacks report through one shared status line, which the list
 * reaches by a delegate. Two small behaviours then animate the fills and the gauge frame by frame.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Platform.Rendering;

namespace Varnok.Samples;

/// <summary>Adds the toolkit's showcase to the Showroom scene: a docked glass panel with every widget working, and a small gauge.</summary>
public sealed class ShowroomPanel : IContentModule
{
    public int order => 20;

    /// <summary>
    /// Stores the builder without running it, so no interface object is made until the showroom
    /// scene is built.
    /// </summary>
    public void Register() => ShowroomScene.extras.Add(Build);

    /// <summary>
    /// Panel width in canvas units. Headings, rules and full-width labels use W - 64, which leaves
    /// a margin of 32 on either side (596 units of content).
    /// </summary>
    const float W = 660f;

    /// <summary>
    /// Coordinates run right and down from the parent's top-left corner, so a larger y is lower on
    /// the panel.
    /// </summary>
    static RectTransform Place(RectTransform rt, float x, float y, float w, float h) => rt.PlaceTopLeft(x, y, w, h);

    /// <summary>
    /// The box height follows from the font size: size 24 gives a box 36 high. Choose the y of the
    /// next item with that in mind.
    /// </summary>
    static Text Label(Transform parent, string name, string text, float x, float y, float w, int size = 24, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UIFactory.Text(name, parent, text, size, align, color: color);
        Place(t.rectTransform, x, y, w, size * 1.5f);
        return t;
    }

    /// <summary>
    /// The heading's box is 20 * 1.5 = 30 high, so the rule at y + 30 starts exactly where the box
    /// ends. Content should begin below y + 32.
    /// </summary>
    static void Section(Transform parent, string title, float y)
    {
        var t = Label(parent, "Section " + title, title.ToUpperInvariant(), 32, y, W - 64, 20, UITheme.textDim);
        t.fontStyle = FontStyle.Bold;
        var line = UIFactory.Image("Rule", parent, Vector2.Zero, null, new Color(1, 1, 1, 0.07f));
        Place(line.rectTransform, 32, y + 30, W - 64, 2);
        // The rule is decoration, so it must not catch pointer input meant for widgets.
        line.raycastTarget = false;
    }

    /// <summary>
    /// Runs top to bottom in the order of the panel's sections. The canvas and panel come first
    /// because the later pieces are parented to them.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("Showroom UI", 10);
        var root = canvas.transform;

        var panel = UIFactory.Panel("Widget Panel", root, new Vector2(W, 1040));
        var prt = panel.rectTransform;
        // Anchors and pivot share the middle of the left edge, so the panel stays vertically
        // centred and 20 units in from the side at any canvas height.
        prt.anchorMin = prt.anchorMax = new Vector2(0, 0.5f);
        prt.pivot = new Vector2(0, 0.5f);
        prt.anchoredPosition = new Vector2(20, 0);
        var p = panel.transform;
        // Made before the other widgets because Say writes to it and their callbacks go through
        // Say. At y 994 with a height of 33 it ends at 1027, inside the panel's 1040.
        var status = Label(p, "Status", "Touch anything.", 32, 994, W - 64, 22, UITheme.textDim);

        void Say(string s) => status.text = s;

        // header
        var title = Label(p, "Title", "UI TOOLKIT", 32, 22, W - 64, 40);
        title.fontStyle = FontStyle.Bold;
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(2, -2);
        Label(p, "Subtitle", "Widgets in <color=#4FA3FF>dark glass</color>: <b>bold</b>, <i>italic</i>, <size=30><color=orange>sized</color></size> rich text", 32, 80, W - 64, 22, UITheme.textDim);

        // fills
        Section(p, "Image fills", 122);
        // Paired by index with fillColors: a method added here needs a colour there, or the loop
        // below runs past the end of that array.
        var methods = new[] { Image.FillMethod.Horizontal, Image.FillMethod.Vertical, Image.FillMethod.Radial90, Image.FillMethod.Radial180, Image.FillMethod.Radial360 };
        var fillColors = new[] { UITheme.accent, UITheme.good, UITheme.warn, new Color(0.75f, 0.45f, 1f), UITheme.bad };
        var fills = new List<Image>();
        for (int i = 0; i < methods.Length; i++)
        {
            // Columns are 120 apart. The fifth starts at 512 and its 92 wide image ends at 610,
            // inside the content margin of 628.
            float x = 32 + i * 120;
            var round = methods[i] == Image.FillMethod.Radial360;
            var sprite = round ? UISprites.circle : UISprites.button;
            // A faint copy of the same sprite in the same rectangle, drawn unfilled, so the
            // shape's full outline stays visible while the coloured image above it shrinks.
            var back = UIFactory.Image("Fill Back " + methods[i], p, Vector2.Zero, sprite, new Color(1, 1, 1, 0.08f));
            back.type = Image.Type.Simple;
            Place(back.rectTransform, x + 6, 164, 92, 92);
            var f = UIFactory.Image("Fill " + methods[i], p, Vector2.Zero, sprite, fillColors[i]);
            f.type = Image.Type.Filled;
            f.fillMethod = methods[i];
            // fillOrigin is a plain int whose meaning depends on the fill method, hence the cast
            // from the enum that belongs to Radial180. The other methods use 0.
            f.fillOrigin = methods[i] == Image.FillMethod.Radial180 ? (int)Image.Origin180.Bottom : 0;
            // Just a starting value: FillSweep overwrites it on its first Update.
            f.fillAmount = 0.7f;
            Place(f.rectTransform, x + 6, 164, 92, 92);
            fills.Add(f);
            // Centred under the image: the label spans x - 4 to x + 108 and the image x + 6 to x +
            // 98, so both have their middle at x + 52.
            Label(p, "Fill Label " + i, methods[i].ToString(), x - 4, 262, 112, 18, UITheme.textDim, TextAnchor.MiddleCenter);
        }
        // FillSweep gets a fixed array, so images added to the list after this call would not be
        // animated.
        panel.gameObject.AddComponent<FillSweep>().images = fills.ToArray();

        // icons
        Section(p, "Icons", 300);
        var icons = new[] { UIIcon.Gear, UIIcon.Play, UIIcon.Pause, UIIcon.Lock, UIIcon.Star, UIIcon.Coin, UIIcon.Diamond, UIIcon.Trophy, UIIcon.Home, UIIcon.Refresh, UIIcon.Camera, UIIcon.Heart };
        // Twelve icons in steps of 49 put the last at 571, ending at 611. A thirteenth would end
        // at 660, on the panel's very edge.
        for (int i = 0; i < icons.Length; i++)
        {
            var color = icons[i] switch { UIIcon.Star or UIIcon.Coin or UIIcon.Trophy => new Color(1f, 0.8f, 0.25f), UIIcon.Diamond => new Color(0.4f, 0.85f, 1f), UIIcon.Heart => UITheme.bad, _ => UITheme.text };
            var img = UIFactory.Image("Icon " + icons[i], p, Vector2.Zero, UISprites.Icon(icons[i]), color);
            img.preserveAspect = true;
            img.raycastTarget = false;
            Place(img.rectTransform, 32 + i * 49, 344, 40, 40);
        }

        // buttons
        Section(p, "Buttons", 404);
        var play = UIFactory.Button("Play Button", p, "PLAY", new Vector2(180, 68), UITheme.accent, () => Say("PLAY clicked"));
        Place(play.GetComponent<RectTransform>()!, 32, 446, 180, 68);
        var garage = UIFactory.Button("Garage Button", p, "GARAGE", new Vector2(180, 68), null, () => Say("GARAGE clicked"));
        Place(garage.GetComponent<RectTransform>()!, 226, 446, 180, 68);
        // The callback is a probe: with interactable off a click should do nothing, and if one did
        // get through the status line would say so.
        var locked = UIFactory.Button("Locked Button", p, "LOCKED", new Vector2(150, 68), null, () => Say("this should not happen"));
        locked.interactable = false;
        Place(locked.GetComponent<RectTransform>()!, 420, 446, 150, 68);
        var gear = UIFactory.IconButton("Settings Button", p, UIIcon.Gear, 68);
        gear.onClick.AddListener(() => Say("Settings clicked"));
        Place(gear.GetComponent<RectTransform>()!, 580, 446, 68, 68);

        // toggles
        Section(p, "Toggles", 534);
        // This object carries the ToggleGroup and nothing visible. The toggles are children of the
        // panel and join the group through the factory argument.
        var groupGo = new GameObject("Difficulty", p);
        groupGo.AddComponent<RectTransform>();
        var group = groupGo.AddComponent<ToggleGroup>();
        string[] levels = { "Easy", "Normal", "Hard" };
        for (int i = 0; i < levels.Length; i++)
        {
            // A fresh variable for each pass, so each callback keeps its own level. Reading
            // levels[i] inside the lambda would use the shared counter, which is 3 after the loop
            // and out of range.
            var name = levels[i];
            // The test i == 1 makes Normal the level selected at the start.
            var t = UIFactory.Toggle(name + " Toggle", p, name, i == 1, group, 146);
            Place(t.GetComponent<RectTransform>()!, 32 + i * 152, 574, 146, 56);
            // The handler is also told when a toggle goes off. Ignoring that case leaves just the
            // newly chosen level in the status line.
            t.onValueChanged.AddListener(on => { if (on) Say($"Difficulty: {name}"); });
        }
        // A null group keeps this toggle independent of the difficulty choice.
        var sound = UIFactory.Toggle("Sound Toggle", p, "Sound", true, null, 140);
        Place(sound.GetComponent<RectTransform>()!, 500, 574, 140, 56);
        sound.onValueChanged.AddListener(on => Say(on ? "Sound on" : "Sound off"));

        // sliders
        Section(p, "Sliders", 648);
        Label(p, "Volume Label", "Volume", 32, 690, 120, 24);
        var volume = UIFactory.Slider("Volume Slider", p, 360, 0, 1, 0.65f);
        Place(volume.GetComponent<RectTransform>()!, 160, 690, 380, 44);
        // Typed by hand to match the slider's start value of 0.65, because the handler below
        // writes the text only when the value changes. Change the two together.
        var volText = Label(p, "Volume Value", "65%", 556, 690, 80, 24, align: TextAnchor.MiddleRight);
        // Rounds before the cast, since a cast alone cuts the fraction off: 64.9 would read 64%
        // instead of 65%.
        volume.onValueChanged.AddListener(v => volText.text = (int)MathF.Round(v * 100) + "%");
        Label(p, "Laps Label", "Laps", 32, 746, 120, 24);
        var laps = UIFactory.Slider("Laps Slider", p, 360, 1, 10, 3, wholeNumbers: true);
        Place(laps.GetComponent<RectTransform>()!, 160, 746, 380, 44);
        // Must match the slider's start value of 3, for the same reason as the volume text.
        var lapsText = Label(p, "Laps Value", "3", 556, 746, 80, 24, align: TextAnchor.MiddleRight);
        laps.onValueChanged.AddListener(v => lapsText.text = v.ToString("0", CultureInfo.InvariantCulture));

        // input field
        Section(p, "Input field", 806);
        var field = UIFactory.InputField("Name Field", p, "Player name...", 420);
        field.characterLimit = 16;
        Place(field.GetComponent<RectTransform>()!, 32, 846, 400, 64);
        field.onEndEdit.AddListener(s => Say($"Name: <b>{s}</b>"));

        // canvas group: the fill demo's card fades and locks with it
        var card = UIFactory.Panel("Group Card", p, Vector2.Zero, UITheme.panelRaised);
        Place(card.rectTransform, 448, 840, 180, 132);
        // The group affects the card and what lies under it, so the slider below can fade the
        // title and the button by one value.
        var cg = card.gameObject.AddComponent<CanvasGroup>();
        Label(card.transform, "Group Title", "Canvas group", 14, 8, 160, 18, UITheme.textDim);
        var cardButton = UIFactory.Button("Group Button", card.transform, "TAP", new Vector2(150, 52), UITheme.good, () => Say("Group button tapped"));
        Place(cardButton.GetComponent<RectTransform>()!, 15, 40, 150, 52);
        // The lowest value is 0.1, so the slider cannot make the card vanish completely.
        var alpha = UIFactory.Slider("Group Alpha", card.transform, 150, 0.1f, 1, 1);
        Place(alpha.GetComponent<RectTransform>()!, 15, 96, 150, 30);
        // The comparison is strict: at exactly 0.5 the button is already locked, at 0.51 it works
        // again.
        alpha.onValueChanged.AddListener(v => { cg.alpha = v; cg.interactable = v > 0.5f; });
        // the slider stays usable while the group fades: it sits in a group of its own
        alpha.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;

        BuildGauge(root);
        BuildList(root, Say);
    }

    /// <summary>A scrolling list in a masked viewport, rows laid out by a column group.</summary>
    static void BuildList(Transform root, Action<string> say)
    {
        // Pinned to the middle of the right edge and moved 150 down, so the panel reaches from 150
        // above the canvas centre to 450 below it.
        var panel = UIFactory.Panel("List Panel", root, new Vector2(330, 600));
        var rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = new Vector2(-24, -150);
        var title = UIFactory.Text("List Title", panel.transform, "SCROLL VIEW", 20, TextAnchor.MiddleLeft, new Vector2(280, 40), UITheme.textDim);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = title.rectTransform.pivot = new Vector2(0, 1);
        title.rectTransform.anchoredPosition = new Vector2(24, -14);
        var scroll = UIFactory.ScrollView("Car List", panel.transform, Vector2.Zero, spacing: 8, padding: 6);
        // The inset of 58 clears the title, whose box ends 14 + 40 = 54 below the panel's top.
        scroll.GetComponent<RectTransform>()!.Stretch(14, 14, 14, 58);
        string[] cars = { "Falcon GT", "Riva S", "Cobalt R", "Nomad", "Vesper", "Kestrel", "Orion X", "Talon", "Aster", "Ember RS", "Lynx", "Halcyon", "Strato", "Corsa V" };
        for (int i = 0; i < cars.Length; i++)
        {
            var name = cars[i];
            // Prices rise by row: 8000 for the first car, 15000 for the third, 53500 for the
            // fourteenth.
            int price = 8000 + i * 3500;
            var row = UIFactory.Button("Car " + i, scroll.content!.transform, "", new Vector2(100, 58), i == 2 ? UITheme.accent : UITheme.button, () => say($"Picked {name}"));
            // The column layout takes the row height from this element, so it repeats the 58 given
            // to the button.
            row.GetComponent<RectTransform>()!.gameObject.AddComponent<LayoutElement>().preferredHeight = 58;
            // Relies on the button factory naming its label child "Text". If that name changes,
            // Find has nothing to return and building the list fails here.
            var label = row.transform.Find("Text")!.GetComponent<Text>()!;
            label.alignment = TextAnchor.MiddleLeft;
            label.fontStyle = FontStyle.Normal;
            label.fontSize = 22;
            label.rectTransform.Stretch(56, 0, 12, 0);
            // N0 groups digits by the current culture. Where that gives "11,500" the row shows "11
            // 500". Replace works on the whole string, so a comma in a car's name would turn into
            // a space too.
            label.text = $"<b>{name}</b>  <color=#FFC940><size=18>{price:N0} $</size></color>".Replace(",", " ");
            // The first three rows get a gold star. After them, indexes divisible by four (4, 8,
            // 12) get a lock and the rest a coin.
            var icon = UIFactory.Image("Icon", row.transform, new Vector2(32, 32), UISprites.Icon(i < 3 ? UIIcon.Star : i % 4 == 0 ? UIIcon.Lock : UIIcon.Coin), i < 3 ? new Color(1f, 0.8f, 0.25f) : UITheme.textDim);
            // Lets a click on the icon reach the row's button beneath it.
            icon.raycastTarget = false;
            icon.rectTransform.anchorMin = icon.rectTransform.anchorMax = new Vector2(0, 0.5f);
            icon.rectTransform.anchoredPosition = new Vector2(30, 0);
        }
    }

    /// <summary>A small HUD gauge in the top-right corner: a half-ring fill and a speed read-out.</summary>
    static void BuildGauge(Transform root)
    {
        // The ring is 240 across and centred 60 below the panel's middle, so its upper half fits
        // inside the 200 high panel. The lower half would hang out at the bottom, but it is left
        // unfilled.
        var holder = UIFactory.Panel("Gauge", root, new Vector2(300, 200));
        var rt = holder.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-24, -24);
        var track = UIFactory.Image("Gauge Track", holder.transform, new Vector2(240, 240), UISprites.ring, new Color(1, 1, 1, 0.1f));
        // a full ring filled from the left over the top: half of it is the dial
        track.type = Image.Type.Filled; track.fillMethod = Image.FillMethod.Radial360; track.fillOrigin = (int)Image.Origin360.Left; track.fillAmount = 0.5f;
        track.rectTransform.anchoredPosition = new Vector2(0, -60);
        var fill = UIFactory.Image("Gauge Fill", holder.transform, new Vector2(240, 240), UISprites.ring, UITheme.accent);
        // Same method and origin as the track, so the coloured arc runs along the dial. The amount
        // is left to GaugeSweep.
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Radial360; fill.fillOrigin = (int)Image.Origin360.Left;
        fill.rectTransform.anchoredPosition = new Vector2(0, -60);
        var speed = UIFactory.Text("Speed", holder.transform, "0", 56, TextAnchor.MiddleCenter, new Vector2(200, 70));
        speed.fontStyle = FontStyle.Bold;
        speed.rectTransform.anchoredPosition = new Vector2(0, -30);
        var unit = UIFactory.Text("Unit", holder.transform, "Km/h", 22, TextAnchor.MiddleCenter, new Vector2(200, 30), UITheme.textDim);
        unit.rectTransform.anchoredPosition = new Vector2(0, -76);
        var g = holder.gameObject.AddComponent<GaugeSweep>();
        g.fill = fill; g.speed = speed;
    }
}

/// <summary>Sweeps the showcase fills back and forth so every method can be seen moving.</summary>
public sealed class FillSweep : Behaviour
{
    /// <summary>
    /// Starts empty so that Update has nothing to do until the builder assigns the images.
    /// </summary>
    public Image[] images = Array.Empty<Image>();
    public override void Update()
    {
        // Unscaled time keeps the sweep running when the game's time scale is changed or set to
        // zero.
        float t = Time.unscaledTime;
        // The sine is mapped to the range 0 to 1. Each image lags or leads its neighbour by 0.7
        // radians, so they move as a wave, with one cycle taking about 7 seconds.
        for (int i = 0; i < images.Length; i++)
            if (images[i] != null) images[i].fillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f + i * 0.7f);
    }
}

/// <summary>Drives the showcase gauge.</summary>
public sealed class GaugeSweep : Behaviour
{
    public Image? fill;
    public Text? speed;
    public override void Update()
    {
        // Stays between 0.05 and 0.95, so the needle value never quite reaches either end of the
        // dial.
        float k = 0.5f + 0.45f * MathF.Sin(Time.unscaledTime * 0.6f);
        // Halved because the dial is half of a full ring: k = 0.5 gives a fill of 0.25, the middle
        // of the arc, while the read-out shows 120.
        if (fill != null) fill.fillAmount = k * 0.5f;
        if (speed != null) speed.text = ((int)(k * 240)).ToString(CultureInfo.InvariantCulture);
    }
}
