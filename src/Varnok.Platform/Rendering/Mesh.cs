using System.Numerics;
namespace Varnok.Platform.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU (readable in headless runs and tests) and uploaded to the GPU
/// the first time a window draws it. Triangles wind clockwise seen from their front side.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    Bounds _bounds;

    public string name = "Mesh";

    /// <summary>Bumped on every change; the GPU copy is refreshed when it falls behind.</summary>
    internal int revision;
    internal GpuMesh? gpu;
    /// <summary>Rewritten often: the GPU copy keeps its buffers and takes new vertex data in place.</summary>
    internal bool dynamic;
    /// <summary>Bumped when the triangle list changes (a dynamic mesh's buffers are remade only then).</summary>
    internal int topology;

    /// <summary>
    /// Marks a mesh whose vertices change from frame to frame (same vertex count and triangles): the window
    /// refreshes its vertex buffer in place instead of rebuilding it. At most 65,535 vertices.
    /// </summary>
    public void MarkDynamic() => dynamic = true;

    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); revision++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); revision++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); revision++; } }
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); revision++; } }
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is out of range (vertex count {_vertices.Length})");
            _triangles = value;
            revision++; topology++;
        }
    }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>(); _triangles = Array.Empty<int>(); _bounds = default; revision++; topology++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that share it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var fn = FaceNormalUnnormalised(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        revision++;
    }

    /// <summary>The outward normal of a clockwise-front triangle (length = twice its area).</summary>
    public static Vector3 FaceNormalUnnormalised(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>A copy whose GPU upload is its own.</summary>
    public Mesh Clone() => new(name)
    {
        _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
        _colors = (Color[])_colors.Clone(), _triangles = (int[])_triangles.Clone(), _bounds = _bounds,
    };

    // a mesh nobody holds any more gives its buffers back on the next frame (the GC runs on its own thread)
    ~Mesh()
    {
        if (gpu != null) Gpu.QueueRelease(gpu);
    }

    /// <summary>Frees the GPU copy (it is made again if the mesh is drawn later).</summary>
    public void ReleaseGpu()
    {
        gpu?.Release();
        gpu = null;
    }
}
