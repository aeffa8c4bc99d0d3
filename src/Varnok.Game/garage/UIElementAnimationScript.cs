using Varnok.Platform.UI;

/// <summary>
/// Slides a UI element in whenever it is shown: it starts one canvas height above or below, or one canvas
/// width to the left or right, of where it was laid out, waits, glides home and plays its clip on arrival.
/// Runs on unscaled time so it works in the pause menu too.
/// </summary>
public class UIElementAnimationScript : Behaviour
{
    public enum WhereStart { UP, DOWN, LEFT, RIGHT }

    public WhereStart whereStart = WhereStart.DOWN;
    public float animationDuration = 0.35f;
    public float animationDely;
    public AudioClip? audioClip;

    RectTransform? rect;
    Vector2 home, from;
    float elapsed;
    bool gliding;

    /// <summary>True while the element is on its way home.</summary>
    public bool isGliding => gliding;
    /// <summary>Where the element was laid out: the end of every glide.</summary>
    public Vector2 homePosition => home;

    public override void OnEnable()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect == null) return;
        home = rect.anchoredPosition;
        var size = canvasSize();
        from = home + whereStart switch
        {
            WhereStart.UP => new Vector2(0, size.Y),
            WhereStart.DOWN => new Vector2(0, -size.Y),
            WhereStart.LEFT => new Vector2(-size.X, 0),
            _ => new Vector2(size.X, 0),
        };
        rect.anchoredPosition = from;
        elapsed = 0;
        gliding = true;
    }

    public override void OnDisable()
    {
        // hidden halfway: put it home, or the next showing would take the halfway point as home
        if (gliding && rect != null) rect.anchoredPosition = home;
        gliding = false;
    }

    public override void Update()
    {
        if (!gliding || rect == null) return;
        elapsed += Time.unscaledDeltaTime;
        float t = animationDuration <= 0 ? 1f : Math.Clamp((elapsed - animationDely) / animationDuration, 0f, 1f);
        if (elapsed < animationDely) return;
        float e = 1f - (1f - t) * (1f - t) * (1f - t); // eases out: fast in, soft landing
        rect.anchoredPosition = Vector2.Lerp(from, home, e);
        if (t < 1f) return;
        rect.anchoredPosition = home;
        gliding = false;
        if (audioClip != null) SoundEffects.playSound(audioClip);
    }

    /// <summary>The root canvas's own size in the units anchored positions are measured in.</summary>
    Vector2 canvasSize()
    {
        var canvas = GetComponentInParent<Canvas>(true);
        var root = canvas?.rootCanvas ?? canvas;
        var size = root?.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        return size.X > 0 && size.Y > 0 ? size : new Vector2(1920, 1080);
    }
}
