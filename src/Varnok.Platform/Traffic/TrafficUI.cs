/*
 * Builds the highway's whole canvas in code and returns an object holding the parts that change
 * during a run. Build makes the HUD and the start, pause, game-over and loader screens through the
 * helpers Put, Label, Tap and Screen, and wires their buttons to the TrafficRun it is given. It
 * writes only fixed or placeholder text; live values go in through the public fields. Popup needs
 * a built HUD, and each popup carries a FloatingPopup that moves, fades and destroys it with no
 * further calls.
 */
using System.Numerics;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

namespace Varnok.Platform.Traffic;

/// <summary>The highway's screens: HUD, start panel, pause panel, game-over panel, popups and the loader.</summary>
public sealed class TrafficUI
{
    /// <summary>
    /// Build assigns these fields; on an instance made with new alone they are null, despite their
    /// non-nullable types.
    /// </summary>
    public Canvas canvas = null!;
    public GameObject hud = null!, startPanel = null!, pausePanel = null!, gameOverPanel = null!, loader = null!, controls = null!;
    public Text score = null!, speed = null!, distance = null!, combo = null!, modeLine = null!, banner = null!;
    public Text overTitle = null!, overScore = null!, overBest = null!, overMoney = null!;
    public GameObject newBest = null!;
    public Transform popups = null!;
    /// <summary>
    /// Filled by Build with one label per entry of TrafficModes.all, each showing "0" until a
    /// caller sets it.
    /// </summary>
    public readonly Dictionary<TrafficMode, Text> startBest = new();

    public static readonly Color glass = new(0.05f, 0.07f, 0.1f, 0.72f);
    public static readonly Color gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color hot = new(1f, 0.42f, 0.18f, 1f);

