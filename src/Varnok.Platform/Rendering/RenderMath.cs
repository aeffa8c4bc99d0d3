using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>
/// View and projection matrices (row-vector form). The world is left-handed with +Z forward;
/// the projections map camera-space +Z into OpenGL's clip volume, which mirrors the scene into
/// GL's right-handed frame. Screen-space winding is unchanged by that, so clockwise-front
/// triangles stay clockwise on screen and the renderer culls the counter-clockwise ones.
/// </summary>
public static class RenderMath
{
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Perspective with vertical <paramref name="fovDegrees"/>; camera-space z in [near, far] maps to NDC z in [−1, 1].</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>Orthographic box of half width <paramref name="halfWidth"/> and half height <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }
}

/// <summary>The six planes of a view volume; tests boxes and spheres against it.</summary>
public readonly struct Frustum
{
    readonly Vector4[] planes; // (normal, d): inside when dot(n, p) + d >= 0

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 0) planes[i] = p / len;
        }
    }

    /// <summary>False only when the box is wholly outside one plane (boxes near corners may pass: a safe test).</summary>
    public bool Intersects(in Bounds b)
    {
        var c = b.center; var e = b.extents;
        foreach (var p in planes)
        {
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            if (d + r < 0) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        foreach (var p in planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0) return false;
        return true;
    }
}
