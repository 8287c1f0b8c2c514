/*
 * Measures the cost of physics queries, simulation steps, character moves and path finding in one
 * generated two-storey level. BenchLevel builds that level from seeded random numbers, so the
 * benchmark classes time the same geometry on each run. Every class prepares its worlds and inputs
 * in Setup, which BenchmarkDotNet runs before the timed methods, so that building them is not
 * measured. StepBenchmarks.AddActors also fills the busy world of the ray cast benchmarks. Body
 * positions, the walker's fall speed and the door's state carry over between invocations, so
 * successive calls of those benchmarks start from different states.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;

namespace EntryTeam.Bench.Physics;

/// <summary>A 40 x 40 m two-storey level of exactly 500 boxes: slabs, room walls with doorways, stairs, crates.</summary>
internal static class BenchLevel
{
    /// <summary>
    /// Side of the square ground slab in metres, centred on the origin, so the level spans -20..20
    /// in x and z. The wall loops and random ranges below are written out as numbers and do not
    /// follow a change here.
    /// </summary>
    public const float Size = 40f;

    /// <summary>
    /// The fixed parts come first: 2 slabs, 15 steps, 224 wall pieces downstairs and 96 upstairs,
    /// 337 in all. Crates fill the rest, 163 of them for the default 500. A count below 337 cuts
    /// the list off in that order, leaving out walls or even stairs.
    /// </summary>
    public static StaticGeometry Build(World w, int boxes = 500, int seed = 1)
    {
        using var _ = w.Enter();
        var sg = new GameObject("level").AddComponent<StaticGeometry>();
        int n = 0;
        // Drops the box once the count is reached, so the loops below need no limit of their own.
        // n rises only when a box is really added, which is what ends the crate loop.
        void Box(Vector3 c, Vector3 s, float yaw = 0f) { if (n < boxes) { sg.AddBox(c, s, Quat.Euler(0, yaw, 0)); n++; } }
        // The top of this slab is y = 0 and the top of the upper one is y = 3, which is why the
        // second storey's walls start at storey * 3.
        Box(new Vector3(0, -0.5f, 0), new Vector3(Size, 1, Size));
        Box(new Vector3(10, 2.9f, 0), new Vector3(20, 0.2f, Size));           // upper storey over x 0..20
        // Each step is a solid block standing on the ground, 0.2 m higher than the one before. The
        // last (i = 14) is 3 m high and ends at x = 0, level with the upper slab and touching its
        // edge.
        for (int i = 0; i < 15; i++)                                          // stairs up to it along +x
            Box(new Vector3(-4.5f + i * 0.3f + 0.15f, (i + 1) * 0.1f, -18f), new Vector3(0.3f, (i + 1) * 0.2f, 1.5f));
        // Room walls every 5 m with a 1.2 m doorway in each segment, on both storeys.
        for (int storey = 0; storey < 2; storey++)
        {
            float y0 = storey * 3f;
            // The upper slab covers only x >= 0, so walls further left on that storey would hang
            // in the air.
            float xMin = storey == 0 ? -20f : 0f;
            for (float line = -15f; line <= 15f; line += 5f)
                for (float seg = -20f; seg < 20f; seg += 5f)
                {
                    // Upstairs this leaves the half with z < 0 without walls along x; for walls
                    // along z it drops those that would stand beside the slab.
                    if (storey == 1 && line < 0f) continue;
                    // wall along z at x = line, and along x at z = line (each in two pieces around a doorway)
                    if (line >= xMin)
                    {
                        // The two pieces cover 0..1.8 and 2.8..5 of the segment, which leaves 1 m
                        // open between them. They are 2.8 m high and so reach the underside of the
                        // upper slab. NavigationBenchmarks places its door by these numbers.
                        Box(new Vector3(line, y0 + 1.4f, seg + 0.9f), new Vector3(0.2f, 2.8f, 1.8f));
                        Box(new Vector3(line, y0 + 1.4f, seg + 3.9f), new Vector3(0.2f, 2.8f, 2.2f));
                    }
                    if (seg >= xMin)
                    {
                        Box(new Vector3(seg + 0.9f, y0 + 1.4f, line), new Vector3(1.8f, 2.8f, 0.2f));
                        Box(new Vector3(seg + 3.9f, y0 + 1.4f, line), new Vector3(2.2f, 2.8f, 0.2f));
                    }
                }
        }
        // The seed fixes the crate layout. Adding, removing or reordering draws moves the crates
        // and makes timings incomparable with earlier ones.
        var rng = new System.Random(seed);
        while (n < boxes)
        {
            // Half the crate's height, so it rests on the ground slab. Crates are not tested
            // against walls or each other and may overlap them.
            var c = new Vector3((float)rng.NextDouble() * 36 - 18, 0.4f, (float)rng.NextDouble() * 36 - 18);
            Box(c, new Vector3(0.8f, 0.8f, 0.8f), rng.Next(90));
        }
        return sg;
    }

    /// <summary>
    /// Stays within 19 m of the centre on each axis, 1 m inside the slab's edge. The point may lie
    /// inside a wall or crate; callers that need a free spot must test it.
    /// </summary>
    public static Vector3 RandomPoint(System.Random rng, float y) =>
        new((float)rng.NextDouble() * 38 - 19, y, (float)rng.NextDouble() * 38 - 19);
}

/// <summary>
/// Ray casts against the 500-box level: nearest hit over 40 m rays from head height in random directions.
/// Per ray (OperationsPerInvoke); the goal is 500,000 a second per core (2 us) and 0 B.
/// "WithActors" adds 20 dynamic bodies, 50 triggers and 30 moving hit boxes, as in a mission.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Rays = 1000;
    private World world = null!;
    /// <summary>
    /// Same level and same rays as the plain world, so the difference between Raycast and
    /// RaycastWithActors is the cost of the actors.
    /// </summary>
    private World busy = null!;
    private PhysicsWorld pw = null!;
    private PhysicsWorld busyPw = null!;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] dirs = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        world = new World("ray-bench") { Log = { Mute = true } };
        BenchLevel.Build(world);
        pw = PhysicsWorld.Of(world);
        busy = new World("ray-bench-busy") { Log = { Mute = true } };
        BenchLevel.Build(busy);
        StepBenchmarks.AddActors(busy);
        busyPw = PhysicsWorld.Of(busy);
        var rng = new System.Random(3);
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = BenchLevel.RandomPoint(rng, 1.6f);
            // The vertical part is drawn from -0.3..0.3 against -1..1 for the others, so most rays
            // run nearly level and meet walls rather than floors.
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 0.6f - 0.3f, (float)rng.NextDouble() * 2 - 1);
            dirs[i] = Vector3.Normalize(d);
        }
        // One simulated second (50 x 0.02 s) lets the crates fall from their 1 to 2.9 m starting
        // heights before timing. The ray benchmarks do not step the world, so the actors hold
        // still while rays are cast.
        using (busy.Enter()) for (int i = 0; i < 50; i++) busyPw.Simulate(0.02f);
    }

    /// <summary>
    /// The time is divided by Rays to give a cost per ray. Returning the hit count keeps the casts
    /// from being optimised away as unused work.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        // The full name is needed because plain Physics would resolve to the enclosing namespace
        // EntryTeam.Bench.Physics instead of the engine class.
        for (int i = 0; i < Rays; i++)
            if (pw.Raycast(origins[i], dirs[i], out _, 40f, EntryTeam.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastWithActors()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (busyPw.Raycast(origins[i], dirs[i], out _, 40f, EntryTeam.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int SphereCast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (pw.SphereCast(origins[i], 0.2f, dirs[i], out _, 10f, EntryTeam.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) hits++;
        return hits;
    }

    /// <summary>
    /// Reused for every query so that the benchmark allocates no result array; its contents are
    /// overwritten and only the counts are used.
    /// </summary>
    private readonly Collider[] buffer = new Collider[16];

    [Benchmark(OperationsPerInvoke = Rays)]
    public int OverlapSphere()
    {
        int n = 0;
        for (int i = 0; i < Rays; i++)
            n += pw.OverlapSphereNonAlloc(origins[i], 1.5f, buffer, EntryTeam.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        return n;
    }
}

/// <summary>
/// One physics step (0.02 s) of the 500-box level with 20 dynamic crates tumbling, 50 trigger boxes,
/// 30 kinematic hit boxes moved every step and a character controller: the goal is under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class StepBenchmarks
{
    private World world = null!;
    private PhysicsWorld pw = null!;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Transform> movers = new();
    private int step;

    /// <summary>
    /// Shared with RaycastBenchmarks, which ignores the returned lists. Its fixed seed gives both
    /// worlds the same actors, and the draws are made in the order crates, zones, hit boxes, so
    /// changing one group's count shifts the groups after it.
    /// </summary>
    internal static (List<Rigidbody> bodies, List<Transform> movers) AddActors(World w)
    {
        var bodies = new List<Rigidbody>();
        var movers = new List<Transform>();
        using var _ = w.Enter();
        var rng = new System.Random(5);
        for (int i = 0; i < 20; i++)
        {
            using (w.Building())
            {
                var go = new GameObject("crate" + i);
                // Starting heights rise by 0.1 m per crate, from 1 m to 2.9 m, so the crates do
                // not all land in the same step.
                go.transform.position = BenchLevel.RandomPoint(rng, 1f + i * 0.1f);
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 3f;
                go.AddComponent<BoxCollider>().size = new Vector3(0.4f);
                bodies.Add(rb);
            }
        }
        for (int i = 0; i < 50; i++)
        {
            using (w.Building())
            {
                var go = new GameObject("zone" + i);
                go.transform.position = BenchLevel.RandomPoint(rng, 1f);
                var b = go.AddComponent<BoxCollider>();
                b.size = new Vector3(2f, 2f, 2f);
                b.isTrigger = true;
            }
        }
        for (int i = 0; i < 30; i++)
        {
            using (w.Building())
            {
                var go = new GameObject("hitbox" + i);
                go.transform.position = BenchLevel.RandomPoint(rng, 1.2f);
                // There is no Rigidbody here: Step moves these colliders through their transforms,
                // which is why the transform is what gets returned.
                go.AddComponent<CapsuleCollider>().radius = 0.2f;
                movers.Add(go.transform);
            }
        }
        return (bodies, movers);
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World("step-bench") { Log = { Mute = true } };
        BenchLevel.Build(world);
        var (b, m) = AddActors(world);
        bodies.AddRange(b);
        movers.AddRange(m);
        pw = PhysicsWorld.Of(world);
        using (world.Enter())
        {
            using (world.Building())
            {
                var p = new GameObject("player");
                p.transform.position = new Vector3(2, 0.05f, 2);
                var cc = p.AddComponent<CharacterController>();
                cc.height = 1.8f; cc.radius = 0.35f; cc.center = new Vector3(0, 0.9f, 0);
            }
            // Runs the first steps outside the measurement; the step counter goes on from 10 when
            // timing starts.
            for (int i = 0; i < 10; i++) Step();
        }
    }

    /// <summary>
    /// Moves the actors first and simulates afterwards, so the step has to deal with the fresh
    /// positions. Both callers hold the world's Enter scope around it.
    /// </summary>
    private void Step()
    {
        step++;
        // Every 100 steps, or 2 s of simulated time, the crates are thrown up again; without this
        // they would come to rest and the benchmark would time an idle scene.
        if (step % 100 == 0)
            foreach (var rb in bodies) rb.velocity = new Vector3(1, 5, 0.5f); // keep them awake and tumbling
        float t = step * 0.02f;
        // Each hit box moves 0.02 m per step, 1 m/s, in a direction that turns by 1 radian per
        // second. That is a circle of about 1 m radius, closed after some 314 steps, so movers do
        // not drift out of the level however long the run. The index i shifts the phase so they do
        // not move in unison.
        for (int i = 0; i < movers.Count; i++)
            movers[i].localPosition += new Vector3(MathF.Sin(t + i) * 0.02f, 0, MathF.Cos(t + i) * 0.02f);
        pw.Simulate(0.02f);
    }

    [Benchmark]
    public int PhysicsStep()
    {
        using (world.Enter()) Step();
        return pw.TriggerOverlapCount;
    }
}

/// <summary>Character controller moves (walking with gravity, 1/60 s each) in the 500-box level; per move.</summary>
[MemoryDiagnoser]
public class CharacterMoveBenchmarks
{
    private const int Moves = 200;
    private World world = null!;
    private CharacterController cc = null!;
    private readonly Vector3[] walk = new Vector3[Moves];
    /// <summary>
    /// Vertical speed in m/s, kept between invocations along with the controller's position, so a
    /// fall can continue into the next call.
    /// </summary>
    private float vy;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("move-bench") { Log = { Mute = true } };
        BenchLevel.Build(world);
        using (world.Enter())
        {
            using (world.Building())
            {
                var p = new GameObject("player");
                p.transform.position = new Vector3(2.5f, 0.05f, 2.5f);
                cc = p.AddComponent<CharacterController>();
                // A centre at half the height puts the capsule's bottom at the object's position,
                // which starts 5 cm above the floor.
                cc.height = 1.8f; cc.radius = 0.35f; cc.center = new Vector3(0, 0.9f, 0);
            }
        }
        var rng = new System.Random(9);
        for (int i = 0; i < Moves; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // 5 m/s in a random level direction, about 0.083 m per move at 60 moves a second.
            walk[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f / 60f;
        }
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public CollisionFlags Move()
    {
        using var _ = world.Enter();
        CollisionFlags f = 0;
        for (int i = 0; i < Moves; i++)
        {
            // isGrounded reflects the previous move. On the ground a steady -2 m/s (0.033 m per
            // move) presses the capsule down so it keeps contact; in the air gravity adds about
            // 0.16 m/s per move.
            vy = cc.isGrounded ? -2f : vy - 9.81f / 60f;
            f |= cc.Move(walk[i] + new Vector3(0, vy / 60f, 0));
        }
        return f;
    }
}

/// <summary>
/// Navigation on the 40 x 40 m two-storey level: path queries between random points (the fast search, and plain
/// A* over every node as the reference it replaced), re-planning after a door opens or closes, and the bake itself.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Queries = 50;
    private const int Replans = 10;
    private World world = null!;
    private NavMeshGrid grid = null!;
    private NavMeshObstacle door = null!;
    private readonly Vector3[] from = new Vector3[Queries];
    private readonly Vector3[] to = new Vector3[Queries];
    /// <summary>
    /// One path object receives each result in turn, so its corner count has to be read before the
    /// next query.
    /// </summary>
    private readonly NavMeshPath path = new();
    public double BakeMilliseconds;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("nav-bench") { Log = { Mute = true } };
        BenchLevel.Build(world);
        using (world.Enter())
        {
            // Baked before the door object exists, so the doorway is open in the grid and the
            // obstacle acts on it afterwards.
            grid = NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f, cellSize = 0.2f });
            BakeMilliseconds = grid.BakeTime.TotalMilliseconds;
            using (world.Building())
            {
                // In the doorway of the ground-floor wall at x = -10, z 1.8..2.8.
                var go = new GameObject("door");
                go.transform.position = new Vector3(-10f, 1f, 2.3f);
                door = go.AddComponent<NavMeshObstacle>();
                door.size = new Vector3(0.05f, 2f, 1f);
            }
            var rng = new System.Random(11);
            int k = 0;
            while (k < Queries)
            {
                var a = BenchLevel.RandomPoint(rng, rng.Next(2) * 3f);
                var b = BenchLevel.RandomPoint(rng, rng.Next(2) * 3f);
                // Draws a new pair unless both ends have walkable ground within 0.5 m. A point at
                // y = 3 over x < 0, for instance, has no upper floor near it and is usually
                // rejected.
                if (!NavMesh.SamplePosition(a, out var ha, 0.5f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 0.5f, NavMesh.AllAreas)) continue;
                // Stores the sampled positions rather than the random ones, so the timed queries
                // start and end on the mesh.
                from[k] = ha.position; to[k] = hb.position; k++;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int CalculatePath()
    {
        using var _ = world.Enter();
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int CalculatePathPlainAStar()
    {
        // Runs the same queries with the fast search switched off. The finally block turns it back
        // on even if a query throws, since the grid is shared with the other benchmarks of this
        // instance.
        grid.jumpSearch = false;
        try { return CalculatePath(); }
        finally { grid.jumpSearch = true; }
    }

    /// <summary>A door opens or closes and ten suspects re-plan in the same frame: carving, what it dirtied, and the queries. Per door.</summary>
    [Benchmark]
    public int ReplanAfterDoorToggle()
    {
        using var _ = world.Enter();
        // Flips on each call, so the mean blends openings and closings. The result covers one
        // toggle plus ten queries, using the first ten of the prepared pairs.
        door.enabled = !door.enabled;
        int corners = 0;
        for (int i = 0; i < Replans; i++)
        {
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }
        return corners;
    }

    [Benchmark]
    public int Bake()
    {
        using var _ = world.Enter();
        // Uses the same settings as Setup, so the time is for the grid that the path benchmarks
        // search; keep the two in step.
        return NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f, cellSize = 0.2f }).NodeCount;
    }
}
