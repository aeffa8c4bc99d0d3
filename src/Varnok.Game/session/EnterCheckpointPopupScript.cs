/*
 * Calling show restarts one coroutine that enlarges and tints the counter texts, rewrites the
 * passed count, plays a sound and brings the texts back to normal, about 0.7 seconds in all. show
 * first refreshes the link to the level info, without which animate ends at once. The running
 * field holds the current coroutine so that the next show can stop it.
 */
using System.Globalization;
using Varnok.Platform.UI;

/// <summary>The checkpoint counter's little animation at each checkpoint; a new checkpoint cuts the running one off.</summary>
public class EnterCheckpointPopupScript : Behaviour
{
    public Color startTextColor = new(1, 1, 1), middleTextColor = new(1, 0.85f, 0.2f), endTextColor = new(1, 1, 1);
    public AudioClip? audioClip;
    public LevelsInfoScript? levelInfoScript;
    Coroutine? running;

    public void show()
    {
        gameObject.SetActive(true);
        if (GameManager.Instance.gameScript is GameScript game && game.levelsInfoScript != null) levelInfoScript = game.levelsInfoScript;
        if (running != null) StopCoroutine(running);
        running = StartCoroutine(animate());
    }

    IEnumerator animate()
    {
        var info = levelInfoScript;
        if (info == null) yield break;
        var passed = info.checkpointsPassedCountText;
        var total = info.checkpointsTotalPassedCountText;
        var label = info.checkpointsText;
        foreach (var t in new[] { passed, total })
        {
            if (t == null) continue;
            // Stopping the coroutine does not stop the tweens it started, so leftovers are dropped
            // before new ones begin from startTextColor.
            t.KillTweens();
            t.transform.KillTweens();
            t.color = startTextColor;
            t.TweenColor(middleTextColor, 0.3f);
            t.transform.TweenScale(1.5f, 0.3f);
        }
        if (passed != null) passed.text = LevelsManagerScript.getPassedChekpointsCount().ToString(CultureInfo.InvariantCulture);
        if (label != null) { label.transform.KillTweens(); label.transform.TweenScale(1.5f, 0.3f); }
        yield return new WaitForSeconds(0.3f);
        SoundEffects.playSound(audioClip);
        // Read again after the wait, so a count that changed during those 0.3 seconds still shows.
        if (passed != null) passed.text = LevelsManagerScript.getPassedChekpointsCount().ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(0.1f);
        foreach (var t in new[] { passed, total })
        {
            if (t == null) continue;
            t.TweenColor(endTextColor, 0.3f);
            // Ends the enlarging tween first, or it could write over the scale set on the next
            // line.
            t.transform.KillTweens();
            t.transform.localScale = Vector3.One;
        }
        label?.transform.TweenScale(1f, 0.3f);
        yield return new WaitForSeconds(0.3f);
        running = null;
    }
}
