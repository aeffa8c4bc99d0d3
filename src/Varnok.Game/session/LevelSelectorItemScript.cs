using System.Text;

/// <summary>A level button of the garage's level page: lock, kind picture and caption, stars; a click starts the level.</summary>
public class LevelSelectorItemScript : Behaviour
{
    public Color activeColor = Color.white;
    public Color inactiveColor = Color.gray;
    public Level? level;
    public bool isLocked;
    public bool clicked;

    public void init(Level level, bool isLocked, int starCount)
    {
        this.level = level;
        this.isLocked = isLocked;
        typeCaption = splitWords(level.levelType.ToString());
        starCount = isLocked ? 0 : starCount;
        litStars = starCount;
    }

    /// <summary>The caption the type text shows.</summary>
    public string typeCaption { get; private set; } = "";
    /// <summary>How many star images show the active colour.</summary>
    public int litStars { get; private set; }

    public void onClick()
    {
        if (level == null || isLocked || clicked) return;
        clicked = true;
        LevelsManagerScript.currentLevelID = level.id;
        LevelsManagerScript.instance.currentLevelObject = null;
        GameManager.Instance.choosedSceneName = level.scene;
        PlayerModel.instance.savedPositionSceneName = level.scene;
        GameManager.Instance.gameType = Enums.GameType.Levels;
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        GameManager.Instance.blockRaycast = false;
        SceneManager.LoadSceneAsync("game");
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
