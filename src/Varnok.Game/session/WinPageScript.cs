/*
 * Fills and shows the level-won page. `init` reads the times and the top reward from
 * `LevelsManagerScript.instance`, so these must be set before it is called. After a three-star
 * result it starts `type`, which writes a hint letter by letter and ends with a sound.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>The level-won page: times, money, stars, and a typed-out hint after a three-star drive.</summary>
public class WinPageScript : Behaviour
{
    public Text? currentTime, bestTime, rewardMoney, maxRewardMoney;
    public Image?[] stars = new Image?[3];
    public Color disabeledColor = new(0.3f, 0.3f, 0.35f, 0.8f);
    public Text? hintText;
    public string[] hints = Array.Empty<string>();
    public AudioClip? audioClip;
    /// <summary>Play the level again, or the next one when it is open.</summary>
    public GameObject? retryButton, nextButton;

    public void init(int starCount, int earnedMoney)
    {
        var levels = LevelsManagerScript.instance;
        var c = CultureInfo.InvariantCulture;
        // The cast drops the fraction: 59.9 seconds is shown as 59.
        if (currentTime != null) currentTime.text = ((int)levels.totalPassedTime).ToString(c);
        if (bestTime != null) bestTime.text = ((int)levels.goodFinishTime).ToString(c);
        if (rewardMoney != null) rewardMoney.text = earnedMoney.ToString(c) + "$";
        if (maxRewardMoney != null) maxRewardMoney.text = levels.getCurrentLevel().maxMoneyCount.ToString(c) + "$";
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i]!.color = i < starCount ? Color.white : disabeledColor;
        if (hintText != null) hintText.text = "";
        nextButton?.SetActive(levels.nextLevelOpen());
        // The page must be active before the hint coroutine is started, since an inactive object
        // cannot run one.
        gameObject.SetActive(true);
        if (starCount == 3 && hints.Length > 0)
        {
            // The remainder keeps the index inside the array: a draw of 37 with 5 hints picks
            // index 2.
            int index = GameRandom.cosmetic.Next(0, 100) % hints.Length;
            StartCoroutine(type(hints[index]));
        }
    }

    IEnumerator type(string hint)
    {
        foreach (char ch in hint)
        {
            if (hintText != null) hintText.text += ch;
            yield return new WaitForSeconds(0.1f);
        }
        SoundEffects.playSound(audioClip);
    }
}
