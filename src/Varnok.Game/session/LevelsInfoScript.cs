/*
 * Advances the level rules and shows their state. Awake switches the object off outside Levels
 * mode, and OnEnable shows the checkpoint counter only for the two checkpoint kinds. Each Update
 * first calls checkGame on the rule object held by LevelsManagerScript, then reads the clock and
 * the counts, so the texts show the state after the rules ran.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>The level HUD: the clock and the checkpoint counter. It also drives the level rules every frame.</summary>
public class LevelsInfoScript : Behaviour
{
    public Text? timerMinutesText, timerSecondsText, timerMilisecondsText;
    public GameObject? checkpointsInfoContainer;
    public Text? checkpointsPassedCountText, checkpointsTotalPassedCountText, checkpointsText;
    public LevelType levelType;

    public override void Awake()
    {
        if (GameManager.Instance.gameType != Enums.GameType.Levels) gameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        var type = CourseRules.currentLevelType();
        // With no current kind, levelType and the counter's visibility stay as they were.
        if (type == null) return;
        levelType = type.Value;
        checkpointsInfoContainer?.SetActive(levelType == LevelType.RandomCheckpoint || levelType == LevelType.Checkpoints);
    }

    public override void Update()
    {
        var levels = LevelsManagerScript.instance;
        // Until setLevelType has made a rule object, and while an advert plays, neither the rules
        // nor the texts advance.
        if (levels.currentTypeScript == null || AdsController.isAdPlaying()) return;
        levels.currentTypeScript.checkGame();
        var (m, s, h) = clockTexts(levels.timerTime);
        if (timerMinutesText != null) timerMinutesText.text = m;
        if (timerSecondsText != null) timerSecondsText.text = s;
        if (timerMilisecondsText != null) timerMilisecondsText.text = h;
        if (levelType == LevelType.RandomCheckpoint || levelType == LevelType.Checkpoints)
        {
            if (checkpointsPassedCountText != null) checkpointsPassedCountText.text = LevelsManagerScript.getPassedChekpointsCount().ToString(CultureInfo.InvariantCulture);
            if (checkpointsTotalPassedCountText != null) checkpointsTotalPassedCountText.text = "/" + LevelsManagerScript.getTotalChekpointsCount().ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Minutes ("02:"), seconds rounded ("05") and hundredths (":25").</summary>
    public static (string minutes, string seconds, string hundredths) clockTexts(float time)
    {
        var c = CultureInfo.InvariantCulture;
        // For 125.25 seconds: 125.25 / 60 floors to 2, giving "02:"; the remainder 5.25 gives
        // "05"; 12525 % 100 leaves 25, giving ":25".
        string m = ((int)MathF.Floor(time / 60f)).ToString("00", c) + ":";
        string s = (time % 60f).ToString("00", c);
        string h = ":" + ((time * 100f) % 100f).ToString("00", c);
        return (m, s, h);
    }
}
