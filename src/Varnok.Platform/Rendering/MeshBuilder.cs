using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>How <see cref="MeshBuilder.ToMesh"/> settles normals.</summary>
public enum NormalMode
{
    /// <summary>Keep the normals each part was built with (boxes: per face; lathes: smooth around).</summary>
    Keep,
    /// <summary>Average the faces around each shared vertex.</summary>
    Smooth,
    /// <summary>Every triangle gets its own vertices and its face normal (a faceted look).</summary>
    Flat,
}

/// <summary>
/// Builds procedural geometry part by part: add boxes, rounded boxes, cylinders, disks with spokes,
/// lathes, extrusions, lofts, planes and height fields (each optionally moved by a matrix), then
/// <see cref="ToMesh"/>. Every face is wound so that it faces outward; parts take the current
/// <see cref="color"/> as their vertex colour.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();

    /// <summary>Vertex colour of the parts added from now on.</summary>
    public Color color = Color.white;

    /// <summary>Moves the parts added from now on (row-vector form, like the engine's matrices).</summary>
    public Matrix4x4 matrix = Matrix4x4.Identity;

    public int vertexCount => pos.Count;
    public int triangleCount => tris.Count / 3;

    public MeshBuilder Clear()
    {
        pos.Clear(); nrm.Clear(); uvs.Clear(); cols.Clear(); tris.Clear();
        color = Color.white; matrix = Matrix4x4.Identity;
        return this;
    }

    // ---- primitives of the builder ----

    /// <summary>Adds a vertex (position and normal in part space, moved by <see cref="matrix"/>) and returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        pos.Add(Vector3.Transform(p, matrix));
        var wn = Vector3.TransformNormal(n, NormalMatrix());
        nrm.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : Vector3.UnitY);
        uvs.Add(uv);
        cols.Add(color);
        return pos.Count - 1;
    }

    Matrix4x4 cachedFor = Matrix4x4.Identity, cachedNormal = Matrix4x4.Identity;
    Matrix4x4 NormalMatrix()
    {
        if (matrix == cachedFor) return cachedNormal;
        cachedFor = matrix;
        cachedNormal = Matrix4x4.Invert(matrix, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        return cachedNormal;
    }

    /// <summary>Adds a triangle wound so that it faces <paramref name="outward"/> (already-added vertex indices).</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var fn = Mesh.FaceNormalUnnormalised(pos[a], pos[b], pos[c]);
        var wo = Vector3.TransformNormal(outward, NormalMatrix());
        if (Vector3.Dot(fn, wo) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>Adds a triangle as given: clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

    /// <summary>Adds the quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Adds another mesh's triangles (moved by <see cref="matrix"/>; its colours times <see cref="color"/>).</summary>
    public void AddMesh(Mesh mesh)
    {
        int baseIndex = pos.Count;
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors;
        var keep = color;
        for (int i = 0; i < v.Length; i++)
        {
            color = i < c.Length ? keep * c[i] : keep;
            AddVertex(v[i], i < n.Length ? n[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        color = keep;
        bool mirrored = matrix.GetDeterminant() < 0;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (mirrored) AddTriangle(baseIndex + t[i], baseIndex + t[i + 2], baseIndex + t[i + 1]);
            else AddTriangle(baseIndex + t[i], baseIndex + t[i + 1], baseIndex + t[i + 2]);
        }
    }

    /// <summary>The mesh built so far.</summary>
    public Mesh ToMesh(NormalMode normals = NormalMode.Keep, string name = "Procedural")
    {
        var mesh = new Mesh(name);
        if (normals == NormalMode.Flat)
        {
            int n = tris.Count;
            var v = new Vector3[n]; var nn = new Vector3[n]; var uv = new Vector2[n]; var c = new Color[n]; var t = new int[n];
            for (int i = 0; i < n; i += 3)
            {
                int a = tris[i], b = tris[i + 1], cc = tris[i + 2];
                var fn = Mesh.FaceNormalUnnormalised(pos[a], pos[b], pos[cc]);
                fn = fn.LengthSquared() > 1e-20f ? Vector3.Normalize(fn) : nrm[a];
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[i + k];
                    v[i + k] = pos[src]; nn[i + k] = fn; uv[i + k] = uvs[src]; c[i + k] = cols[src]; t[i + k] = i + k;
                }
            }
            mesh.vertices = v; mesh.normals = nn; mesh.uv = uv; mesh.colors = c; mesh.triangles = t;
            return mesh;
        }
        mesh.vertices = pos.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.colors = cols.ToArray();
        mesh.triangles = tris.ToArray();
        if (normals == NormalMode.Smooth) mesh.RecalculateNormals();
        else mesh.normals = nrm.ToArray();
        return mesh;
    }
}
