/*
 * Counts down on the HUD each time the panel is enabled. The coroutine hides the HUD panel, waits
 * for the static `canCount`, and then steps through the texts in real time, so a paused time scale
 * does not stop it.
 */
using Varnok.Platform.UI;

/// <summary>A "READY? 3 2 1 GO!" panel on real time, released by <see cref="canCount"/>.</summary>
public class ReadyPanelScript : Behaviour
{
    public float waitTime = 0.5f;
    public Text? mainText;
    public static bool canCount;

    public override void OnEnable() => StartCoroutine(run());

    /// <summary>
    /// The flag is static, so it is cleared here; left set, it would release the next countdown at
    /// once.
    /// </summary>
    public override void OnDisable() => canCount = false;

    IEnumerator run()
    {
        var hud = GameMenuManager.instance;
        hud?.uiPanel?.SetActive(false);
        set("");
        while (!canCount) yield return null;
        // Read once per run. The whole sequence lasts five times this value: 2.5 seconds at the
        // default 0.5.
        float w = waitTime;
        yield return new WaitForSecondsRealtime(w / 2);
        set("READY?"); yield return new WaitForSecondsRealtime(w);
        set("3"); hud?.uiPanel?.SetActive(true); yield return new WaitForSecondsRealtime(w);
        set("2"); yield return new WaitForSecondsRealtime(w);
        set("1"); yield return new WaitForSecondsRealtime(w);
        set("GO!");
        var fx = SoundEffects.instance;
        if (fx != null) SoundEffects.playSound(fx.buttonClick2);
        yield return new WaitForSecondsRealtime(w / 2);
        set("");
    }

    void set(string s) { if (mainText != null) mainText.text = s; }
}
