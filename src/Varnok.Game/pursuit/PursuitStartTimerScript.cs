/*
 * Runs its countdown as a coroutine each time the object is enabled, pairing steps and sounds by
 * index. It then hands over to the camera sweep, whose end calls PursuitModeSetup.startRun, or
 * calls startRun itself when no sweep can play.
 */
using Varnok.Platform.UI;

/// <summary>The pursuit's start countdown: "3", "2", "1", "GO!" a second each with their sounds, then the camera sweep.</summary>
public class PursuitStartTimerScript : Behaviour
{
    public Text? timerTxt;
    public AudioClip?[] sounds = new AudioClip?[4];

    public static readonly string[] steps = { "3", "2", "1", "GO!" };

    public override void OnEnable() => StartCoroutine(countdown());

    IEnumerator countdown()
    {
        PursuitLevelInfoScript.instance?.enableButtonsControl(false);
        for (int i = 0; i < steps.Length; i++)
        {
            if (i < sounds.Length && sounds[i] != null) SoundEffects.playSound(sounds[i]);
            if (timerTxt != null)
            {
                timerTxt.text = steps[i];
                timerTxt.transform.localScale = new Vector3(1.6f);
                timerTxt.transform.TweenScale(1f, 0.25f);
            }
            yield return new WaitForSeconds(1f);
        }
        var game = GameManager.Instance.gameScript as GameScript;
        var sweep = game?.policePursuitCameraScript?.GetComponent<PursuitCameraAnimationScript>();
        // A coroutine cannot start on an inactive object, so without this check and its fallback
        // the run would never begin.
        if (sweep != null && sweep.gameObject.activeInHierarchy) sweep.playAnimation();
        else PursuitModeSetup.startRun(game);
    }
}
