using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>One graphic as it will be drawn this frame: its accumulated alpha, clip rectangle and draw depth.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Canvas canvas;
    public float alpha;
    /// <summary>Screen-space clip from masks above, or null.</summary>
    public Rect? clip;
    public int depth;
    public int sortingOrder;
}

/// <summary>
/// Runs the UI each frame: places every canvas over the screen and lays out its rectangles, works out
/// what is drawn in which order (root canvases and canvases that override sorting by sorting order, then
/// hierarchy order), hit-tests the pointer against that list from the top, and hands pointer events to
/// the event system. Drawing happens in the render phase, only with a window.
/// </summary>
public static class UISystem
{
    public const int eventsOrder = -400;
    public const int renderOrder = 100;

    static readonly List<Canvas> canvases = new();
    static readonly List<UIDrawItem> drawList = new();
    static int drawListFrame = -1;

    /// <summary>Installed by the window's renderer; draws the list in the render phase.</summary>
    public static Action<IReadOnlyList<UIDrawItem>>? drawer;

    internal static void ResetState()
    {
        canvases.Clear();
        drawList.Clear();
        LayoutPass.users = 0;
        drawListFrame = -1;
        EventSystem.current = null;
        UINavigation.ResetState();
    }

    /// <summary>Pointer events early in the frame, drawing in the render phase.</summary>
    internal static void Install()
    {
        Engine.AddSystem(FramePhase.EarlyUpdate, eventsOrder, EarlyUpdate, "ui events");
        Engine.AddSystem(FramePhase.Render, renderOrder, Render, "ui draw");
    }

    internal static void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal static void Unregister(Canvas c) => canvases.Remove(c);

    public static IReadOnlyList<Canvas> activeCanvases => canvases;

    static void EarlyUpdate()
    {
        if (canvases.Count == 0 && EventSystem.current == null) return;
        var list = Refresh();
        foreach (var item in list) item.graphic.StepTint();
        if (EventSystem.current == null && canvases.Count > 0)
            new GameObject("EventSystem").AddComponent<EventSystem>();
        EventSystem.current?.Process();
    }

    static void Render()
    {
        if (Application.isHeadless) return;
        drawer ??= RaylibUIRenderer.Draw;
        var list = Refresh(force: true);
        drawer(list);
        if (UINavigation.ringVisible && UINavigation.focused is { } f && f.GetComponent<RectTransform>() is { } rt)
            RaylibUIRenderer.DrawFocusRing(ScreenBounds(rt));
    }

    /// <summary>Places the canvases and rectangles and rebuilds the draw list (once per frame unless forced).</summary>
    public static IReadOnlyList<UIDrawItem> Refresh(bool force = false)
    {
        if (!force && drawListFrame == Time.frameCount) return drawList;
        UpdateLayout();
        BuildDrawList();
        drawListFrame = Time.frameCount;
        return drawList;
    }

    /// <summary>Places root canvases over the screen and every rectangle under them.</summary>
    public static void UpdateLayout()
    {
        RectTransform.Invalidate();
        foreach (var c in canvases.ToArray())
        {
            if (c.IsDestroyed) { canvases.Remove(c); continue; }
            if (!c.isRootCanvas) continue;
            c.PlaceRoot();
            LayoutPass.Run(c.transform);
            c.rectTransform.SyncTree();
        }
    }

    sealed class Layer
    {
        public Canvas canvas = null!;
        public int order, discovery;
        public readonly List<UIDrawItem> items = new();
    }

    static readonly List<Layer> layers = new();
    static int discovery;

    static void BuildDrawList()
    {
        drawList.Clear();
        layers.Clear();
        discovery = 0;
        var roots = canvases.Where(c => c.isActiveAndEnabled && c.isRootCanvas)
            .OrderBy(c => c.sortingOrder).ThenBy(c => c.creationIndex).ToList();
        foreach (var root in roots)
        {
            var layer = NewLayer(root);
            Walk(root.transform, 1f, null, root, layer);
        }
        var ordered = layers.OrderBy(l => l.order).ThenBy(l => l.discovery);
        int depth = 0;
        foreach (var l in ordered)
            foreach (var it in l.items)
            {
                var x = it;
                x.depth = depth++;
                drawList.Add(x);
            }
    }

    static Layer NewLayer(Canvas c)
    {
        var l = new Layer { canvas = c, order = c.sortingOrder, discovery = discovery++ };
        layers.Add(l);
        return l;
    }

    static void Walk(Transform t, float alpha, Rect? clip, Canvas canvas, Layer layer)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var nested = go.GetComponent<Canvas>();
        if (nested != null && nested != canvas)
        {
            if (!nested.enabled) return;
            canvas = nested;
            if (nested.overrideSorting) layer = NewLayer(nested);
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled)
            layer.items.Add(new UIDrawItem { graphic = g, canvas = canvas, alpha = alpha, clip = g.maskable ? clip : null, sortingOrder = layer.order });
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && go.GetComponent<RectTransform>() is { } mrt)
        {
            var r = ScreenBounds(mrt);
            r = Rect.MinMaxRect(r.xMin + mask.padding.X, r.yMin + mask.padding.Y, r.xMax - mask.padding.Z, r.yMax - mask.padding.W);
            clip = clip is { } c0 ? Rect.Intersect(c0, r) : r;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), alpha, clip, canvas, layer);
    }

    /// <summary>The screen-space bounds of a rectangle (through its rotation and scale).</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners) { x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y); }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Everything a pointer at <paramref name="screen"/> hits, top-most first.</summary>
    public static void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var list = Refresh();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            var g = it.graphic;
            if (!g.raycastTarget || g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (it.clip is { } clip && !clip.Contains(screen)) continue;
            if (!g.rectTransform.ContainsScreenPoint(screen)) continue;
            if (!g.IsHitAt(screen)) continue;
            if (!FiltersAllow(g.gameObject, screen)) continue;
            results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screen, depth = it.depth, sortingOrder = it.sortingOrder });
        }
    }

    /// <summary>The top-most object a pointer at <paramref name="screen"/> hits, or null.</summary>
    public static GameObject? RaycastTop(Vector2 screen)
    {
        var l = new List<RaycastResult>();
        Raycast(screen, l);
        return l.Count > 0 ? l[0].gameObject : null;
    }

    static bool FiltersAllow(GameObject go, Vector2 screen)
    {
        bool stopAtGroups = false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                if (c is not ICanvasRaycastFilter f) continue;
                if (c is Behaviour b && !b.enabled) continue;
                if (c is CanvasGroup cg)
                {
                    if (stopAtGroups) continue;
                    if (!cg.IsRaycastLocationValid(screen)) return false;
                    if (cg.ignoreParentGroups) stopAtGroups = true;
                    continue;
                }
                if (!f.IsRaycastLocationValid(screen)) return false;
            }
            if (t.gameObject.GetComponent<Canvas>() is { } cv && cv.isRootCanvas) break;
        }
        return true;
    }

    /// <summary>Whether the groups above an object let its widgets be used.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}
