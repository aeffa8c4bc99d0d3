using Varnok.Platform.Rendering;

/// <summary>Outlines and cross-sections that several content builders share.</summary>
public static class Shapes
{
    /// <summary>An open tube of light standing on the origin, fading out towards its top.</summary>
    public static Mesh Beam(float radius, float topRadius, float height, int segments)
    {
        var mb = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            mb.color = Color.white;
            mb.AddVertex(dir * radius, dir, new Vector2((float)i / segments, 0));
            mb.color = new Color(1, 1, 1, 0);
            mb.AddVertex(dir * topRadius + Vector3.UnitY * height, dir, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            mb.AddTriangle(a, a + 2, a + 3);
            mb.AddTriangle(a, a + 3, a + 1);
        }
        return mb.ToMesh(name: "Beam");
    }

    /// <summary>A superellipse cross-section at depth <paramref name="z"/> (higher squareness = boxier).</summary>
    public static Vector3[] Section(float z, float halfWidth, float bottom, float top, float squareness = 4f, int points = 20, float topWidthFactor = 1f)
    {
        var ring = new Vector3[points];
        float cy = (bottom + top) / 2, hh = (top - bottom) / 2;
        for (int k = 0; k < points; k++)
        {
            float t = k * MathF.Tau / points;
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float w = halfWidth * (s > 0 ? 1f + (topWidthFactor - 1f) * s : 1f);
            float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / squareness) * w;
            float y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / squareness) * hh + cy;
            ring[k] = new Vector3(x, y, z);
        }
        return ring;
    }

    /// <summary>The upper half of a ring (an arch) in the ZY plane, centre at the origin.</summary>
    public static List<Vector2> ArchOutline(float inner, float outer, int segments = 12, float extraDown = 0f)
    {
        var pts = new List<Vector2>();
        if (extraDown > 0) pts.Add(new Vector2(outer, -extraDown));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            pts.Add(new Vector2(MathF.Cos(a) * outer, MathF.Sin(a) * outer));
        }
        if (extraDown > 0) { pts.Add(new Vector2(-outer, -extraDown)); pts.Add(new Vector2(-inner, -extraDown)); }
        for (int i = segments; i >= 0; i--)
        {
            float a = MathF.PI * i / segments;
            pts.Add(new Vector2(MathF.Cos(a) * inner, MathF.Sin(a) * inner));
        }
        if (extraDown > 0) pts.Add(new Vector2(inner, -extraDown));
        return pts;
    }

    /// <summary>A half disk (flat side down) in the ZY plane.</summary>
    public static List<Vector2> HalfDisk(float radius, int segments = 12, float extraDown = 0f)
    {
        var pts = new List<Vector2> { new(radius, -extraDown) };
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            pts.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        pts.Add(new Vector2(-radius, -extraDown));
        return pts;
    }

    /// <summary>Extrudes an outline drawn in the (z, y) plane across X from <paramref name="x0"/> by <paramref name="depth"/>.</summary>
    public static MeshBuilder AddSideExtrusion(this MeshBuilder b, IReadOnlyList<Vector2> zy, float x0, float depth, Vector3 offset)
    {
        var keep = b.matrix;
        // outline X→Z, Y→Y, extrusion +Z→+X
        var m = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);
        b.matrix = m * Matrix4x4.CreateTranslation(offset + new Vector3(x0, 0, 0)) * keep;
        b.AddExtrusion(zy, depth);
        b.matrix = keep;
        return b;
    }

    /// <summary>A box turned by Euler angles (degrees) about its centre.</summary>
    public static MeshBuilder AddTurnedBox(this MeshBuilder b, Vector3 center, Vector3 size, Vector3 euler)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateFromQuaternion(Quat.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(center) * keep;
        b.AddBox(Vector3.Zero, size);
        b.matrix = keep;
        return b;
    }

    public static MeshBuilder AddTurnedRoundedBox(this MeshBuilder b, Vector3 center, Vector3 size, float radius, Vector3 euler, int segments = 2)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateFromQuaternion(Quat.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(center) * keep;
        b.AddRoundedBox(Vector3.Zero, size, radius, segments);
        b.matrix = keep;
        return b;
    }

    /// <summary>A cylinder whose axis runs along X, centred on <paramref name="center"/>.</summary>
    public static MeshBuilder AddCylinderX(this MeshBuilder b, Vector3 center, float radius, float length, int segments = 16, bool caps = true)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(center - new Vector3(length / 2, 0, 0)) * keep;
        b.AddCylinder(Vector3.Zero, radius, radius, length, segments, caps);
        b.matrix = keep;
        return b;
    }

    /// <summary>A cylinder whose axis runs along Z, centred on <paramref name="center"/>.</summary>
    public static MeshBuilder AddCylinderZ(this MeshBuilder b, Vector3 center, float radius, float length, int segments = 16, bool caps = true, float radiusEnd = -1)
    {
        var keep = b.matrix;
        b.matrix = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(center - new Vector3(0, 0, length / 2)) * keep;
        b.AddCylinder(Vector3.Zero, radius, radiusEnd < 0 ? radius : radiusEnd, length, segments, caps);
        b.matrix = keep;
        return b;
    }
}

/// <summary>Bars between two points, for struts, pylons and spokes.</summary>
public static class BarShapes
{
    /// <summary>A box from <paramref name="p0"/> to <paramref name="p1"/>; its depth lies as close to <paramref name="depthAxis"/> as the bar allows.</summary>
    public static Varnok.Platform.Rendering.MeshBuilder AddBar(this Varnok.Platform.Rendering.MeshBuilder b, Vector3 p0, Vector3 p1, float width, float depth, Vector3 depthAxis)
    {
        var l = p1 - p0; float len = l.Length(); if (len < 1e-5f) return b;
        l /= len;
        var t = depthAxis - l * Vector3.Dot(depthAxis, l);
        t = t.LengthSquared() < 1e-6f ? Vector3.Cross(l, Vector3.UnitX) : Vector3.Normalize(t);
        var w = Vector3.Cross(l, t);
        var mid = (p0 + p1) / 2;
        var keep = b.matrix;
        b.matrix = new Matrix4x4(w.X, w.Y, w.Z, 0, l.X, l.Y, l.Z, 0, t.X, t.Y, t.Z, 0, mid.X, mid.Y, mid.Z, 1) * keep;
        b.AddBox(Vector3.Zero, new Vector3(width, len, depth));
        b.matrix = keep;
        return b;
    }
}
