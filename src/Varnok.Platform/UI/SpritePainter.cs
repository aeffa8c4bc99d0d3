/*
 * Rasterises shapes into a texture of its own, to make sprites in code. Each shape method hands
 * Fill a point test and a bounding rectangle, and Fill measures the coverage of each pixel and
 * blends or erases. Calls act in order on the same pixels, so later shapes cover or cut earlier
 * ones. Finish with ToSprite, which applies the texture after these direct pixel writes.
 */
using Varnok.Platform.Rendering;
using System.Numerics;

namespace Varnok.Platform.UI;

/// <summary>
/// Paints anti-aliased vector shapes into a texture (4×4 samples a pixel): rounded rectangles,
/// circles, rings, polygons and thick lines, painted over or cut out. Coordinates are pixels, +Y up.
/// </summary>
public sealed class SpritePainter
{
    public readonly Texture2D texture;
    readonly int w, h;

    public SpritePainter(int width, int height, string name = "")
    {
        texture = new Texture2D(width, height) { name = name };
        w = width; h = height;
    }

    /// <summary>Paints (or with <paramref name="erase"/>, cuts) the shape given by a coverage test of a point.</summary>
    public void Fill(Func<Vector2, bool> inside, Color c, bool erase = false, Rect? bounds = null)
    {
        // The bounds must enclose the shape, as pixels beyond them and a one-pixel margin are not
        // tested: 2.5..6.2 scans pixels 1 to 8. Clamping to the texture lets shapes hang over its
        // edges.
        var b = bounds ?? new Rect(0, 0, w, h);
        int x0 = Math.Max(0, (int)MathF.Floor(b.xMin) - 1), y0 = Math.Max(0, (int)MathF.Floor(b.yMin) - 1);
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(b.xMax) + 1), y1 = Math.Min(h - 1, (int)MathF.Ceiling(b.yMax) + 1);
        var px = texture.raw;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int n = 0;
                // Samples lie at 1/8, 3/8, 5/8 and 7/8 of the pixel on each axis; 8 hits of 16
                // give a coverage of 0.5.
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) n++;
                if (n == 0) continue;
                float cov = n / 16f;
                ref var d = ref px[y * w + x];
                Color dst = d;
                // Erasing scales only the alpha and ignores the colour passed in.
                if (erase) { dst.a *= 1f - cov; d = dst; continue; }
                float sa = c.a * cov;
                // Source-over blending with straight alpha, hence the division by the result's
                // alpha: 0.5 over 0.5 gives 0.75, with the new colour weighing two thirds.
                float oa = sa + dst.a * (1f - sa);
                // Clear paint on a clear pixel would divide by zero.
                if (oa <= 0f) continue;
                d = new Color((c.r * sa + dst.r * dst.a * (1f - sa)) / oa, (c.g * sa + dst.g * dst.a * (1f - sa)) / oa, (c.b * sa + dst.b * dst.a * (1f - sa)) / oa, oa);
            }
    }

    /// <summary>A vertical gradient through the painted alpha (top colour to bottom colour).</summary>
    public void GradientOver(Color top, Color bottom)
    {
        var px = texture.raw;
        for (int y = 0; y < h; y++)
        {
            // Row 0 is the bottom; a single row takes the top colour instead of dividing by zero.
            var g = Color.Lerp(bottom, top, h <= 1 ? 1f : y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                Color d = px[y * w + x];
                // Replaces the painted colour but keeps its alpha, times the gradient's, so clear
                // pixels stay clear and shapes painted afterwards keep their own colour.
                px[y * w + x] = new Color(g.r, g.g, g.b, d.a * g.a);
            }
        }
    }

    /// <summary>
    /// Signed distance to the edge, negative inside: it measures to the box shrunk by the radius,
    /// then subtracts the radius. With half size 10 and radius 4, the square corner gives 5.66 - 4
    /// = 1.66, so it is cut off.
    /// </summary>
    public static float RoundedBoxDistance(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Keep the radius within half the shorter side; a larger one pulls the shape in from its
    /// edges.
    /// </summary>
    public void RoundedRect(Rect r, float radius, Color c, bool erase = false) =>
        Fill(p => RoundedBoxDistance(p, r.center, r.size * 0.5f, radius) <= 0f, c, erase, r);

    public void Circle(Vector2 centre, float radius, Color c, bool erase = false) =>
        Fill(p => Vector2.DistanceSquared(p, centre) <= radius * radius, c, erase, new Rect(centre - new Vector2(radius), new Vector2(radius * 2)));

    public void Ring(Vector2 centre, float outer, float inner, Color c)
    {
        float o2 = outer * outer, i2 = inner * inner;
        Fill(p => { float d = Vector2.DistanceSquared(p, centre); return d <= o2 && d >= i2; }, c, false, new Rect(centre - new Vector2(outer), new Vector2(outer * 2)));
    }

    /// <summary>A polygon (any winding; even-odd rule).</summary>
    public void Polygon(Vector2[] pts, Color c, bool erase = false)
    {
        // Needs at least one point, as Min and Max throw on an empty array.
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        Fill(p => InPolygon(pts, p), c, erase, Rect.MinMaxRect(x0, y0, x1, y1));
    }

    static bool InPolygon(Vector2[] pts, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Counts the edges crossed to the right of the point; an odd count is inside. The
            // strict test on one side only counts a shared vertex once and skips horizontal edges,
            // which would divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color c, bool erase = false)
    {
        float r = width * 0.5f;
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide, which paints a dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        Fill(p =>
        {
            // Nearest position along the segment; clamping it to the ends is what rounds them.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
        }, c, erase, Rect.MinMaxRect(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r));
    }

    public Sprite ToSprite(Vector4 border = default)
    {
        texture.Apply();
        return Sprite.FromTexture(texture, border);
    }
}
