/*
 * Builds the card's objects from scratch for each advertisement and keeps references only to the
 * root, the countdown and the close button. Show first calls Hide, builds the tree through Panel,
 * Label and Place, then passes the same view to Refresh. Later Refresh calls change just the
 * countdown text and the close button's visibility, so the other contents are fixed at Show. The
 * card keeps no time of its own: elapsed time, remaining time and permission to close arrive in
 * each AdView. Hide destroys the root and clears the references, after which Refresh does nothing
 * until the next Show.
 */
using Varnok.Platform.Rendering;
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Services;

/// <summary>
/// Draws a house advertisement as a full-screen card on the UI toolkit: a backdrop that swallows every
/// pointer event below it, procedural art in the ad's accent colour, the headline, the line, the call to
/// action, an "AD" badge, a countdown, and the close button once the network allows it.
/// </summary>
public sealed class HouseAdCard : IAdPresenter
{
    /// <summary>Above every screen of the game.</summary>
    public const int SortingOrder = 32000;

    GameObject? root;
    Text? countdown;
    GameObject? closeButton;

    /// <summary>
    /// The second test uses the object's own conversion to bool, so a reference that is not null
    /// but converts to false is also reported as null.
    /// </summary>
    public GameObject? cardObject => root != null && root ? root : null;
    public Button? close => closeButton != null && closeButton ? closeButton.GetComponent<Button>() : null;

    public void Show(AdView view)
    {
        Hide();
        var ad = view.ad;
        root = new GameObject("HouseAd");
        // Keeps the card through a scene load, so taking it down is left to Hide.
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SortingOrder;

        // Panel leaves raycastTarget alone, unlike Label; the backdrop relies on that to catch
        // pointer events.
        var backdrop = Panel("Backdrop", root.transform, ad.background);
        backdrop.rectTransform.Stretch();

        var art = new GameObject("Art", root.transform).AddComponent<Image>();
        art.sprite = Sprite.FromTexture(Art(ad));
        art.raycastTarget = false;
        art.rectTransform.Stretch();

        var emblem = Label("Emblem", root.transform, ad.emblem, 260, ad.accent.WithAlpha(0.16f), TextAnchor.MiddleCenter, FontStyle.Bold);
        emblem.rectTransform.Stretch(0, 300, 0, 120);
        emblem.horizontalOverflow = HorizontalWrapMode.Overflow;

        var badge = Panel("Badge", root.transform, ad.accent, UISprites.pill);
        Place(badge.rectTransform, new Vector2(0, 1), new Vector2(60, -60), new Vector2(view.testMode ? 230 : 110, 64), new Vector2(0, 1));
        Label("Text", badge.transform, view.testMode ? "TEST AD" : "AD", 36, Color.black, TextAnchor.MiddleCenter, FontStyle.Bold).rectTransform.Stretch();

        // The headline's pivot is its bottom edge, 20 units below mid-height, and the line's is
        // its top edge, 40 below. Extra height therefore grows away from the 20-unit gap between
        // them.
        var headline = Label("Headline", root.transform, ad.headline, 110, Color.white, TextAnchor.LowerLeft, FontStyle.Bold);
        Place(headline.rectTransform, new Vector2(0, 0.5f), new Vector2(140, -20), new Vector2(1640, 150), new Vector2(0, 0));
        headline.horizontalOverflow = HorizontalWrapMode.Overflow;

        var line = Label("Line", root.transform, ad.line, 44, new Color(0.86f, 0.88f, 0.92f, 1f), TextAnchor.UpperLeft, FontStyle.Normal);
        Place(line.rectTransform, new Vector2(0, 0.5f), new Vector2(144, -40), new Vector2(1500, 120), new Vector2(0, 1));

        var action = Panel("CallToAction", root.transform, ad.accent, UISprites.button);
        Place(action.rectTransform, new Vector2(0, 0), new Vector2(144, 130), new Vector2(560, 110), new Vector2(0, 0));
        Label("Text", action.transform, ad.callToAction, 44, Color.black, TextAnchor.MiddleCenter, FontStyle.Bold).rectTransform.Stretch();

        // The right edge sits 200 units in from the screen's; the close button covers 60 to 156,
        // which leaves a gap of 44.
        countdown = Label("Countdown", root.transform, "", 36, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleRight, FontStyle.Normal);
        Place(countdown.rectTransform, new Vector2(1, 1), new Vector2(-200, -60), new Vector2(700, 64), new Vector2(1, 1));

        var closeImage = Panel("Close", root.transform, new Color(0f, 0f, 0f, 0.6f), UISprites.circle);
        Place(closeImage.rectTransform, new Vector2(1, 1), new Vector2(-60, -52), new Vector2(96, 96), new Vector2(1, 1));
        // The cross ignores pointer events so that a press on it reaches the circle, which carries
        // the Button.
        var cross = Panel("Icon", closeImage.transform, Color.white, UISprites.Icon(UIIcon.Cross));
        cross.raycastTarget = false;
        cross.rectTransform.Stretch(22, 22, 22, 22);
        var button = closeImage.gameObject.AddComponent<Button>();
        button.targetGraphic = closeImage;
        // The handler only tells the network; it does not take the card down itself.
        button.onClick.AddListener(() => AdNetwork.Close());
        closeButton = closeImage.gameObject;

        // Must come after both fields are set: it writes the first countdown text and hides the
        // close button, which was created active, if closing is not yet allowed.
        Refresh(view);
    }

