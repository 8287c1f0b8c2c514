using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace EntryTeam.Engine;

/// <summary>
/// Every shape the engine puts into the Jitter tree: a primitive placed in its body's frame, carrying the
/// collider that owns it so queries and filters can read layer, trigger flag and game object.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider owner;
    public readonly RigidBodyShape inner;
    private readonly JVector offset;
    private readonly JMatrix basis;

    public ColliderShape(Collider owner, RigidBodyShape inner, in JVector offset, in JMatrix basis)
        : base(inner, offset, basis)
    {
        this.owner = owner;
        this.inner = inner;
        this.offset = offset;
        this.basis = basis;
    }

    internal JVector Offset => offset;
    internal JMatrix Basis => basis;

    // The base class falls back to a support-map ray cast; boxes and spheres have exact ones.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector o = JVector.TransposedTransform(origin - offset, basis);
        JVector d = JVector.TransposedTransform(direction, basis);
        bool hit = inner.LocalRayCast(o, d, out JVector n, out lambda);
        normal = JVector.Transform(n, basis);
        return hit;
    }
}
