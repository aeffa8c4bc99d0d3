using Varnok.Platform.Rendering;
using Varnok.Platform.UI;
using static HudKit;

/// <summary>
/// A loading screen that outlives scene switches: shown by a screen that leaves for a scene chain with
/// frames of nothing in between (the character choice unloads before "preLoader" is in, and "preLoader"
/// has nothing to look at), it stays up until the scene it waits for is active and has a camera.
/// </summary>
public class SceneCurtain : Behaviour
{
    public string waitFor = "";
    public Image? background;
    public GameObject? spinner;

    static SceneCurtain? shown;

    internal static void ResetStatics() => shown = null;

    /// <summary>The curtain now up, if any.</summary>
    public static SceneCurtain? current => shown != null ? shown : null;

    /// <summary>Puts the curtain up (or keeps the one that is up) until <paramref name="scene"/> can be seen.</summary>
    public static SceneCurtain Show(string scene)
    {
        var c = current ?? Build();
        c.waitFor = scene;
        return c;
    }

    static SceneCurtain Build()
    {
        var canvas = UIFactory.Canvas("SceneCurtain", 1000);
        DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        var bg = UIFactory.Image("Background", root, Vector2.Zero, UISprites.gradient, new Color(0.05f, 0.07f, 0.1f, 1));
        Stretch(bg.rectTransform);
        bg.raycastTarget = true; // nothing underneath takes a tap meanwhile
        // one of the bright painted skylines: cheap to make at the click, and plainly not a black screen
        var picture = Resources.Load<Sprite>("LoadingImages/Loading" + (1 + GameRandom.cosmetic.Next(2)));
        if (picture != null) { bg.sprite = picture; bg.color = Color.white; }
        var ring = UIFactory.Image("LoaderCircle", root, new Vector2(110, 110), UISprites.ring, UITheme.accent);
        Place(ring.rectTransform, new Vector2(1, 0), new Vector2(-110, 110));
        Label("Loading", root, "LOADING", 34, new Vector2(1, 0), new Vector2(-300, 110), new Vector2(240, 50), TextAnchor.MiddleRight, UITheme.textDim);
        var c = canvas.gameObject.AddComponent<SceneCurtain>();
        c.background = bg;
        c.spinner = ring.gameObject;
        shown = c;
        return c;
    }

    public override void Update()
    {
        if (spinner != null) spinner.transform.localRotation *= Quat.Euler(0, 0, -500f * Time.unscaledDeltaTime);
        // this frame the scene draws itself, so the curtain goes without a frame of nothing
        var active = SceneManager.GetActiveScene();
        if (active.isLoaded && active.name == waitFor && Camera.allCamerasCount > 0) Hide();
    }

    public void Hide()
    {
        if (ReferenceEquals(shown, this)) shown = null;
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}
