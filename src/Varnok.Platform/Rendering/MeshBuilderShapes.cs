/*
 * Adds whole shapes to the builder's shared vertex and triangle lists. A shape notes the current
 * vertex count, appends its points through AddVertex, which applies the current matrix and colour,
 * then joins them by index, mostly through AddQuad or AddTriangle with an outward hint that
 * settles the winding. Larger shapes lean on smaller ones: extrusions become two-ring lofts,
 * planes become flat height fields, and cylinders and rims borrow AddDisk for their flat faces.
 * The shape methods return the builder so calls can be chained, and the static helpers at the end
 * build one shape in a fresh builder and hand back its mesh.
 */
using System.Numerics;
namespace Varnok.Platform.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Components are 0 or ±1, so multiplying one of these by a half size gives the signed offset
    /// from the centre to that face.
    /// </summary>
    static readonly Vector3[] faceNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>
    /// Expects one of the axis-aligned unit normals above, so the component tests at 0.5 single out
    /// exactly one axis.
    /// </summary>
    static (Vector3 u, Vector3 v) FaceAxes(Vector3 n)
    {
        // u, v span the face; u x v is not relied on (winding comes from the outward hint)
        if (MathF.Abs(n.Y) > 0.5f) return (Vector3.UnitX, Vector3.UnitZ);
        // The sign turns u round on the opposite face: +X gets u = -Z and -X gets u = +Z, while v
        // stays upright on both.
        if (MathF.Abs(n.X) > 0.5f) return (Vector3.UnitZ * -MathF.Sign(n.X), Vector3.UnitY);
        return (Vector3.UnitX * MathF.Sign(n.Z), Vector3.UnitY);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>; each face has its own four vertices and UVs 0–1.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        // Half sizes let a face be reached as centre plus or minus an offset: a size of (2, 4, 6)
        // puts the +Y face at centre + (0, 2, 0).
        var h = size * 0.5f;
        foreach (var n in faceNormals)
        {
            var (u, v) = FaceAxes(n);
            var c = center + n * h;
            var du = u * h; var dv = v * h;
            // The four corners go round the edge in order, as AddQuad needs. They are not shared
            // with neighbouring faces, because a shared vertex could hold only one normal and the
            // edges would shade round.
            int a = AddVertex(c - du - dv, n, new Vector2(0, 0));
            int b = AddVertex(c + du - dv, n, new Vector2(1, 0));
            int cc = AddVertex(c + du + dv, n, new Vector2(1, 1));
            int d = AddVertex(c - du + dv, n, new Vector2(0, 1));
            AddQuad(a, b, cc, d, n);
        }
        return this;
    }

    /// <summary>A box with edges and corners rounded by <paramref name="radius"/> (<paramref name="segments"/> steps per quarter round).</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        // The radius can't exceed the smallest half size, otherwise the inner box below would have
        // negative extents and Clamp would get a minimum above its maximum.
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(1, segments);
        // Half size of the core box left after taking the radius off each side. The rounded
        // surface is the set of points exactly one radius away from this core.
        var inner = h - new Vector3(radius);
        // grid coordinates along an axis of half size hh: the rounded band in even steps, the flat middle in one span
        float[] Coords(float hh)
        {
            var list = new List<float>();
            // With hh = 1, radius = 0.25 and segments = 2 this loop gives -1, -0.875, -0.75 and
            // the next gives 0.75, 0.875, 1.
            for (int k = 0; k <= segments; k++) list.Add(-hh + radius * k / segments);
            // The comparison with the last entry drops a repeated middle point: when the radius
            // equals hh both bands meet at 0, which must be listed once or the grid gets a strip
            // of no width.
            for (int k = segments; k >= 0; k--) { float c = hh - radius * k / segments; if (c > list[^1] + 1e-6f) list.Add(c); }
            return list.ToArray();
        }
        foreach (var n in faceNormals)
        {
            var (u, v) = FaceAxes(n);
            // Absolute values are needed because u may point along a negative axis. The direction
            // itself stays in u and is used when the point is placed.
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            var cu = Coords(hu); var cv = Coords(hv);
            int baseIndex = pos.Count;
            for (int j = 0; j < cv.Length; j++)
                for (int i = 0; i < cu.Length; i++)
                {
                    // A point of the sharp-edged box, taken on the flat face before rounding.
                    var p = n * hn + u * cu[i] + v * cv[j];
                    // Nearest point of the core box. The direction from it to p is the surface
                    // normal: straight out in the flat middle, slanted near edges and corners.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var d = p - clamped;
                    // With a radius of 0 the core fills the box and d vanishes, so the face normal
                    // stands in for it.
                    var nn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    // Pushes out from the core by one radius. In a cube of size 2 with radius 0.5,
                    // the corner (1, 1, 1) clamps to (0.5, 0.5, 0.5) and lands at about 0.79 on
                    // each axis. The UV still comes from the flat grid, so it runs 0 to 1 across
                    // the face.
                    AddVertex(center + clamped + nn * radius, nn, new Vector2((cu[i] + hu) / (2 * hu), (cv[j] + hv) / (2 * hv)));
                }
            int w = cu.Length;
            for (int j = 0; j < cv.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    // Vertices were added row by row, w to a row, so adding 1 steps along u and
                    // adding w steps along v.
                    int a = baseIndex + j * w + i;
                    AddQuad(a, a + 1, a + 1 + w, a + w, n);
                }
        }
        return this;
    }

    /// <summary>
    /// A cylinder (or a cone, with different radii) standing on the XZ plane from y = 0 to
    /// <paramref name="height"/> around <paramref name="baseCenter"/>; smooth sides, flat caps.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments = 24, bool caps = true)
    {
        segments = Math.Max(3, segments);
        // How far the side normal tilts up: a cone of bottom radius 1, top radius 0 and height 1
        // has slope 1, so its normals lean 45 degrees. The floor on height avoids a division by
        // zero.
        float slope = (radiusBottom - radiusTop) / MathF.Max(height, 1e-6f);
        int baseIndex = pos.Count;
        // Runs one step past the last segment, so the first column is added again at the seam.
        // Without that second copy the last quad would have to run its U backwards from near 1 to
        // 0.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            AddVertex(baseCenter + dir * radiusBottom, n, new Vector2((float)i / segments, 0));
            AddVertex(baseCenter + dir * radiusTop + Vector3.UnitY * height, n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns are pairs, bottom at the even offset and top at the odd one, so a + 2 is the
            // next column's bottom and a + 3 its top.
            int a = baseIndex + i * 2;
            // The hint is taken at the middle of the segment, where it points straight out of the
            // flat quad.
            float ang = (i + 0.5f) * MathF.Tau / segments;
            AddQuad(a, a + 2, a + 3, a + 1, new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang)));
        }
        if (caps)
        {
            // Caps bring their own vertices with vertical normals, which keeps the rim crisp. An
            // end of radius 0 is a cone's tip and has nothing to cover.
            if (radiusBottom > 0) AddDisk(baseCenter, radiusBottom, -Vector3.UnitY, segments);
            if (radiusTop > 0) AddDisk(baseCenter + Vector3.UnitY * height, radiusTop, Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>A flat round disk (a fan) facing <paramref name="normal"/>.</summary>
    public MeshBuilder AddDisk(Vector3 center, float radius, Vector3 normal, int segments = 24, float innerRadius = 0f)
    {
        segments = Math.Max(3, segments);
        // The caller's normal may have any length except zero, which has no direction to
        // normalise.
        normal = Vector3.Normalize(normal);
        // Crosses with X instead of Y when the normal is nearly vertical, since the cross product
        // of near-parallel vectors shrinks towards zero. t and b then span the disk's plane.
        var t = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, normal));
        var b = Vector3.Cross(normal, t);
        if (innerRadius <= 0)
        {
            // The full disk is a fan: one centre vertex and segments + 1 rim vertices, the last
            // repeating the first position.
            int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
            int first = pos.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var d = t * MathF.Cos(a) + b * MathF.Sin(a);
                AddVertex(center + d * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++) AddTriangle(c, first + i, first + i + 1, normal);
            return this;
        }
        int start = pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = t * MathF.Cos(a) + b * MathF.Sin(a);
            // Scales the inner ring's UVs so that the texture lies flat across the ring: with
            // innerRadius at half of radius, they sit 0.25 from the middle instead of 0.5.
            float k = innerRadius / radius;
            AddVertex(center + d * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            AddVertex(center + d * innerRadius, normal, new Vector2(0.5f + 0.5f * k * MathF.Cos(a), 0.5f + 0.5f * k * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++)
        {
            // Outer vertices have even offsets and inner ones odd, so the quad goes outer, next
            // outer, next inner, inner.
            int a = start + i * 2;
            AddQuad(a, a + 2, a + 3, a + 1, normal);
        }
        return this;
    }

    /// <summary>
    /// A wheel rim lying in the XY plane, axle along Z, <paramref name="width"/> deep: an outer band,
    /// a hub and <paramref name="spokes"/> spokes between them.
    /// </summary>
    public MeshBuilder AddSpokedDisk(Vector3 center, float radius, float width, int spokes, float rimThickness = 0.06f, float hubRadius = 0.12f, float spokeWidth = 0.05f, int segments = 32)
    {
        // The caller's matrix is set aside because the parts below are placed by changing the
        // builder's own, and it must be back in place before returning.
        var keep = matrix;
        // Matrices apply left to right here: the quarter turn takes +Y to +Z, the shift centres
        // the depth on center, and the caller's matrix comes last. A part at y = 0 ends up at z =
        // -width / 2 and one at y = width at +width / 2.
        var toAxleZ = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center + new Vector3(0, 0, -width / 2f)) * keep;
        matrix = toAxleZ;
        // outer band: outer shell, inner shell and the two annular faces
        AddCylinder(Vector3.Zero, radius, radius, width, segments, caps: false);
        // This wall faces the axle, so the band can be seen from inside between the spokes.
        AddTube(Vector3.Zero, radius - rimThickness, width, segments);
        AddDisk(Vector3.Zero, radius, -Vector3.UnitY, segments, radius - rimThickness);
        AddDisk(Vector3.UnitY * width, radius, Vector3.UnitY, segments, radius - rimThickness);
        // The hub starts 15% into the depth and is 85% of it long, so its narrower end finishes
        // level with the band's +Z face.
        AddCylinder(Vector3.UnitY * (width * 0.15f), hubRadius, hubRadius * 0.8f, width * 0.85f, 16);
        matrix = keep;
        // Spokes start inside the hub, at half its radius, and end at the band's inner wall. With
        // radius 0.5 and the default sizes they are 0.38 long and run from 0.06 to 0.44.
        float spokeLength = radius - rimThickness - hubRadius * 0.5f;
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / Math.Max(1, spokes);
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            // Turning by -a swings the box's Y axis onto dir. Each spoke starts again from the
            // caller's matrix, so the turns don't add up from one to the next.
            matrix = Matrix4x4.CreateRotationZ(-a) * Matrix4x4.CreateTranslation(center + dir * (hubRadius * 0.5f + spokeLength / 2f) + new Vector3(0, 0, width * 0.25f)) * keep;
            AddBox(Vector3.Zero, new Vector3(spokeWidth, spokeLength, width * 0.3f));
        }
        matrix = keep;
        return this;
    }

    /// <summary>The inside wall of a tube (faces toward the axis), standing on y = 0.</summary>
    public MeshBuilder AddTube(Vector3 baseCenter, float radius, float height, int segments)
    {
        // The layout matches the side of AddCylinder, with normals and hint negated. The segment
        // count is used as given, so pass 3 or more.
        int baseIndex = pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(baseCenter + dir * radius, -dir, new Vector2((float)i / segments, 0));
            AddVertex(baseCenter + dir * radius + Vector3.UnitY * height, -dir, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = baseIndex + i * 2;
            float ang = (i + 0.5f) * MathF.Tau / segments;
            AddQuad(a, a + 2, a + 3, a + 1, -new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang)));
        }
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 24, int rings = 16)
    {
        // The segment and ring counts are used as given. At least 3 segments and 2 rings are
        // needed to enclose a volume, because the first and last bands are pole caps.
        int baseIndex = pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Goes from 0 at the bottom pole to pi at the top, so V is 0 at the bottom.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                AddVertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = baseIndex + r * w + s;
                var mid = (pos[a] + pos[a + 1 + w]) * 0.5f - Vector3.Transform(center, matrix);
                // At a pole a whole row of vertices shares one position, so half of each quad
                // would have no area. The first and last bands therefore get one triangle per
                // segment, with the pole vertex of that column as its tip.
                if (r == 0) AddTriangle(a, a + w, a + 1 + w, mid);
                else if (r == rings - 1) AddTriangle(a, a + 1, a + w, mid);
                else AddQuad(a, a + 1, a + 1 + w, a + w, mid);
            }
        return this;
    }

    /// <summary>
    /// Turns a profile of (radius, height) points, listed from bottom to top, around the Y axis.
    /// Normals are smooth around and along the profile; points at radius 0 close the shape.
    /// </summary>
    public MeshBuilder AddLathe(Vector3 center, IReadOnlyList<Vector2> profile, int segments = 32)
    {
        if (profile.Count < 2) throw new ArgumentException("a lathe needs at least two profile points");
        segments = Math.Max(3, segments);
        // 2D normals of the profile (outward for a bottom-to-top outline), averaged at inner points
        var pn = new Vector2[profile.Count];
        for (int i = 0; i < profile.Count; i++)
        {
            // An inner point sums the normals of both neighbouring segments: between a floor going
            // out, (0, -1), and a wall going up, (1, 0), it gets (0.71, -0.71). The end points
            // have one segment only.
            Vector2 acc = Vector2.Zero;
            if (i > 0) acc += SegmentNormal(profile[i - 1], profile[i]);
            if (i < profile.Count - 1) acc += SegmentNormal(profile[i], profile[i + 1]);
            pn[i] = acc.LengthSquared() > 1e-12f ? Vector2.Normalize(acc) : Vector2.UnitX;
        }
        float total = 0; var along = new float[profile.Count];
        // Running length along the profile, so V follows real distance: segments of length 1 and 3
        // give V of 0, 0.25 and 1.
        for (int i = 1; i < profile.Count; i++) along[i] = total += Vector2.Distance(profile[i - 1], profile[i]);
        int baseIndex = pos.Count;
        int w = profile.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int i = 0; i < w; i++)
            {
                var p = profile[i];
                var n = dir * pn[i].X + Vector3.UnitY * pn[i].Y;
                AddVertex(center + dir * p.X + Vector3.UnitY * p.Y, n, new Vector2((float)s / segments, total > 0 ? along[i] / total : 0));
            }
        }
        for (int s = 0; s < segments; s++)
        {
            float a = (s + 0.5f) * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int i = 0; i < w - 1; i++)
            {
                // Each column holds the whole profile, so q + 1 is the next profile point and q +
                // w the same point one segment round.
                int q = baseIndex + s * w + i;
                var sn = SegmentNormal(profile[i], profile[i + 1]);
                var outward = dir * sn.X + Vector3.UnitY * sn.Y;
                bool bottomPole = profile[i].X <= 1e-6f, topPole = profile[i + 1].X <= 1e-6f;
                // A segment lying on the axis sweeps out no surface.
                if (bottomPole && topPole) continue;
                // A pole end has one position in both columns, so the quad shrinks to a triangle.
                if (bottomPole) AddTriangle(q, q + 1, q + 1 + w, outward);
                else if (topPole) AddTriangle(q, q + 1, q + w, outward);
                else AddQuad(q, q + w, q + w + 1, q + 1, outward);
            }
        }
        return this;
    }

    /// <summary>
    /// Turns the segment's direction a quarter turn clockwise, so an upward segment (0, 1) gives
    /// (1, 0), away from the axis. This is why the profile's order matters: listed from top to
    /// bottom, its normals would point inwards. Coincident points have no direction and get (1, 0).
    /// </summary>
    static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var t = b - a;
        var n = new Vector2(t.Y, -t.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.UnitX;
    }

    /// <summary>
    /// Extrudes a closed 2D outline (in XY, either winding, concave allowed) along +Z by
    /// <paramref name="depth"/>; the far end is scaled by <paramref name="taper"/> about the origin.
    /// Side faces are flat-shaded, both ends capped.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, float taper = 1f, bool caps = true)
    {
        var ring0 = new Vector3[outline.Count];
        var ring1 = new Vector3[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            ring0[i] = new Vector3(outline[i], 0);
            // The scaling is about the origin and not the outline's middle, so an outline drawn
            // off-centre also shifts as it tapers.
            ring1[i] = new Vector3(outline[i] * taper, depth);
        }
        // Smoothing is off so that the edges between side faces stay sharp.
        return AddLoft(new[] { ring0, ring1 }, caps, smooth: false);
    }

    /// <summary>
    /// Skins a surface through closed rings of equal point count (for example cross-sections of a
    /// car body along its length); the rings' centroids give the inside. Ends are capped on request.
    /// </summary>
    public MeshBuilder AddLoft(IReadOnlyList<Vector3[]> rings, bool caps = true, bool smooth = true)
    {
        if (rings.Count < 2) throw new ArgumentException("a loft needs at least two rings");
        int n = rings[0].Length;
        if (n < 3 || rings.Any(r => r.Length != n)) throw new ArgumentException("loft rings must have the same count of at least three points");
        // Plain averages of the ring points, used for the loft's direction, for the cap hints and
        // as the last resort for a face normal.
        var centroids = rings.Select(r => r.Aggregate(Vector3.Zero, (s, p) => s + p) / n).ToArray();
        // the rings' turning sense against the loft's direction says which side is outside (works for concave rings)
        float sense = Vector3.Dot(NewellNormal(rings[0]), centroids[1] - centroids[0]) >= 0 ? 1f : -1f;
        // Point i of one ring is joined to point i of the next, and the sign above comes from the
        // first ring alone, so the rings must start at matching points and turn the same way.
        for (int k = 0; k < rings.Count - 1; k++)
        {
            var r0 = rings[k]; var r1 = rings[k + 1];
            var mid = (centroids[k] + centroids[k + 1]) * 0.5f;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var faceCenter = (r0[i] + r0[j] + r1[i] + r1[j]) * 0.25f;
                // Ring edge crossed with the edge along the loft. For a counter-clockwise square
                // in XY lofted towards +Z, the bottom edge gives X × Z = -Y, which is outward.
                var fn = Vector3.Cross(r0[j] - r0[i], r1[i] - r0[i]) * sense;
                // Where the rings touch at point i the first product is zero, so the edge at j is
                // tried. If the ring edge itself has no length, the direction away from the loft's
                // middle line is used.
                if (fn.LengthSquared() < 1e-14f) fn = Vector3.Cross(r0[j] - r0[i], r1[j] - r0[j]) * sense;
                if (fn.LengthSquared() < 1e-14f) fn = faceCenter - mid;
                fn = Vector3.Normalize(fn);
                float u0 = (float)i / n, u1 = (float)(i + 1) / n, v0 = (float)k / (rings.Count - 1), v1 = (float)(k + 1) / (rings.Count - 1);
                // Each quad has four vertices of its own carrying the face normal, which gives
                // flat shading unless SmoothRange blends them afterwards.
                int a = AddVertex(r0[i], fn, new Vector2(u0, v0));
                int b = AddVertex(r0[j], fn, new Vector2(u1, v0));
                int c = AddVertex(r1[j], fn, new Vector2(u1, v1));
                int d = AddVertex(r1[i], fn, new Vector2(u0, v1));
                AddQuad(a, b, c, d, fn);
            }
        }
        // Has to run before the caps are added: the range is counted back from the end of the
        // list, and cap normals mixed in would blur the end edges. Two rings of 4 points make 16
        // side vertices.
        if (smooth) SmoothRange(pos.Count - (rings.Count - 1) * n * 4, pos.Count);
        if (caps)
        {
            AddCap(rings[0], centroids[0] - centroids[1]);
            AddCap(rings[^1], centroids[^1] - centroids[^2]);
        }
        return this;
    }

    /// <summary>
    /// The hint points out of the loft at this end, from the neighbouring ring's centroid to this
    /// one's. The ring's points are added again so that the cap can have its own flat normal.
    /// </summary>
    void AddCap(Vector3[] ring, Vector3 outwardHint)
    {
        var normal = NewellNormal(ring);
        if (Vector3.Dot(normal, outwardHint) < 0) normal = -normal;
        var (u, v) = PlaneAxes(normal);
        // Flattens the ring into the cap's plane, where it can be cut into triangles even if
        // concave. The same 2D points supply the UVs, stretched to fill 0 to 1.
        var flat = ring.Select(p => new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v))).ToArray();
        var mn = flat.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        var mx = flat.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        // The floor keeps the UV division finite when the ring has no extent along an axis.
        var ext = Vector2.Max(mx - mn, new Vector2(1e-6f));
        int baseIndex = pos.Count;
        for (int i = 0; i < ring.Length; i++) AddVertex(ring[i], normal, (flat[i] - mn) / ext);
        foreach (var (a, b, c) in Triangulate(flat)) AddTriangle(baseIndex + a, baseIndex + b, baseIndex + c, normal);
    }

    /// <summary>
    /// Newell's method: summing over all edges gives a normal that holds for concave and slightly
    /// bent rings, where three chosen points could mislead. Its sign follows the ring's turning
    /// sense: counter-clockwise in XY gives +Z. A ring without area gets +Z as well.
    /// </summary>
    static Vector3 NewellNormal(Vector3[] ring)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < ring.Length; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % ring.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitZ;
    }

    /// <summary>
    /// Two unit axes at right angles to n and to each other, for a unit n. The switch to X keeps
    /// the cross product away from zero when n is nearly vertical.
    /// </summary>
    static (Vector3, Vector3) PlaneAxes(Vector3 n)
    {
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, n));
        return (u, Vector3.Cross(n, u));
    }

    /// <summary>
    /// Changes only normals, in place, for vertices from up to but not including to. Positions, UVs
    /// and indices stay as they are, so the split vertices remain and merely share a normal.
    /// </summary>
    void SmoothRange(int from, int to)
    {
        // average normals of coincident vertices in the range (the loft's quads are split per face)
        var groups = new Dictionary<(int, int, int), List<int>>();
        for (int i = from; i < to; i++)
        {
            var p = pos[i];
            // Positions count as equal when they round to the same ten-thousandth of a unit,
            // measured after the matrix was applied: 1.23456 becomes 12346. This also joins the
            // first and last columns of a loft, whose U values differ.
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!groups.TryGetValue(key, out var l)) groups[key] = l = new List<int>();
            l.Add(i);
        }
        foreach (var l in groups.Values)
        {
            var sum = Vector3.Zero;
            foreach (var i in l) sum += nrm[i];
            // Opposite normals cancel and leave no direction to normalise, so such a group keeps
            // its face normals.
            if (sum.LengthSquared() < 1e-12f) continue;
            sum = Vector3.Normalize(sum);
            foreach (var i in l) nrm[i] = sum;
        }
    }

    /// <summary>Ear-clipping triangulation of a simple polygon (either winding); returns index triples.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        int n = poly.Count;
        if (n < 3) return result;
        float area = 0;
        // Shoelace sum, twice the signed area: positive for a counter-clockwise outline, negative
        // for a clockwise one.
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        var idx = Enumerable.Range(0, n).ToList();
        if (area < 0) idx.Reverse(); // work counter-clockwise
        int guard = 0;
        // Each pass cuts one corner off. For a counter-clockwise square the first ear is (3, 0,
        // 1), which leaves 1, 2, 3 for the final step.
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-12f) continue; // reflex or flat
                bool inside = false;
                // An ear may be cut only if no other remaining point lies in its triangle,
                // otherwise the cut would cross a notch in the outline.
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (PointInTriangle(poly[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        // Normally three points are left and make one triangle. If no ear was found the rest is
        // fanned from its first point, so the result still has n - 2 triangles.
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    /// <summary>
    /// Positive when b turns left from a. The corner test and PointInTriangle both rely on that
    /// sign.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    /// <summary>
    /// Expects a counter-clockwise triangle. Points on its border count as inside, so a point
    /// touching the edge also blocks an ear.
    /// </summary>
    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>A flat grid on the XZ plane facing up, <paramref name="subdivisions"/> cells a side, UVs 0–<paramref name="uvScale"/>.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int subdivisions = 1, float uvScale = 1f) =>
        AddHeightField(center, width, depth, subdivisions, subdivisions, (_, _) => 0f, uvScale);

    /// <summary>A grid on the XZ plane whose heights come from <paramref name="height"/>(x, z) in local units; smooth normals.</summary>
    public MeshBuilder AddHeightField(Vector3 center, float width, float depth, int cellsX, int cellsZ, Func<float, float, float> height, float uvScale = 1f)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int w = cellsX + 1;
        // Heights are sampled once per grid point before any vertex is added, because a normal
        // needs the heights of its neighbours on both sides.
        var hs = new float[w, cellsZ + 1];
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
                hs[i, j] = height(-width / 2 + width * i / cellsX, -depth / 2 + depth * j / cellsZ);
        float dx = width / cellsX, dz = depth / cellsZ;
        int baseIndex = pos.Count;
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                // Neighbours are clamped at the border, so the slope there is taken over one cell
                // instead of two, and the division below uses the actual span.
                int il = Math.Max(0, i - 1), ir = Math.Min(cellsX, i + 1), jd = Math.Max(0, j - 1), ju = Math.Min(cellsZ, j + 1);
                // The normal leans against the slope: ground rising 1 per unit in x gives (-1, 1,
                // 0) before normalising. Width and depth must not be zero, since the cell size is
                // a divisor.
                var n = Vector3.Normalize(new Vector3((hs[il, j] - hs[ir, j]) / ((ir - il) * dx), 1f, (hs[i, jd] - hs[i, ju]) / ((ju - jd) * dz)));
                AddVertex(center + new Vector3(-width / 2 + dx * i, hs[i, j], -depth / 2 + dz * j), n,
                    new Vector2((float)i / cellsX * uvScale, (float)j / cellsZ * uvScale));
            }
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = baseIndex + j * w + i;
                AddQuad(a, a + 1, a + 1 + w, a + w, Vector3.UnitY);
            }
        return this;
    }

    // ---- one-call meshes ----

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh(name: "Box");
    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4) => new MeshBuilder().AddRoundedBox(Vector3.Zero, size, radius, segments).ToMesh(name: "RoundedBox");
    /// <summary>
    /// The builder's cylinder stands on its base, so it is lowered by half its height to centre the
    /// mesh on the origin.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => new MeshBuilder().AddCylinder(new Vector3(0, -height / 2, 0), radius, radius, height, segments).ToMesh(name: "Cylinder");
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16) => new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings).ToMesh(name: "Sphere");
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvScale = 1f) => new MeshBuilder().AddPlane(Vector3.Zero, width, depth, subdivisions, uvScale).ToMesh(name: "Plane");
    /// <summary>A camera-facing quad of size 1 in the XY plane, its front toward −Z.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        int a = b.AddVertex(new Vector3(-0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(0, 0));
        int c = b.AddVertex(new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(1, 0));
        int d = b.AddVertex(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(1, 1));
        int e = b.AddVertex(new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(0, 1));
        // In this order the corners' cross product points to +Z, so the hint makes AddTriangle
        // swap two indices in each triangle to face -Z.
        b.AddQuad(a, c, d, e, -Vector3.UnitZ);
        return b.ToMesh(name: "Quad");
    }
}
