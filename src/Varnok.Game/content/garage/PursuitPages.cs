/*
 * Builds the two police pursuit pages and stores their canvases in the menu manager, both still
 * hidden. Each page comes from GarageUI.Page, gets its controller script on the canvas object, and
 * has the labels, images or buttons that script works with assigned to its fields. Texts that
 * depend on the car or the chosen difficulty are created empty here.
 */
using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;
using static GarageUI;

/// <summary>The garage's pursuit pages: the difficulty page and the start page with the car's best runs.</summary>
public static class PursuitPages
{
    /// <summary>
    /// Colour of the difficulty line on the start page; GarageIcons.Siren, used for the glyph, is a
    /// separate thing.
    /// </summary>
    static readonly Color Siren = new(0.2f, 0.45f, 1f, 1f);

    /// <summary>
    /// Each call builds fresh canvases and overwrites both fields, without removing earlier ones.
    /// </summary>
    public static void Build(MainMenuManager m)
    {
        m.choosePolicePursuitTypeCanvas = BuildDifficulty();
        m.choosePolicePursuitCanvas = BuildStart();
    }

    static GameObject BuildDifficulty()
    {
        var (c, body) = Page("choosePolicePursuitTypeCanvas", "POLICE PURSUIT", "BackScene", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var s = c.gameObject.AddComponent<ChoosePolicePursuitTypeScript>();
        s.carName = Label("CarName", body.transform, "", 40, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1000, 60), color: gold, bold: true);
        (string name, string title, string info, Color col, int stars)[] modes =
        {
            ("EasyMode", "EASY", "One police car, one more each level", new Color(0.18f, 0.62f, 0.35f), 1),
            ("NormalMode", "NORMAL", "Two more police cars each level", new Color(0.15f, 0.42f, 0.85f), 2),
            ("HardMode", "HARD", "Four on your tail from the start", new Color(0.82f, 0.18f, 0.2f), 3),
        };
        // Filled in the order of modes, because the script's easy, normal and hard fields are
        // taken by index below; reordering the table would swap them.
        var buttons = new Button[3];
        for (int i = 0; i < modes.Length; i++)
        {
            var (name, title, info, col, stars) = modes[i];
            // Offsets are -500, 0 and 500, which leaves 40 between buttons 460 wide. The built-in
            // label stays empty since Title and Info carry the text.
            var b = Tap(name, body.transform, "", new Vector2(460, 480), col).At(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 500, -30));
            // Glyph and badges ignore raycasts so that a tap on them still reaches the button
            // beneath.
            UIFactory.Image("Glyph", b.transform, new Vector2(170), GarageIcons.Siren, new Color(1, 1, 1, 0.92f)).At(new Vector2(0.5f, 0.5f), new Vector2(0, 90)).raycastTarget = false;
            Label("Title", b.transform, title, 56, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(440, 70), bold: true);
            var t = Label("Info", b.transform, info, 26, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(420, 60), color: new Color(1, 1, 1, 0.85f));
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            // Centres the row for any count: one star sits at 0, two at -24 and 24, three at -48,
            // 0 and 48.
            for (int k = 0; k < stars; k++)
                UIFactory.Image("Badge" + k, b.transform, new Vector2(40), UISprites.Icon(UIIcon.Star), gold).At(new Vector2(0.5f, 0), new Vector2((k - (stars - 1) / 2f) * 48, 36)).raycastTarget = false;
            buttons[i] = b;
        }
        s.easyButton = buttons[0]; s.normalButton = buttons[1]; s.hardButton = buttons[2];
        return c.gameObject;
    }

    static GameObject BuildStart()
    {
        var (c, body) = Page("choosePolicePursuitCanvas", "POLICE PURSUIT", "PursuitBack", slideFrom: UIElementAnimationScript.WhereStart.RIGHT);
        var s = c.gameObject.AddComponent<ChoosePolicePursuitMode>();
        // The car card spans -800 to -40 and the records card 50 to 750, so widening either eats
        // into the gap of 90.
        var card = UIFactory.Panel("CarCard", body.transform, new Vector2(760, 620), UITheme.panelRaised).At(new Vector2(0.5f, 0.5f), new Vector2(-420, 40));
        s.carLogo = UIFactory.Image("CarLogo", card.transform, new Vector2(660, 372), null, Color.white).At(new Vector2(0.5f, 0.5f), new Vector2(0, 60));
        // The frame has no sprite yet; a picture of other proportions is fitted inside it instead
        // of stretched.
        s.carLogo.preserveAspect = true;
        s.carLogo.raycastTarget = false;
        s.CarName = Label("CarName", card.transform, "", 50, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(720, 70), bold: true);
        s.difficulty = Label("Difficulty", card.transform, "", 32, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(720, 44), color: Siren, bold: true);

        var rec = UIFactory.Panel("RecordsCard", body.transform, new Vector2(700, 620), UITheme.panelRaised).At(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        UIFactory.Image("Trophy", rec.transform, new Vector2(70), UISprites.Icon(UIIcon.Trophy), gold).At(new Vector2(0.5f, 1), new Vector2(-200, -60)).raycastTarget = false;
        Label("RecordsTitle", rec.transform, "BEST RUNS", 44, new Vector2(0.5f, 1), new Vector2(40, -60), new Vector2(420, 60), TextAnchor.MiddleLeft, bold: true);
        // Rows step down by 84 from -170, so row 4 lies at -506, within the card's height of 620;
        // a sixth row would need a taller card or tighter steps.
        UIText Line(string name, int row) => Label(name, rec.transform, "", 36, new Vector2(0.5f, 1), new Vector2(0, -170 - row * 84), new Vector2(560, 56), TextAnchor.MiddleLeft);
        s.currentRecords = new Records
        {
            level = Line("MaxLevel", 0),
            passedTime = Line("MaxTime", 1),
            policeCarsCount = Line("PoliceCars", 2),
            passedDistance = Line("MaxDistance", 3),
            earnedMoney = Line("MaxMoney", 4),
        };
        // No reference to this button is kept in the script, so its name is the link to whatever
        // reacts to the tap.
        Tap("StartPursuit", body.transform, "START", new Vector2(460, 116), accent, 52).At(new Vector2(0.5f, 0), new Vector2(0, 40));
        return c.gameObject;
    }
}
