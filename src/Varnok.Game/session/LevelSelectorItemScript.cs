using System.Text;
using Varnok.Platform.UI;

/// <summary>A level button of the garage's level page: lock, kind picture and caption, stars; a click starts the level.</summary>
public class LevelSelectorItemScript : Behaviour
{
    public Image?[] stars = Array.Empty<Image?>();
    public Color activeColor = new(1f, 0.8f, 0.1f, 1f);
    public Color inactiveColor = new(1f, 1f, 1f, 0.25f);
    public Image? levelImage;
    public Sprite? lockedSprite;
    public Text? typeText;
    public Level? level;
    public bool isLocked;
    public bool clicked;

    public void init(Level level, bool isLocked, int starCount)
    {
        this.level = level;
        this.isLocked = isLocked;
        if (levelImage != null)
            levelImage.sprite = isLocked ? lockedSprite : LevelsManagerScript.instance.levelsData.getSprite(level.levelType);
        if (typeText != null) typeText.text = splitWords(level.levelType.ToString());
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i]!.color = i < starCount && !isLocked ? activeColor : inactiveColor;
    }

    public void onClick()
    {
        if (level == null || isLocked || clicked) return;
        clicked = true;
        LevelsManagerScript.instance.prepareLevel(level.id);
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        GameManager.Instance.blockRaycast = false;
        SceneManager.LoadSceneAsync("game");
        NativeController.trackEvent("2019_start_game");
        AdsController.loadAndShowInterstitial("unknown");
    }

    static bool isUpper(char c) => c is >= 'A' and <= 'Z';
    static bool isLower(char c) => c is >= 'a' and <= 'z';
    static bool isLetter(char c) => isUpper(c) || isLower(c);

    /// <summary>
    /// Splits a type name into words ("RandomCheckpoint" → "Random Checkpoint"): a space goes before an
    /// upper-case letter that starts a word, and after a word of letters followed by anything else.
    /// </summary>
    public static string splitWords(string name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? "";
        var sb = new StringBuilder(name.Length + 4);
        sb.Append(name[0]);
        for (int i = 1; i < name.Length; i++)
        {
            char prev = name[i - 1], c = name[i];
            bool acronymEnd = isUpper(prev) && isUpper(c) && i + 1 < name.Length && isLower(name[i + 1]);
            bool wordStart = !isUpper(prev) && isUpper(c);
            bool wordEnd = isLetter(prev) && !isLetter(c);
            if (acronymEnd || wordStart || wordEnd) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }
}
