/*
 * Sizes and places UI rectangles under a root transform in two walks started by LayoutPass.Run.
 * The first lets each ContentSizeFitter size its own rectangle, children before parents. The
 * second has each LayoutGroup place its children, parents before children. Both draw on
 * LayoutGroup.Preferred, which measures nested groups recursively and applies LayoutElement
 * overrides. Groups and fitters count themselves in LayoutPass.users as they are enabled and
 * disabled, and the pass is skipped when that count is zero.
 */
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>Insets in reference units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides the size a layout group gives an object; a negative value means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Preferred values replace the measured size, and minimums then raise the result. Flexible
    /// values are weights for sharing spare room in a row or column, not sizes.
    /// </summary>
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Takes the object out of its parent group's list, so it keeps its own position and takes up
    /// no room. This works only while the element is enabled.
    /// </summary>
    public bool ignoreLayout;
}

/// <summary>
/// Arranges its active children (in sibling order) inside its rectangle less the padding. Layout runs
/// in the UI system's layout pass each frame, before drawing and hit testing; children placed by a group
/// have their anchors set to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Looked up on each use; the object must have a RectTransform.
    /// </summary>
    protected RectTransform rt => gameObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Has to stay balanced with OnDisable. A subclass overriding either must call the base, or the
    /// count drifts and the pass is skipped or runs for nothing.
    /// </summary>
    public override void OnEnable() => LayoutPass.users++;
    public override void OnDisable() => LayoutPass.users--;

    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            // Inactive children leave no gap. Children without a RectTransform are left out as
            // well.
            if (!c.activeSelf) continue;
            if (c.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.enabled) continue;
            if (c.GetComponent<RectTransform>() is { } crt) list.Add(crt);
        }
        return list;
    }

    /// <summary>The size this group wants for its children (padding included).</summary>
    public abstract Vector2 preferredSize { get; }

    internal abstract void Arrange();

    /// <summary>Places a child with its top-left corner at (x, y) below the group's top-left corner.</summary>
    protected static void Put(RectTransform child, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        // Each property is written only when it differs, so a settled layout causes no writes.
        if (child.anchorMin != topLeft) child.anchorMin = topLeft;
        if (child.anchorMax != topLeft) child.anchorMax = topLeft;
        if (child.sizeDelta != size) child.sizeDelta = size;
        // Moves from the top-left corner to the pivot, with Y pointing up. A 100x40 child with a
        // centred pivot at x 10, y 20 gets (10 + 50, -20 - 20) = (60, -40).
        var pos = new Vector2(x + size.X * child.pivot.X, -y - size.Y * (1 - child.pivot.Y));
        if (child.anchoredPosition != pos) child.anchoredPosition = pos;
    }

    /// <summary>An object's preferred size: its layout element, a nested group, its text or sprite, else its current size.</summary>
    public static Vector2 Preferred(RectTransform r)
    {
        // The current size is the fallback, so an object with neither a group nor text, such as a
        // lone image, keeps the size it has.
        var size = r.rect.size;
        var go = r.gameObject;
        // A group takes precedence over text on the same object. Its preferredSize may call back
        // here for its own children, so nesting is measured to full depth.
        if (go.GetComponent<LayoutGroup>() is { enabled: true } g) size = g.preferredSize;
        else if (go.GetComponent<Text>() is { enabled: true } t) size = new Vector2(t.preferredWidth, t.preferredHeight);
        if (go.GetComponent<LayoutElement>() is { enabled: true } le)
        {
            if (le.preferredWidth >= 0) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0) size.Y = le.preferredHeight;
            // Minimums come last so that they also raise a preferred size set just above.
            if (le.minWidth >= 0) size.X = MathF.Max(size.X, le.minWidth);
            if (le.minHeight >= 0) size.Y = MathF.Max(size.Y, le.minHeight);
        }
        return size;
    }

    public static float Flexible(RectTransform r, int axis) =>
        r.gameObject.GetComponent<LayoutElement>() is { enabled: true } le ? Math.Max(0f, axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0f;

    /// <summary>Where the content block starts along an axis, given the alignment and the room left over.</summary>
    protected float AlignOffset(int axis, float room)
    {
        // The alignment counts row by row through three columns, so column and row each become 0,
        // 0.5 or 1. A value of 5 with 40 units left over gives 40 across and 20 down. Negative
        // room counts as zero, so content that is too large starts at the padding and overflows
        // right or down.
        int a = (int)childAlignment;
        float f = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return MathF.Max(0f, room) * f;
    }
}

