/*
 * Enabling the object starts a coroutine that hides the waiting notice and, after a one-second
 * lead-in, shows four sprites a second apart; only then do the inputs and controls open, about
 * five seconds in all.
 */
using Varnok.Platform.UI;

/// <summary>The online race's start countdown, run when its object is shown.</summary>
public class CountDownTimer : Behaviour
{
    public Image? timeStepsHolderImage;
    public Sprite?[] timeSteps = new Sprite?[4];
    public float timeLeft = 30;
    public bool canStart;
    public static bool gameAlreadyStarted;

    public override void OnEnable() => StartCoroutine(run());

    IEnumerator run()
    {
        var hud = GameMenuManager.instance;
        hud?.waitingForPLayers?.SetActive(false);
        yield return new WaitForSeconds(1f);
        timeStepsHolderImage?.gameObject.SetActive(true);
        for (int k = 0; k < 4; k++)
        {
            // The loop count is fixed, so a timeSteps shorter than four would throw here and the
            // inputs would stay closed.
            if (timeStepsHolderImage != null) timeStepsHolderImage.sprite = timeSteps[k];
            yield return new WaitForSeconds(1f);
        }
        timeStepsHolderImage?.gameObject.SetActive(false);
        GameScript.openInputs();
        hud?.controls?.SetActive(true);
        gameAlreadyStarted = true;
        gameObject.SetActive(false);
    }
}
