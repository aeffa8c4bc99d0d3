/*
 * Shows the state of the shared PolicePursuitManager and keeps no run figures of its own. Update
 * polls the countdown every frame, while the level, stars and health bar change only through
 * uploadStatisticsUI and updateHealthBar, so code that alters those values has to call them. Awake
 * publishes the HUD as the static instance, through which the start countdown and the end popup
 * switch the buttons off.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>The pursuit HUD: the level's countdown, the level number or the infinite mark, the stars and the health bar.</summary>
public class PursuitLevelInfoScript : Behaviour
{
    /// <summary>Star images; each one's first child is its lit version.</summary>
    public Image?[] stars = Array.Empty<Image?>();
    public Text? level;
    public Slider? healthSlider;
    /// <summary>The bar's fill, green when full and red when nearly empty.</summary>
    public Image? healthFill;
    public Image? infiniteLevel;
    public Text? timerMinutesText, timerSecondsText, timerMillisecondsText;
    public GameObject? pause, refresh;

    public static PursuitLevelInfoScript? instance;

    internal static void ResetStatics() => instance = null;

    static PolicePursuitManager run => PolicePursuitManager.Instance;

    public override void Awake()
    {
        instance = this;
        if (level != null) level.text = run.currentLevel.ToString(CultureInfo.InvariantCulture);
        updateHealthBar();
        infiniteLevel?.gameObject.SetActive(false);
        foreach (var s in stars) lightStar(s, false);
    }

    public override void OnDestroy()
    {
        // A newer HUD may already have taken over instance in its own Awake; the check keeps the
        // old one's destruction from clearing it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Update() => updateTimer();

    public void updateTimer()
    {
        var (m, s, h) = timerTexts(run.timerTime);
        if (timerMinutesText != null) timerMinutesText.text = m;
        if (timerSecondsText != null) timerSecondsText.text = s;
        if (timerMillisecondsText != null) timerMillisecondsText.text = h;
    }

    /// <summary>
    /// Minutes, seconds and hundredths of a countdown, each floored from one whole count of hundredths
    /// (so 59.7 s reads 00 : 59 : 70, never 60), and never below zero.
    /// </summary>
    public static (string minutes, string seconds, string hundredths) timerTexts(float time)
    {
        double t = float.IsFinite(time) ? Math.Max(0.0, time) : 0.0;
        // The 1e-4 lifts floats stored just under a hundredth: 0.29 is held as about 0.28999999
        // and would otherwise floor to 28.
        long total = (long)Math.Floor(t * 100.0 + 1e-4);
        var inv = CultureInfo.InvariantCulture;
        // 75.5 s is 7550 hundredths: 7550 / 6000 = 1, 75 % 60 = 15 and 7550 % 100 = 50, so 01 : 15
        // : 50.
        return ((total / 6000).ToString("00", inv) + " : ", (total / 100 % 60).ToString("00", inv) + " : ", (total % 100).ToString("00", inv));
    }

    public void uploadStatisticsUI()
    {
        int lv = run.currentLevel, max = PursuitLevelData.MaxLevel;
        // passedLevel stops counting at MaxLevel, so equality is enough to swap the number for the
        // infinite mark.
        level?.gameObject.SetActive(lv != max);
        infiniteLevel?.gameObject.SetActive(lv == max);
        if (level != null) level.text = lv.ToString(CultureInfo.InvariantCulture);
        // Level 2 lights stars 0 and 1; level 0 lights none.
        for (int i = 0; i < stars.Length; i++) lightStar(stars[i], i < lv);
    }

    static void lightStar(Image? star, bool lit)
    {
        if (star == null || star.transform.childCount == 0) return;
        star.transform.GetChild(0).gameObject.SetActive(lit);
    }

    public void updateHealthBar()
    {
        // Health 50 gives 0.5; the clamp holds the bar at empty when damage takes health below
        // zero.
        float v = Math.Clamp(run.CarHealthSlider, 0f, 1f);
        if (healthSlider != null) healthSlider.value = v;
        if (healthFill != null) healthFill.color = Color.Lerp(UITheme.bad, UITheme.good, v);
    }

    public void enableButtonsControl(bool flag)
    {
        foreach (var b in new[] { pause, refresh })
        {
            if (b == null) continue;
            var click = b.GetComponent<ClickableItem>();
            if (click != null) click.enabled = flag;
            var img = b.GetComponent<Image>();
            if (img != null) img.raycastTarget = flag;
            // The group is added on first use and found again on later calls.
            var group = b.GetComponent<CanvasGroup>() ?? b.AddComponent<CanvasGroup>();
            group.alpha = flag ? 1f : 0.4f;
        }
    }
}
