/*
 * Assembles the objects a pursuit shows and stores each one on the GameScript, which is how the
 * rest of the game reaches them. Build runs one private method per screen; each creates its tree,
 * wires the texts and images into that screen's component, switches the root object off and hands
 * it over. Nothing built here is therefore visible until other code activates it. The HUD hangs
 * under the menu manager, the countdown and popups under the given root, and the camera stands on
 * its own.
 */
using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static HudKit;

/// <summary>The driving scene's pursuit part: the run's component, its HUD, the countdown, the camera sweep and the two popups.</summary>
public static class PursuitScreensBuilder
{
    static readonly Color Glass = new(0.06f, 0.08f, 0.12f, 0.72f);
    static readonly Color Siren = new(0.2f, 0.45f, 1f, 1f);
    static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);

    public static void Build(Transform root, GameScript game, GameMenuManager hud)
    {
        // Without a pursuitManager the levels component is skipped, but the screens below are
        // still built.
        game.pursuitManager?.AddComponent<RealTimePursuitLevelsManager>();
        BuildHud(hud, game);
        BuildCountdown(root, game);
        BuildLevelPassed(root, game);
        BuildFailed(root, game);
        BuildCamera(game);
        PursuitScriptCommands.Install();
        // the pause menu and the loader stay on top of everything the pursuit shows
        hud.pausedPanel?.transform.SetAsLastSibling();
        // Later siblings draw over earlier ones, so this must follow the pause panel's move and
        // come after all screens are built: where the two share a parent, the loader ends on top.
        hud.loader?.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Returns the text it was given, so it can wrap a Label call whose result is assigned straight
    /// to a component field.
    /// </summary>
    static Text Outlined(Text t, float width)
    {
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0, 0, 0, 0.8f);
        o.effectDistance = new Vector2(width, -width);
        return t;
    }

    static void BuildHud(GameMenuManager hud, GameScript game)
    {
        // the shared HUD panel is hidden in a pursuit: this one has its own pause and recovery buttons
        var container = FullScreen("PursuitLevelInfo", hud.transform);
        var info = container.gameObject.AddComponent<PursuitLevelInfoScript>();
        var panel = UIFactory.Image("PursuitTimerPanel", container, new Vector2(620, 150), UISprites.panel, Glass);
        // The pivot is the centre, so a 150-high panel at -86 has its top edge 11 units below the
        // screen's (86 - 75).
        Place(panel.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -86));
        // a blue and red siren stripe along the top edge
        var red = UIFactory.Image("StripeRed", panel.transform, new Vector2(300, 6), UISprites.pill, new Color(0.95f, 0.15f, 0.15f));
        // Each stripe is 300 wide and centred 152 from the middle, which leaves a gap of 4 between
        // red and blue.
        Place(red.rectTransform, new Vector2(0.5f, 1), new Vector2(-152, -6));
        var blue = UIFactory.Image("StripeBlue", panel.transform, new Vector2(300, 6), UISprites.pill, Siren);
        Place(blue.rectTransform, new Vector2(0.5f, 1), new Vector2(152, -6));
        // The three time texts are separate and left-aligned, so each part starts at a fixed x
        // while its digits change; the separator belongs to the minutes and seconds texts.
        info.timerMinutesText = Label("Minutes", panel.transform, "00 : ", 58, new Vector2(0.5f, 1), new Vector2(-85, -52), new Vector2(150, 70), TextAnchor.MiddleLeft);
        info.timerSecondsText = Label("Seconds", panel.transform, "00 : ", 58, new Vector2(0.5f, 1), new Vector2(42, -52), new Vector2(150, 70), TextAnchor.MiddleLeft);
        info.timerMillisecondsText = Label("Hundredths", panel.transform, "00", 40, new Vector2(0.5f, 1), new Vector2(160, -55), new Vector2(80, 56), TextAnchor.MiddleLeft, UITheme.textDim);
        Label("LevelLabel", panel.transform, "LEVEL", 22, new Vector2(0, 1), new Vector2(62, -36), new Vector2(100, 30), color: UITheme.textDim);
        info.level = Label("Level", panel.transform, "0", 48, new Vector2(0, 1), new Vector2(62, -76), new Vector2(100, 56), color: Gold);
        // A fully transparent holder at the same spot as the level number, with the infinity sign
        // as its child. It starts hidden, and showing one in place of the other means toggling
        // both, or they overlap.
        var inf = UIFactory.Image("InfiniteLevel", panel.transform, new Vector2(90, 56), null, new Color(0, 0, 0, 0));
        Place(inf.rectTransform, new Vector2(0, 1), new Vector2(62, -76));
        Label("Mark", inf.transform, "\u221E", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 64), color: Gold);
        inf.gameObject.SetActive(false);
        info.infiniteLevel = inf;
        // One slot per level up to MaxLevel, so the row's width follows that constant.
        info.stars = new Image?[PursuitLevelData.MaxLevel];
        for (int i = 0; i < info.stars.Length; i++)
        {
            var star = UIFactory.Image("Star" + i, panel.transform, new Vector2(40, 40), UISprites.Icon(UIIcon.Star), new Color(1, 1, 1, 0.18f));
            // Subtracting half of the last index centres the row, and 2f keeps the half step for
            // even counts: five stars start at (0 - 2) * 48 = -96, four at -1.5 * 48 = -72.
            Place(star.rectTransform, new Vector2(0.5f, 0), new Vector2((i - (info.stars.Length - 1) / 2f) * 48, 26));
            var lit = UIFactory.Image("Lit", star.transform, new Vector2(40, 40), UISprites.Icon(UIIcon.Star), Gold);
            Place(lit.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            lit.gameObject.SetActive(false);
            // The array holds the dim star; its gold twin is the inactive child named Lit, so a
            // lookup has to include the name or inactive children.
            info.stars[i] = star;
        }

        // health: a bar under the money panel, red as it empties
        var bar = UIFactory.Image("PursuitHealth", container, new Vector2(420, 64), UISprites.pill, Glass);
        // Centred at x = 240 with a width of 420, the bar starts 30 units from the left edge.
        Place(bar.rectTransform, new Vector2(0, 1), new Vector2(240, -140));
        var heart = UIFactory.Image("Heart", bar.transform, new Vector2(40, 40), UISprites.Icon(UIIcon.Heart), new Color(1f, 0.3f, 0.3f));
        Place(heart.rectTransform, new Vector2(0, 0.5f), new Vector2(34, 0));
        var slider = UIFactory.Slider("HealthSlider", bar.transform, 340, 0, 1, 1);
        Place(slider.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(230, 0));
        slider.interactable = false;
        slider.handleRect?.gameObject.SetActive(false);
        // The slider only displays health: it is not interactable, its handle is hidden, and its
        // images let pointer hits through. Passing true includes inactive children, which covers
        // the handle switched off just above.
        foreach (var img in slider.GetComponentsInChildren<Image>(true)) img.raycastTarget = false;
        var fill = slider.fillRect?.gameObject.GetComponent<Image>();
        if (fill != null) fill.color = UITheme.good;
        info.healthSlider = slider;
        // Stays null when the slider has no fill rect or no Image on it, so users of healthFill
        // must allow for that.
        info.healthFill = fill;

        info.pause = Button("Pause", container, "II", new Vector2(1, 1), new Vector2(-70, -60), new Vector2(96, 84), fontSize: 38).gameObject;
        // The label is empty because the icon added next serves as the caption. At y = -160 the
        // button clears Pause by 16 units, as both are 84 high and 100 apart.
        var refresh = Button("Refresh", container, "", new Vector2(1, 1), new Vector2(-70, -160), new Vector2(96, 84));
        UIFactory.Image("Icon", refresh.transform, new Vector2(48, 48), UISprites.Icon(UIIcon.Refresh));
        info.refresh = refresh.gameObject;
        // Switched off only after every reference is set, so the info component is complete
        // whenever the panel is next activated.
        container.gameObject.SetActive(false);
        game.pursuitLevelInfoScript = container.gameObject;
    }

    static void BuildCountdown(Transform root, GameScript game)
    {
        var start = FullScreen("PursuitStartTimer", root);
        var timer = start.gameObject.AddComponent<PursuitStartTimerScript>();
        // The count starts empty and its text is left to the timer script; the hint below it is
        // fixed and needs no reference.
        timer.timerTxt = Outlined(Label("Count", start, "", 200, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(800, 240), color: Color.white), 4);
        Outlined(Label("Hint", start, "ESCAPE THE POLICE!", 46, new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(1000, 70), color: Gold), 2);
        // Order matters: three short beeps, then the final one at index 3.
        timer.sounds = new AudioClip?[] { SoundBank.BeepShort, SoundBank.BeepShort, SoundBank.BeepShort, SoundBank.BeepFinal };
        start.gameObject.SetActive(false);
        game.pursuitStartTimerScript = start.gameObject;
    }

    static void BuildLevelPassed(Transform root, GameScript game)
    {
        var popup = FullScreen("PursuitLevelPassedPopUp", root);
        var p = popup.gameObject.AddComponent<PursuitLevelPassedPopUp>();
        var bg = UIFactory.Image("Background", popup, new Vector2(760, 190), UISprites.panel, new Color(0.05f, 0.1f, 0.25f, 0.92f));
        Place(bg.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 170));
        Outlined(Label("Title", bg.transform, "LEVEL PASSED", 34, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(700, 44), color: UITheme.good), 1.5f);
        // "Level 1" is a placeholder; the popup component holds this text so that it can write the
        // level reached.
        p.level = Outlined(Label("Level", bg.transform, "Level 1", 80, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(700, 100), color: Gold), 2);
        p.background = bg;
        p.levelUp = SoundBank.LevelUp;
        popup.gameObject.SetActive(false);
        game.pursuitLevelPassedPopUp = popup.gameObject;
    }

    static void BuildFailed(Transform root, GameScript game)
    {
        var popup = FullScreen("PursuitLevelFailedPopUp", root);
        var dim = UIFactory.Image("Dim", popup, Vector2.Zero, UISprites.white, new Color(0, 0, 0, 0.55f));
        // The dimmer fills the screen and takes pointer hits, so clicks do not reach the screens
        // beneath it. It is created before the box and therefore lies behind it.
        Stretch(dim.rectTransform); dim.raycastTarget = true;
        var box = UIFactory.Panel("FailedBox", popup, new Vector2(1100, 640), UITheme.panel);
        Place(box.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var f = popup.gameObject.AddComponent<PursuitLevelFailedPopUpScript>();
        f.box = box.transform;
        Label("Title", box.transform, "BUSTED!", 84, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 100), color: UITheme.bad);
        var red = UIFactory.Image("StripeRed", box.transform, new Vector2(480, 8), UISprites.pill, new Color(0.95f, 0.15f, 0.15f));
        Place(red.rectTransform, new Vector2(0.5f, 1), new Vector2(-245, -132));
        var blue = UIFactory.Image("StripeBlue", box.transform, new Vector2(480, 8), UISprites.pill, Siren);
        Place(blue.rectTransform, new Vector2(0.5f, 1), new Vector2(245, -132));
        var icon = UIFactory.Image("CarIcon", box.transform, new Vector2(420, 236), null, Color.white);
        Place(icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(-270, -10));
        // The picture has no sprite yet; one assigned later keeps its proportions inside the 420
        // by 236 area.
        icon.preserveAspect = true;
        f.carIcon = icon;
        f.carName = Label("CarName", box.transform, "", 36, new Vector2(0.5f, 0.5f), new Vector2(-270, -160), new Vector2(460, 50), color: Gold);
        // Makes one empty, left-aligned record row in the right half of the box. The boxes share x
        // and width, so the rows line up, and the y values passed below run from 120 down to -120
        // in steps of 60.
        Text Line(string name, float y) => Label(name, box.transform, "", 34, new Vector2(0.5f, 0.5f), new Vector2(230, y), new Vector2(520, 46), TextAnchor.MiddleLeft);
        f.currentRecords = new Records
        {
            level = Line("Level", 120),
            passedTime = Line("PassedTime", 60),
            policeCarsCount = Line("PoliceCars", 0),
            passedDistance = Line("PassedDistance", -60),
            earnedMoney = Line("EarnedMoney", -120),
        };
        Label("Sub", box.transform, "Back to the garage...", 28, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 40), color: UITheme.textDim);
        popup.gameObject.SetActive(false);
        game.pursuitLevelFailedPopUpScript = popup.gameObject;
    }

    static void BuildCamera(GameScript game)
    {
        var go = new GameObject("PolicePursuitCamera");
        var cam = go.AddComponent<Camera>();
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 1200f; cam.fieldOfView = 55f;
        go.AddComponent<AudioListener>();
        go.AddComponent<PursuitCameraAnimationScript>().cam = cam;
        // Kept inactive so that this second camera and its audio listener do not compete with the
        // driving camera's before the sweep is wanted.
        go.SetActive(false);
        game.policePursuitCameraScript = go;
    }
}
