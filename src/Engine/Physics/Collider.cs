using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace EntryTeam.Engine;

/// <summary>
/// Base of every collider. A collider registers its shape with the world's physics when enabled and leaves
/// when disabled or destroyed. Without a dynamic <see cref="Rigidbody"/> above it, it follows its transform.
/// </summary>
public abstract partial class Collider : Behaviour
{
    public bool isTrigger;
    public PhysicMaterial? sharedMaterial;

    /// <summary>The collider's own material (created on first use).</summary>
    public PhysicMaterial material { get => sharedMaterial ??= new PhysicMaterial(); set => sharedMaterial = value; }

    // ---- physics bookkeeping (owned by PhysicsWorld) ----
    internal PhysicsWorld? physics;
    internal ColliderShape? shape;
    internal RigidBody? ownBody;          // the Jitter body this collider owns; null on a rigidbody or merged
    internal Rigidbody? carrier;          // dynamic rigidbody whose body carries the shape
    internal Rigidbody? rigidbodyCache;   // nearest Rigidbody up the hierarchy, resolved at registration
    internal StaticGeometry? mergeTarget; // set before enabling to become part of a level's static body
    internal int trackIndex = -1;
    internal int syncedVersion;
    internal int stepVersion;
    internal Vector3 builtScale;
    internal bool shapeDirty;
    internal bool kinematicVelocitySet;
    internal Vector3 stepPosition;
    internal Quaternion stepRotation = Quaternion.Identity;

    public Rigidbody? attachedRigidbody => rigidbodyCache != null && !rigidbodyCache.IsDestroyed ? rigidbodyCache : null;

    /// <summary>True for colliders merged into a <see cref="StaticGeometry"/> body (frozen in place).</summary>
    public bool isMergedStatic => mergeTarget != null && shape != null;

    /// <summary>World-space bounding box of the collider (zero size at the transform when not registered).</summary>
    public Bounds bounds
    {
        get
        {
            if (physics != null && shape != null)
            {
                physics.SyncTransforms();
                if (shape != null) return shape.WorldBoundingBox.ToBounds();
            }
            return new Bounds(gameObjectRef != null ? transform.position : Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetPrimitivePose(out var c, out var r);
        var inv = Quaternion.Conjugate(r);
        var local = Vector3.Transform(position - c, inv);
        var p = ClosestPointOnPrimitive(local, AbsScale());
        return c + Vector3.Transform(p, r);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (physics == null || shape == null) return false;
        physics.SyncTransforms();
        if (shape == null || !shape.RayCast(ray.origin.J(), ray.direction.J(), out JVector n, out float lambda)) return false;
        if (!(lambda > 0f) || lambda > maxDistance) return false;
        hitInfo = new RaycastHit(ray.GetPoint(lambda), Vector3.Normalize(n.V()), lambda, this);
        return true;
    }

    // ---- shape description (per collider type) ----

    /// <summary>Centre of the primitive in the transform's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Rotation of the primitive relative to the transform (capsule direction).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>A Jitter primitive at the origin of the primitive frame, sized with the absolute world scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 absScale);

    /// <summary>Closest point on the scaled primitive, in the primitive frame.</summary>
    internal abstract Vector3 ClosestPointOnPrimitive(Vector3 local, Vector3 absScale);

    internal virtual void GetPrimitivePose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.TransformPoint(LocalCenter);
        rotation = Quaternion.Normalize(t.rotation * PrimitiveRotation);
    }

    /// <summary>Pose of the body this collider owns (when it owns one).</summary>
    internal virtual void GetBodyPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.position;
        rotation = t.rotation;
    }

    internal Vector3 AbsScale() => Vector3.Abs(transform.lossyScale);

    /// <summary>Call when a shape parameter changes: the shape is rebuilt before the next query or step.</summary>
    protected void ShapeChanged()
    {
        if (physics != null && shape != null && !shapeDirty)
        {
            shapeDirty = true;
            physics.MarkShapeDirty(this);
        }
    }

    // ---- lifecycle ----
    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    internal override void ResetAfterClone()
    {
        physics = null; shape = null; ownBody = null; carrier = null; rigidbodyCache = null; mergeTarget = null;
        trackIndex = -1; shapeDirty = false; kinematicVelocitySet = false;
    }
}

/// <summary>How two surfaces' friction or bounciness combine.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface response: used by contacts of dynamic bodies and by projectile bounces.</summary>
public sealed class PhysicMaterial
{
    public string name = "";
    public float bounciness;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;

    internal static float Combine(float a, float b, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };
}

public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { if (sizeValue == value) return; sizeValue = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => centerValue;

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale) =>
        new BoxShape(Vector3.Max(Vector3.Abs(sizeValue) * absScale, new Vector3(1e-3f)).J());

    internal override Vector3 ClosestPointOnPrimitive(Vector3 local, Vector3 absScale)
    {
        var h = Vector3.Abs(sizeValue) * absScale * 0.5f;
        return Vector3.Clamp(local, -h, h);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => centerValue;
    internal float ScaledRadius(Vector3 absScale) => MathF.Max(MathF.Abs(radiusValue) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), 1e-3f);

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale) => new SphereShape(ScaledRadius(absScale));

    internal override Vector3 ClosestPointOnPrimitive(Vector3 local, Vector3 absScale)
    {
        float r = ScaledRadius(absScale);
        float d = local.Length();
        return d <= r ? local : local * (r / d);
    }
}

/// <summary>A capsule; <see cref="height"/> includes both caps; <see cref="direction"/> 0, 1, 2 = X, Y, Z axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { if (heightValue == value) return; heightValue = value; ShapeChanged(); } }
    public int direction { get => directionValue; set { int v = Math.Clamp(value, 0, 2); if (directionValue == v) return; directionValue = v; ShapeChanged(); } }

    internal override Vector3 LocalCenter => centerValue;

    // Jitter capsules lie along Y.
    internal override Quaternion PrimitiveRotation => directionValue switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal void Scaled(Vector3 s, out float r, out float halfSegment)
    {
        float axis = directionValue switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = directionValue switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = MathF.Max(MathF.Abs(radiusValue) * across, 1e-3f);
        halfSegment = MathF.Max(0f, MathF.Abs(heightValue) * axis * 0.5f - r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale)
    {
        Scaled(absScale, out float r, out float half);
        return new CapsuleShape(r, half * 2f);
    }

    internal override Vector3 ClosestPointOnPrimitive(Vector3 local, Vector3 absScale)
    {
        Scaled(absScale, out float r, out float half);
        return ClosestOnCapsule(local, r, half);
    }

    internal static Vector3 ClosestOnCapsule(Vector3 local, float r, float half)
    {
        var axisPoint = new Vector3(0f, Math.Clamp(local.Y, -half, half), 0f);
        var d = local - axisPoint;
        float len = d.Length();
        return len <= r ? local : axisPoint + d * (r / len);
    }
}
