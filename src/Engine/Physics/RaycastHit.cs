using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>What a ray or shape cast hit. <see cref="collider"/> is null on a default (missed) hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigidbody's transform when the collider has one, else the collider's own.</summary>
    public readonly Transform transform => collider is null ? null! : (collider.attachedRigidbody?.transform ?? collider.transform);

    public override readonly string ToString() => collider is null ? "RaycastHit(none)" : $"RaycastHit({collider.name} at {point}, n {normal}, d {distance})";
}

/// <summary>Whether a query sees trigger colliders. UseGlobal follows <see cref="Physics.queriesHitTriggers"/> (true by default).</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Discrete bodies are simulated by the solver; any continuous mode makes the body a swept projectile.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
