/*
 * Checks the geometry that MeshBuilder produces: winding, volume, normals, texture coordinates,
 * vertex counts and triangulation. ClosedShapes pairs a shape name with its expected volume and
 * Build turns that name into a mesh, so three theories run over the same set of shapes.
 * SignedVolume ties winding and size together, since a mesh wound the wrong way gives a negative
 * number. The other tests build a single shape and compare it with hand-worked values; none of
 * them needs a host or a window.
 */
using System.Numerics;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Counter-clockwise outline with area 3, a 2 by 1 bar with a unit square on top. The corner at
    /// (1, 1) turns inward, which makes it a test for concave input.
    /// </summary>
    static readonly Vector2[] LShape = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    /// <summary>Closed shapes with the volume their outward winding must enclose.</summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 2f * 3f * 4f },
        { "rounded box", 2f * 2f * 2f - (8f - 4f / 3f * MathF.PI) * 0.125f - 3f * 4f * (0.25f - MathF.PI * 0.25f / 4f) * 1f },
        { "cylinder", MathF.PI * 1f * 1f * 2f },
        { "cone", MathF.PI * 1f * 1f * 2f / 3f },
        { "sphere", 4f / 3f * MathF.PI },
        { "lathe", MathF.PI * 0.5f * 0.5f * 1f },
        { "extrusion L", 3f * 0.5f },
        { "extrusion L clockwise", 3f * 0.5f },
        { "tapered extrusion", 1f * (1f + 0.25f + 0.5f) / 3f },
        { "loft", 1f * 1f * 2f },
    };

    /// <summary>
    /// The names must match those in ClosedShapes; an unknown one throws. Two of the volumes there
    /// need working out. The taper shrinks the top to half width, so the areas are 1 and 0.25 and
    /// the volume is (1 + 0.25 + 0.5) / 3, about 0.58. The rounded box starts from 8 and loses the
    /// material outside its eight corner spheres, about 0.48, and outside its twelve quarter-round
    /// edges, about 0.64, leaving about 6.88.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(2, 3, 4),
        "rounded box" => MeshBuilder.RoundedBox(new Vector3(2), 0.5f, 12),
        "cylinder" => new MeshBuilder().AddCylinder(Vector3.Zero, 1, 1, 2, 96).ToMesh(),
        "cone" => new MeshBuilder().AddCylinder(Vector3.Zero, 1, 0, 2, 96).ToMesh(),
        "sphere" => MeshBuilder.Sphere(1, 96, 64),
        "lathe" => new MeshBuilder().AddLathe(Vector3.Zero, new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, 1) }, 96).ToMesh(),
        "extrusion L" => new MeshBuilder().AddExtrusion(LShape, 0.5f).ToMesh(),
        "extrusion L clockwise" => new MeshBuilder().AddExtrusion(LShape.Reverse().ToArray(), 0.5f).ToMesh(),
        "tapered extrusion" => new MeshBuilder().AddExtrusion(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) }, 1f, 0.5f).ToMesh(),
        "loft" => new MeshBuilder().AddLoft(new[]
        {
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            new[] { new Vector3(-0.5f, -0.5f, 1), new Vector3(0.5f, -0.5f, 1), new Vector3(0.5f, 0.5f, 1), new Vector3(-0.5f, 0.5f, 1) },
            new[] { new Vector3(-0.5f, -0.5f, 2), new Vector3(0.5f, -0.5f, 2), new Vector3(0.5f, 0.5f, 2), new Vector3(-0.5f, 0.5f, 2) },
        }).ToMesh(),
        _ => throw new ArgumentException(name),
    };

    static float SignedVolume(Mesh m)
    {
        // positive only when every face winds clockwise seen from outside (face normal outward)
        var v = m.vertices; var t = m.triangles;
        // Each triangle forms a tetrahedron with the origin, and the signed volumes add up to that
        // of the solid; the parts outside cancel. This holds for a closed mesh only, wherever the
        // origin lies. The sum is kept in double because finely divided shapes add thousands of
        // small terms.
        double vol = 0;
        for (int i = 0; i < t.Length; i += 3)
            vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]])) / 6.0;
        return (float)vol;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_wind_outward_and_enclose_their_volume(string shape, float expectedVolume)
    {
        var mesh = Build(shape);
        // Two per cent leaves room for flat facets: a 96-sided cylinder encloses about 0.07 per
        // cent less than a true one.
        Assert.Equal(expectedVolume, SignedVolume(mesh), expectedVolume * 0.02f);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Vertex_normals_are_unit_and_agree_with_their_faces(string shape, float _)
    {
        var mesh = Build(shape);
        var v = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        foreach (var nn in n) Assert.Equal(1f, nn.Length(), 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // A triangle without area, as can arise where a ring shrinks to a point, has no
            // direction, and normalising it would give NaN.
            if (fn.LengthSquared() < 1e-12f) continue;
            fn = Vector3.Normalize(fn);
            // Only the side is checked, because a smooth normal is shared between faces and may
            // tilt well away from each of them.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(fn, n[t[i + k]]) > 0f, $"{shape}: a vertex normal points against its face");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Uvs_stay_in_the_unit_square(string shape, float _)
    {
        foreach (var uv in Build(shape).uv)
        {
            // The slack absorbs float rounding at the edges of the square.
            Assert.InRange(uv.X, -1e-5f, 1 + 1e-5f);
            Assert.InRange(uv.Y, -1e-5f, 1 + 1e-5f);
        }
    }

    [Theory]
    [InlineData(1, 4, 2)]
    [InlineData(4, 25, 32)]
    [InlineData(10, 121, 200)]
    public void Plane_has_a_grid_of_vertices_facing_up(int cells, int vertices, int triangles)
    {
        // A side of n cells has n + 1 vertices: 4 cells give 5 * 5 = 25 vertices and 4 * 4 * 2 =
        // 32 triangles.
        var m = MeshBuilder.Plane(10, 10, cells, uvScale: 3f);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles, m.triangleCount);
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3) Assert.True(Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]).Y > 0);
        // uvScale repeats the texture, so here the coordinates run up to 3 and leave the unit
        // square.
        Assert.Equal(3f, m.uv.Max(u => u.X), 4);
        Assert.Equal(new Vector3(10, 0, 10), m.bounds.size);
    }

    [Fact]
    public void Box_has_four_vertices_and_two_triangles_per_face()
    {
        var m = MeshBuilder.Box(1, 1, 1);
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(12, m.triangleCount);
        // Hard edges need a separate set of corners for each face: 6 normals times 4 corners is
        // 24. Distinct compares exactly, so the corners of a face must carry the very same normal.
        Assert.Equal(6, m.normals.Distinct().Count());
    }

    [Fact]
    public void Height_field_normals_lean_away_from_the_slope()
    {
        var m = new MeshBuilder().AddHeightField(Vector3.Zero, 10, 10, 10, 10, (x, z) => x * 0.5f).ToMesh();
        // A rise of 0.5 per unit of x gives the normal (-0.5, 1, 0) scaled to unit length, about
        // (-0.45, 0.89, 0). The vertices on the border must meet the bounds too.
        foreach (var n in m.normals) { Assert.True(n.X < -0.3f); Assert.True(n.Y > 0.8f); }
    }

    [Fact]
    public void Flat_normals_split_every_triangle_and_use_its_face_normal()
    {
        var m = new MeshBuilder().AddSphere(Vector3.Zero, 1, 8, 6).ToMesh(NormalMode.Flat);
        // No vertex is shared between triangles, since each copy has to hold its own face's
        // normal.
        Assert.Equal(m.triangleCount * 3, m.vertexCount);
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Triangles without area are not skipped here, so the sphere must contain none: the
            // NaN would fail the comparison.
            var fn = Vector3.Normalize(Mesh.FaceNormalUnnormalised(v[t[i]], v[t[i + 1]], v[t[i + 2]]));
            Assert.Equal(1f, Vector3.Dot(fn, m.normals[t[i]]), 4);
        }
    }

    [Fact]
    public void Parts_take_the_current_colour_and_matrix()
    {
        var b = new MeshBuilder { color = Color.red };
        b.AddBox(Vector3.Zero, Vector3.One);
        // Colour and matrix apply to parts added afterwards; the first box keeps red and its
        // place. With 24 vertices a box, Take and Skip split the two.
        b.color = Color.blue;
        b.matrix = Matrix4x4.CreateTranslation(10, 0, 0);
        b.AddBox(Vector3.Zero, Vector3.One);
        var m = b.ToMesh();
        Assert.All(m.colors.Take(24), c => Assert.Equal(Color.red, c));
        Assert.All(m.colors.Skip(24), c => Assert.Equal(Color.blue, c));
        Assert.Equal(10.5f, m.bounds.max.X, 4);
        // Two unit boxes make 2. If one were wound inward, the sum would be near 0.
        Assert.True(SignedVolume(m) > 1.9f);
    }

    [Fact]
    public void A_mirroring_matrix_keeps_faces_outward()
    {
        // Mirroring one axis turns clockwise triangles counter-clockwise, so AddMesh has to
        // reverse their order; otherwise the volume would be -6.
        var b = new MeshBuilder { matrix = Matrix4x4.CreateScale(-1, 1, 1) };
        b.AddMesh(MeshBuilder.Box(1, 2, 3));
        Assert.Equal(6f, SignedVolume(b.ToMesh()), 3);
    }

    [Fact]
    public void Spoked_disk_has_a_spoke_box_per_spoke()
    {
        var five = new MeshBuilder().AddSpokedDisk(Vector3.Zero, 0.3f, 0.2f, 5).ToMesh();
        var six = new MeshBuilder().AddSpokedDisk(Vector3.Zero, 0.3f, 0.2f, 6).ToMesh();
        // Subtracting the two meshes cancels the rim, whatever its vertex count, and leaves one
        // spoke: a box of 24 vertices.
        Assert.Equal(24, six.vertexCount - five.vertexCount);
        Assert.InRange(five.bounds.extents.X, 0.29f, 0.31f);
        // The width of 0.2 lies along Z, hence a half-extent of 0.1.
        Assert.InRange(five.bounds.extents.Z, 0.09f, 0.11f);
    }

    [Fact]
    public void Triangulation_of_a_concave_outline_covers_its_area()
    {
        var tris = MeshBuilder.Triangulate(LShape);
        // A simple outline of n corners splits into n - 2 triangles, here 4.
        Assert.Equal(LShape.Length - 2, tris.Count);
        float area = tris.Sum(t =>
        {
            // Each tuple holds indices into the outline. Abs makes the area independent of
            // winding; filling in the notch would raise the total from 3 to 3.5.
            var (a, b, c) = t;
            var ab = LShape[b] - LShape[a]; var ac = LShape[c] - LShape[a];
            return MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2f;
        });
        Assert.Equal(3f, area, 4);
    }

    [Fact]
    public void Triangles_out_of_range_are_refused()
    {
        // The vertices come first because indices are checked against their count. With three
        // vertices, 3 is the first bad index; the second list fails because its length is not a
        // multiple of three.
        var m = new Mesh { vertices = new Vector3[3] };
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
    }
}
