using Varnok.Platform.UI;

/// <summary>
/// The animation of one slide: "open" and "show" fill the picture in, "hide" wipes it out, each over
/// <see cref="length"/> seconds divided by <see cref="speed"/>, with the image's fill method and origin.
/// </summary>
public class SlideAnimator : Behaviour
{
    public float length = 1f;
    public float speed = 1f;
    public string currentState = "";
    Image? image;

    public Image? target => image ??= GetComponent<Image>();

    /// <summary>Length in seconds of the current state at the current speed.</summary>
    public float currentStateLength => length / Math.Max(0.01f, speed);

    public void SetTrigger(string trigger)
    {
        var img = target;
        if (img == null) return;
        currentState = trigger;
        img.type = Image.Type.Filled;
        img.KillTweens();
        switch (trigger)
        {
            case "open":
            case "show":
                img.fillAmount = 0;
                img.TweenFloat("fillAmount", 1f, currentStateLength);
                break;
            case "hide":
                img.fillAmount = 1;
                img.TweenFloat("fillAmount", 0f, currentStateLength);
                break;
        }
    }
}
