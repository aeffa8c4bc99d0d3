using Varnok.Platform.UI;
using UIText = Varnok.Platform.UI.Text;

/// <summary>
/// Keeps the car's name on one line in the gap between the name chip and the money panel: the box narrows to the
/// gap on narrow windows and the name shrinks to fit it, so a long name never runs under either.
/// </summary>
public sealed class CarNameFit : Behaviour
{
    public RectTransform? left, right;
    public float margin = 12f;
    public int maxSize = 64, minSize = 26;
    float fullWidth;

    public override void Awake()
    {
        var t = GetComponent<UIText>();
        if (t == null) return;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = maxSize;
        t.resizeTextMinSize = minSize;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        fullWidth = t.rectTransform.rect.width;
    }

    public override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || fullWidth <= 0) return;
        float scale = MathF.Max(1e-4f, rt.transform.lossyScale.X);
        var me = UISystem.ScreenBounds(rt);
        float cx = me.center.X, half = fullWidth * scale * 0.5f;
        if (left != null && left.gameObject.activeInHierarchy) half = MathF.Min(half, cx - UISystem.ScreenBounds(left).xMax - margin * scale);
        if (right != null && right.gameObject.activeInHierarchy) half = MathF.Min(half, UISystem.ScreenBounds(right).xMin - cx - margin * scale);
        float width = MathF.Max(120f, 2f * half / scale);
        if (MathF.Abs(rt.rect.width - width) > 0.5f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