    /// <summary>
    /// Pins a rect to one point of its parent, with pos running from that point to the rect's
    /// centre. The score panel, 150 high at anchor (0.5, 1) and y -95, therefore spans 20 to 170
    /// below the top edge.
    /// </summary>
    static RectTransform Put(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Text wider than its box runs past the sides instead of wrapping, so box mainly sets the
    /// alignment area. A caller that needs wrapping must reset horizontalOverflow afterwards.
    /// </summary>
    static Text Label(string name, Transform parent, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.Text(name, parent, text, size, align, box, color);
        Put(t.rectTransform, anchor, pos);
        if (bold) t.fontStyle = FontStyle.Bold;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var o = t.gameObject.AddComponent<Shadow>();
        o.effectColor = new Color(0, 0, 0, 0.6f); o.effectDistance = new Vector2(2, -2);
        return t;
    }

    /// <summary>
    /// The font size is set on the finished button's child Text; a button without one keeps working
    /// and the size is ignored.
    /// </summary>
    static Button Tap(string name, Transform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Action click, int fontSize = 34)
    {
        var b = UIFactory.Button(name, parent, label, size, color, click);
        Put(b.GetComponent<RectTransform>()!, anchor, pos);
        var t = b.GetComponentInChildren<Text>();
        if (t != null) t.fontSize = fontSize;
        return b;
    }

    static GameObject Screen(string name, Transform parent, Color dim)
    {
        var img = UIFactory.Image(name, parent, Vector2.Zero, UISprites.white, dim);
        // With the anchors at opposite corners, sizeDelta is added to the parent's size, so zero
        // means an exact fit at any resolution.
        img.rectTransform.anchorMin = Vector2.Zero; img.rectTransform.anchorMax = Vector2.One; img.rectTransform.sizeDelta = Vector2.Zero;
        // The dim layer takes the taps itself, so they do not reach controls behind an open
        // screen.
        img.raycastTarget = true;
        return img.gameObject;
    }

    /// <summary>
    /// Each call makes a new canvas and neither reuses nor destroys an earlier one. The run is
    /// captured by the button callbacks, so the buttons keep acting on that run.
    /// </summary>
    public static TrafficUI Build(TrafficRun run)
    {
        var ui = new TrafficUI();
        ui.canvas = UIFactory.Canvas("TrafficCanvas", 10);
        var root = ui.canvas.transform;

        // ---- HUD ----
        var hud = UIFactory.Rect("TrafficHud", root, Vector2.Zero);
        hud.anchorMin = Vector2.Zero; hud.anchorMax = Vector2.One; hud.sizeDelta = Vector2.Zero;
        ui.hud = hud.gameObject;
        var set = DrivingControlsUI.Build(hud.transform);
        ui.controls = set.root.gameObject;
        // the camera key sits under the pause button
        var camRt = set.cameraSwitch.GetComponent<RectTransform>();
        // Only the offset changes; the anchors are still those DrivingControlsUI gave the key, so
        // a change there moves it here too.
        if (camRt != null) camRt.anchoredPosition = new Vector2(-80, -210);
        var top = UIFactory.Panel("ScorePanel", hud.transform, new Vector2(520, 150), glass);
        Put(top.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -95));
        Label("ScoreLabel", top.transform, "SCORE", 24, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(300, 30), UITheme.textDim, true);
        ui.score = Label("ScoreText", top.transform, "0", 72, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(500, 90), Color.white, true);
        ui.combo = Label("ComboText", hud.transform, "", 40, new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(600, 50), gold, true);

        var sp = UIFactory.Panel("SpeedPanel", hud.transform, new Vector2(300, 130), glass);
        Put(sp.rectTransform, new Vector2(0, 1), new Vector2(190, -90));
        ui.speed = Label("SpeedText", sp.transform, "0", 64, new Vector2(0.5f, 0.5f), new Vector2(-20, 8), new Vector2(200, 80), Color.white, true);
        Label("SpeedUnit", sp.transform, "KM/H", 22, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 28), UITheme.textDim, true);
        var dp = UIFactory.Panel("DistancePanel", hud.transform, new Vector2(300, 130), glass);
        // Leaves room for the pause button in the corner: this panel's right edge is 160 from the
        // screen edge, and the button reaches 135.
        Put(dp.rectTransform, new Vector2(1, 1), new Vector2(-310, -90));
        ui.distance = Label("DistanceText", dp.transform, "0.00", 56, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(260, 80), Color.white, true);
        Label("DistanceUnit", dp.transform, "KM", 22, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 28), UITheme.textDim, true);
        ui.modeLine = Label("ModeLine", hud.transform, "", 30, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(900, 40), UITheme.text, true);
        ui.banner = Label("Banner", hud.transform, "", 64, new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1200, 90), hot, true);
        var pause = Tap("PauseButton", hud.transform, "II", new Vector2(1, 1), new Vector2(-80, -90), new Vector2(110, 100), new Color(0.12f, 0.14f, 0.2f, 0.85f), () => run.Pause(true), 44);
        var popups = UIFactory.Rect("Popups", hud.transform, Vector2.Zero);
        popups.anchorMin = Vector2.Zero; popups.anchorMax = Vector2.One; popups.sizeDelta = Vector2.Zero;
        ui.popups = popups.transform;

        // ---- start panel ----
        ui.startPanel = Screen("StartPanel", root, new Color(0, 0, 0, 0.45f));
        var sc = UIFactory.Panel("StartCard", ui.startPanel.transform, new Vector2(1500, 720), UITheme.panel);
        Put(sc.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        Label("StartTitle", sc.transform, run.title, 60, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1200, 80), Color.white, true);
        Label("StartHint", sc.transform, "Choose how to ride", 30, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1200, 40), UITheme.textDim);
        // Indexed by position in TrafficModes.all, so it needs at least as many colours as there
        // are modes, in the same order.
        var accents = new[] { new Color(0.2f, 0.62f, 1f), new Color(0.95f, 0.35f, 0.25f), new Color(0.25f, 0.8f, 0.45f), new Color(1f, 0.65f, 0.15f) };
        for (int i = 0; i < TrafficModes.all.Length; i++)
        {
            var m = TrafficModes.all[i];
            // Centres for four cards: -525, -175, 175 and 525. At 320 wide they leave gaps of 30
            // and end at 685, inside the panel's half width of 750. Another number of modes needs
            // new figures to stay centred.
            float x = -525 + i * 350;
            var card = UIFactory.Panel("Card" + m, sc.transform, new Vector2(320, 420), UITheme.panelRaised);
            Put(card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(x, -30));
            var stripe = UIFactory.Image("Stripe", card.transform, new Vector2(320, 12), UISprites.white, accents[i]);
            Put(stripe.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -6));
            Label("Name", card.transform, TrafficModes.Title(m), 38, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(300, 50), Color.white, true);
            var blurb = Label("Blurb", card.transform, TrafficModes.Blurb(m), 24, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(270, 110), UITheme.textDim);
            // Undoes Label's overflow setting, so a long blurb breaks into lines within its 270
            // width instead of running over the next card.
            blurb.horizontalOverflow = HorizontalWrapMode.Wrap;
            Label("BestLabel", card.transform, "BEST", 22, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(270, 30), UITheme.textDim, true);
            ui.startBest[m] = Label("Best", card.transform, "0", 40, new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(270, 50), gold, true);
            var mode = m;
            // The object is named after the mode, not after its PLAY label, which tells the cards'
            // buttons apart by name. The callback holds this pass's own mode.
            Tap(m.ToString(), card.transform, "PLAY", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(240, 76), accents[i], () => run.Begin(mode));
        }
        Tap("StartMainMenu", sc.transform, "MAIN MENU", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 70), UITheme.button, run.MainMenu, 30);

        // ---- pause ----
        ui.pausePanel = Screen("PausePanel", root, new Color(0, 0, 0, 0.55f));
        var pc = UIFactory.Panel("PauseCard", ui.pausePanel.transform, new Vector2(620, 560), UITheme.panel);
        Put(pc.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        Label("PauseTitle", pc.transform, "PAUSED", 60, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(500, 80), Color.white, true);
        // The three buttons are 90 high and 110 apart, which leaves 20 between them; the lowest
        // ends at -225, inside the card's edge at -280.
        Tap("Resume", pc.transform, "RESUME", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(400, 90), UITheme.good, () => run.Pause(false));
        Tap("PauseRestart", pc.transform, "RESTART", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(400, 90), UITheme.accent, run.Restart);
        Tap("PauseMainMenu", pc.transform, "MAIN MENU", new Vector2(0.5f, 0.5f), new Vector2(0, -180), new Vector2(400, 90), UITheme.button, run.MainMenu);

        // ---- game over ----
        ui.gameOverPanel = Screen("GameOverPanel", root, new Color(0.1f, 0, 0, 0.45f));
        var gc = UIFactory.Panel("GameOverCard", ui.gameOverPanel.transform, new Vector2(760, 760), UITheme.panel);
        Put(gc.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        ui.overTitle = Label("GameOverTitle", gc.transform, "CRASHED", 64, new Vector2(0.5f, 1), new Vector2(0, -75), new Vector2(700, 80), hot, true);
        Label("ScoreLabel", gc.transform, "SCORE", 28, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(600, 34), UITheme.textDim, true);
        ui.overScore = Label("ScoreValue", gc.transform, "0", 88, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(700, 100), Color.white, true);
        Label("BestLabel", gc.transform, "BEST", 28, new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(600, 34), UITheme.textDim, true);
        ui.overBest = Label("BestValue", gc.transform, "0", 52, new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(700, 64), gold, true);
        // Kept as a GameObject so that the whole line can be shown or hidden. Build leaves it
        // active and only its panel hides it, so its state has to be set for each result.
        ui.newBest = Label("NewBest", gc.transform, "NEW BEST!", 44, new Vector2(0.5f, 1), new Vector2(0, -425), new Vector2(700, 56), UITheme.good, true).gameObject;
        ui.overMoney = Label("MoneyValue", gc.transform, "+0", 40, new Vector2(0.5f, 1), new Vector2(0, -490), new Vector2(700, 50), gold, true);
        Tap("GameOverRestart", gc.transform, "RESTART", new Vector2(0.5f, 0), new Vector2(-170, 90), new Vector2(300, 96), UITheme.accent, run.Restart);
        Tap("GameOverMainMenu", gc.transform, "MAIN MENU", new Vector2(0.5f, 0), new Vector2(170, 90), new Vector2(300, 96), UITheme.button, run.MainMenu);

        // ---- loader ----
        ui.loader = Screen("TrafficLoader", root, new Color(0.03f, 0.04f, 0.06f, 1f));
        Label("LoadingText", ui.loader.transform, "LOADING", 56, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80), Color.white, true);

        // The start panel is the one screen left active, so it is what shows first. The objects
        // are hidden only after their children are built.
        ui.hud.SetActive(false);
        ui.pausePanel.SetActive(false);
        ui.gameOverPanel.SetActive(false);
        ui.loader.SetActive(false);
        return ui;
    }

    /// <summary>A popup that floats up from the middle of the screen and fades.</summary>
    public void Popup(string text, Color color, int size = 52)
    {
        // Counts the popups still alive, before this one is added, to spread them over three rows:
        // 0, 1 and 2 give y 40, -20 and -80, and 3 goes back to 40.
        int n = popups.childCount;
        var t = Label("NearMissPopup", popups, text, size, new Vector2(0.5f, 0.5f), new Vector2(0, 40 - (n % 3) * 60), new Vector2(900, 70), color, true);
        t.gameObject.AddComponent<FloatingPopup>();
    }
}

