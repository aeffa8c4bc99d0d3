/*
 * Plays once each time the object is switched on, for about 1.6 seconds, and then switches itself
 * off. Call init before activating it, since OnEnable starts the animation at once.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>The jump reward popup: grows, plays its sound, shrinks and hides.</summary>
public class JumpRewardPopUpScript : Behaviour
{
    public Text? moneyText, timeText;
    public AudioClip? jumpSound;

    public void init(int money, float time)
    {
        if (moneyText != null) moneyText.text = money.ToString(CultureInfo.InvariantCulture);
        if (timeText != null) timeText.text = time.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnEnable() => StartCoroutine(animate());

    IEnumerator animate()
    {
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 0.8f);
        yield return new WaitForSeconds(0.8f);
        SoundEffects.playSound(jumpSound);
        transform.TweenScale(0f, 0.8f);
        yield return new WaitForSeconds(0.8f);
        // Leaves the popup at full size, not at the zero the shrinking ended with.
        transform.localScale = Vector3.One;
        gameObject.SetActive(false);
    }
}
