using System.Numerics;
using Jitter2.Dynamics;

namespace EntryTeam.Engine;

/// <summary>
/// Level geometry merged into one static body: fast to build and to query. Put it on the level's root.
/// <see cref="AddBox"/> creates a lightweight child object per box (its own name, tag and layer, with a
/// <see cref="BoxCollider"/>), so a hit reports that box's collider and the game reads its game object, tag
/// and transform as for any other collider. <see cref="MergeChildren"/> merges colliders the builder already
/// made under the root. Merged colliders are frozen where they were merged; disabling or destroying one
/// removes it.
/// </summary>
public sealed class StaticGeometry : Behaviour
{
    private RigidBody? body;
    private PhysicsWorld? physics;
    private List<Collider> members = new();
    private List<Collider> waiting = new();

    public int Count => members.Count;
    public IReadOnlyList<Collider> Colliders => members;

    /// <summary>A box of level geometry at a world pose (its size in metres).</summary>
    public BoxCollider AddBox(Vector3 center, Vector3 size, Quaternion rotation, int layer = 0, string? tag = null, string? name = null)
    {
        var w = World;
        BoxCollider box;
        using (w.Building())
        {
            var go = new GameObject(w, name ?? "box");
            go.transform.SetParent(transform, false);
            go.transform.SetPositionAndRotation(center, rotation);
            go.layer = layer;
            if (tag != null) go.tag = tag;
            box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.mergeTarget = this;
        }
        // Inside a scene build activation waits for the build's end; level geometry is wanted at once
        // (placing things with ray casts, baking navigation).
        if (box.shape == null && box.gameObject.activeInHierarchy && isActiveAndEnabledOrBuilding) PhysicsWorld.Of(w).Register(box);
        return box;
    }

    /// <summary>Merges the non-trigger colliders under this object that no rigidbody or character controller owns. Returns how many.</summary>
    public int MergeChildren()
    {
        int n = 0;
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            if (c.isTrigger || c is CharacterController || c.mergeTarget != null || c.GetComponentInParent<Rigidbody>() != null) continue;
            Merge(c);
            n++;
        }
        return n;
    }

    /// <summary>Merges one collider (moving it off its own body when it has one).</summary>
    public void Merge(Collider c)
    {
        if (c.mergeTarget == this) return;
        var pw = c.physics;
        bool registered = pw != null && c.shape != null;
        if (registered) pw!.Unregister(c);
        c.mergeTarget = this;
        if (registered || c.isActiveAndEnabled) PhysicsWorld.Of(World).Register(c);
    }

    private bool isActiveAndEnabledOrBuilding => isActiveAndEnabled || (!awoken && enabled && gameObject.activeInHierarchy);

    protected internal override void OnEnable()
    {
        physics = PhysicsWorld.Of(World);
        if (waiting.Count > 0)
        {
            foreach (var c in waiting.ToArray())
                if (!c.IsDestroyed && c.isActiveAndEnabled && c.shape == null) physics.Register(c);
            waiting.Clear();
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var c in members.ToArray())
        {
            c.physics?.Unregister(c);
            waiting.Add(c);
        }
        if (body != null && physics != null) physics.jitter.Remove(body);
        body = null;
    }

    internal override void ResetAfterClone()
    {
        body = null;
        physics = null;
        members = new();
        waiting = new();
    }

    private RigidBody Body()
    {
        if (body != null) return body;
        physics ??= PhysicsWorld.Of(World);
        body = physics.jitter.CreateRigidBody();
        body.Tag = this;
        body.MotionType = MotionType.Static;
        return body;
    }

    internal void AddMerged(Collider c)
    {
        if (!isActiveAndEnabled && awoken)
        {
            // The level root is switched off: join when it comes back.
            waiting.Add(c);
            c.physics = null;
            return;
        }
        var b = Body();
        var pw = physics!;
        c.physics = pw;
        var shape = pw.BuildShape(c, Vector3.Zero, Quaternion.Identity);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        PhysicsWorld.ApplyMaterial(b, c.sharedMaterial);
        c.shape = shape;
        c.ownBody = null;
        c.carrier = null;
        members.Add(c);
    }

    internal void RemoveMerged(Collider c)
    {
        if (body != null && c.shape != null) body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        members.Remove(c);
        c.shape = null;
    }

    internal void Rebuild(Collider c)
    {
        if (body == null || c.shape == null || physics == null) return;
        body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        var shape = physics.BuildShape(c, Vector3.Zero, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
    }
}