/// <summary>Lays children out in a row or a column, with spacing, optional size control and expansion.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth, childControlHeight;
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>
    /// 0 for a row and 1 for a column. The code below says "along" for this direction and "across"
    /// for the other.
    /// </summary>
    protected abstract int axis { get; }

    public override Vector2 preferredSize
    {
        get
        {
            int ax = axis;
            float along = 0, across = 0;
            var kids = Children();
            foreach (var c in kids)
            {
                var p = Preferred(c);
                // Sizes add up along the axis, while the largest child decides the size across it.
                // Spacing falls between children only, so one child adds none.
                along += ax == 0 ? p.X : p.Y;
                across = MathF.Max(across, ax == 0 ? p.Y : p.X);
            }
            along += spacing * Math.Max(0, kids.Count - 1);
            return ax == 0 ? new Vector2(along + padding.horizontal, across + padding.vertical) : new Vector2(across + padding.horizontal, along + padding.vertical);
        }
    }

    internal override void Arrange()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        int ax = axis;
        var inner = rt.rect.size - new Vector2(padding.horizontal, padding.vertical);
        float innerAlong = ax == 0 ? inner.X : inner.Y, innerAcross = ax == 0 ? inner.Y : inner.X;
        bool controlAlong = ax == 0 ? childControlWidth : childControlHeight;
        bool controlAcross = ax == 0 ? childControlHeight : childControlWidth;
        bool expandAlong = ax == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandAcross = ax == 0 ? childForceExpandHeight : childForceExpandWidth;

        var sizes = new Vector2[kids.Count];
        float total = 0, flex = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var own = kids[i].rect.size;
            // Preferred sizes are measured only when the group controls an axis; otherwise
            // children keep their own size.
            var pref = controlAlong || controlAcross ? Preferred(kids[i]) : own;
            float a = controlAlong ? (ax == 0 ? pref.X : pref.Y) : (ax == 0 ? own.X : own.Y);
            // A controlled child fills the width across when expansion is on. Otherwise it takes
            // its preferred size, limited to the inner space.
            float c = controlAcross ? (expandAcross ? innerAcross : MathF.Min(innerAcross, ax == 0 ? pref.Y : pref.X)) : (ax == 0 ? own.Y : own.X);
            sizes[i] = ax == 0 ? new Vector2(a, c) : new Vector2(c, a);
            total += a;
            flex += expandAlong ? 1f : Flexible(kids[i], ax);
        }
        total += spacing * (kids.Count - 1);
        float room = innerAlong - total;
        // Spare room is shared by weight, and only if the group controls this axis. With 300
        // inside, two children of 100 and spacing 10, room is 90, and weights 1 and 2 add 30 and
        // 60. Force expand gives each child weight 1. Children that do not fit are not shrunk.
        if (controlAlong && room > 0 && flex > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                float share = (expandAlong ? 1f : Flexible(kids[i], ax)) / flex * room;
                if (ax == 0) sizes[i].X += share; else sizes[i].Y += share;
            }
            // The room is used up, so alignment has nothing left to shift along this axis.
            room = 0;
        }
        float pos = AlignOffset(ax, room) + (ax == 0 ? padding.left : padding.top);
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float acrossSize = ax == 0 ? s.Y : s.X;
            // Across the axis each child is aligned by its own leftover space, not as part of a
            // block.
            float acrossPos = AlignOffset(1 - ax, innerAcross - acrossSize) + (ax == 0 ? padding.top : padding.left);
            if (ax == 0) Put(kids[i], pos, acrossPos, s);
            else Put(kids[i], acrossPos, pos, s);
            pos += (ax == 0 ? s.X : s.Y) + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int axis => 0; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int axis => 1; }

