/*
 * Holds the current grid and keeps obstacle carving in step with it for sample, path and ray
 * queries. Each query refreshes the obstacles before it looks up nodes, so the indices it picks
 * reflect the current carving. Bake replaces the grid and carves the registered obstacles into it.
 * Without a grid the queries report failure, which for Raycast means returning true.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>One world's navigation: the baked grid, its agents and its carving obstacles.</summary>
internal sealed class NavMeshSystem
{
    public static NavMeshSystem Of(World world) => world.RequireService<NavMeshSystem>();

    private readonly World world;
    public NavMeshGrid? grid;
    internal readonly List<NavMeshAgent> agents = new();
    internal readonly List<NavMeshObstacle> obstacles = new();
    /// <summary>Bumped whenever carving changes what is open; agents re-plan on it.</summary>
    public int carveVersion;
    private int obstacleFrame = -1;

    internal NavMeshSystem(World world)
    {
        this.world = world;
        // A grid belongs to the scene it was baked from; the next scene bakes its own.
        world.Scenes.sceneUnloading += _ => Clear();
    }

    /// <param name="cache">Keeps the bake between runs, keyed by what it reads; null bakes from scratch.</param>
    public NavMeshGrid Bake(NavMeshBuildSettings settings, DiskCache? cache = null)
    {
        if (world.buildDepth > 0)
        {
            // Baking from a scene builder: the scene's colliders are not enabled until the build ends.
            var pw = PhysicsWorld.Of(world);
            var pending = world.deferredActivation;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i] is Collider c && c.enabled && !c.IsDestroyed && c.shape == null && c.gameObjectRef is { activeInHierarchy: true })
                    pw.Register(c);
        }
        var g = NavMeshGrid.Bake(PhysicsWorld.Of(world), settings ?? new NavMeshBuildSettings(), cache);
        grid = g;
        // The recorded indices belong to the replaced grid, so they are dropped without
        // unblocking; the version reset makes carving obstacles carve again.
        foreach (var o in obstacles) { o.carved.Clear(); o.carvedVersion = int.MinValue; }
        // Lets the refresh below run even if one already ran this frame.
        obstacleFrame = -1;
        UpdateObstacles();
        carveVersion++;
        return g;
    }

    public void Clear()
    {
        grid = null;
        foreach (var o in obstacles) o.carved.Clear();
        carveVersion++;
    }

    /// <summary>Re-carves obstacles whose transform or shape changed; at most once per frame.</summary>
    public void UpdateObstacles()
    {
        int frame = world.Time.frameCount;
        // An obstacle moved after the frame's first refresh is picked up on the next frame.
        if (frame == obstacleFrame) return;
        obstacleFrame = frame;
        var g = grid;
        if (g == null) return;
        for (int i = 0; i < obstacles.Count; i++)
            if (obstacles[i].NeedsCarve()) { obstacles[i].Carve(g); carveVersion++; }
    }

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        // Carves straight away, because this frame's refresh may already have run.
        if (grid != null) { o.Carve(grid); carveVersion++; }
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        obstacles.Remove(o);
        // Once off the list no refresh reaches the obstacle, so its nodes have to be reopened
        // here.
        if (grid != null && o.carved.Count > 0) { o.Uncarve(grid); carveVersion++; }
    }

    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        // A failed sample leaves position and distance infinite, so it can't pass for a near hit.
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        var g = grid;
        if (g == null) return false;
        UpdateObstacles();
        int node = g.Nearest(p, maxDistance, out var onMesh);
        if (node < 0) return false;
        hit = new NavMeshHit { position = onMesh, normal = Vector3.UnitY, distance = Vector3.Distance(p, onMesh), mask = 1, hit = true };
        return true;
    }

    internal const float SnapDistance = 2f;

    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        // Cleared before any early return, so a failed call leaves no corners of an earlier route.
        path.ClearCorners();
        var g = grid;
        if (g == null) return false;
        UpdateObstacles();
        int a = g.Nearest(from, SnapDistance, out var pa);
        int b = g.Nearest(to, SnapDistance, out var pb);
        if (a < 0 || b < 0) return false;
        return g.FindPath(a, b, pa, pb, path);
    }

    /// <summary>
    /// Returns true when the way is blocked, and also when there is no grid or no node near the
    /// start; in those two cases hit.hit stays false.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        hit = default;
        var g = grid;
        if (g == null) return true;
        UpdateObstacles();
        int a = g.Nearest(from, SnapDistance, out var pa);
        if (a < 0) { hit.position = from; return true; }
        int end = g.Walk(a, pa, to, out int last);
        if (end >= 0) { hit.position = g.ClampToCell(to, end); hit.distance = Vector3.Distance(pa, hit.position); return false; }
        hit.position = g.NodePosition(last);
        hit.distance = Vector3.Distance(pa, hit.position);
        // The normal is the flattened direction from the target back to the start, not the face of
        // what was met: start (0, 0, 0) and target (3, 1, 4) give (-0.6, 0, -0.8).
        hit.normal = Vector3.Normalize(new Vector3(pa.X - to.X, 0f, pa.Z - to.Z));
        hit.hit = true;
        hit.mask = 1;
        return true;
    }
}
