using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;

/// <summary>
/// A refused purchase changes nothing, so the price itself says why for a moment: "NOT ENOUGH MONEY" in red,
/// with a small shake, then the price as it was.
/// </summary>
public class NotEnoughMoneyCue : Behaviour
{
    public const string message = "NOT ENOUGH MONEY";
    public float seconds = 1.5f;

    UIText? label;
    string restoreText = "";
    Color restoreColor;
    int restoreSize;
    Vector3 restorePos;
    Coroutine? running;

    /// <summary>
    /// Shows the cue on a price label; a cue already showing starts over. <paramref name="covered"/> is a graphic
    /// beside the price (the car's lock) that the longer line would run into: it is hidden while the cue shows.
    /// </summary>
    public static void show(UIText? price, Graphic? covered = null)
    {
        if (price == null) return;
        var cue = price.GetComponent<NotEnoughMoneyCue>() ?? price.gameObject.AddComponent<NotEnoughMoneyCue>();
        if (covered != null && cue.hidden == null && covered.enabled) { cue.hidden = covered; covered.enabled = false; }
        cue.play(price);
    }

    Graphic? hidden;

    void play(UIText price)
    {
        if (running == null)
        {
            label = price;
            restoreText = price.text;
            restoreColor = price.color;
            restoreSize = price.fontSize;
            restorePos = price.transform.localPosition;
        }
        else StopCoroutine(running);
        running = StartCoroutine(flash());
    }

    IEnumerator flash()
    {
        if (label == null) yield break;
        label.text = message;
        label.color = UITheme.bad;
        // the line is longer than a price: smaller, so it fits the price's own box
        label.fontSize = Math.Max(14, (int)(restoreSize * 0.7f));
        float t = 0;
        while (t < seconds)
        {
            // a short shake at the start, on real time: the garage's pages run with the game paused too
            float shake = t < 0.3f ? MathF.Sin(t * 60f) * 8f * (1 - t / 0.3f) : 0;
            label.transform.localPosition = restorePos + new Vector3(shake, 0, 0);
            t += Time.unscaledDeltaTime;
            yield return null;
        }
        restore();
    }

    void restore()
    {
        if (label != null)
        {
            // a page that wrote a new price meanwhile keeps it
            if (label.text == message) label.text = restoreText;
            label.color = restoreColor;
            label.fontSize = restoreSize;
            label.transform.localPosition = restorePos;
        }
        if (hidden != null && !hidden.IsDestroyed) hidden.enabled = true;
        hidden = null;
        running = null;
    }

    public override void OnDisable()
    {
        if (running != null) { StopCoroutine(running); restore(); }
    }
}
