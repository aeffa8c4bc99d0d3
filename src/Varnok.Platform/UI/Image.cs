/*
 * Builds the mesh of a UI rectangle that shows a sprite or plain colour, and tests pointer hits
 * against the sprite's alpha. PopulateMesh takes the drawn rectangle from DrawRect and the texture
 * corners from UV, then passes both to Sliced, Tiled, Filled or a single quad according to the
 * type. A partial radial fill goes on to RadialFan, which gets its centre and angles from
 * RadialFrame and its outline points from RayToEdge. MeshKey hashes the inputs of this work, so a
 * new field that changes the mesh has to join that hash.
 */
using Varnok.Platform.Rendering;
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// Draws a sprite (or plain colour) in its rectangle: simple (optionally keeping the sprite's aspect),
/// sliced as a 9-patch by the sprite's border, tiled, or filled by an amount with horizontal, vertical
/// or radial (90, 180, 360 degrees) methods from a chosen origin and direction.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// Left is 1 and Right is 3 here, but Origin360 has them the other way round, so changing only
    /// the fill method can move the origin to the opposite side.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Radial360;
    float _fillAmount = 1f;
    /// <summary>
    /// Read through the origin enum that belongs to fillMethod. Horizontal and vertical fills treat
    /// a value other than 1 as Left or Bottom, while radial fills wrap it into 0 to 3.
    /// </summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool fillCenter = true;
    /// <summary>Scales a sliced sprite's border: 2 halves it on screen.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Pointer hits need at least this sprite alpha under the pointer (0 = the whole rectangle hits).</summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount
    {
        get => _fillAmount;
        // NaN has to be caught first, because Math.Clamp would let it through and it would then
        // spread into vertex positions.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The override wins while it is set, and clearing it to null brings the ordinary sprite back.
    /// Drawing and hit testing both go through this property.
    /// </summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;
    public override Texture2D? mainTexture => activeSprite?.texture;
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override void SetNativeSize()
    {
        if (activeSprite is not { } s) return;
        var rt = rectTransform;
        // Bringing the anchors together makes sizeDelta the full size instead of an addition to a
        // stretched one. The next line converts pixels to units: 300 pixels at 200 pixels per unit
        // give 300 / 2 = 150.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.size / (s.pixelsPerUnit / 100f);
    }

    public override bool IsHitAt(Vector2 screenPoint)
    {
        // With no threshold or no sprite there is no alpha to consult, so the answer is true
        // without looking at the point.
        if (alphaHitTestMinimumThreshold <= 0f || activeSprite is not { } s) return true;
        var r = DrawRect();
        var local = rectTransform.ScreenToLocal(screenPoint);
        if (r.width <= 0 || r.height <= 0) return false;
        // Position within the drawn rectangle as 0 to 1 on both axes. With preserveAspect the
        // empty bands beside the sprite fall outside that range and miss.
        var n = new Vector2((local.X - r.x) / r.width, (local.Y - r.y) / r.height);
        if (n.X < 0 || n.X > 1 || n.Y < 0 || n.Y > 1) return false;
        return s.AlphaAt(n) >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The rectangle actually drawn: the whole rectangle, or the sprite's aspect fitted inside it by the pivot.</summary>
    Rect DrawRect()
    {
        var r = rectTransform.rect;
        // Sliced and tiled images fill the whole rectangle, so aspect fitting is skipped for them.
        // The height test keeps the division below from dividing by zero.
        if (!preserveAspect || activeSprite is not { } s || s.rect.height <= 0 || type is Type.Sliced or Type.Tiled) return r;
        float spriteAspect = s.rect.width / s.rect.height;
        if (r.height <= 0) return r;
        float rectAspect = r.width / r.height;
        var pivot = rectTransform.pivot;
        // A sprite wider in proportion than the rectangle keeps the full width and loses height. A
        // 200x100 sprite in a 100x100 rectangle gets h = 100 / 2 = 50, and a pivot Y of 0.5 leaves
        // 25 units below it. Otherwise the height is kept and the width shrinks.
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>
    /// Lower-left corner in X and Y, upper-right corner in Z and W. Without a sprite the full 0 to
    /// 1 range is used.
    /// </summary>
    Vector4 UV => activeSprite?.uv ?? new Vector4(0, 0, 1, 1);

    protected override int MeshKey()
    {
        var rt = rectTransform;
        // Hashed separately because HashCode.Combine takes at most eight values.
        int fill = HashCode.Combine(fillMethod, _fillAmount, fillOrigin, fillClockwise, fillCenter, pixelsPerUnitMultiplier);
        // The texture version is included so that a change it records alters the key even when the
        // sprite object stays the same.
        int k = HashCode.Combine(rt.rect, rt.pivot, drawColor, activeSprite, activeSprite?.texture.version ?? 0, type, preserveAspect, fill);
        // Zero is mapped to 1, so a caller never receives 0 as a real key.
        return k == 0 ? 1 : k;
    }

    public override void PopulateMesh(MeshBuffer mb, Color c)
    {
        var r = DrawRect();
        // An empty rectangle adds no geometry. RadialFan later divides by the width and height and
        // relies on this check.
        if (r.width <= 0 || r.height <= 0) return;
        var uv = UV;
        switch (type)
        {
            // The conditions on these cases send a sliced image without a border, or a tiled one
            // without a sprite, to the single quad in the default case. Filled has no such
            // condition, so it also works with a plain colour.
            case Type.Sliced when hasBorder: Sliced(mb, r, uv, c); break;
            case Type.Tiled when activeSprite != null: Tiled(mb, r, uv, c); break;
            case Type.Filled: Filled(mb, r, uv, c); break;
            default: mb.Quad(r.min, r.max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), c); break;
        }
    }

    // ---- sliced ----

    void Sliced(MeshBuffer mb, Rect r, Vector4 uv, Color c)
    {
        var s = activeSprite!;
        var b = s.border; // left, bottom, right, top in pixels
        // Converts border pixels to units: a 20 pixel border at 100 pixels per unit with a
        // multiplier of 2 is 10 units wide. The lower bound avoids dividing by a zero or negative
        // multiplier.
        float unit = (100f / s.pixelsPerUnit) / Math.Max(0.0001f, pixelsPerUnitMultiplier);
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // a rectangle smaller than its borders shrinks them in proportion
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // With borders of 30 and 10 in a height of 20, k is 0.5 and they become 15 and 5, so the
        // two inner lines meet instead of crossing.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float[] xs = { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        var tex = s.texture;
        // The inner texture lines come from the unscaled pixel border, so a border shrunk on
        // screen still shows its whole strip of the texture.
        float[] us = { uv.X, (s.rect.xMin + b.X) / tex.width, (s.rect.xMax - b.Z) / tex.width, uv.Z };
        float[] vs = { uv.Y, (s.rect.yMin + b.Y) / tex.height, (s.rect.yMax - b.W) / tex.height, uv.W };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                mb.Quad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    // ---- tiled ----

    void Tiled(MeshBuffer mb, Rect r, Vector4 uv, Color c)
    {
        var s = activeSprite!;
        float unit = (100f / s.pixelsPerUnit) / Math.Max(0.0001f, pixelsPerUnitMultiplier);
        float tw = s.rect.width * unit, th = s.rect.height * unit;
        // Tiles under one unit, or an area worth more than 4096 tiles, fall back to one stretched
        // quad. This bounds the vertex count and keeps a zero tile size from looping forever
        // below.
        if (tw < 1f || th < 1f || r.width / tw * (r.height / th) > 4096) { mb.Quad(r.min, r.max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), c); return; }
        // The small tolerance stops rounding error from adding a sliver tile at the far edge.
        for (float y = r.yMin; y < r.yMax - 0.001f; y += th)
            for (float x = r.xMin; x < r.xMax - 0.001f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.xMax), y1 = MathF.Min(y + th, r.yMax);
                // The last tile in a row or column is cut, and its texture range is cut by the
                // same fraction. A width of 250 with 100 unit tiles ends in a 50 unit tile with fu
                // = 0.5, showing half the sprite at normal scale.
                float fu = (x1 - x) / tw, fv = (y1 - y) / th;
                mb.Quad(new Vector2(x, y), new Vector2(x1, y1), new Vector2(uv.X, uv.Y),
                    new Vector2(uv.X + (uv.Z - uv.X) * fu, uv.Y + (uv.W - uv.Y) * fv), c);
            }
    }

    // ---- filled ----

    void Filled(MeshBuffer mb, Rect r, Vector4 uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        var uv0 = new Vector2(uv.X, uv.Y); var uv1 = new Vector2(uv.Z, uv.W);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Texture coordinates are cut by the same fraction as the rectangle, so the sprite
                // is revealed and not squeezed. At 0.25 of a 200 unit width, 50 units show the
                // first quarter of the texture, or the last quarter from the right.
                float w = r.width * f;
                if (fillOrigin == (int)OriginHorizontal.Right)
                    mb.Quad(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uv1.X - (uv1.X - uv0.X) * f, uv0.Y), uv1, c);
                else
                    mb.Quad(r.min, new Vector2(r.xMin + w, r.yMax), uv0, new Vector2(uv0.X + (uv1.X - uv0.X) * f, uv1.Y), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f;
                if (fillOrigin == (int)OriginVertical.Top)
                    mb.Quad(new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uv0.X, uv1.Y - (uv1.Y - uv0.Y) * f), uv1, c);
                else
                    mb.Quad(r.min, new Vector2(r.xMax, r.yMin + h), uv0, new Vector2(uv1.X, uv0.Y + (uv1.Y - uv0.Y) * f), c);
                return;
            }
        }
        // A complete radial fill covers the rectangle for each radial method, so one quad replaces
        // the fan.
        if (f >= 1f) { mb.Quad(r.min, r.max, uv0, uv1, c); return; }
        RadialFan(mb, r, uv0, uv1, c, f);
    }

    /// <summary>
    /// The filled part of a radial fill: the rectangle cut by a wedge from the fill's centre (the middle,
    /// an edge's midpoint or a corner), starting at the origin and sweeping the amount of the range,
    /// clockwise or not. The part is star-shaped about the centre, so a fan from it covers it exactly.
    /// </summary>
    void RadialFan(MeshBuffer mb, Rect r, Vector2 uv0, Vector2 uv1, Color c, float f)
    {
        var (centre, start, range) = RadialFrame(r);
        // Angles grow counter-clockwise, so a clockwise fill has a negative sweep.
        float sweep = range * f * (fillClockwise ? -1f : 1f);
        // The fan's outline starts with the centre and the point where the starting ray meets the
        // edge. The corners inside the wedge follow in sweep order, and the end ray's point closes
        // it.
        var pts = new List<Vector2> { centre, RayToEdge(r, centre, start) };
        var corners = new (float rel, Vector2 p)[4];
        int n = 0;
        foreach (var k in new[] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) })
        {
            // In a Radial90 fill the centre is itself a corner, and a zero-length direction has no
            // meaningful angle.
            if (Vector2.DistanceSquared(k, centre) < 1e-6f) continue;
            float ang = MathF.Atan2(k.Y - centre.Y, k.X - centre.X) * (180f / MathF.PI);
            float rel = (ang - start) * MathF.Sign(sweep);
            // Degrees travelled from the start in the sweep direction, wrapped into 0 to 360. For
            // a square filled halfway clockwise from the bottom, start is -90 and sweep -180: the
            // bottom-left corner gets 45 and the top-left 135, both kept, while the other two get
            // 225 and 315 and are dropped.
            rel = ((rel % 360f) + 360f) % 360f;
            // The margins leave out corners lying on the start or end ray, since RayToEdge already
            // yields those points.
            if (rel > 1e-3f && rel < MathF.Abs(sweep) - 1e-3f) corners[n++] = (rel, k);
        }
        // Corners were collected in rectangle order. Without sorting by sweep distance the fan's
        // triangles could overlap.
        Array.Sort(corners, 0, n, Comparer<(float rel, Vector2 p)>.Create((a, b) => a.rel.CompareTo(b.rel)));
        for (int i = 0; i < n; i++) pts.Add(corners[i].p);
        pts.Add(RayToEdge(r, centre, start + sweep));

        int baseIndex = mb.vertexCount;
        foreach (var p in pts)
        {
            var t = new Vector2((p.X - r.xMin) / r.width, (p.Y - r.yMin) / r.height);
            mb.Add(p, uv0 + (uv1 - uv0) * t, c);
        }
        // Indices are offset by the vertices already in the buffer. Five points give three
        // triangles, all sharing the centre.
        for (int i = 1; i + 1 < pts.Count; i++) mb.Triangle(baseIndex, baseIndex + i, baseIndex + i + 1);
    }

    /// <summary>Centre, starting angle (degrees, counter-clockwise from +X) and range of the radial fill.</summary>
    (Vector2 centre, float start, float range) RadialFrame(Rect r)
    {
        // Wraps any integer into 0 to 3: 5 becomes 1 and -1 becomes 3.
        int o = ((fillOrigin % 4) + 4) % 4;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // middle direction of the quarter, from the origin corner into the rectangle
                var (centre, mid) = o switch
                {
                    0 => (r.min, 45f),
                    1 => (new Vector2(r.xMin, r.yMax), -45f),
                    2 => (r.max, -135f),
                    _ => (new Vector2(r.xMax, r.yMin), 135f),
                };
                // The start lies half the range to one side of the middle direction, so the sweep
                // ends the same distance on the other side. From the bottom-left corner, clockwise
                // runs from 90 down to 0 and counter-clockwise from 0 up to 90.
                return (centre, fillClockwise ? mid + 45f : mid - 45f, 90f);
            }
            case FillMethod.Radial180:
            {
                var (centre, mid) = o switch
                {
                    0 => (new Vector2(r.center.X, r.yMin), 90f),
                    1 => (new Vector2(r.xMin, r.center.Y), 0f),
                    2 => (new Vector2(r.center.X, r.yMax), -90f),
                    _ => (new Vector2(r.xMax, r.center.Y), 180f),
                };
                return (centre, fillClockwise ? mid + 90f : mid - 90f, 180f);
            }
            default:
            {
                float start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                return (r.center, start, 360f);
            }
        }
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the rectangle) at an angle leaves it.</summary>
    static Vector2 RayToEdge(Rect r, Vector2 from, float angleDeg)
    {
        float a = angleDeg * (MathF.PI / 180f);
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        // Rounding leaves the sine of 180 degrees slightly off zero. For a centre on the bottom
        // edge, that could make the ray leave through the bottom at distance 0 and collapse onto
        // the centre, so tiny components are zeroed.
        if (MathF.Abs(dx) < 1e-5f) dx = 0f;
        if (MathF.Abs(dy) < 1e-5f) dy = 0f;
        float t = float.PositiveInfinity;
        // Each axis gives the distance at which the ray crosses the side it is heading for. The
        // smaller distance is where it leaves the rectangle.
        if (dx > 0) t = MathF.Min(t, (r.xMax - from.X) / dx);
        else if (dx < 0) t = MathF.Min(t, (r.xMin - from.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.yMax - from.Y) / dy);
        else if (dy < 0) t = MathF.Min(t, (r.yMin - from.Y) / dy);
        if (float.IsInfinity(t) || t < 0) t = 0;
        var p = new Vector2(from.X + dx * t, from.Y + dy * t);
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }
}