/// <summary>Rises and fades over 1.4 s, then goes.</summary>
public sealed class FloatingPopup : Behaviour
{
    float age;
    Text? text;
    Color start;
    /// <summary>
    /// Keeps the colour as it was at the start, because the fade overwrites text.color in each
    /// frame.
    /// </summary>
    public override void Start() { text = GetComponent<Text>(); start = text?.color ?? Color.white; }
    public override void Update()
    {
        // Unscaled time keeps popups moving and expiring at the same rate when game time is slowed
        // or stopped.
        age += Time.unscaledDeltaTime;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition += new Vector2(0, 90 * Time.unscaledDeltaTime);
        // Grows from 0.7 to full size over the first 0.15 s; at 0.075 s k is 0.5 and the scale
        // 0.85.
        float k = age < 0.15f ? age / 0.15f : 1f;
        transform.localScale = Vector3.One * (0.7f + 0.3f * k);
        // Alpha stays full until 0.4 s, then falls evenly to zero at 1.4 s; at 0.9 s it is half.
        // Working from start.a rather than the current alpha keeps the fade from compounding.
        if (text != null) { var c = start; c.a = start.a * Math.Clamp(1.4f - age, 0, 1); text.color = c; }
        // Runs even when no Text was found, so the object goes and frees its place in Popup's
        // count.
        if (age > 1.4f) Destroy(gameObject);
    }
}