/// <summary>Lays children out in cells of one size, row by row, a fixed number of columns or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible = 0, FixedColumnCount = 1 }
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint;
    public int constraintCount = 2;

    int Columns(float width, int count)
    {
        if (constraint == Constraint.FixedColumnCount) return Math.Max(1, constraintCount);
        // n cells need n * cell + (n - 1) * spacing, so spacing is added once before dividing.
        // With 320 inside, cells of 100 and spacing 10, 330 / 110 gives 3, and the small addition
        // keeps that exact fit from rounding down to 2.
        int n = (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X));
        // No more columns than children, so a short row is aligned by its true width. The inner
        // maximum keeps the range valid for zero children.
        return Math.Clamp(n, 1, Math.Max(1, count));
    }

    public override Vector2 preferredSize
    {
        get
        {
            int count = Children().Count;
            // When columns are flexible, the result depends on the current width of the rectangle.
            int cols = Columns(rt.rect.width, count);
            // Division rounded up: 7 children in 3 columns give 9 / 3 = 3 rows.
            int rows = (count + cols - 1) / Math.Max(1, cols);
            return new Vector2(cols * cellSize.X + (cols - 1) * spacing.X + padding.horizontal, rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + padding.vertical);
        }
    }

    internal override void Arrange()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        int cols = Columns(rt.rect.width, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        float w = cols * cellSize.X + (cols - 1) * spacing.X, h = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var inner = rt.rect.size - new Vector2(padding.horizontal, padding.vertical);
        // The grid is aligned as one block, so an incomplete last row starts at the block's left
        // edge.
        float x0 = padding.left + AlignOffset(0, inner.X - w), y0 = padding.top + AlignOffset(1, inner.Y - h);
        // Fills row by row: with 3 columns, index 4 lands in column 1 of row 1, both counted from
        // zero.
        for (int i = 0; i < kids.Count; i++)
            Put(kids[i], x0 + (i % cols) * (cellSize.X + spacing.X), y0 + (i / cols) * (cellSize.Y + spacing.Y), cellSize);
    }
}

/// <summary>Sizes its rectangle to what its layout group (or text) prefers, on either axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained = 0, PreferredSize = 2 }
    public FitMode horizontalFit, verticalFit;

    /// <summary>
    /// Counted like the groups, since a fitter needs the pass even when no group exists.
    /// </summary>
    public override void OnEnable() => LayoutPass.users++;
    public override void OnDisable() => LayoutPass.users--;

    internal void Fit()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt == null || (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained)) return;
        // Measured once before either axis is changed. An unconstrained axis is left as it is.
        var p = LayoutGroup.Preferred(rt);
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, p.X);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, p.Y);
    }
}

/// <summary>The layout pass over one canvas tree: fitters bottom-up, then groups top-down.</summary>
internal static class LayoutPass
{
    /// <summary>Enabled groups and fitters; without any the pass costs nothing.</summary>
    internal static int users;

    public static void Run(Transform root)
    {
        if (users <= 0) return;
        // Fitting comes first so that groups place their children using the fitted sizes.
        Fit(root);
        Arrange(root);
    }

    static void Fit(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        // Children go first because a parent's fitter may measure their current size.
        for (int i = 0; i < t.childCount; i++) Fit(t.GetChild(i));
        if (t.gameObject.GetComponent<ContentSizeFitter>() is { enabled: true } f) f.Fit();
    }

    static void Arrange(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        // A group goes before its descendants because it may resize a child that is a group
        // itself, and that child then arranges within its new size.
        if (t.gameObject.GetComponent<LayoutGroup>() is { enabled: true } g) g.Arrange();
        for (int i = 0; i < t.childCount; i++) Arrange(t.GetChild(i));
    }
}
