using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// The layout rectangle of a UI object, a component beside its <see cref="Transform"/>. The hierarchy,
/// sibling order (which is also draw order), local scale and rotation are the Transform's; this adds
/// anchors, pivot, anchored position and size delta. The anchored position is kept in the Transform's
/// local position (the pivot's place relative to the parent's pivot), so moving either moves both, and
/// under a screen canvas a transform's world position is in screen pixels (origin bottom-left, +Y up).
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);
    Vector2 refUsed;
    bool refInit;
    Transform? refParent;

    // size cache, valid for one layout generation
    static int generation;
    int cachedGeneration = -1;
    Vector2 cachedSize;

    /// <summary>Set by the canvas that owns this rectangle as its root: its size and place come from the screen.</summary>
    internal bool drivenByCanvas;

    internal static void Invalidate() => generation++;

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Changed(); } }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors' rectangle at the pivot's fraction).</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = T.localPosition;
            return new Vector2(lp.X, lp.Y) - refUsed;
        }
        set
        {
            Sync();
            var lp = T.localPosition;
            T.localPosition = new Vector3(refUsed + value, lp.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, transform.localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = transform.localPosition; transform.localPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot * size, size);
        }
    }

    public Transform? parent => transform.parent;
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public int childCount => transform.childCount;
    public Transform GetChild(int i) => transform.GetChild(i);
    public void SetParent(Transform? p, bool worldPositionStays = false) => transform.SetParent(p, worldPositionStays);
    public void SetSiblingIndex(int i) => transform.SetSiblingIndex(i);
    public int GetSiblingIndex() => transform.GetSiblingIndex();
    public void SetAsLastSibling() => transform.SetAsLastSibling();
    public void SetAsFirstSibling() => transform.SetAsFirstSibling();

    void Changed() => generation++;

    Transform? cachedParentT;
    RectTransform? cachedParentRT;
    Transform? tf;

    Transform T => tf ??= transform;

    /// <summary>The parent's rectangle component, looked up again only when the parent changes.</summary>
    RectTransform? ParentRT()
    {
        var p = T.parent;
        if (p != cachedParentT || (cachedParentRT is { } c && c.IsDestroyed))
        {
            cachedParentT = p;
            cachedParentRT = p?.gameObject.GetComponent<RectTransform>();
        }
        return cachedParentRT;
    }

    Vector2 Size()
    {
        var p = T.parent;
        if (cachedGeneration == generation && p == refParent && refInit) return cachedSize;
        var size = _sizeDelta;
        if (!drivenByCanvas && ParentRT() is { } pr)
            size += pr.Size() * (_anchorMax - _anchorMin);
        cachedSize = size;
        cachedGeneration = generation;
        return size;
    }

    Vector2 AnchorReference()
    {
        if (drivenByCanvas) return Vector2.Zero;
        if (ParentRT() is not { } pr) return Vector2.Zero;
        var prect = pr.rect;
        var aMin = prect.NormalizedToPoint(_anchorMin);
        var aMax = prect.NormalizedToPoint(_anchorMax);
        return Vector2.Lerp(aMin, aMax, _pivot);
    }

    /// <summary>
    /// Keeps the anchored position when the parent's rectangle, the anchors or the pivot changed since
    /// the local position was last placed (the parent resized, the window changed size, a reparent).
    /// </summary>
    internal void Sync()
    {
        var t = T;
        if (drivenByCanvas) { refUsed = Vector2.Zero; refInit = true; refParent = t.parent; return; }
        var r = AnchorReference();
        if (!refInit)
        {
            // a fresh rectangle takes its current local position as its anchored position
            refInit = true;
            refParent = t.parent;
            refUsed = r;
            if (r != Vector2.Zero)
            {
                var lp0 = t.localPosition;
                t.localPosition = new Vector3(lp0.X + r.X, lp0.Y + r.Y, lp0.Z);
            }
            return;
        }
        refParent = t.parent;
        if (r == refUsed) return;
        var d = r - refUsed;
        refUsed = r;
        var lp = t.localPosition;
        t.localPosition = new Vector3(lp.X + d.X, lp.Y + d.Y, lp.Z);
    }

    /// <summary>Places this rectangle and its descendants (the UI system does this every frame, top down).</summary>
    internal void SyncTree()
    {
        Sync();
        var t = T;
        for (int i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.GetComponent<RectTransform>()?.SyncTree();
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = transform.parent?.gameObject.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        var sd = _sizeDelta;
        int i = (int)axis;
        float anchorSpan = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent with an inset from it and a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool fromMax = edge is Edge.Right or Edge.Top;
        float a = fromMax ? 1f : 0f;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var pos = anchoredPosition;
        if (horizontal) { aMin.X = aMax.X = a; sd.X = size; pos.X = fromMax ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = a; sd.Y = size; pos.Y = fromMax ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        anchorMin = aMin; anchorMax = aMax; sizeDelta = sd; anchoredPosition = pos;
    }

    /// <summary>Places the rectangle by its top-left corner, <paramref name="x"/> right and <paramref name="y"/> down from the parent's top-left corner.</summary>
    public RectTransform PlaceTopLeft(float x, float y, float width, float height)
    {
        anchorMin = anchorMax = pivot = new Vector2(0, 1);
        sizeDelta = new Vector2(width, height);
        anchoredPosition = new Vector2(x, -y);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0,0 lower-left to 1,1 upper-right) and places the rectangle there with an offset.</summary>
    public RectTransform PlaceAt(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The rectangle's centre in screen pixels (for a screen canvas).</summary>
    public Vector2 screenCenter
    {
        get
        {
            var c = rect.center;
            var w = Vector3.Transform(new Vector3(c, 0), transform.localToWorldMatrix);
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>Whether a screen point falls inside this rectangle (through rotation and scale).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>A screen point in this rectangle's local space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Matrix4x4.Invert(transform.localToWorldMatrix, out var inv);
        var l = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        return new Vector2(l.X, l.Y);
    }
}

/// <summary>Helpers for screen points and rectangles, as UI code expects them.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = rt.ScreenToLocal(screenPoint);
        return true;
    }

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
