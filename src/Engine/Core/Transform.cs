/*
 * Stores each node's local position, rotation and scale, and derives world values from the parent
 * chain on demand. A changed local value ends in MarkDirty, which flags the node and its
 * descendants; world reads go through Refresh, which brings the ancestors up to date first.
 * World-space setters convert through the parent and write local values. SetParent relinks both
 * sides of the hierarchy, can keep the world pose, and passes the new parent's activation down.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Position, rotation and scale in a parent chain. World values are cached and recomputed lazily;
/// a change marks the node and everything below it dirty.
/// </summary>
public sealed class Transform : Component
{
    private Transform? parentRef;
    /// <summary>
    /// Must agree with the children's parentRef: a node is in this list exactly when its parentRef
    /// points here, so both are changed together. The order is the sibling order.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>
    /// While this is true the three world fields below are stale and may only be read after
    /// Refresh. A clean node has only clean ancestors, because refreshing it refreshes them.
    /// </summary>
    private bool dirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScl = Vector3.One;

    /// <summary>Bumped whenever this node's world pose may have changed (physics syncs colliders by it).</summary>
    public int version { get; private set; }
    /// <summary>
    /// Set by every change here or above; this class does not clear it, so that is left to the
    /// observer.
    /// </summary>
    public bool hasChanged { get; set; }

    internal Transform(GameObject owner) : base(owner.World) => Attach(owner);

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get { var t = this; while (t.parentRef != null) t = t.parentRef; return t; }
    }

    // ---- local ----
    // Writing the value a transform already has moves nothing: the children, colliders and observers that a
    // change wakes are left alone (agents and animators write every frame whether or not anything moved).
    public Vector3 localPosition { get => localPos; set { if (localPos == value) return; localPos = value; MarkDirty(); } }
    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            // Normalized before the comparison so that it is checked against the form that is
            // stored.
            var q = Quat.Normalized(value);
            if (localRot == q) return;
            localRot = q;
            MarkDirty();
        }
    }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Quat.ToEuler(localRot); set => localRotation = Quat.Euler(value); }

    // ---- world ----
    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            if (parentRef == null) localPosition = value;
            else localPosition = parentRef.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left to get
            // local back.
            if (parentRef == null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentRef.rotation) * Quat.Normalized(value);
        }
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 lossyScale { get { Refresh(); return worldScl; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value, Vector3.UnitY); }
    /// <summary>
    /// The new rotation is worked out from the unrotated X axis, so it replaces the present one,
    /// including any twist, instead of adding to it.
    /// </summary>
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromTo(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromTo(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    /// <summary>
    /// Writes both fields directly so that descendants are walked once, not twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        var q = Quat.Normalized(r);
        if (localPos == p && localRot == q) return;
        localPos = p;
        localRot = q;
        MarkDirty();
    }

    /// <summary>Local-to-world matrix in row-vector form (System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            // Row vectors apply the leftmost matrix first: scale, then rotation, then translation,
            // the same order as TransformPoint.
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves the matrix without an inverse, and identity is returned.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return worldPos + Vector3.Transform(p * worldScl, worldRot); }
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p) { Refresh(); return SafeDivide(Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot)), worldScl); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Scales and rotates but does not translate; TransformDirection only rotates, so it keeps
    /// length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(v * worldScl, worldRot); }
    public Vector3 InverseTransformVector(Vector3 v) { Refresh(); return SafeDivide(Vector3.Transform(v, Quaternion.Inverse(worldRot)), worldScl); }

    /// <summary>
    /// An axis with zero scale gives 0 instead of infinity or NaN, which would spread into stored
    /// local positions.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);

    // ---- motion helpers ----
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // A Self delta is rotated but not scaled, so its length is in world units whatever the
        // scale.
        if (space == Space.World) position += delta; else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the node's own axes, on the left about the world's.
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Swings the offset from the point, then turns the node by the same amount. With the point
        // at the origin, half a turn about Y takes (1,0,0) to (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // ---- hierarchy ----
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (ReferenceEquals(newParent, parentRef)) return;
        // IsChildOf counts the node itself, so self-parenting is refused too; a cycle would make
        // the walks up and down the tree endless.
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform to its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Has to be read before relinking, while the old parent chain still defines the world
        // pose.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        parentRef?.children.Remove(this);
        parentRef = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // The fields are written directly, leaving the single MarkDirty below to announce the
            // move.
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quat.Normalized(Quaternion.Inverse(newParent.rotation) * wr);
                localScl = SafeDivide(ws, newParent.lossyScale);
            }
        }
        // Needed even when the local values are untouched, since a new parent gives them a
        // different world pose.
        MarkDirty();
        var go = gameObject;
        if (!go.destroyed) Lifecycle.PropagateActivation(go, newParent == null || newParent.gameObject.activeInHierarchy);
    }

    internal void DetachFromParentForDestroy()
    {
        // Only unlinks: unlike SetParent it neither marks the pose dirty nor propagates
        // activation.
        parentRef?.children.Remove(this);
        parentRef = null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentRef) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? 0;
    /// <summary>
    /// Sibling order has no effect on poses, so nothing is marked dirty.
    /// </summary>
    public void SetAsLastSibling() { if (parentRef == null) return; parentRef.children.Remove(this); parentRef.children.Add(this); }

    /// <summary>Finds a descendant by name or by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same node as "a/b", and an empty path
            // returns this node.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins and there is no backtracking: if it lacks the
            // next part the result is null, even when a later sibling of the same name has it.
            for (int i = 0; i < t!.children.Count; i++)
                if (t.children[i].gameObject.name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant (or this) with the given name.</summary>
    public Transform? FindDeep(string childName)
    {
        if (gameObject.name == childName) return this;
        for (int i = 0; i < children.Count; i++)
            if (children[i].FindDeep(childName) is { } t) return t;
        return null;
    }

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        // An inactive node ends the search of its whole branch, as everything below it is inactive
        // too.
        if (!includeInactive && !gameObject.activeInHierarchy) return null;
        if (gameObject.GetComponent<T>() is { } c) return c;
        for (int i = 0; i < children.Count; i++)
            if (children[i].FindInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return;
        var comps = gameObject.components;
        // Appends to the caller's list, a node's own components before those of its children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].destroyed) list.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(list, includeInactive);
    }

    // ---- caching ----
    private void MarkDirty()
    {
        hasChanged = true;
        version++;
        World.transformEpoch++;
        // An already dirty node still walks its children, because their version and hasChanged
        // must record this change as well.
        if (dirty) { MarkChildrenDirty(); return; }
        dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.version++;
            c.hasChanged = true;
            if (!c.dirty) { c.dirty = true; }
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (parentRef == null)
        {
            worldPos = localPos; worldRot = localRot; worldScl = localScl;
        }
        else
        {
            // The parent's world fields are read directly below, so they must be current first.
            parentRef.Refresh();
            worldRot = Quat.Normalized(parentRef.worldRot * localRot);
            worldScl = parentRef.worldScl * localScl;
            // The offset is scaled and turned by the parent, not by this node. With an unrotated
            // parent at (10,0,0) and scale 2, local (2,0,0) lands at (14,0,0).
            worldPos = parentRef.worldPos + Vector3.Transform(localPos * parentRef.worldScl, parentRef.worldRot);
        }
        dirty = false;
    }
}

public enum Space { World, Self }
