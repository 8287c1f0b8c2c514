/*
 * Owns the Jitter world and keeps its bodies in step with the engine's colliders and rigidbodies.
 * Register gives a collider its shape in one of three ways: merged into static geometry, on a body
 * of its own (ownBody), or on the solver body of its rigidbody (carrier); RefreshRigidbodyMode
 * moves colliders between the last two. Version counters tell which side moved: SyncTransforms
 * copies changed transforms into bodies, and AfterStep writes active rigidbodies back. Simulate
 * fixes the order: sync, kinematic velocities, controllers, rigidbodies, solver step, write-back,
 * triggers.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace EntryTeam.Engine;

/// <summary>
/// One world's physics: a Jitter world used for its tree, narrow phase and solver, plus what the game needs
/// on top (layer matrix, transform following, triggers, projectiles, character movers). Stepped single-threaded
/// at the fixed step, after FixedUpdate.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsStage, IShutdownStage
{
    public static PhysicsWorld Of(World world) => world.RequireService<PhysicsWorld>();

    public World World { get; }
    internal readonly JWorld jitter;

    /// <summary>
    /// Bit b of entry a is set when layer a collides with layer b; IgnoreLayerCollision writes both
    /// directions so the matrix stays symmetric.
    /// </summary>
    private readonly int[] layerCollisionMasks = new int[32];
    private readonly HashSet<long> ignoredPairs = new();

    /// <summary>Colliders not merged into static geometry: with their own body, or carried by a dynamic rigidbody.</summary>
    internal readonly List<Collider> tracked = new();
    internal readonly List<Rigidbody> rigidbodies = new();
    internal readonly List<CharacterController> controllers = new();
    /// <summary>
    /// May hold a collider more than once; its shapeDirty flag decides whether an entry still needs
    /// work.
    /// </summary>
    private readonly List<Collider> dirtyShapes = new();
    /// <summary>
    /// Colliders given a velocity for the current step; filled by PrepareKinematicVelocities, then
    /// used and emptied by AfterStep.
    /// </summary>
    private readonly List<Collider> movedKinematic = new();
    private Vector3 gravityValue = new(0f, -9.81f, 0f);

    public bool queriesHitTriggers = true;
    private int syncedEpoch = int.MinValue;
    private bool trackingChanged = true; // a body was added or changed mode: check everything once
    public int StepCount { get; private set; }

    public Vector3 gravity
    {
        get => gravityValue;
        set { gravityValue = value; jitter.Gravity = value.J(); }
    }

    internal PhysicsWorld(World world)
    {
        World = world;
        jitter = new JWorld();
        jitter.Gravity = gravityValue.J();
        jitter.BroadPhaseFilter = new LayerFilter(this);
        jitter.AllowDeactivation = true;
        // -1 has all 32 bits set, so at the start every layer collides with every layer, itself
        // included.
        for (int i = 0; i < 32; i++) layerCollisionMasks[i] = -1;
        InitQueries();
    }

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of entry 3 and bit 3 of entry 5, so
            // LayersCollide answers the same in either order.
            layerCollisionMasks[layer1] &= ~(1 << layer2);
            layerCollisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerCollisionMasks[layer1] |= 1 << layer2;
            layerCollisionMasks[layer2] |= 1 << layer1;
        }
        // Drops contact data that the solver bodies cached under the previous rules.
        ClearContacts();
    }

    /// <summary>
    /// An out-of-range layer yields false here, where IgnoreLayerCollision throws.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (layerCollisionMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? layerCollisionMasks[layer] : 0;

    /// <summary>
    /// Expects layers 0 to 31: a indexes the array directly, and C# uses only the low five bits of
    /// a shift count.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (layerCollisionMasks[a] & (1 << b)) != 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        if (ignore) ignoredPairs.Add(PairKey(a, b)); else ignoredPairs.Remove(PairKey(a, b));
        ClearContacts();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    /// <summary>
    /// The count test spares building a key while no pair is ignored, which matters because this
    /// runs for each candidate pair.
    /// </summary>
    internal bool PairIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    /// <summary>
    /// Puts the smaller id in the upper 32 bits, so argument order does not matter: ids 7 and 3
    /// give 3 * 2^32 + 7 either way round. The cast to uint keeps a negative id in the lower half
    /// from sign-extending over the upper one.
    /// </summary>
    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void ClearContacts()
    {
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].body?.ClearContactCache();
    }

    /// <summary>Pairs of dynamic contacts: triggers never push, the layer matrix and ignored pairs hold.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld pw;
        public LayerFilter(PhysicsWorld pw) => this.pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // The rules below need an owner on both sides, so a pair with any other kind of proxy
            // is let through.
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.owner; var cb = b.owner;
            if (ca.isTrigger || cb.isTrigger) return false;
            if (!pw.LayersCollide(ca.gameObjectRef!.layer, cb.gameObjectRef!.layer)) return false;
            return !pw.PairIgnored(ca, cb);
        }
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        // A collider that already has a shape is registered, so a repeated call changes nothing.
        if (c.shape != null || c.gameObjectRef == null) return;
        c.physics = this;
        c.shapeDirty = false;
        c.rigidbodyCache = c.GetComponentInParent<Rigidbody>();
        // Merged colliders leave here without entering tracked, so the per-step loops over that
        // list do not visit them.
        if (c.mergeTarget is { } sg && !sg.IsDestroyed && c is not CharacterController)
        {
            sg.AddMerged(c);
            return;
        }
        var rb = c.rigidbodyCache;
        // A rigidbody without a solver body (kinematic or projectile) cannot carry shapes, so its
        // colliders get own bodies, as character controllers do in every case.
        if (rb != null && rb.body != null && c is not CharacterController) AttachToRigidbody(c, rb);
        else CreateOwnBody(c);
        // The stored index lets Unregister find the slot without a search, and trackingChanged
        // makes the next SyncTransforms run even if no transform has moved.
        c.trackIndex = tracked.Count;
        tracked.Add(c);
        trackingChanged = true;
        if (c is CharacterController cc) controllers.Add(cc);
    }

    internal void Unregister(Collider c)
    {
        if (c.shape == null) { c.physics = null; return; }
        // A merge target alone does not prove merging: Register gives a collider its own body when
        // the target is destroyed or the collider is a controller. Only one with neither body nor
        // carrier is taken out of the target.
        if (c.mergeTarget != null && c.ownBody == null && c.carrier == null)
        {
            c.mergeTarget.RemoveMerged(c);
        }
        else
        {
            DetachShape(c);
            int i = c.trackIndex;
            if (i >= 0 && i < tracked.Count && ReferenceEquals(tracked[i], c))
            {
                // Fills the gap with the last entry instead of shifting the list: removing index 1
                // of 5 moves index 4 there and updates its trackIndex. The order of tracked is
                // therefore not stable. The reset to -1 has to come after this, since the removed
                // collider may itself be the last entry.
                var last = tracked[^1];
                tracked[i] = last;
                last.trackIndex = i;
                tracked.RemoveAt(tracked.Count - 1);
            }
            else tracked.Remove(c);
            c.trackIndex = -1;
            if (c is CharacterController cc) controllers.Remove(cc);
        }
        c.shape = null;
        c.physics = null;
    }

    /// <summary>Removes the collider's shape from whatever body holds it (keeps its tracking slot).</summary>
    private void DetachShape(Collider c)
    {
        // An own body goes away together with its shape, while a carrier's body lives on with one
        // shape less, so its mass is applied again. Preserve leaves mass alone during the removal
        // itself.
        if (c.ownBody != null)
        {
            jitter.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.carrier?.body is { } body && c.shape != null)
        {
            body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.carrier.ApplyMass();
        }
        c.carrier = null;
        c.shape = null;
    }

    /// <summary>
    /// Expresses the primitive's world pose relative to the given body pose, because Jitter moves
    /// shapes along with their body. With an unrotated body at (10, 0, 0) and a primitive at (12,
    /// 1, 0) the offset is (2, 1, 0). bodyRot must be of unit length, since the conjugate is its
    /// inverse only then. The scale used is kept in builtScale for SyncTransforms to compare
    /// against.
    /// </summary>
    internal ColliderShape BuildShape(Collider c, Vector3 bodyPos, Quaternion bodyRot)
    {
        var scale = c.AbsScale();
        c.builtScale = scale;
        var prim = c.CreatePrimitive(scale);
        c.GetPrimitivePose(out var p, out var r);
        var inv = Quaternion.Conjugate(bodyRot);
        var offset = Vector3.Transform(p - bodyPos, inv);
        var rel = Quaternion.Normalize(inv * r);
        var basis = JMatrix.CreateFromQuaternion(rel.J());
        return new ColliderShape(c, prim, offset.J(), basis);
    }

    private void CreateOwnBody(Collider c)
    {
        c.GetBodyPose(out var p, out var r);
        var body = jitter.CreateRigidBody();
        body.Tag = c;
        // A collider under a rigidbody, or a controller, is expected to move and starts kinematic;
        // others start static and turn kinematic when SyncTransforms first sees them move.
        bool kinematic = c is CharacterController || c.rigidbodyCache != null;
        body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
        body.Position = p.J();
        body.Orientation = r.J();
        ApplyMaterial(body, c.sharedMaterial);
        var shape = BuildShape(c, p, r);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.ownBody = body;
        c.shape = shape;
        c.carrier = null;
        // Marks the present pose as already synced and already stepped, so the first step does not
        // read the placement as motion and derive a velocity from it.
        int v = c.transform.version;
        c.syncedVersion = v;
        c.stepVersion = v;
        c.stepPosition = p;
        c.stepRotation = r;
        c.kinematicVelocitySet = false;
    }

    /// <summary>
    /// Without a material friction is 0.6 and bounce 0; bounciness is limited to the range 0 to 1.
    /// </summary>
    internal static void ApplyMaterial(RigidBody body, PhysicMaterial? m)
    {
        body.Friction = m?.dynamicFriction ?? 0.6f;
        body.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    /// <summary>
    /// Needs rb.body to exist and the collider to be detached from its former body, because the old
    /// shape reference is overwritten.
    /// </summary>
    private void AttachToRigidbody(Collider c, Rigidbody rb)
    {
        var body = rb.body!;
        var shape = BuildShape(c, body.Position.V(), body.Orientation.Q());
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        c.carrier = rb;
        c.ownBody = null;
        // Friction and bounce belong to the whole body, so among several colliders with materials
        // the last one attached decides; one without a material leaves the values as they are.
        if (c.sharedMaterial != null) ApplyMaterial(body, c.sharedMaterial);
        rb.ApplyMass();
    }

    internal void RegisterRigidbody(Rigidbody rb)
    {
        if (!rigidbodies.Contains(rb)) rigidbodies.Add(rb);
        trackingChanged = true;
        // Colliders enabled before their rigidbody learn about it now.
        scratchColliders.Clear();
        // Only colliders whose nearest rigidbody is this one are taken, so those below a nested
        // rigidbody keep theirs. The caches must be right before RefreshRigidbodyMode runs, as its
        // kinematic branch matches colliders by rigidbodyCache.
        rb.gameObject.transform.CollectInChildren(scratchColliders, false);
        for (int i = 0; i < scratchColliders.Count; i++)
            if (ReferenceEquals(scratchColliders[i].GetComponentInParent<Rigidbody>(), rb)) scratchColliders[i].rigidbodyCache = rb;
        RefreshRigidbodyMode(rb);
    }

    internal void UnregisterRigidbody(Rigidbody rb)
    {
        rigidbodies.Remove(rb);
        if (rb.body != null) DestroyDynamicBody(rb);
    }

    /// <summary>Gives the rigidbody a solver body when it is dynamic and discrete, none otherwise, moving its colliders over.</summary>
    internal void RefreshRigidbodyMode(Rigidbody rb)
    {
        // Compares the wanted state with the present one: a body that is wanted and exists is left
        // untouched, so repeated calls are harmless.
        bool wantsBody = rb.isActiveAndEnabled && rb.SimulatedBySolver;
        if (wantsBody && rb.body == null) CreateDynamicBody(rb);
        else if (!wantsBody && rb.body != null) DestroyDynamicBody(rb);
        else if (!wantsBody)
        {
            // Kinematic and projectile bodies: their colliders follow the transform as kinematic bodies.
            for (int i = 0; i < tracked.Count; i++)
            {
                var c = tracked[i];
                if (c.ownBody != null && ReferenceEquals(c.rigidbodyCache, rb) && c.ownBody.MotionType == MotionType.Static)
                    c.ownBody.MotionType = MotionType.Kinematic;
            }
        }
    }

    /// <summary>
    /// Shared by RegisterRigidbody, CreateDynamicBody and DestroyDynamicBody, each of which clears
    /// it first. RefreshRigidbodyMode may refill it, so a caller must be done with its contents
    /// before calling that.
    /// </summary>
    private readonly List<Collider> scratchColliders = new();

    private void CreateDynamicBody(Rigidbody rb)
    {
        var t = rb.transform;
        var body = jitter.CreateRigidBody();
        body.Tag = rb;
        body.MotionType = MotionType.Dynamic;
        body.Position = t.position.J();
        body.Orientation = t.rotation.J();
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        // Has to be set before colliders are adopted, because AttachToRigidbody reads the body
        // from here.
        rb.body = body;
        rb.ResetDamping();
        // The body was just placed from the transform, so SyncTransforms need not treat this
        // version as a move.
        rb.syncedVersion = t.version;
        // Adopt the colliders below whose nearest rigidbody is this one.
        scratchColliders.Clear();
        rb.gameObject.transform.CollectInChildren(scratchColliders, false);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            // Controllers keep their own bodies, merged colliders stay merged, and those not
            // registered with this world are left for Register to attach.
            if (c is CharacterController || c.physics != this || c.shape == null || c.mergeTarget != null) continue;
            var nearest = c.GetComponentInParent<Rigidbody>();
            if (!ReferenceEquals(nearest, rb)) continue;
            c.rigidbodyCache = rb;
            // Detaching first removes the collider's former own body; attaching then builds a new
            // shape relative to the rigidbody's pose. The tracking slot stays the same throughout.
            DetachShape(c);
            AttachToRigidbody(c, rb);
        }
        rb.ApplyMass();
        // DestroyDynamicBody stores the old body's velocities in these pending fields, so motion
        // can survive a switch out of dynamic mode and back.
        body.Velocity = rb.pendingVelocity.J();
        body.AngularVelocity = rb.pendingAngularVelocity.J();
    }

    private void DestroyDynamicBody(Rigidbody rb)
    {
        var body = rb.body!;
        rb.pendingVelocity = body.Velocity.V();
        rb.pendingAngularVelocity = body.AngularVelocity.V();
        // Colliders are gathered before anything changes, because the carrier reference that
        // identifies them is cleared next. Their shapes leave the world with the body, so each is
        // given an own body afterwards and keeps its place in tracked.
        scratchColliders.Clear();
        for (int i = 0; i < tracked.Count; i++)
            if (ReferenceEquals(tracked[i].carrier, rb)) scratchColliders.Add(tracked[i]);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            c.carrier = null;
            c.shape = null;
        }
        jitter.Remove(body);
        rb.body = null;
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.gameObjectRef == null || c.IsDestroyed) continue;
            CreateOwnBody(c);
        }
    }

    /// <summary>
    /// Only queues the collider; the caller must also set shapeDirty, or RebuildDirtyShapes passes
    /// over the entry.
    /// </summary>
    internal void MarkShapeDirty(Collider c) => dirtyShapes.Add(c);

    private void RebuildDirtyShapes()
    {
        for (int i = 0; i < dirtyShapes.Count; i++)
        {
            var c = dirtyShapes[i];
            if (!c.shapeDirty) continue;
            // Cleared before the rebuild, so a second entry for the same collider is skipped.
            c.shapeDirty = false;
            if (c.shape == null || c.physics != this) continue;
            RebuildShape(c);
        }
        dirtyShapes.Clear();
    }

    /// <summary>
    /// Swaps the shape on whichever holder the collider has, without recreating the body. A carrier
    /// gets its mass applied again, and a merged collider is handed to its merge target.
    /// </summary>
    private void RebuildShape(Collider c)
    {
        if (c.ownBody is { } own)
        {
            own.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            var shape = BuildShape(c, own.Position.V(), own.Orientation.Q());
            own.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
        }
        else if (c.carrier?.body is { } body)
        {
            body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            var shape = BuildShape(c, body.Position.V(), body.Orientation.Q());
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
            c.carrier.ApplyMass();
        }
        else c.mergeTarget?.Rebuild(c);
    }

    // ---- following transforms ----

    /// <summary>
    /// Moves every body whose transform changed since it was last read. Queries call this themselves, so a
    /// collider moved in Update is seen by a ray cast later in the same frame.
    /// </summary>
    public void SyncTransforms()
    {
        // Comes before the epoch test, since a shape can change without any transform moving.
        if (dirtyShapes.Count > 0) RebuildDirtyShapes();
        int epoch = World.transformEpoch;
        // Makes repeated calls cheap: with an unchanged epoch and no new bodies nothing is
        // scanned.
        if (epoch == syncedEpoch && !trackingChanged) return;
        syncedEpoch = epoch;
        trackingChanged = false;
        var list = tracked;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var body = c.ownBody;
            if (body == null) continue;
            int v = c.gameObjectRef!.transform.version;
            // The epoch only tells that something moved; the version per transform picks out which
            // bodies need a new pose.
            if (v == c.syncedVersion) continue;
            c.syncedVersion = v;
            if (c.AbsScale() != c.builtScale) RebuildShape(c);
            c.GetBodyPose(out var p, out var r);
            if (body.MotionType == MotionType.Static) body.MotionType = MotionType.Kinematic; // it moves: doors, hit boxes
            body.Position = p.J();
            body.Orientation = r.J();
        }
        var rbs = rigidbodies;
        for (int i = 0; i < rbs.Count; i++)
        {
            var rb = rbs[i];
            var body = rb.body;
            if (body == null) continue;
            var t = rb.gameObjectRef!.transform;
            // The versions differ only if something other than AfterStep moved the transform, as
            // that records its own write. The body is then placed at the new pose and woken, since
            // a sleeping one would not react.
            if (t.version == rb.syncedVersion) continue;
            rb.syncedVersion = t.version;
            body.Position = t.position.J();
            body.Orientation = t.rotation.J();
            body.SetActivationState(true);
        }
    }

    // ---- the step ----

    public void Simulate(float dt)
    {
        // Zero or negative time does nothing, which also keeps the 1 / dt in
        // PrepareKinematicVelocities valid.
        if (dt <= 0f) return;
        using var _ = World.Enter();
        // Must precede the velocity pass, which relies on the syncedVersion values written here.
        SyncTransforms();
        PrepareKinematicVelocities(dt);
        for (int i = 0; i < controllers.Count; i++) controllers[i].RecoverFromOverlaps();
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].BeforeStep(dt);
        jitter.Step(dt, false);
        StepCount++;
        AfterStep();
        // Last, so that callbacks see the transforms and poses this step produced.
        UpdateTriggers();
    }

    /// <summary>
    /// Derives velocities for kinematic bodies from the pose at the previous step, so several moves
    /// in between count as one. syncedVersion says which version the body was placed at,
    /// stepVersion which one has already been turned into velocity.
    /// </summary>
    private void PrepareKinematicVelocities(float dt)
    {
        movedKinematic.Clear();
        float inv = 1f / dt;
        var list = tracked;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var body = c.ownBody;
            if (body == null || body.MotionType != MotionType.Kinematic) continue;
            int v = c.syncedVersion;
            if (v != c.stepVersion)
            {
                c.GetBodyPose(out var p, out var r);
                // A move of 0.1 along x with a dt of 0.02 gives a velocity of 5.
                var lin = (p - c.stepPosition) * inv;
                var dq = r * Quaternion.Conjugate(c.stepRotation);
                // q and -q are the same rotation; a non-negative W picks the shorter way round, at
                // most half a turn.
                if (dq.W < 0f) dq = -dq;
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float s = axis.Length();
                // The vector part has length sin(angle / 2) and W is cos(angle / 2), so twice the
                // arctangent is the angle. A quarter turn has both near 0.707, giving about 1.571
                // radians, or 78.5 per second at a dt of 0.02. Below 1e-7 the axis cannot be
                // normalized reliably and the spin is zero.
                var ang = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, dq.W) * inv) : Vector3.Zero;
                c.stepVersion = v;
                c.stepPosition = p;
                c.stepRotation = r;
                // The solver sees the motion as velocity, so a swinging door pushes what it meets.
                body.Velocity = lin.J();
                body.AngularVelocity = ang.J();
                c.kinematicVelocitySet = true;
                movedKinematic.Add(c);
            }
            else if (c.kinematicVelocitySet)
            {
                // The first step without movement stops the body; otherwise the solver would go on
                // integrating the old velocity.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                c.kinematicVelocitySet = false;
            }
        }
    }

    private void AfterStep()
    {
        // Kinematic bodies were integrated by their velocity; the transform is the authority.
        for (int i = 0; i < movedKinematic.Count; i++)
        {
            var c = movedKinematic[i];
            var body = c.ownBody;
            if (body == null) continue;
            // The body already stood at this pose before the step and the solver carried it on
            // from there, so it is put back.
            body.Position = c.stepPosition.J();
            body.Orientation = c.stepRotation.J();
        }
        movedKinematic.Clear();
        var rbs = rigidbodies;
        for (int i = 0; i < rbs.Count; i++)
        {
            var rb = rbs[i];
            var body = rb.body;
            // Sleeping bodies have not moved, so their transforms are not written and their
            // versions do not change.
            if (body == null || !body.IsActive) continue;
            var t = rb.gameObjectRef!.transform;
            t.SetPositionAndRotation(body.Position.V(), body.Orientation.Q());
            // Recorded after the write, so the next SyncTransforms does not mistake the solver's
            // own result for an outside move and wake the body.
            rb.syncedVersion = t.version;
        }
    }

    public void Shutdown()
    {
        // The check lets Shutdown be called again without disposing twice.
        if (!jitter.IsDisposed) jitter.Dispose();
    }
}
