using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Varnok.Platform.Physics;

/// <summary>
/// Base of the colliders. A collider joins the body of the nearest <see cref="Rigidbody"/> above it
/// (a compound of all its colliders) or, without one, a static body of its own that follows its
/// transform when code moves it. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    bool _enabled = true;
    float _friction = 0.3f, _bounciness = 0.05f;

    internal BodyProxy? proxy;
    internal readonly List<RigidBodyShape> shapes = new();
    internal readonly int id = System.Threading.Interlocked.Increment(ref nextId);
    static int nextId;

    /// <summary>
    /// For scenery that never moves: without a body above it, the collider shares one static body with the
    /// other merged colliders under the same scene root, so a map's parts go in once and are never paired with
    /// each other. Moving one afterwards rebuilds that shared body.
    /// </summary>
    public bool mergeStatic { get => _merge; set { if (_merge == value) return; _merge = value; Changed(); } }
    bool _merge;
    internal int syncedVersion = int.MinValue;

    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; Changed(); } }

    /// <summary>Sliding friction (the larger of the two bodies' values is used).</summary>
    public float friction { get => _friction; set { _friction = Math.Max(0, value); Changed(); } }
    /// <summary>Restitution 0–1.</summary>
    public float bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); Changed(); } }

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => proxy != null ? proxy.rb : GetComponentInParent<Rigidbody>();

    /// <summary>True while this collider takes part in the simulation.</summary>
    internal bool isLive => _enabled && !destroyed && gameObjectOrNull is { } go && go.activeInHierarchy && HasShape;

    /// <summary>Wheel colliders have no solid shape: they cast rays.</summary>
    internal virtual bool HasShape => true;

    /// <summary>World bounds of the collider's shapes (empty before the first step).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shapes.Count == 0) return (transform.position, transform.position);
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            foreach (var s in shapes) { var b = s.WorldBoundingBox; mn = Vector3.Min(mn, b.Min.V()); mx = Vector3.Max(mx, b.Max.V()); }
            return (mn, mx);
        }
    }

    /// <summary>Builds this collider's shapes in the body frame (position, rotation of the body; scale of the collider).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic);

    internal static RigidBodyShape Place(RigidBodyShape s, in Vector3 offset, in Quaternion rotation)
    {
        bool noMove = offset.LengthSquared() < 1e-12f;
        bool noTurn = Math.Abs(rotation.W) > 0.999999f;
        if (noMove && noTurn) return s;
        var m = JMatrix.CreateFromQuaternion(rotation.J());
        return new TransformedShape(s, offset.J(), m);
    }

    protected void Changed() => PhysicsWorld.MarkColliderChanged(this);

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        PhysicsWorld.AddCollider(this);
    }

    internal override void OnActiveChanged(bool active) => Changed();
    internal override void OnComponentDestroyed() => PhysicsWorld.RemoveCollider(this);

    public override void OnCloned(Component source)
    {
        proxy = null;
        shapes.Clear();
        PhysicsWorld.AddCollider(this);
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        var (mn, mx) = bounds;
        return Vector3.Clamp(p, mn, mx);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), offset + Vector3.Transform(_center * scale, rotation), rotation));
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center; float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(1e-3f, _radius * Math.Max(a.X, Math.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), offset + Vector3.Transform(_center * scale, rotation), rotation));
    }
}

public sealed class CapsuleCollider : Collider
{
    Vector3 _center; float _radius = 0.5f, _height = 2f; int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    /// <summary>Total height including both caps.</summary>
    public float height { get => _height; set { _height = value; Changed(); } }
    /// <summary>Axis of the capsule: 0 X, 1 Y, 2 Z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic)
    {
        var a = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? a.X : _direction == 1 ? a.Y : a.Z;
        float radScale = _direction == 0 ? Math.Max(a.Y, a.Z) : _direction == 1 ? Math.Max(a.X, a.Z) : Math.Max(a.X, a.Y);
        float r = Math.Max(1e-3f, _radius * radScale);
        float len = Math.Max(0, _height * axisScale - 2 * r);
        var axisTurn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new CapsuleShape(r, len), offset + Vector3.Transform(_center * scale, rotation), rotation * axisTurn));
    }
}

