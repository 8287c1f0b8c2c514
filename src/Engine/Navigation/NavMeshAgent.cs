/*
 * Moves an object over the baked grid by keeping a node index and a point on that node's surface,
 * then copying the point to the transform. Update re-anchors the agent if its transform was
 * changed elsewhere, re-plans after carving, turns the path into a wanted velocity (Steer, then
 * Avoid), eases the real velocity toward it and steps through MoveOnMesh. Commands that need a
 * position on the grid call EnsurePlaced first, so they also work between updates. Agents see one
 * another through the list in the shared NavMeshSystem, which OnEnable joins and OnDisable leaves.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Update tells NoObstacleAvoidance apart from the rest; the four quality levels all run the same
/// Avoid.
/// </summary>
public enum ObstacleAvoidanceType { NoObstacleAvoidance, LowQualityObstacleAvoidance, MedQualityObstacleAvoidance, GoodQualityObstacleAvoidance, HighQualityObstacleAvoidance }

/// <summary>
/// Walks its object along paths on the navigation grid: accelerates, cuts corners smoothly, brakes into
/// its stopping distance, turns toward where it goes, steps aside for other agents, and re-plans when a
/// door opens or closes. Paths are computed at once (<see cref="pathPending"/> is always false).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool autoRepath = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    /// <summary>
    /// A lower number gets more room: others weigh their sidestep by 1.5 for an agent with a lower
    /// number than theirs, and by 0.5 for a higher one.
    /// </summary>
    public int avoidancePriority = 50;
    public int areaMask = NavMesh.AllAreas;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    private NavMeshSystem? system;
    /// <summary>
    /// The grid that node indexes. Node numbers mean nothing on another bake, so a different
    /// system.grid makes the placement invalid.
    /// </summary>
    private NavMeshGrid? placedOn;
    private int node = -1;
    private Vector3 meshPosition;
    /// <summary>
    /// The transform's version after the agent's own last write. A different value means something
    /// else changed the transform, and EnsurePlaced then checks whether to re-anchor.
    /// </summary>
    private int writtenVersion = int.MinValue;
    private NavMeshPath currentPath = new();
    private int cornerIndex;
    private int pathCarveVersion;
    private float repathTimer;
    private bool hasPathValue;
    private Vector3 velocityValue;
    private Vector3 desired;
    private Vector3 destinationValue;
    private bool stoppedValue;

    public bool isOnNavMesh => node >= 0 && placedOn != null && system?.grid == placedOn;
    public bool pathPending => false;
    public bool hasPath => hasPathValue && currentPath.cornerCount > 0;
    public bool isPathStale => hasPathValue && system != null && system.carveVersion != pathCarveVersion;
    public NavMeshPathStatus pathStatus => hasPathValue ? currentPath.status : NavMeshPathStatus.PathInvalid;
    public NavMeshPath path { get => currentPath; set => SetPath(value); }
    public Vector3 desiredVelocity => desired;
    /// <summary>
    /// Setting this is a Warp: it drops the path and the velocity.
    /// </summary>
    public Vector3 nextPosition { get => meshPosition; set => Warp(value); }

    public bool isStopped
    {
        get => stoppedValue;
        set => stoppedValue = value;
    }

    public Vector3 velocity
    {
        get => velocityValue;
        // Vertical speed is dropped because height comes from the grid, and a non-finite value
        // becomes zero so it cannot spread into the position.
        set => velocityValue = JitterConvert.IsFinite(value) ? new Vector3(value.X, 0f, value.Z) : Vector3.Zero;
    }

    public Vector3 destination
    {
        get => hasPathValue ? destinationValue : meshPosition;
        set => SetDestination(value);
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => hasPath && cornerIndex < currentPath.cornerCount ? currentPath.cornerList[cornerIndex] : meshPosition;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var list = currentPath.cornerList;
            int k = Math.Min(cornerIndex, list.Count - 1);
            // The leg to the current corner is measured flat, later legs in 3D. At (0,0,0) heading
            // for corner (3,0,0) with (3,0,4) after it, this gives 3 + 4 = 7.
            float d = Flat(list[k] - meshPosition).Length();
            for (int i = k + 1; i < list.Count; i++) d += Vector3.Distance(list[i - 1], list[i]);
            return d;
        }
    }

    // ---- commands ----

    // Where a new path is planned before it is adopted: kept, so a suspect re-planning mid-fight allocates nothing.
    private NavMeshPath planned = new();

    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced()) return false;
        var sys = system!;
        // Planning into a separate path leaves the current one untouched on failure. The status is
        // not checked, so a partial path is followed too, while destinationValue keeps the
        // requested target for later re-plans.
        if (!sys.CalculatePath(meshPosition, target, planned)) return false;
        destinationValue = target;
        AdoptPath(planned);
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        if (!EnsurePlaced()) { result.ClearCorners(); return false; }
        // Stricter than SetDestination: a partial path returns false, though its corners stay in
        // result.
        return system!.CalculatePath(meshPosition, target, result) && result.status == NavMeshPathStatus.PathComplete;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (p == null || p.cornerCount == 0 || p.status == NavMeshPathStatus.PathInvalid || !EnsurePlaced()) return false;
        // A path does not carry the target it was requested for, so re-planning will aim at its
        // last corner.
        destinationValue = p.cornerList[^1];
        AdoptPath(p);
        return true;
    }

    private void AdoptPath(NavMeshPath p)
    {
        // Corners are copied, so reusing p later cannot alter the path being walked. When p is
        // already the current path the copy must be skipped, since clearing the list would empty
        // its own source.
        if (!ReferenceEquals(p, currentPath))
        {
            currentPath.cornerList.Clear();
            currentPath.cornerList.AddRange(p.cornerList);
            currentPath.status = p.status;
            currentPath.Changed();
        }
        // Corner 0 is where the path starts, so the agent heads for corner 1 unless there is just
        // one.
        cornerIndex = currentPath.cornerCount > 1 ? 1 : 0;
        hasPathValue = currentPath.cornerCount > 0;
        pathCarveVersion = system?.carveVersion ?? 0;
        repathTimer = 0f;
    }

    public void ResetPath()
    {
        // Velocity is left alone: without a path Steer wants zero, so the agent brakes at its
        // normal acceleration.
        hasPathValue = false;
        currentPath.ClearCorners();
        cornerIndex = 0;
    }

    /// <summary>Moves the agent to the grid point nearest to <paramref name="position"/>; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        system ??= NavMeshSystem.Of(World);
        var g = system.grid;
        if (g == null) return false;
        int n = g.Nearest(position, NavMeshSystem.SnapDistance, out var on);
        if (n < 0) return false;
        node = n;
        placedOn = g;
        meshPosition = on;
        velocityValue = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return true;
    }

    /// <summary>Moves by an offset along the grid (no path), stopping at its edges.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        MoveOnMesh(meshPosition + Flat(offset));
        WriteTransform();
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        system = NavMeshSystem.Of(World);
        if (!system.agents.Contains(this)) system.agents.Add(this);
        // Forgetting the placement makes the next EnsurePlaced snap from the transform, which may
        // have moved while disabled. The path survives a disable and is resumed.
        placedOn = null;
        node = -1;
    }

    protected internal override void OnDisable()
    {
        system?.agents.Remove(this);
        velocityValue = Vector3.Zero;
    }

    internal override void ResetAfterClone()
    {
        // The clone needs its own path objects; with shared ones, one agent adopting a path would
        // rewrite the other's corners.
        system = null; placedOn = null; node = -1; hasPathValue = false; writtenVersion = int.MinValue;
        currentPath = new();
        planned = new(); // a copy plans its own paths
    }

    private bool EnsurePlaced()
    {
        system ??= NavMeshSystem.Of(World);
        var g = system.grid;
        if (g == null) return false;
        bool moved = gameObjectRef != null && transform.version != writtenVersion;
        if (placedOn == g && node >= 0 && !moved) return true;
        var feet = transform.position - new Vector3(0f, baseOffset, 0f);
        // The transform changed but the feet are within 0.1 mm horizontally, as after a turn or a
        // purely vertical shift: accept the new version and keep the node, with no grid search.
        if (placedOn == g && node >= 0 && moved && Flat(feet - meshPosition).LengthSquared() < 1e-8f)
        {
            writtenVersion = transform.version;
            return true;
        }
        int n = g.Nearest(feet, NavMeshSystem.SnapDistance, out var on);
        if (n < 0)
        {
            World.Log.Once(LogLevel.Warning, "navagent-off:" + InstanceId, $"NavMeshAgent on '{name}' is not near the navigation grid");
            // Marks the agent as off the grid; the next call searches again.
            node = -1;
            return false;
        }
        node = n;
        placedOn = g;
        meshPosition = on;
        writtenVersion = transform.version;
        return true;
    }

    protected internal override void Update()
    {
        var sys = system;
        if (sys == null || sys.grid == null) return;
        sys.UpdateObstacles();
        if (!EnsurePlaced()) return;
        float dt = Time.deltaTime;
        // Steer divides by dt, so a paused frame must stop here.
        if (dt <= 0f) return;

        if (hasPathValue && autoRepath && sys.carveVersion != pathCarveVersion)
        {
            // The timer runs while the path is stale. AdoptPath resets it to 0, so the first carve
            // change after a success re-plans at once. After a failure the old path is kept,
            // marked current, and the next change waits out the 0.2 s.
            repathTimer -= dt;
            if (repathTimer <= 0f)
            {
                repathTimer = 0.2f;
                if (sys.CalculatePath(meshPosition, destinationValue, planned)) AdoptPath(planned);
                else pathCarveVersion = sys.carveVersion;
            }
        }

        desired = stoppedValue ? Vector3.Zero : Steer(dt);
        if (obstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance && desired != Vector3.Zero) desired = Avoid(desired);
        // Speed changes by at most acceleration * dt, also when stopped: at 8 m/s² and dt 0.02
        // that is 0.16 m/s a frame, so 3.5 m/s takes about 0.44 s.
        velocityValue = Vec3.MoveTowards(velocityValue, desired, MathF.Max(0.01f, acceleration) * dt);
        if (velocityValue.LengthSquared() > 1e-10f) MoveOnMesh(meshPosition + velocityValue * dt);
        WriteTransform();

        if (updateRotation)
        {
            // Below 0.1 m/s the velocity is a poor guide to heading, so the agent turns toward
            // where it wants to go.
            var look = Flat(velocityValue.LengthSquared() > 0.01f ? velocityValue : desired);
            if (look.LengthSquared() > 1e-4f)
            {
                var target = Quat.LookRotation(look, Vector3.UnitY);
                transform.rotation = Quat.RotateTowards(transform.rotation, target, angularSpeed * dt);
                // Records the rotation write as the agent's own, so EnsurePlaced does not take it
                // for an outside move.
                writtenVersion = transform.version;
            }
        }
    }

    private Vector3 Steer(float dt)
    {
        if (!hasPath) return Vector3.Zero;
        var list = currentPath.cornerList;
        int last = list.Count - 1;
        // A corner counts as reached within about two frames of travel, so a fast agent does not
        // step past it and turn back. With radius 0.5, speed 3.5 and dt 0.02: min(0.25, 0.14 +
        // 0.05) = 0.19 m.
        float reach = MathF.Max(0.05f, MathF.Min(radius * 0.5f, speed * dt * 2f + 0.05f));
        while (cornerIndex < last && Flat(list[cornerIndex] - meshPosition).Length() <= reach) cornerIndex++;
        float remaining = remainingDistance;
        if (cornerIndex >= last && remaining <= MathF.Max(stoppingDistance, 0.02f)) return Vector3.Zero;

        var target = list[Math.Min(cornerIndex, last)];
        var to = Flat(target - meshPosition);
        float dist = to.Length();
        if (dist < 1e-5f) return Vector3.Zero;
        var dir = to / dist;
        // Corner smoothing: near a corner, start turning toward the next leg.
        float blend = MathF.Max(radius, 0.5f);
        if (cornerIndex < last && dist < blend)
        {
            var next = Flat(list[cornerIndex + 1] - target);
            if (next.LengthSquared() > 1e-8f)
            {
                // The next leg's share grows from 0 at the blend distance to one half at the
                // corner; at 0.25 m of 0.5 m it is 0.25. The small extra dir keeps the sum from
                // being zero, which cannot be normalized, when the path doubles back.
                dir = Vector3.Normalize(Vector3.Lerp(dir, Vector3.Normalize(next), 0.5f * (1f - dist / blend)) + dir * 1e-4f);
            }
        }
        float s = speed;
        if (autoBraking && cornerIndex >= last)
        {
            // Braking distance v²/2a: 3.5² / 16 is about 0.77 m. Inside it speed falls with the
            // square root of the distance left, so a quarter of the way out means half speed, with
            // a floor of 15% against crawling.
            float brake = speed * speed / (2f * MathF.Max(0.01f, acceleration));
            float left = remaining - stoppingDistance;
            if (left < brake) s = MathF.Max(speed * 0.15f, speed * MathF.Sqrt(MathF.Max(0f, left) / brake));
            s = MathF.Min(s, MathF.Max(left, 0f) / dt); // never overshoot in one frame
        }
        return dir * s;
    }

    /// <summary>
    /// Looks two seconds ahead for agents it would pass too close to and steps aside (to the right when
    /// meeting head-on, so both sides pass each other); pushes apart agents already too close.
    /// </summary>
    private Vector3 Avoid(Vector3 want)
    {
        // Needs a non-zero want, which Update checks, because its length is a divisor.
        var list = system!.agents;
        float wl = want.Length();
        var fwd = want / wl;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var steer = Vector3.Zero;
        const float horizon = 2f, margin = 0.15f;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, this) || !o.isOnNavMesh) continue;
            if (MathF.Abs(meshPosition.Y - o.meshPosition.Y) > height) continue;
            var d = Flat(o.meshPosition - meshPosition);
            float dist = d.Length();
            float r = radius + o.radius + margin;
            // Skips agents too far off to matter: two closing at equal speed cover 4 * wl in the
            // two seconds. At 3.5 m/s with radii of 0.5 the limit is 1.15 + 14 = 15.15 m.
            if (dist > r + wl * horizon * 2f) continue;
            float weight = o.avoidancePriority < avoidancePriority ? 1.5f : o.avoidancePriority == avoidancePriority ? 1f : 0.5f;
            if (dist < r)
            {
                // Already too close: push away, harder the deeper the overlap. Two agents on the
                // same spot have no direction between them, so -right stands in.
                var away = dist > 1e-4f ? -d / dist : -right;
                steer += away * (wl * 1.5f * (r - dist) / r * weight);
            }
            var rel = want - o.velocityValue;
            float rl2 = rel.LengthSquared();
            if (rl2 < 1e-6f) continue;
            // Time of closest approach if both keep their velocities. With the other 2 m ahead and
            // each walking at 1 m/s toward the other, rel is 2 m/s and t = 4 / 4 = 1 s; the miss
            // is zero, so the step is to the right with strength 1.2 * 0.5 = 0.6.
            float t = Vector3.Dot(d, rel) / rl2;
            if (t <= 0f || t > horizon) continue;
            var miss = d - rel * t; // where the other will be, relative to us, at the closest approach
            float missLen = miss.Length();
            if (missLen >= r) continue;
            var side = missLen > 1e-3f ? -miss / missLen : right;
            // On a near head-on course a left step is turned into a right one, so that two agents
            // do not dodge to the same side and stay in each other's way.
            if (Vector3.Dot(side, right) < 0f && missLen < r * 0.25f) side = right;
            steer += side * (wl * 1.2f * (1f - t / horizon) * (r - missLen) / r * weight);
        }
        var v = want + steer;
        float vl = v.Length();
        // Avoidance may turn or slow the agent but not speed it up, which preserves the braking
        // limit set in Steer.
        return vl > wl && vl > 1e-6f ? v * (wl / vl) : v;
    }

    private void MoveOnMesh(Vector3 target)
    {
        var g = placedOn!;
        // A target outside the grid's area leaves the agent where it is. The caller must have
        // placed it, as node and placedOn are used unchecked.
        if (!g.CellOf(target, out _, out _)) return;
        int n = g.Walk(node, meshPosition, target, out _);
        if (n < 0)
        {
            // Blocked: slide along whichever axis stays on the grid.
            var tx = new Vector3(target.X, meshPosition.Y, meshPosition.Z);
            var tz = new Vector3(meshPosition.X, meshPosition.Y, target.Z);
            // X is tried first and Z when X fails. A slide keeps the velocity; if neither axis is
            // open, it is zeroed.
            int nx = g.CellOf(tx, out _, out _) ? g.Walk(node, meshPosition, tx, out _) : -1;
            int nz = nx < 0 && g.CellOf(tz, out _, out _) ? g.Walk(node, meshPosition, tz, out _) : -1;
            if (nx >= 0) { n = nx; target = tx; }
            else if (nz >= 0) { n = nz; target = tz; }
            else { velocityValue = Vector3.Zero; return; }
        }
        node = n;
        // Height follows the surface blended with neighbouring nodes, so the agent does not jump
        // at each cell border.
        target.Y = g.HeightAt(n, target);
        meshPosition = target;
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        // Adds the baseOffset that EnsurePlaced subtracts; the two must match. With updatePosition
        // off, meshPosition still advances and can be read through nextPosition.
        transform.position = meshPosition + new Vector3(0f, baseOffset, 0f);
        writtenVersion = transform.version;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
