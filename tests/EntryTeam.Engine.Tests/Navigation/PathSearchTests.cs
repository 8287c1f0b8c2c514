using System.Numerics;
using EntryTeam.Engine.Tests.Physics;

namespace EntryTeam.Engine.Tests.Navigation;

/// <summary>The fast path search (jump points, region graph, run tables) against plain A* over every node.</summary>
public class PathSearchTests
{
    /// <summary>
    /// 24 x 24 m, two storeys: ground rooms with doorways, a corner room whose only way in is a door, a stair up to
    /// an upper floor over x 0..12 (with its own wall), crates, and a platform too high to climb onto.
    /// </summary>
    private static (NavMeshGrid grid, NavMeshObstacle door) Level(PhysicsScene s, DiskCache? cache = null)
    {
        s.Floor(size: 24f);
        s.Wall(new Vector3(6, 2.9f, 0), new Vector3(12, 0.2f, 24));
        for (int i = 0; i < 15; i++)
            s.Wall(new Vector3(-4.5f + i * 0.3f + 0.15f, (i + 1) * 0.1f, -10f), new Vector3(0.3f, (i + 1) * 0.2f, 1.5f));
        void Line(float at, float seg, bool alongX, float y0)
        {
            // Two pieces around a 1.2 m doorway in each 6 m segment.
            foreach (var (mid, len) in new[] { (seg + 1.2f, 2.4f), (seg + 4.8f, 2.4f) })
                s.Wall(alongX ? new Vector3(mid, y0 + 1.4f, at) : new Vector3(at, y0 + 1.4f, mid),
                       alongX ? new Vector3(len, 2.8f, 0.2f) : new Vector3(0.2f, 2.8f, len));
        }
        for (float seg = -12f; seg < 12f; seg += 6f)
        {
            foreach (float at in new[] { -6f, 0f, 6f }) Line(at, seg, true, 0f);
            Line(6f, seg, false, 0f);
            if (seg != 6f) Line(-6f, seg, false, 0f);
        }
        s.Wall(new Vector3(-6f, 1.4f, 9f), new Vector3(0.2f, 2.8f, 6f)); // the corner room's side: no doorway
        Line(0f, 0f, true, 3f);
        Line(0f, 6f, true, 3f);
        s.Wall(new Vector3(-9f, 0.5f, -9f), new Vector3(2f, 1f, 2f));
        var rng = new System.Random(5);
        for (int i = 0; i < 10; i++)
            s.Wall(new Vector3((float)rng.NextDouble() * 22 - 11, 0.4f, (float)rng.NextDouble() * 22 - 11), new Vector3(0.8f, 0.8f, 0.8f), rng.Next(90));
        var door = s.Add<NavMeshObstacle>("door", new Vector3(-9f, 1f, 6f), o => o.size = new Vector3(1.2f, 2f, 0.3f));
        var grid = NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f }, cache);
        return (grid, door);
    }

    private static List<(Vector3 from, Vector3 to)> Pairs(int count, int seed)
    {
        var rng = new System.Random(seed);
        var pairs = new List<(Vector3, Vector3)>();
        // The door's two sides, so opening and closing it changes some answers.
        pairs.Add((new Vector3(-9f, 0f, 3f), new Vector3(-9f, 0f, 9f)));
        pairs.Add((new Vector3(10f, 3f, 10f), new Vector3(-10f, 0f, 10f)));
        while (pairs.Count < count)
        {
            Vector3 Point() => new((float)rng.NextDouble() * 23 - 11.5f, rng.Next(2) * 3f, (float)rng.NextDouble() * 23 - 11.5f);
            if (NavMesh.SamplePosition(Point(), out var a, 0.5f, NavMesh.AllAreas) && NavMesh.SamplePosition(Point(), out var b, 0.5f, NavMesh.AllAreas))
                pairs.Add((a.position, b.position));
        }
        return pairs;
    }

    private static NavMeshPath Plan(NavMeshGrid grid, bool fast, Vector3 from, Vector3 to)
    {
        grid.jumpSearch = fast;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        grid.jumpSearch = true;
        return path;
    }

    private static void AssertOpenLegs(NavMeshPath path, string what)
    {
        var c = path.corners;
        for (int i = 1; i < c.Length; i++)
            Assert.False(NavMesh.Raycast(c[i - 1], c[i], out var hit, NavMesh.AllAreas), $"{what}: leg {c[i - 1]} -> {c[i]} blocked at {hit.position}");
    }

    [Fact]
    public void Fast_paths_are_as_short_as_plain_A_star_and_stay_open_while_the_door_opens_closes_and_moves()
    {
        using var s = new PhysicsScene();
        var (grid, door) = Level(s);
        var pairs = Pairs(150, 17);
        bool upstairs = false, cornerRoom = false;
        foreach (string state in new[] { "closed", "open", "swung", "closed again" })
        {
            switch (state)
            {
                case "open": door.enabled = false; break;
                case "swung": door.enabled = true; door.transform.SetPositionAndRotation(new Vector3(-8.4f, 1f, 6.6f), Quat.Euler(0, 90, 0)); break;
                case "closed again": door.transform.SetPositionAndRotation(new Vector3(-9f, 1f, 6f), Quaternion.Identity); break;
            }
            s.Step(); // moved obstacles re-carve once a frame
            float plainTotal = 0f, fastTotal = 0f;
            foreach (var (from, to) in pairs)
            {
                var plain = Plan(grid, false, from, to);
                var fast = Plan(grid, true, from, to);
                string what = $"door {state}, {from} -> {to}";
                Assert.True(plain.status == fast.status, $"{what}: {fast.status}, plain A* {plain.status}");
                AssertOpenLegs(fast, what);
                float lp = plain.Length(), lf = fast.Length();
                Assert.True(lf <= lp * 1.05f + 0.05f, $"{what}: {lf} m, plain A* {lp} m");
                AssertSameEnd(grid, plain, fast, to, what);
                plainTotal += lp;
                fastTotal += lf;
                upstairs |= fast.status == NavMeshPathStatus.PathComplete && MathF.Abs(from.Y - to.Y) > 2f;
                cornerRoom |= state == "open" && to.X < -6f && to.Z > 6f && fast.status == NavMeshPathStatus.PathComplete;
            }
            Assert.InRange(fastTotal / plainTotal, 0.97f, 1.01f);
        }
        Assert.Equal(0, grid.floodFallbacks); // the region graph kept up with the door
        Assert.True(upstairs, "some paths climb the stair");
        Assert.True(cornerRoom, "the open door lets paths into the corner room");
    }

    [Fact]
    public void A_closed_door_or_an_unclimbable_platform_ends_the_path_as_near_as_plain_A_star_gets()
    {
        using var s = new PhysicsScene();
        var (grid, _) = Level(s);
        foreach (var (from, to) in new[]
        {
            (new Vector3(5f, 0f, -3f), new Vector3(-9f, 1f, -9f)),   // onto the platform
            (new Vector3(8f, 3f, 8f), new Vector3(-9.5f, 0f, 10f)),  // into the corner room, door closed
        })
        {
            var plain = Plan(grid, false, from, to);
            var fast = Plan(grid, true, from, to);
            Assert.Equal(NavMeshPathStatus.PathPartial, plain.status);
            Assert.Equal(NavMeshPathStatus.PathPartial, fast.status);
            AssertSameEnd(grid, plain, fast, to, $"{from} -> {to}");
            AssertOpenLegs(fast, $"{from} -> {to}");
        }
    }

    public enum Damage { None, FlippedByte, Truncated, LinkOutOfRange, OtherMap }

    [Theory]
    [InlineData(Damage.None)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.LinkOutOfRange)]
    [InlineData(Damage.OtherMap)]
    public void A_bake_read_back_from_the_disk_cache_plans_as_a_fresh_one_and_a_damaged_entry_is_rebuilt_with_a_warning(Damage damage)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"entryteam-navcache-{Guid.NewGuid():N}");
        try
        {
            var warnings = new List<string>();
            var cache = new DiskCache(dir, warn: warnings.Add);
            List<Vector3[]> Paths(NavMeshGrid grid) => Pairs(40, 3).Select(p => Plan(grid, true, p.from, p.to).corners).ToList();
            NavMeshGrid fresh, again;
            List<Vector3[]> expected;
            using (var s = new PhysicsScene()) { fresh = Level(s, cache).grid; expected = Paths(fresh); }
            var entry = Assert.Single(Directory.GetFiles(dir, "*.cache"));
            Damage_(entry, damage);
            using (var s = new PhysicsScene())
            {
                again = Level(s, cache).grid;
                Assert.Equal((false, damage == Damage.None), (fresh.FromDiskCache, again.FromDiskCache));
                Assert.Equal((fresh.NodeCount, fresh.WalkableNodeCount), (again.NodeCount, again.WalkableNodeCount));
                Assert.True(fresh.links.AsSpan().SequenceEqual(again.links) && fresh.walkable.AsSpan().SequenceEqual(again.walkable));
                var got = Paths(again);
                for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], got[i]);
            }
            if (damage == Damage.None) Assert.Empty(warnings);
            else Assert.Contains(warnings, w => w.Contains("rebuilding it"));
            // A damaged entry was replaced by a good one: the next bake reads it without a word.
            warnings.Clear();
            using (var s = new PhysicsScene()) Assert.True(Level(s, cache).grid.FromDiskCache);
            Assert.Empty(warnings);
            Assert.Single(Directory.GetFiles(dir, "*.cache"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // The entry's file is the cache's header (magic, length, SHA-256 of the rest) and then the grid's bytes.
    private static void Damage_(string file, Damage damage)
    {
        const int header = 40, gridHeader = 28;
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.FlippedByte: bytes[header + gridHeader + 5] ^= 0x40; break;
            case Damage.Truncated: Array.Resize(ref bytes, bytes.Length - 7); break;
            case Damage.LinkOutOfRange or Damage.OtherMap:
                // Checksummed anew, so only the reader's own checks can tell.
                var grid = bytes.AsSpan(header);
                if (damage == Damage.OtherMap) grid[4] ^= 1; // another width
                else
                {
                    // the links sit before the last n bytes (the walkable flags), a byte each and 8 to a node: a
                    // middle node's first names a place its neighbouring cell (a floor or two) does not have
                    int n = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(grid[24..]);
                    grid[grid.Length - n - 8 * n + 8 * (n / 2)] = 200;
                }
                System.Security.Cryptography.SHA256.HashData(grid, bytes.AsSpan(8, 32));
                break;
        }
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>The same goal when complete; when partial, a reachable node as near the goal (ties may pick another one).</summary>
    private static void AssertSameEnd(NavMeshGrid grid, NavMeshPath plain, NavMeshPath fast, Vector3 to, string what)
    {
        if (plain.status == NavMeshPathStatus.PathComplete)
        {
            Assert.True(Vector3.Distance(plain.corners[^1], fast.corners[^1]) < 1e-3f, $"{what}: ends at {fast.corners[^1]}, plain A* at {plain.corners[^1]}");
            return;
        }
        var goal = grid.NodePosition(grid.Nearest(to, NavMeshSystem.SnapDistance, out _));
        float Near(NavMeshPath p) => grid.Heuristic(grid.Nearest(p.corners[^1], 0.1f, out _), goal);
        Assert.True(MathF.Abs(Near(plain) - Near(fast)) < 1e-3f, $"{what}: ends {Near(fast)} from the goal, plain A* {Near(plain)}");
    }
}