/// <summary>
/// A mesh collider: convex (a hull of the vertices, allowed on moving bodies) or a static triangle
/// mesh for terrain and roads. A non-convex mesh under a moving body falls back to its hull.
/// Triangles are one-sided: the solid side is the one Cross(b − a, c − a) points away from, as with the renderer's face normals.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    bool _convex;

    public bool convex { get => _convex; set { _convex = value; Changed(); } }
    public Vector3[] vertices => _vertices;
    public int[] triangles => _triangles;

    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), "a triangle index is outside the vertex list");
        _vertices = vertices; _triangles = triangles;
        Changed();
    }

    /// <summary>Takes the collision shape from a render mesh.</summary>
    public Varnok.Platform.Rendering.Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; if (value != null) SetMesh(value.vertices, value.triangles); }
    }
    Varnok.Platform.Rendering.Mesh? _mesh;

    internal override bool HasShape => _vertices.Length >= 3;

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic)
    {
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (offset + Vector3.Transform(_vertices[i] * scale, rotation)).J();
        if (_convex || dynamic || _triangles.Length < 3)
        {
            if (dynamic && !_convex) Debug.LogWarning($"non-convex mesh collider '{name}' on a moving body uses its convex hull");
            into.Add(new PointCloudShape(pts));
            return;
        }
        var mesh = new Jitter2.Collision.Shapes.TriangleMesh(pts, _triangles, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
    }
}

/// <summary>
/// Many boxes and upright capsules as one collider (scenery: a box per building, a capsule per tree or
/// pole), each placed in the collider's space. Cheaper for the broad phase than their render meshes by
/// two orders of magnitude, and one component instead of thousands.
/// </summary>
public sealed class CompoundCollider : Collider
{
    /// <summary>A box (<paramref name="size"/>) or, with <paramref name="radius"/> &gt; 0, a capsule of total height size.Y along the part's up.</summary>
    public readonly record struct Part(Vector3 center, Quaternion rotation, Vector3 size, float radius);

    readonly List<Part> _parts = new();
    public IReadOnlyList<Part> parts => _parts;

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation) { _parts.Add(new Part(center, rotation, size, 0)); Changed(); }

    /// <summary>An upright capsule standing on <paramref name="bottom"/>, <paramref name="height"/> tall including its caps.</summary>
    public void AddCapsule(Vector3 bottom, float radius, float height) =>
        AddCapsule(bottom + new Vector3(0, height / 2, 0), radius, height, Quaternion.Identity);

    public void AddCapsule(Vector3 center, float radius, float height, Quaternion rotation)
    {
        _parts.Add(new Part(center, rotation, new Vector3(2 * radius, Math.Max(height, 2 * radius), 2 * radius), radius));
        Changed();
    }

    internal override bool HasShape => _parts.Count > 0;

    internal override void BuildShapes(List<RigidBodyShape> into, in Vector3 offset, in Quaternion rotation, in Vector3 scale, bool dynamic)
    {
        foreach (var p in _parts)
        {
            var at = offset + Vector3.Transform(p.center * scale, rotation);
            var turn = Quaternion.Normalize(rotation * p.rotation);
            if (p.radius > 0)
            {
                var a = Vector3.Abs(scale);
                float r = Math.Max(1e-3f, p.radius * Math.Max(a.X, a.Z));
                into.Add(Place(new CapsuleShape(r, Math.Max(0, p.size.Y * a.Y - 2 * r)), at, turn));
            }
            else
            {
                var s = Vector3.Max(Vector3.Abs(p.size * scale), new Vector3(1e-3f));
                into.Add(Place(new BoxShape(s.X, s.Y, s.Z), at, turn));
            }
        }
    }
}
