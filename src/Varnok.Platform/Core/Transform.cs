/*
 * Keeps a tree of transforms whose stored pose is relative to the parent, and works out world
 * poses from it on demand. Local setters store a value and call MarkDirty; world setters first
 * convert into the parent's space, then do the same. MarkDirty flags the subtree, and Refresh
 * rebuilds the cached matrix, position and rotation on the next world read, parents first.
 * SetParent relinks the tree, then updates the scene's root list, the pose and the active state in
 * that order. The cache relies on one invariant: below a dirty transform, the descendants are
 * dirty too.
 */
using System.Numerics;

namespace Varnok.Platform;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale in a hierarchy. Axes: +X right, +Y up, +Z forward (a left-handed
/// frame, as game engines use); positive rotation about Y turns forward toward right.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// One half of a two-way link with the parent's children list. SetParentInternal changes both
    /// halves together; writing one alone would leave a transform that Refresh follows but
    /// MarkDirtyRecursive misses.
    /// </summary>
    internal Transform? parent_;
    internal readonly List<Transform> children = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    // cached world pose
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    /// <summary>
    /// True while the three cached world values above are stale. It starts true so that the first
    /// world read computes them.
    /// </summary>
    bool dirty = true;

    /// <summary>Bumped every time this transform's world pose may have changed; renderers and physics compare it.</summary>
    public int version { get; private set; }

    /// <summary>Raised on the moved transform after its pose is set from outside physics (physics teleports bodies on it).</summary>
    internal Action<Transform>? moved;

    /// <summary>
    /// MarkDirty sets this on the transform whose own pose was set, not on descendants carried
    /// along with it. Nothing in this class clears it.
    /// </summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => parent_;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent_ != null) t = t.parent_;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Iterates over a copy, so a loop body may reparent or reorder the children without
    /// invalidating the enumerator.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- local pose ----

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    /// <summary>
    /// Angles are derived from the quaternion and not stored, so they need not read back as
    /// written: 720 degrees cannot be told from 0.
    /// </summary>
    public Vector3 localEulerAngles { get => Quat.ToEuler(localRot); set => localRotation = Quat.Euler(value); }

    // ---- world pose ----

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            localPos = parent_ == null ? value : parent_.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            // World rotation is parent * local, so the local part is inverse(parent) * world. The
            // order matters because quaternion products do not commute.
            localRot = Quaternion.Normalize(parent_ == null ? value : Quaternion.Inverse(parent_.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }

    /// <summary>
    /// Multiplies scales component by component up to the root, ignoring the rotations between
    /// levels. Local scale 3 under a parent of scale 2 gives 6.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parent_; p != null; p = p.parent_) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value); }
    /// <summary>
    /// Setting right or up replaces the whole rotation with one measured from the world axis; the
    /// current rotation does not carry over.
    /// </summary>
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Local-to-world matrix in row-vector form (p_world = p_local * M).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Both conversions read only the parent, and one MarkDirty covers them, so setting the pair
    /// bumps the version once instead of twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localRot = Quaternion.Normalize(parent_ == null ? rot : Quaternion.Inverse(parent_.rotation) * rot);
        localPos = parent_ == null ? pos : parent_.InverseTransformPoint(pos);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        MarkDirty();
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // rotation/scale inverse without a general matrix inverse where possible
        Refresh();
        // Undoes translation, then rotation, then scale, the reverse of how Refresh applies them.
        // With the origin at (10,0,0), no rotation and scale 2, world (14,0,0) becomes (4,0,0) and
        // then (2,0,0).
        var d = Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot));
        var s = lossyScale;
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(d.Z, s.Z));
    }
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale. Neither adds
    /// the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);
    /// <summary>
    /// An axis scaled to zero has no inverse; returning 0 keeps infinity and NaN out of stored
    /// positions and scales.
    /// </summary>
    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    // ---- motion ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // A Self delta is rotated but not scaled, so moving by 1 covers one world unit even on an
        // object of scale 5.
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes; multiplying on the left,
        // as below, turns about the world axes.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Rotates about <paramref name="axis"/> through <paramref name="point"/> by <paramref name="angle"/> degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        var pos = position;
        // Swings the offset from the point, then turns the object by the same amount. A quarter
        // turn about +Y around the origin takes (0,0,1) to (1,0,0).
        position = point + Vector3.Transform(pos - point, q);
        rotation = Quaternion.Normalize(q * rotation); // the axis is in world space: applied after the current rotation
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent_) return;
        // IsChildOf also matches the transform itself, so self-parenting is refused here too. A
        // cycle would make root and lossyScale loop forever.
        if (newParent != null && newParent.IsChildOf(this))
        {
            Debug.LogError($"cannot parent '{name}' under its own descendant '{newParent.name}'");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, because afterwards the getters would resolve the old
        // local pose against the new parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasRoot = parent_ == null;
        // Passes false because the local pose is not final yet; one of the two branches below
        // marks the transform dirty.
        SetParentInternal(newParent, false);
        var go = gameObject;
        if (newParent != null && newParent.gameObject.scene_ != go.scene_)
            Engine.MoveToScene(go, newParent.gameObject.scene_);
        // The scene's root list changes only when the transform gains its first parent or loses
        // its last one, not when it moves between two parents.
        if (wasRoot != (newParent == null)) go.scene_?.SetRoot(go, newParent == null);
        if (worldPositionStays)
        {
            var pls = newParent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 4 under a parent of scale 2 is
            // stored as 2. The field is written directly since the next call marks the change.
            localScl = new Vector3(SafeDiv(ws.X, pls.X), SafeDiv(ws.Y, pls.Y), SafeDiv(ws.Z, pls.Z));
            SetPositionAndRotation(wp, wr);
        }
        else MarkDirty();
        // An object is effectively active only if its own flag and its new parent's effective
        // state both are; a root depends on its own flag alone.
        bool parentActive = newParent == null || newParent.gameObject.activeInHierarchy_;
        Engine.PropagateActive(go, parentActive && go.activeSelf_);
    }

    /// <summary>
    /// Relinks and nothing more: the caller must have ruled out cycles and must handle pose, scene
    /// and active state itself.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool mark)
    {
        parent_?.children.Remove(this);
        parent_ = newParent;
        newParent?.children.Add(this);
        if (mark) MarkDirty();
    }

    public bool IsChildOf(Transform other)
    {
        // The cast to object forces a comparison by reference, whatever == may mean for
        // components.
        for (var t = this; t != null; t = t.parent_) if (t == (object)other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent_ != null ? parent_.children.IndexOf(this) : gameObject.scene_?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent_ == null) { gameObject.scene_?.SetRootIndex(gameObject, index); SiblingOrderChanged?.Invoke(this); return; }
        var list = parent_.children;
        list.Remove(this);
        // The clamp uses the count after removal. Moving A to int.MaxValue in [A,B,C] leaves
        // [B,C], clamps to 2 and gives [B,C,A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SiblingOrderChanged?.Invoke(this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Raised when a transform's sibling order changes (UI draw order follows it).</summary>
    public static event Action<Transform>? SiblingOrderChanged;

    /// <summary>Finds a descendant by name; "a/b/c" walks a path of direct children.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for that name.</summary>
    public Transform? FindDeep(string childName)
    {
        // Searches a child's whole subtree before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public void DetachChildren()
    {
        // Each SetParent call removes an entry from children, so the loop needs its own copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    internal IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // The copy is taken when the walk gets here, after this transform was yielded, so the
        // caller may relink children during the walk.
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- cache ----

    void MarkDirty()
    {
        hasChanged = true;
        // Already dirty means the descendants are dirty as well, so there is nothing to walk. Only
        // this version rises, and moved is raised again only once a world read has cleaned the
        // cache.
        if (dirty) { version++; return; }
        MarkDirtyRecursive();
        moved?.Invoke(this);
    }

    void MarkDirtyRecursive()
    {
        dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A dirty child's subtree is already flagged, so the walk stops there and bumps just
            // that child's version.
            if (!c.dirty) c.MarkDirtyRecursive();
            else c.version++;
        }
    }

    void Refresh()
    {
        if (!dirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation. Another order would scale or rotate the offset itself.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parent_ != null)
        {
            // The parent must be current before its cached fields are read directly below; this
            // recursion climbs until it meets a clean ancestor or the root.
            parent_.Refresh();
            worldMatrix = local * parent_.worldMatrix;
            // Rotation is composed apart from the matrix, so scale does not distort it, and
            // normalizing stops rounding error from building up down the chain.
            worldRot = Quaternion.Normalize(parent_.worldRot * localRot);
            worldPos = Vector3.Transform(localPos, parent_.worldMatrix);
        }
        else
        {
            worldMatrix = local;
            worldRot = localRot;
            worldPos = localPos;
        }
        dirty = false;
    }
}
