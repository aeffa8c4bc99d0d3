/*
 * Fills in the reward and the stars first and only then shows the page, so it never appears with
 * old values.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>An alternative finished page: stars and "YOU EARNED n$".</summary>
public class LevelFinishedPageScript : Behaviour
{
    public Image?[] stars = new Image?[3];
    public Text? moneyText;

    public void init(int starCount, int earnedMoney)
    {
        if (moneyText != null) moneyText.text = string.Format(CultureInfo.InvariantCulture, "YOU EARNED {0}$", earnedMoney);
        // A count of 2 lights stars 0 and 1.
        for (int i = 0; i < stars.Length; i++) if (stars[i] != null) stars[i]!.enabled = i < starCount;
        gameObject.SetActive(true);
    }
}
