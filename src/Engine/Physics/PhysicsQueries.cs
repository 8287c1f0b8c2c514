/*
 * Answers ray, sweep and overlap questions against the Jitter tree, and gives movers their sweeps
 * and overlap recovery. A public query rejects unusable input, calls SyncTransforms so moved
 * transforms reach the tree, stores its filter with SetQuery and then searches. Single-hit casts
 * let the tree call Accept through delegates; the others collect candidates by ray or box, run
 * Accept themselves and then test exact shapes. Filter fields and candidate lists are shared by
 * all queries of a world, so one query must finish before the next begins. Mover methods skip the
 * sync and rely on the caller for it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace EntryTeam.Engine;

// Scene queries. The filter delegates are created once and read the query's parameters from fields, so a
// query allocates nothing. Rays and casts that start inside a collider do not report it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Stands in for an infinite distance, so the tree is given a finite limit.
    /// </summary>
    internal const float MaxQueryDistance = 1e5f;

    /// <summary>
    /// The q fields hold the filter of the query in progress. SetQuery writes all of them, and
    /// Accept reads them.
    /// </summary>
    private int qMask;
    private bool qTriggers;
    private Collider? qSelf;          // excluded (the mover itself)
    private Rigidbody? qSelfBody;     // colliders of this rigidbody are excluded too
    private bool qSkipDynamic;        // movers ignore solver-driven bodies when recovering from overlaps

    /// <summary>
    /// The four delegates are null until InitQueries runs, so it must come before the first cast.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPostPositive = null!;
    /// <summary>
    /// Scratch list of broad-phase candidates, cleared before each use. Its entries have only had
    /// their bounding boxes tested.
    /// </summary>
    private readonly List<IDynamicTreeProxy> queryCandidates = new();
    /// <summary>
    /// Reused between overlap calls, so callers get a copy through ToArray and never the list
    /// itself.
    /// </summary>
    private readonly List<Collider> overlapResults = new();
    private readonly List<RaycastHit> hitResults = new();

    private void InitQueries()
    {
        rayPre = Accept;
        sweepPre = Accept;
        // A lambda of 0 means the ray starts in contact or inside. Refusing it here lets the
        // search go on to a collider further along.
        rayPost = static r => r.Lambda > 0f;
        sweepPostPositive = static r => r.Lambda > 0f;
    }

    /// <summary>
    /// Resets all filter state, so nothing is left over from the previous query. Anything that
    /// differs from these defaults, such as qSkipDynamic, must be set after this call.
    /// </summary>
    private void SetQuery(int mask, QueryTriggerInteraction qti, Collider? self = null)
    {
        qMask = mask;
        // Collide gives true and Ignore gives false whatever the world setting; only UseGlobal
        // follows queriesHitTriggers.
        qTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        qSelf = self;
        qSelfBody = self?.attachedRigidbody;
        qSkipDynamic = false;
    }

    /// <summary>
    /// Decides whether a proxy may be reported. Passing also guarantees that it is a ColliderShape,
    /// which the casts after each search depend on.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.owner;
        // Tests the bit of the collider's layer. With mask 8, layer 3 gives (8 >> 3) & 1 = 1 and
        // passes, while layer 2 gives 2 & 1 = 0 and is refused.
        if (((qMask >> c.gameObjectRef!.layer) & 1) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        if (qSelf != null)
        {
            if (ReferenceEquals(c, qSelf)) return false;
            // Compares the cached rigidbody, so sibling colliders under the mover's own body do
            // not block it.
            if (qSelfBody != null && ReferenceEquals(c.rigidbodyCache, qSelfBody)) return false;
            // The count check avoids building a pair key for each candidate when no pairs are
            // ignored.
            if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(c, qSelf))) return false;
            // carrier is set only for shapes on a dynamic rigidbody, so kinematic and static
            // colliders still count as obstacles.
            if (qSkipDynamic && c.carrier != null) return false;
        }
        return true;
    }

    /// <summary>
    /// Scales direction to unit length so that lambda can be read as a distance: (0,0,2) becomes
    /// (0,0,1). Returns false and leaves the vector as it was when it is too short or not finite.
    /// </summary>
    private static bool Normalize(ref Vector3 direction)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused too; len <= 1e-12f would
        // let it through.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// NaN needs its own case because MathF.Min would pass it on. Infinity becomes 100000, and 5
    /// stays 5.
    /// </summary>
    private static float ClampDistance(float d) => float.IsNaN(d) ? 0f : MathF.Min(d, MaxQueryDistance);

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        // These checks come first so that bad input costs no sync. The negated comparison also
        // refuses a NaN distance.
        if (!Normalize(ref direction) || !(maxDistance > 0f) || !JitterConvert.IsFinite(origin)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        if (!jitter.DynamicTree.RayCast(origin.J(), direction.J(), ClampDistance(maxDistance), rayPre, rayPost,
                out var proxy, out var n, out float lambda)) return false;
        // The direction has unit length, so lambda serves both to find the point and as the hit
        // distance.
        hit = new RaycastHit(origin + direction * lambda, Vector3.Normalize(n.V()), lambda, ((ColliderShape)proxy!).owner);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (the nearest that fit).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        if (results == null || results.Length == 0) return 0;
        if (!Normalize(ref direction) || !(maxDistance > 0f) || !JitterConvert.IsFinite(origin)) return 0;
        SyncTransforms();
        SetQuery(layerMask, qti);
        maxDistance = ClampDistance(maxDistance);
        queryCandidates.Clear();
        var sink = new ProxySink(queryCandidates);
        var o = origin.J(); var d = direction.J();
        // Collects the proxies whose bounding boxes the ray meets, without regard to maxDistance
        // or filters; the loop below applies both.
        jitter.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var p = queryCandidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            // Exact ray test against the shape. Hits at 0 are dropped just as rayPost does for
            // single rays.
            if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda > 0f) || lambda >= maxDistance) continue;
            var h = new RaycastHit(origin + direction * lambda, Vector3.Normalize(n.V()), lambda, s.owner);
            // Keep the nearest ones, sorted.
            int at = count < results.Length ? count : results.Length;
            // The buffer is full and this hit is no nearer than the farthest one kept, so it
            // cannot belong in the result.
            if (at == results.Length && lambda >= results[at - 1].distance) continue;
            // Gives up the last slot, so the farthest hit kept so far is overwritten.
            if (at == results.Length) at--;
            // Insertion step that moves farther hits back one slot. With distances 3 and 7 in a
            // buffer of 4, a hit at 5 moves 7 to index 2 and lands at index 1. In a full buffer of
            // 2, the 7 is lost instead.
            while (at > 0 && results[at - 1].distance > lambda) { results[at] = results[at - 1]; at--; }
            results[at] = h;
            if (count < results.Length) count++;
        }
        return count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        // A completely filled buffer may have cut hits off, so the query is repeated with one four
        // times larger: 64, 256, 1024 and so on. Each round searches again from the start.
        var buffer = new RaycastHit[64];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, qti);
        while (n == buffer.Length)
        {
            buffer = new RaycastHit[buffer.Length * 4];
            n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, qti);
            // Bounds the growth. The check runs after the query, so the last size tried is 262144,
            // and beyond that only the nearest hits are returned.
            if (buffer.Length > 1 << 16) break;
        }
        return buffer.AsSpan(0, n).ToArray();
    }

    // ---- shape casts ----

    private bool SweepCore<T>(in T support, in JQuaternion orientation, Vector3 position, Vector3 direction, float maxDistance,
        bool acceptInitialOverlap, out RaycastHit hit) where T : ISupportMappable
    {
        // Shared by all sweeps. The direction must already be unit length and SetQuery must have
        // run. With acceptInitialOverlap a contact at distance 0 counts as a hit; otherwise it is
        // skipped and the search continues.
        hit = default;
        if (!jitter.DynamicTree.SweepCast(support, orientation, position.J(), direction.J(), ClampDistance(maxDistance), sweepPre,
                acceptInitialOverlap ? null : sweepPostPositive, out var proxy, out _, out var pointB, out var n, out float lambda))
            return false;
        // The sweep's normal is negated for the hit. A start in contact may yield no usable
        // normal, and then the reverse of the motion is used, so callers still receive a unit
        // vector.
        var normal = -n.V();
        float len = normal.Length();
        normal = len > 1e-6f ? normal / len : -direction;
        hit = new RaycastHit(pointB.V(), normal, lambda, ((ColliderShape)proxy!).owner);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        // A zero, negative or NaN radius is a miss rather than a thin ray.
        if (!Normalize(ref direction) || !(radius > 0f) || !(maxDistance > 0f) || !JitterConvert.IsFinite(origin)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        var sphere = SupportPrimitives.CreateSphere(radius);
        return SweepCore(sphere, JQuaternion.Identity, origin, direction, maxDistance, false, out hit);
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        if (!Normalize(ref direction) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        // Turns the two cap centres into the centre, rotation and half length that the Y-aligned
        // support capsule needs.
        CapsuleFrame(point1, point2, out var center, out var rot, out float half);
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        return SweepCore(capsule, rot, center, direction, maxDistance, false, out hit);
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        // Negative half sizes are mirrored and flat ones raised to 0.0001, so a box with a zero
        // side can still be swept.
        var box = SupportPrimitives.CreateBox(Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f)).J());
        return SweepCore(box, Quat.Normalized(orientation).J(), center, direction, maxDistance, false, out hit);
    }

    /// <summary>
    /// Points (0,0,0) and (4,0,0) give centre (2,0,0), half segment 2 and a rotation that takes Y
    /// to X. Coinciding points have no axis, so the identity is used and the capsule acts as a
    /// sphere.
    /// </summary>
    private static void CapsuleFrame(Vector3 p1, Vector3 p2, out Vector3 center, out JQuaternion rotation, out float halfSegment)
    {
        center = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        halfSegment = axis.Length() * 0.5f;
        rotation = (halfSegment > 1e-6f ? Quat.FromTo(Vector3.UnitY, axis) : Quaternion.Identity).J();
    }

    // ---- overlaps ----

    private int OverlapCore<T>(in T support, in JQuaternion orientation, Vector3 position, in JBoundingBox box,
        Collider[]? buffer, List<Collider>? list, bool any) where T : ISupportMappable
    {
        // Shared by all overlaps. The box must enclose the support shape, as colliders outside it
        // are never tested. Results go to the buffer, to the list or, with any set, nowhere: the
        // method then returns 1 at the first touch.
        queryCandidates.Clear();
        var sink = new ProxySink(queryCandidates);
        jitter.DynamicTree.Query(ref sink, box);
        var pos = position.J();
        int n = 0;
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var p = queryCandidates[i];
            if (!Accept(p)) continue;
            var s = (ColliderShape)p;
            ref var d = ref s.RigidBody.Data;
            // The body's pose is enough here, because a ColliderShape carries its own offset and
            // rotation within the body.
            if (!NarrowPhase.Overlap(support, s, orientation, d.Orientation, pos, d.Position)) continue;
            if (any) return 1;
            if (buffer != null)
            {
                // Checked before writing, so a full buffer ends the search and n never exceeds its
                // length.
                if (n >= buffer.Length) break;
                buffer[n] = s.owner;
            }
            list?.Add(s.owner);
            n++;
        }
        return n;
    }

    private static JBoundingBox SphereBox(Vector3 c, float r) => new((c - new Vector3(r)).J(), (c + new Vector3(r)).J());

    /// <summary>
    /// Smallest axis-aligned box around a rotated one: each world extent adds up the half sizes
    /// weighted by the absolute matrix entries. Half sizes (2,1,1) turned 90 degrees about Z give
    /// (1,2,1).
    /// </summary>
    private static JBoundingBox OrientedBox(Vector3 c, Vector3 half, Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new JBoundingBox((c - e).J(), (c + e).J());
    }

    /// <summary>
    /// Both cap centres are widened by the radius: (0,0,0) and (0,4,0) with radius 1 span
    /// (-1,-1,-1) to (1,5,1).
    /// </summary>
    private static JBoundingBox CapsuleBox(Vector3 p1, Vector3 p2, float r)
    {
        var lo = Vector3.Min(p1, p2) - new Vector3(r);
        var hi = Vector3.Max(p1, p2) + new Vector3(r);
        return new JBoundingBox(lo.J(), hi.J());
    }

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction qti)
    {
        if (results == null || results.Length == 0 || !(radius > 0f) || !JitterConvert.IsFinite(position)) return 0;
        SyncTransforms();
        SetQuery(layerMask, qti);
        return OverlapCore(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, position, SphereBox(position, radius), results, null, false);
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        if (!(radius > 0f) || !JitterConvert.IsFinite(position)) return Array.Empty<Collider>();
        SyncTransforms();
        SetQuery(layerMask, qti);
        // Cleared before the search, since OverlapCore only appends.
        overlapResults.Clear();
        OverlapCore(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, position, SphereBox(position, radius), null, overlapResults, false);
        return overlapResults.ToArray();
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        if (!(radius > 0f) || !JitterConvert.IsFinite(position)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        return OverlapCore(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, position, SphereBox(position, radius), null, null, true) > 0;
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask, QueryTriggerInteraction qti)
    {
        if (results == null || results.Length == 0) return 0;
        SyncTransforms();
        SetQuery(layerMask, qti);
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        // Normalised before use because both the support test and the enclosing box are built from
        // this rotation and must agree.
        orientation = Quat.Normalized(orientation);
        return OverlapCore(SupportPrimitives.CreateBox(half.J()), orientation.J(), center, OrientedBox(center, half, orientation), results, null, false);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction qti)
    {
        SyncTransforms();
        SetQuery(layerMask, qti);
        overlapResults.Clear();
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        orientation = Quat.Normalized(orientation);
        OverlapCore(SupportPrimitives.CreateBox(half.J()), orientation.J(), center, OrientedBox(center, half, orientation), null, overlapResults, false);
        return overlapResults.ToArray();
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction qti)
    {
        SyncTransforms();
        SetQuery(layerMask, qti);
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        orientation = Quat.Normalized(orientation);
        return OverlapCore(SupportPrimitives.CreateBox(half.J()), orientation.J(), center, OrientedBox(center, half, orientation), null, null, true) > 0;
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask, QueryTriggerInteraction qti)
    {
        if (results == null || results.Length == 0 || !(radius > 0f)) return 0;
        SyncTransforms();
        SetQuery(layerMask, qti);
        CapsuleFrame(point0, point1, out var c, out var rot, out float half);
        return OverlapCore(SupportPrimitives.CreateCapsule(radius, half), rot, c, CapsuleBox(point0, point1, radius), results, null, false);
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        if (!(radius > 0f)) return Array.Empty<Collider>();
        SyncTransforms();
        SetQuery(layerMask, qti);
        overlapResults.Clear();
        CapsuleFrame(point0, point1, out var c, out var rot, out float half);
        OverlapCore(SupportPrimitives.CreateCapsule(radius, half), rot, c, CapsuleBox(point0, point1, radius), null, overlapResults, false);
        return overlapResults.ToArray();
    }

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        if (!(radius > 0f)) return false;
        SyncTransforms();
        SetQuery(layerMask, qti);
        CapsuleFrame(point0, point1, out var c, out var rot, out float half);
        return OverlapCore(SupportPrimitives.CreateCapsule(radius, half), rot, c, CapsuleBox(point0, point1, radius), null, null, true) > 0;
    }

    // ---- movers (character controller, projectiles) ----

    /// <summary>Sweep for a mover: its own colliders excluded, triggers ignored, the layer matrix as mask. Accepts a start in contact.</summary>
    internal bool MoverSweep<T>(Collider self, in T support, Vector3 position, Vector3 direction, float distance, out RaycastHit hit) where T : ISupportMappable
    {
        // The mask comes from the mover's layer, so it is stopped only by layers the matrix lets
        // it collide with. The direction must be unit length, as it is not normalised here.
        SetQuery(layerCollisionMasks[self.gameObjectRef!.layer], QueryTriggerInteraction.Ignore, self);
        return SweepCore(support, JQuaternion.Identity, position, direction, distance, true, out hit);
    }

    /// <summary>
    /// Unlike MoverSweep, a start inside a collider is not reported, because rayPost still applies.
    /// Direction and distance go to the tree as given, so the caller passes a unit vector and a
    /// finite length.
    /// </summary>
    internal bool MoverRay(Collider self, Vector3 origin, Vector3 direction, float distance, out RaycastHit hit)
    {
        hit = default;
        SetQuery(layerCollisionMasks[self.gameObjectRef!.layer], QueryTriggerInteraction.Ignore, self);
        if (!jitter.DynamicTree.RayCast(origin.J(), direction.J(), distance, rayPre, rayPost, out var proxy, out var n, out float lambda)) return false;
        hit = new RaycastHit(origin + direction * lambda, Vector3.Normalize(n.V()), lambda, ((ColliderShape)proxy!).owner);
        return true;
    }

    /// <summary>
    /// Pushes an upright capsule out of everything static or kinematic it overlaps. Returns the total push.
    /// </summary>
    internal Vector3 Depenetrate(Collider self, float radius, float halfSegment, ref Vector3 center, float margin, int iterations = 4)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfSegment);
        var total = Vector3.Zero;
        // Each pass resolves only the deepest overlap and then searches again from the new centre,
        // since one push may clear other overlaps or cause new ones. After the last pass some
        // overlap can remain.
        for (int it = 0; it < iterations; it++)
        {
            SetQuery(layerCollisionMasks[self.gameObjectRef!.layer], QueryTriggerInteraction.Ignore, self);
            // Has to follow SetQuery, which clears it. Dynamic bodies are left out, so they do not
            // push the mover here.
            qSkipDynamic = true;
            var ext = new Vector3(radius + margin, halfSegment + radius + margin, radius + margin);
            var box = new JBoundingBox((center - ext).J(), (center + ext).J());
            queryCandidates.Clear();
            var sink = new ProxySink(queryCandidates);
            jitter.DynamicTree.Query(ref sink, box);
            float deepest = 0f;
            Vector3 push = Vector3.Zero;
            var pos = center.J();
            for (int i = 0; i < queryCandidates.Count; i++)
            {
                var p = queryCandidates[i];
                if (!Accept(p)) continue;
                var s = (ColliderShape)p;
                ref var d = ref s.RigidBody.Data;
                // Yields the penetration depth and normal; shapes that do not really overlap are
                // skipped.
                if (!NarrowPhase.MprEpa(capsule, s, JQuaternion.Identity, d.Orientation, pos, d.Position,
                        out _, out _, out var n, out float pen)) continue;
                if (pen > deepest)
                {
                    deepest = pen;
                    // Negated so that the push leads the capsule away from the shape.
                    push = -n.V();
                }
            }
            // Contacts this shallow count as resolved, which also ends the loop at once when
            // nothing overlaps.
            if (deepest <= 1e-5f) break;
            // The margin is added to leave a small gap: depth 0.03 with margin 0.01 moves the
            // capsule 0.04.
            var step = push * (deepest + margin);
            center += step;
            total += step;
        }
        return total;
    }

    /// <summary>Whether an upright capsule placed at <paramref name="center"/> would touch anything the mover collides with.</summary>
    internal bool MoverOverlaps(Collider self, float radius, float halfSegment, Vector3 center)
    {
        // qSkipDynamic stays false here, so dynamic bodies count as well, unlike in Depenetrate.
        SetQuery(layerCollisionMasks[self.gameObjectRef!.layer], QueryTriggerInteraction.Ignore, self);
        var ext = new Vector3(radius, halfSegment + radius, radius);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        return OverlapCore(SupportPrimitives.CreateCapsule(radius, halfSegment), JQuaternion.Identity, center, box, null, null, true) > 0;
    }
}
