using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// A screen overlay that holds a tree of UI objects. A root canvas lays out a 1920×1080 reference
/// rectangle over the window, scaled by <see cref="scaleFactor"/> (width and height matched half and
/// half), so one layout fits every window. A canvas inside another draws with its parent unless it
/// overrides sorting, in which case it sorts among the root canvases by <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 matches the width, 1 the height; in between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float referencePixelsPerUnit = 100f;
    public bool overrideSorting;
    int _sortingOrder;
    internal int creationIndex;
    static int creations;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    RectTransform? _rt;
    public RectTransform rectTransform => _rt ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The canvas scale: screen pixels per reference unit (a nested canvas reports its root's).</summary>
    public float scaleFactor => isRootCanvas ? ComputeScale(Screen.width, Screen.height) : rootCanvas.scaleFactor;

    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    public float ComputeScale(float w, float h)
    {
        float lw = MathF.Log2(w / referenceResolution.X), lh = MathF.Log2(h / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
    }

    /// <summary>The root canvas's rectangle size in reference units (the screen divided by the scale).</summary>
    public Vector2 size => rootCanvas.rectTransform.rect.size;

    public override void Awake()
    {
        creationIndex = ++creations;
        _ = rectTransform;
        PlaceRoot();
    }

    public override void OnEnable() => UISystem.Register(this);
    public override void OnDisable() => UISystem.Unregister(this);
    public override void OnDestroy() => UISystem.Unregister(this);

    /// <summary>A root canvas covers the screen: its transform maps reference units to pixels.</summary>
    internal void PlaceRoot()
    {
        var rt = rectTransform;
        if (!isRootCanvas) { rt.drivenByCanvas = false; return; }
        float s = ComputeScale(Screen.width, Screen.height);
        var sz = new Vector2(Screen.width / s, Screen.height / s);
        rt.drivenByCanvas = true;
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        if (rt.sizeDelta != sz) rt.sizeDelta = sz;
        var t = transform;
        var pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (t.localPosition != pos) t.localPosition = pos;
        var scl = new Vector3(s, s, 1f);
        if (t.localScale != scl) t.localScale = scl;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
    }
}

/// <summary>Fades a subtree and switches its interaction: alpha multiplies every graphic below; non-interactable disables its widgets; not blocking lets the pointer through.</summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool ignoreParentGroups;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => blocksRaycasts;
}

/// <summary>Clips its subtree to its own rectangle, for drawing and for pointer hits (scroll views, masked lists).</summary>
public sealed class RectMask2D : Behaviour
{
    public Vector4 padding;
}

/// <summary>Decides whether a pointer at a screen point may hit the object (checked on the object and its parents).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
