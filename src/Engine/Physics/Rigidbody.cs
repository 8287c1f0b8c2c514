/*
 * Three ways of moving share one component, and BeforeStep picks between them once per step: with
 * a solver body it turns collected forces into velocity changes, as a projectile it runs
 * StepProjectile, and otherwise it derives velocity from the transform's motion. AddForce and
 * AddTorque either change velocity at once or fill accumulators that the next BeforeStep consumes.
 * Without a body, the pending velocities hold the state that the velocity properties report.
 * OnEnable must have set the physics world before a projectile can step, and a change of mode goes
 * through ModeChanged so that the world can refresh the registration.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace EntryTeam.Engine;

/// <summary>
/// A simulated body. Dynamic and discrete: the solver moves it and its colliders below it, and writes the pose
/// back to the transform after each step. Kinematic: it follows its transform. Any continuous
/// <see cref="collisionDetectionMode"/> (or <see cref="projectile"/>): a swept sphere integrated by the engine
/// that bounces with restitution and friction and comes to rest; used for grenades and other small fast bodies.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float massValue = 1f;
    private bool kinematicValue;
    private bool useGravityValue = true;
    private CollisionDetectionMode modeValue = CollisionDetectionMode.Discrete;

    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyInterpolation interpolation;
    public bool freezeRotation;
    public float maxAngularVelocity = 50f;
    /// <summary>Below this speed (m/s) for half a second a projectile stops and sleeps.</summary>
    public float sleepThreshold = 0.15f;

    internal RigidBody? body;
    internal PhysicsWorld? physics;
    internal int syncedVersion;
    internal Vector3 pendingVelocity;
    internal Vector3 pendingAngularVelocity;
    private Vector3 accumulatedForce;      // N, applied over the next step
    private Vector3 accumulatedAccel;      // m/s², applied over the next step
    private Vector3 accumulatedTorque;     // N·m
    private Vector3 accumulatedAngAccel;   // rad/s²
    /// <summary>
    /// Values last turned into solver damping. The -1 start differs from any real step length, so
    /// the first BeforeStep with a body writes the damping.
    /// </summary>
    private float appliedDrag = -1f, appliedAngularDrag = -1f, appliedDt = -1f;

    // kinematic and projectile state
    private bool projectileSleeping;
    private float restTimer;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    public float mass
    {
        get => massValue;
        // The floor of 1e-4 keeps the divisions by mass finite when zero or a negative number is
        // given.
        set { massValue = MathF.Max(1e-4f, value); ApplyMass(); }
    }

    public bool isKinematic
    {
        get => kinematicValue;
        set { if (kinematicValue == value) return; kinematicValue = value; ModeChanged(); }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set { useGravityValue = value; if (body != null) body.AffectedByGravity = value; }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => modeValue;
        set { if (modeValue == value) return; modeValue = value; ModeChanged(); }
    }

    /// <summary>Shorthand for a continuous mode: the body is swept and bounces on its own integrator.</summary>
    public bool projectile
    {
        get => modeValue != CollisionDetectionMode.Discrete;
        set => collisionDetectionMode = value ? CollisionDetectionMode.ContinuousDynamic : CollisionDetectionMode.Discrete;
    }

    internal bool IsProjectile => !kinematicValue && modeValue != CollisionDetectionMode.Discrete;
    internal bool SimulatedBySolver => !kinematicValue && modeValue == CollisionDetectionMode.Discrete;

    public Vector3 velocity
    {
        get => body != null ? body.Velocity.V() : pendingVelocity;
        set
        {
            // A NaN or infinite value is dropped and the old velocity stays. A finite one goes to
            // both the body and the pending field. Zero does not wake a sleeping projectile, so
            // clearing its velocity leaves it at rest.
            if (!JitterConvert.IsFinite(value)) return;
            if (body != null) { body.Velocity = value.J(); body.SetActivationState(true); }
            pendingVelocity = value;
            if (value != Vector3.Zero) projectileSleeping = false;
        }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.V() : pendingAngularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value)) return;
            if (body != null) { body.AngularVelocity = value.J(); body.SetActivationState(true); }
            pendingAngularVelocity = value;
        }
    }

    public Vector3 position
    {
        // Reads prefer the solver's pose, while writes go to the transform alone; nothing in this
        // class copies that pose into the body.
        get => body != null ? body.Position.V() : transform.position;
        set { transform.position = value; }
    }

    public Quaternion rotation
    {
        get => body != null ? body.Orientation.Q() : transform.rotation;
        set { transform.rotation = value; }
    }

    public Vector3 worldCenterOfMass => position;

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematicValue || !JitterConvert.IsFinite(force)) return;
        // Force and Acceleration wait for the next step and are scaled by its length; Impulse and
        // VelocityChange act at once. For mass 2, an Impulse of 10 adds 5 m/s now, while a Force
        // of 10 over a 0.02 s step adds 0.1 m/s.
        switch (mode)
        {
            case ForceMode.Force: accumulatedForce += force; break;
            case ForceMode.Acceleration: accumulatedAccel += force; break;
            case ForceMode.Impulse: velocity += force / massValue; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        // The lever arm runs from the centre of mass to the point of application. With
        // freezeRotation set AddTorque returns early, leaving just the linear push.
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>A push away from <paramref name="explosionPosition"/>, falling off linearly to zero at the radius.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = position;
        // Lowering the origin tilts the push upward and also changes the distance used for
        // falloff. A body 3 m to the side with a modifier of 4 gives d = (3, 4, 0) and distance 5;
        // with radius 10 and force 100 the push is 50, split into (30, 40, 0).
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = p - origin;
        float dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        // A radius of zero or less means no limit and full strength at any distance.
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        // At the origin itself there is no direction to normalise, so the push goes straight up.
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematicValue || !JitterConvert.IsFinite(torque) || freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: accumulatedTorque += torque; break;
            case ForceMode.Acceleration: accumulatedAngAccel += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (body != null)
        {
            ref var d = ref body.Data;
            return JVector.Transform(torque.J(), d.InverseInertiaWorld).V();
        }
        // Projectiles spin as solid spheres.
        float r = ProjectileRadius();
        // Uses the solid sphere inertia 2/5·m·r²: mass 1 and radius 0.1 give 0.004, so a torque of
        // 0.004 yields 1 rad/s². The floor avoids dividing by zero for a tiny sphere.
        return torque / MathF.Max(1e-6f, 0.4f * massValue * r * r);
    }

    // ---- sleeping ----

    public void Sleep()
    {
        // A projectile also loses its velocities, so it does not resume its old motion on waking.
        // For a kinematic body without a solver body this does nothing.
        if (body != null) body.SetActivationState(false);
        else if (IsProjectile) { projectileSleeping = true; pendingVelocity = Vector3.Zero; pendingAngularVelocity = Vector3.Zero; }
    }

    public void WakeUp()
    {
        if (body != null) body.SetActivationState(true);
        projectileSleeping = false;
        // Restarts the half-second rest count, so a projectile pushed on every step does not
        // settle between pushes.
        restTimer = 0f;
    }

    public bool IsSleeping()
    {
        if (body != null) return !body.IsActive;
        return IsProjectile && projectileSleeping;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        physics = PhysicsWorld.Of(World);
        // Forgets the old position, so that a move made while disabled does not read back as a
        // huge velocity on the first kinematic step.
        hasLastPosition = false;
        physics.RegisterRigidbody(this);
    }

    protected internal override void OnDisable()
    {
        physics?.UnregisterRigidbody(this);
    }

    internal override void ResetAfterClone()
    {
        // A clone must not drive the source's solver body or count as registered in its world, so
        // those references and the per-step state are dropped until OnEnable runs for the clone.
        body = null; physics = null; projectileSleeping = false; appliedDrag = appliedAngularDrag = appliedDt = -1f; restTimer = 0f; hasLastPosition = false;
        accumulatedForce = accumulatedAccel = accumulatedTorque = accumulatedAngAccel = Vector3.Zero;
    }

    private void ModeChanged()
    {
        // OnDisable leaves physics set, so the null test alone would let a disabled body through.
        // In that case just the stored mode changes.
        if (physics == null || !isActiveAndEnabled) return;
        physics.RefreshRigidbodyMode(this);
        hasLastPosition = false;
        projectileSleeping = false;
    }

    internal void ResetDamping() => appliedDrag = appliedAngularDrag = appliedDt = -1f;

    internal void ApplyMass()
    {
        if (body == null) return;
        if (body.Shapes.Count == 0)
        {
            // Without shapes there is no volume to derive inertia from, so it takes that of a
            // solid sphere of radius 0.1 (0.1² = 0.01).
            float i = 0.4f * massValue * 0.01f;
            body.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), massValue);
        }
        else body.SetMassInertia(massValue);
        // The last argument marks the values as inverses: a zero inverse inertia means no torque
        // or contact can turn the body, while 1 / mass keeps its linear response. It must come
        // after the calls above, which would otherwise overwrite it.
        if (freezeRotation) body.SetMassInertia(JSymmetricMatrix.Zero, 1f / massValue, true);
    }

    // ---- stepping ----

    internal void BeforeStep(float dt)
    {
        if (body != null)
        {
            if (drag != appliedDrag || angularDrag != appliedAngularDrag || dt != appliedDt)
            {
                // Drag as the solver's per-step damping; writing velocities every step would keep bodies awake.
                appliedDrag = drag; appliedAngularDrag = angularDrag; appliedDt = dt;
                // The solver wants the share of velocity lost per step. Drag 1 with dt 0.02 gives
                // 1 - 1/1.02, about 0.0196, the same loss StepProjectile applies through its 1 /
                // (1 + drag * dt) factor.
                body.Damping = (Math.Clamp(1f - 1f / (1f + MathF.Max(0f, drag) * dt), 0f, 1f),
                                Math.Clamp(1f - 1f / (1f + MathF.Max(0f, angularDrag) * dt), 0f, 1f));
            }
            bool pushed = accumulatedForce != Vector3.Zero || accumulatedAccel != Vector3.Zero
                || accumulatedTorque != Vector3.Zero || accumulatedAngAccel != Vector3.Zero;
            // An unpushed body's velocity is left unwritten here, so it can fall asleep.
            if (pushed)
            {
                var v = body.Velocity.V() + (accumulatedForce / massValue + accumulatedAccel) * dt;
                var w = body.AngularVelocity.V();
                if (accumulatedTorque != Vector3.Zero) w += ApplyInverseInertia(accumulatedTorque) * dt;
                w += accumulatedAngAccel * dt;
                if (freezeRotation) w = Vector3.Zero;
                body.Velocity = v.J();
                body.AngularVelocity = w.J();
                ClearAccumulators();
            }
            if (body.IsActive)
            {
                var w = body.AngularVelocity.V();
                float wl = w.Length();
                // Scales the whole vector, keeping the spin axis: 100 rad/s against a limit of 50
                // is halved.
                if (wl > maxAngularVelocity) body.AngularVelocity = (w * (maxAngularVelocity / wl)).J();
            }
            return;
        }
        if (IsProjectile) { StepProjectile(dt); ClearAccumulators(); return; }
        // Kinematic: velocity reads back as the transform's motion.
        var p = transform.position;
        // Moving 0.1 m in a 0.02 s step reads as 5 m/s. The first step after enabling or a mode
        // change has no earlier position and keeps the previous value.
        if (hasLastPosition) pendingVelocity = (p - lastPosition) / dt;
        lastPosition = p;
        hasLastPosition = true;
        // Forces gathered before a switch to kinematic are discarded here, so they cannot fire
        // later when the body becomes dynamic again.
        ClearAccumulators();
    }

    private void ClearAccumulators() => accumulatedForce = accumulatedAccel = accumulatedTorque = accumulatedAngAccel = Vector3.Zero;

    private SphereCollider? sweepSphere;

    private float ProjectileRadius()
    {
        // The search through the children is repeated just when the cached sphere is missing,
        // destroyed or inactive. Without a sphere the smallest half-extent of another collider's
        // bounds serves, and 0.05 when there is no usable shape.
        if (sweepSphere == null || sweepSphere.IsDestroyed || !sweepSphere.isActiveAndEnabled)
            sweepSphere = GetComponentInChildren<SphereCollider>();
        if (sweepSphere != null) return sweepSphere.ScaledRadius(sweepSphere.AbsScale());
        var c = GetComponentInChildren<Collider>();
        if (c != null && c.shape != null)
        {
            var e = c.bounds.extents;
            return MathF.Max(0.01f, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }
        return 0.05f;
    }

    private Collider? SweepOwner()
    {
        if (sweepSphere != null && !sweepSphere.IsDestroyed && sweepSphere.shape != null) return sweepSphere;
        return GetComponentInChildren<Collider>();
    }

    private void StepProjectile(float dt)
    {
        var pw = physics!;
        var t = transform;
        var v = pendingVelocity;
        var w = pendingAngularVelocity;
        // This test must come before the sleep check, or a force gathered since the last step
        // would be lost when BeforeStep clears the accumulators.
        if (accumulatedForce != Vector3.Zero || accumulatedAccel != Vector3.Zero) projectileSleeping = false;
        if (projectileSleeping) return;

        if (useGravityValue) v += pw.gravity * dt;
        v += (accumulatedForce / massValue + accumulatedAccel) * dt;
        if (accumulatedTorque != Vector3.Zero) w += ApplyInverseInertia(accumulatedTorque) * dt;
        w += accumulatedAngAccel * dt;
        // Dividing by 1 + drag * dt can shrink the velocity but not reverse it, however large the
        // drag.
        if (drag > 0f) v *= 1f / (1f + drag * dt);
        if (angularDrag > 0f) w *= 1f / (1f + angularDrag * dt);

        float radius = ProjectileRadius();
        // Must follow ProjectileRadius, which refreshes the cached sphere that SweepOwner reads.
        var self = SweepOwner();
        var offset = Vector3.Zero;
        // World-space vector from the transform's origin to the sphere's centre. The sweep moves
        // the centre, and the last line of the method converts back.
        if (self is SphereCollider sc) offset = sc.transform.TransformPoint(sc.center) - t.position;
        var center = t.position + offset;
        var mat = self?.sharedMaterial;
        float ownBounce = mat?.bounciness ?? 0.4f;
        float ownFriction = mat?.dynamicFriction ?? 0.4f;
        const float skin = 0.005f;
        bool touchedGround = false;
        float remaining = dt;
        var sphere = SupportPrimitives.CreateSphere(radius);

        // Each pass moves to the next contact and spends part of the step. Four passes bound the
        // work in a tight corner; time still left after them is dropped.
        for (int iter = 0; iter < 4 && remaining > 1e-6f; iter++)
        {
            var move = v * remaining;
            float dist = move.Length();
            if (dist < 1e-7f) break;
            var dir = move / dist;
            // With no collider to sweep, the body moves the full distance without collision.
            if (self == null || !pw.MoverSweep(self, sphere, center, dir, dist + skin, out var hit))
            {
                center += move;
                break;
            }
            float travel = MathF.Max(0f, hit.distance - skin);
            center += dir * travel;
            // Keeps the unused share of the time. For a planned 0.2 m and a hit at 0.105 m, travel
            // is 0.1 m, so half the time remains for the bounced velocity.
            remaining *= 1f - MathF.Min(1f, travel / dist);
            var n = hit.normal;
            if (hit.distance <= 0f)
            {
                // Started touching: lift off along the contact normal so the next sweep starts clean.
                center += n * skin;
            }
            float vn = Vector3.Dot(v, n);
            // Already parting from the surface or sliding along it, so there is nothing to
            // reflect; the next pass sweeps on with the same velocity.
            if (vn >= 0f) continue;
            var other = hit.collider.sharedMaterial;
            // The projectile's own combine mode wins, and the other material's is used when it has
            // none. Without a material on the other side its own value stands alone.
            float bounce = other != null ? PhysicMaterial.Combine(ownBounce, other.bounciness, mat?.bounceCombine ?? other.bounceCombine) : ownBounce;
            float friction = other != null ? PhysicMaterial.Combine(ownFriction, other.dynamicFriction, mat?.frictionCombine ?? other.frictionCombine) : ownFriction;
            var vN = n * vn;
            var vT = v - vN;
            // Slow contacts do not bounce: that is how it settles instead of jittering on the floor.
            float e = -vn < 1.0f ? 0f : bounce;
            float dvn = -vn * (1f + e);
            float tl = vT.Length();
            // Friction takes at most friction × normal speed change from the sliding speed and
            // stops at zero. Hitting at 5 m/s with bounce 0.4 gives dvn = 7; friction 0.4 removes
            // 2.8, so a 4 m/s slide becomes 1.2, and the next line sends it off the surface at 2
            // m/s.
            if (tl > 1e-6f) vT *= MathF.Max(0f, tl - friction * dvn) / tl;
            v = vT - vN * e;
            // Surfaces tilted up to about 53° from level count as ground; walls and ceilings do
            // not let it come to rest.
            if (n.Y > 0.6f) touchedGround = true;
            // Roll with the surface: spin follows the tangential motion.
            if (radius > 1e-4f) w = Vector3.Cross(n, vT) / radius;
            // Momentum into whatever dynamic body it hit.
            if (hit.collider.carrier is { body: { } hb } && hit.collider.carrier != this)
                hb.ApplyImpulse((vN * ((1f + e) * massValue)).J(), hit.point.J());
        }

        // Both conditions must hold on consecutive steps; one step without ground contact or above
        // the threshold restarts the count. At 0.02 s per step, rest takes about 25 steps.
        if (touchedGround && v.LengthSquared() < sleepThreshold * sleepThreshold)
        {
            restTimer += dt;
            if (restTimer >= 0.5f) { projectileSleeping = true; v = Vector3.Zero; w = Vector3.Zero; }
        }
        else restTimer = 0f;

        float wl = w.Length();
        if (wl > maxAngularVelocity) w *= maxAngularVelocity / wl;
        if (freezeRotation) w = Vector3.Zero;
        pendingVelocity = v;
        pendingAngularVelocity = w;
        var rot = t.rotation;
        if (wl > 1e-6f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / MathF.Max(wl, 1e-6f), MathF.Min(wl, maxAngularVelocity) * dt) * rot);
        // Takes the offset into local space with the old rotation and turns it by the new one, so
        // the sphere's centre lands where the sweep left it even when it is not at the transform's
        // origin.
        t.SetPositionAndRotation(center - Vector3.Transform(Vector3.Transform(offset, Quaternion.Conjugate(t.rotation)), rot), rot);
    }
}
