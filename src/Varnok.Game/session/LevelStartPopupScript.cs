/*
 * Fills the start popup and runs its countdown. init shows the object, writes the kind and mission
 * texts and starts the countDown coroutine. That coroutine waits out a running advert, shows three
 * numbered steps one second apart, then "GO!", and finally sets GameManager's levelTimerStart and
 * hides the object again. Sounds, sprites and colours are parallel arrays: indexes 0 to 2 belong
 * to the numbers and index 3 to "GO!".
 */
using Varnok.Platform.UI;

/// <summary>The level's start countdown with traffic lights: 3, 2, 1, "GO!", then the level clock starts.</summary>
public class LevelStartPopupScript : Behaviour
{
    public Image? lightImage;
    public Text? countText, levelTypeText, smallLevelTypeText;
    /// <summary>The mission's own name and one line of what to do, from the level data.</summary>
    public Text? missionNameText, missionLineText;
    public AudioClip?[] countAudios = new AudioClip?[4];
    public Sprite?[] lightSprites = new Sprite?[4];
    public Color[] textColors = { new(1, 0.2f, 0.2f), new(1, 0.6f, 0.1f), new(1, 0.9f, 0.1f), new(0.3f, 1, 0.4f) };

    public void init()
    {
        gameObject.SetActive(true);
        var type = CourseRules.currentLevelType();
        string name = type == null ? "" : spaced(type.Value.ToString());
        if (levelTypeText != null) levelTypeText.text = name;
        if (smallLevelTypeText != null) smallLevelTypeText.text = name;
        // The level is looked up only when there is a current kind; otherwise all the texts stay
        // blank and the list of levels is not indexed.
        var level = type == null ? null : LevelsManagerScript.instance.getCurrentLevel();
        if (missionNameText != null) missionNameText.text = level?.name.ToUpperInvariant() ?? "";
        if (missionLineText != null) missionLineText.text = level?.description ?? "";
        // Sprite 0 is also the one for step "3", so the light does not change when the count
        // begins.
        if (lightImage != null) lightImage.sprite = lightSprites[0];
        if (countText != null) countText.text = "";
        StartCoroutine(countDown());
    }

    /// <summary>"RandomCheckpoint" becomes "Random Checkpoint".</summary>
    public static string spaced(string s)
    {
        var sb = new System.Text.StringBuilder();
        // Each capital gets a space before it, so the first letter yields a leading space that
        // Trim removes. Runs of capitals are split too: "ABC" becomes "A B C".
        foreach (char ch in s) { if (char.IsUpper(ch)) sb.Append(' '); sb.Append(ch); }
        return sb.ToString().Trim();
    }

    IEnumerator countDown()
    {
        // An advert is waited for only here; one that begins later does not hold the count.
        yield return new WaitForSeconds(0.5f);
        while (AdsController.isAdPlaying()) yield return null;
        string[] numbers = { "3", "2", "1" };
        // Each array needs four entries, even if some are null: a shorter one would throw here or
        // at "GO!", and the coroutine would end before it starts the clock.
        for (int i = 0; i < 3; i++)
        {
            SoundEffects.playSound(countAudios[i]);
            if (lightImage != null)
            {
                lightImage.transform.localScale = new Vector3(1.05f);
                lightImage.transform.TweenScale(1f, 0.5f);
                lightImage.sprite = lightSprites[i];
            }
            if (countText != null)
            {
                countText.text = numbers[i];
                countText.color = textColors[i];
                countText.TweenColor(Color.white, 1f);
                countText.transform.localScale = new Vector3(0.7f);
                countText.transform.TweenScale(1f, 0.4f);
            }
            yield return new WaitForSeconds(1f);
        }
        if (countText != null)
        {
            // Unlike the numbers, which start coloured and fade to white, "GO!" starts from the
            // colour the last step left and fades into its own.
            countText.TweenColor(textColors[3], 1f);
            countText.text = "GO!";
            countText.transform.localScale = new Vector3(0.7f);
            countText.transform.TweenScale(1f, 0.3f);
        }
        if (lightImage != null)
        {
            lightImage.transform.localScale = new Vector3(1.05f);
            lightImage.transform.TweenScale(1f, 0.4f);
            lightImage.sprite = lightSprites[3];
        }
        SoundEffects.playSound(countAudios[3]);
        yield return new WaitForSeconds(1f);
        // Comes at least 4.5 seconds after init: 0.5 of pause, three steps of 1 and 1 for "GO!".
        GameManager.Instance.levelTimerStart = true;
        gameObject.SetActive(false);
    }
}