    public void Refresh(AdView view)
    {
        if (root == null || !root) return;
        if (closeButton != null && closeButton && closeButton.activeSelf != view.closeAvailable) closeButton.SetActive(view.closeAvailable);
        if (countdown != null && countdown)
        {
            // Rounding up keeps a started second on display: with a 2 s close delay and 0.5 s
            // elapsed, 1.5 shows as "Close in 2 s". A rewarded ad keeps its countdown even when
            // closing is allowed, and a missing remaining time counts as 0.
            countdown.text = view.kind == AdKind.Rewarded
                ? $"Reward in {Math.Ceiling(view.remaining ?? 0):0} s"
                : view.closeAvailable ? "" : $"Close in {Math.Ceiling(AdNetwork.options.closeButtonSeconds - view.elapsed):0} s";
        }
    }

    public void Hide()
    {
        if (root != null && root) EngineObject.Destroy(root);
        root = null;
        countdown = null;
        closeButton = null;
    }

    static Image Panel(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.color = color;
        if (sprite != null)
        {
            image.sprite = sprite;
            // Only a sprite with a border is sliced, so its edges keep their size when the panel
            // is larger.
            if (sprite.border != Vector4.Zero) image.type = Image.Type.Sliced;
        }
        return image;
    }

    static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor anchor, FontStyle style)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        t.fontStyle = style;
        t.supportRichText = false; // the ad's words are shown as written
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the actual size and position is the offset from
    /// that point to the pivot. The badge, with anchor and pivot (0, 1) and position (60, -60), has
    /// its top-left corner 60 units in from the left and 60 down.
    /// </summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    // Diagonal speed stripes over a dark band of glow, in the ad's accent colour. Edges are soft so the
    // stretched picture stays smooth, and stripes stop short of the borders so filtering never wraps one around.
    static Texture2D Art(HouseAd ad)
    {
        const int w = 512, h = 288;
        const float period = 128f, width = 0.16f, soft = 0.03f;
        var tex = new Texture2D(w, h) { name = "house-ad-art" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1), v = y / (float)(h - 1);
                // Position within the repeating stripe, 0 to 1. Each row shifts the pattern by 1.6
                // pixels, which makes the slant: x = 0, y = 80 gives 128, a full period, so band
                // is 0 again.
                float band = ((x + y * 1.6f) % period) / period;
                // Rises over the first 0.03 of the period and falls to 0 at 0.16, so a stripe is
                // about 20 of every 128 pixels wide.
                float inStripe = Smooth(0f, soft, band) * (1f - Smooth(width - soft, width, band));
                // No stripes in the left 42% of the picture; they strengthen towards the right
                // edge.
                float reach = Smooth(0.42f, 1f, u);
                float border = Smooth(0f, 0.02f, u) * Smooth(0f, 0.02f, 1f - u) * Smooth(0f, 0.03f, v) * Smooth(0f, 0.03f, 1f - v);
                // Peaks at 0.25 where v is 0.52 and reaches 0 a quarter of the height away, at
                // 0.27 and 0.77. It does not depend on u, so it runs the full width.
                float glow = MathF.Max(0f, 1f - MathF.Abs(v - 0.52f) * 4f) * 0.25f;
                float a = Math.Clamp(inStripe * reach * 0.6f * border + glow, 0f, 1f);
                tex.SetPixel(x, y, new Color(ad.accent.r, ad.accent.g, ad.accent.b, a * 0.9f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends, with 0.5 halfway. The two edges must
    /// differ, since their difference is the divisor.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
