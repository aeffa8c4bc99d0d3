using System.Globalization;
using Varnok.Platform.UI;

/// <summary>"Level N" pops up when a pursuit level is passed, with the level-up sound, and goes away by itself.</summary>
public class PursuitLevelPassedPopUp : Behaviour
{
    public Text? level;
    public Image? background;
    public AudioClip? levelUp;

    public override void OnEnable() => StartCoroutine(show());

    IEnumerator show()
    {
        if (level != null) level.text = "Level " + PolicePursuitManager.Instance.currentLevel.ToString(CultureInfo.InvariantCulture);
        var bg = background != null ? background.transform : transform;
        bg.localScale = Vector3.Zero;
        bg.TweenScale(1f, 0.3f);
        yield return new WaitForSeconds(0.3f);
        if (levelUp != null) SoundEffects.playSound(levelUp);
        // it stays readable before it shrinks away
        yield return new WaitForSeconds(1.6f);
        bg.TweenScale(0f, 0.3f);
        yield return new WaitForSeconds(2.4f);
        gameObject.SetActive(false);
    }
}
