/*
 * Checks the static Physics queries: rays, sphere casts, overlaps and their filters. Build makes
 * one collider for a shape name, and Cases pairs these names with a cast and the hit worked out by
 * hand. The remaining tests place their own colliders, mostly along +Z, so that the nearest hit
 * tells which filter or state change took effect. Queries are made without stepping the host, so
 * they must reflect colliders as soon as they are created, moved or disabled.
 */
using System.Numerics;

namespace EntryTeam.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The names must match those in Cases; an unknown one throws. The cases pin down the shape
    /// rules: a capsule's height includes its caps, so height 2 and radius 0.5 reach 1 m from the
    /// centre, and direction 0 lays it along X. The scaled box keeps its default size, and a scale
    /// of 2 must put its face at x = -1.
    /// </summary>
    private static Collider Build(PhysicsScene s, string shape) => shape switch
    {
        "box" => s.Box(Vector3.Zero, new Vector3(2f)),
        "box-yaw45" => s.Add<BoxCollider>("b", Vector3.Zero, b => { b.size = new Vector3(2f); b.transform.rotation = Quat.Euler(0, 45, 0); }),
        "box-scaled" => s.Add<BoxCollider>("b", Vector3.Zero, b => b.transform.localScale = new Vector3(2f, 1f, 1f)),
        "box-merged" => s.Wall(Vector3.Zero, new Vector3(2f)),
        "sphere" => s.Add<SphereCollider>("s", new Vector3(0, 1, 0), c => c.radius = 0.5f),
        "capsule-y" => s.Add<CapsuleCollider>("c", Vector3.Zero, c => { c.radius = 0.5f; c.height = 2f; }),
        "capsule-x" => s.Add<CapsuleCollider>("c", Vector3.Zero, c => { c.radius = 0.5f; c.height = 2f; c.direction = 0; }),
        "capsule-offset" => s.Add<CapsuleCollider>("c", new Vector3(1, 0, 0), c => { c.radius = 0.5f; c.height = 2f; c.center = new Vector3(0, 1, 0); }),
        "controller" => s.Add<CharacterController>("cc", Vector3.Zero, c => { c.radius = 0.5f; c.height = 2f; c.center = new Vector3(0, 1, 0); }),
        _ => throw new ArgumentException(shape),
    };

    // shape, cast radius (0 = ray), origin, direction, expected point, normal, distance
    public static TheoryData<string, float, Vector3, Vector3, Vector3, Vector3, float> Cases => new()
    {
        { "box", 0f, new(0, 0, -5), new(0, 0, 1), new(0, 0, -1), new(0, 0, -1), 4f },
        { "box", 0f, new(0, 9, 0.5f), new(0, -1, 0), new(0, 1, 0.5f), new(0, 1, 0), 8f },
        { "box-yaw45", 0f, new(-5, 0, -5), new(1, 0, 1), new(-0.70711f, 0, -0.70711f), new(-0.70711f, 0, -0.70711f), 6.07107f },
        { "box-scaled", 0f, new(-5, 0, 0), new(1, 0, 0), new(-1, 0, 0), new(-1, 0, 0), 4f },
        { "box-merged", 0f, new(5, 0.3f, 0), new(-1, 0, 0), new(1, 0.3f, 0), new(1, 0, 0), 4f },
        { "sphere", 0f, new(0, 1, -5), new(0, 0, 1), new(0, 1, -0.5f), new(0, 0, -1), 4.5f },
        { "sphere", 0f, new(0.3f, 1, -5), new(0, 0, 1), new(0.3f, 1, -0.4f), new(0.6f, 0, -0.8f), 4.6f },
        { "capsule-y", 0f, new(5, 0.2f, 0), new(-1, 0, 0), new(0.5f, 0.2f, 0), new(1, 0, 0), 4.5f },
        { "capsule-y", 0f, new(0, 5, 0), new(0, -1, 0), new(0, 1, 0), new(0, 1, 0), 4f },
        { "capsule-x", 0f, new(5, 0, 0), new(-1, 0, 0), new(1, 0, 0), new(1, 0, 0), 4f },
        { "capsule-x", 0f, new(0, 5, 0), new(0, -1, 0), new(0, 0.5f, 0), new(0, 1, 0), 4.5f },
        { "capsule-offset", 0f, new(1, 9, 0), new(0, -1, 0), new(1, 2, 0), new(0, 1, 0), 7f },
        { "controller", 0f, new(5, 1, 0), new(-1, 0, 0), new(0.5f, 1, 0), new(1, 0, 0), 4.5f },
        { "box", 0.5f, new(0, 0, -5), new(0, 0, 1), new(0, 0, -1), new(0, 0, -1), 3.5f },
        { "sphere", 0.5f, new(0, 1, -5), new(0, 0, 1), new(0, 1, -0.5f), new(0, 0, -1), 4f },
        { "capsule-y", 0.25f, new(5, 0.2f, 0), new(-1, 0, 0), new(0.5f, 0.2f, 0), new(1, 0, 0), 4.25f },
        { "box-merged", 0.5f, new(0, 5, 0), new(0, -1, 0), new(0, 1, 0), new(0, 1, 0), 3.5f },
    };

    /// <summary>
    /// Distance is in metres even when the direction is not of unit length: for the yawed box,
    /// direction (1, 0, 1) starts 7.071 m from the centre, and the face is 1 m out, giving 6.071.
    /// For a sphere cast it is the travel of the sphere's centre, while the point lies on the
    /// target: 5 - 1 - 0.5 = 3.5 with the point at z = -1. Each case is cast again with 5 cm too
    /// little reach and must then miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Casts_report_point_normal_and_distance(string shape, float radius, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, float distance)
    {
        using var s = new PhysicsScene();
        var target = Build(s, shape);
        RaycastHit hit;
        // Radius zero selects the ray, since a case holds one radius for both kinds of cast.
        bool got = radius > 0f
            ? EntryTeam.Engine.Physics.SphereCast(origin, radius, dir, out hit, 100f)
            : EntryTeam.Engine.Physics.Raycast(origin, dir, out hit, 100f);
        Assert.True(got);
        Assert.Same(target, hit.collider);
        // Compared to two decimals; point and normal may be off by less than 0.02.
        Assert.Equal(distance, hit.distance, 2);
        Assert.True(Vector3.Distance(point, hit.point) < 0.02f, $"point {hit.point}");
        Assert.True(Vector3.Distance(normal, hit.normal) < 0.02f, $"normal {hit.normal}");
        Assert.Same(target.transform, hit.transform);
        // Beyond reach, nothing.
        Assert.False(radius > 0f
            ? EntryTeam.Engine.Physics.SphereCast(origin, radius, dir, out _, distance - 0.05f)
            : EntryTeam.Engine.Physics.Raycast(origin, dir, distance - 0.05f));
    }

    [Fact]
    public void Masks_layers_and_triggers_filter_hits()
    {
        using var s = new PhysicsScene();
        // Four boxes stand in a row at z 2, 4, 6 and 8, each hidden from the ray by the ones
        // before it. Whichever is hit first therefore shows exactly what the mask and trigger
        // setting let through.
        var onEight = s.Box(new Vector3(0, 0, 2), Vector3.One, layer: 8);
        var ignoreRaycast = s.Box(new Vector3(0, 0, 4), Vector3.One, layer: 2);
        var trigger = s.Box(new Vector3(0, 0, 6), Vector3.One, trigger: true);
        var far = s.Box(new Vector3(0, 0, 8), Vector3.One);
        var o = new Vector3(0, 0, -1);
        // Returns the nearest collider the filters allow, or null on a miss.
        Collider? First(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            EntryTeam.Engine.Physics.Raycast(o, Vector3.UnitZ, out var h, 100f, mask, q) ? h.collider : null;

        Assert.Same(onEight, First(EntryTeam.Engine.Physics.DefaultRaycastLayers));
        const int notEight = EntryTeam.Engine.Physics.DefaultRaycastLayers & ~(1 << 8);
        Assert.Same(trigger, First(notEight));                             // layer 2 is not in the default mask
        // With the full mask, layer 2 becomes visible and its box at z = 4 hides the trigger
        // behind it.
        Assert.Same(ignoreRaycast, First(EntryTeam.Engine.Physics.AllLayers & ~(1 << 8)));
        Assert.Same(far, First(notEight, QueryTriggerInteraction.Ignore));
        // UseGlobal, the helper's default, follows this switch, so the trigger is now skipped. An
        // explicit Collide still overrides it.
        EntryTeam.Engine.Physics.queriesHitTriggers = false;
        Assert.Same(far, First(notEight));
        Assert.Same(trigger, First(notEight, QueryTriggerInteraction.Collide));
        // No box is on layer 9.
        Assert.Null(First(1 << 9));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var s = new PhysicsScene();
        var inside = s.Box(Vector3.Zero, new Vector3(2f));
        var behind = s.Box(new Vector3(0, 0, 5), new Vector3(2f));
        // The ray starts at the centre of the first box and leaves through its far face, which
        // must not count. The hit is the second box, whose near face is at z = 5 - 1 = 4.
        Assert.True(EntryTeam.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(behind, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        Assert.False(EntryTeam.Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f));
        var all = EntryTeam.Engine.Physics.RaycastAll(new Vector3(0, 0, -5), Vector3.UnitZ, 100f);
        // From outside, both boxes are reported once each, nearest first: entry faces at z -1 and
        // 4 are 4 and 9 m from z = -5.
        Assert.Equal(new Collider[] { inside, behind }, all.Select(h => h.collider).ToArray());
        Assert.Equal(new[] { 4f, 9f }, all.Select(h => MathF.Round(h.distance, 3)).ToArray());
    }

    [Fact]
    public void Overlap_queries_fill_at_most_the_buffer()
    {
        using var s = new PhysicsScene();
        // Centres run from x 0 to 1.2, all within the 1.5 m query around 0.6. The sixth sphere, at
        // x = 10, is far outside it.
        for (int i = 0; i < 5; i++) s.Sphere(new Vector3(i * 0.3f, 0, 0), 0.2f);
        s.Sphere(new Vector3(10, 0, 0), 0.2f);
        var small = new Collider[3];
        // The return value is the number written, not the number found: five overlap but three
        // fit. An empty buffer gives 0 instead of failing.
        Assert.Equal(3, EntryTeam.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0.6f, 0, 0), 1.5f, small));
        Assert.All(small, c => Assert.NotNull(c));
        var big = new Collider[10];
        Assert.Equal(5, EntryTeam.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0.6f, 0, 0), 1.5f, big));
        Assert.Equal(0, EntryTeam.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0.6f, 0, 0), 1.5f, Array.Empty<Collider>()));
        Assert.Single(EntryTeam.Engine.Physics.OverlapBox(new Vector3(10, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        // Two radii of 0.2 touch at 0.4 m between centres, so 0.35 overlaps and 0.45 does not.
        Assert.True(EntryTeam.Engine.Physics.CheckSphere(new Vector3(10, 0.35f, 0), 0.2f));
        Assert.False(EntryTeam.Engine.Physics.CheckSphere(new Vector3(10, 0.45f, 0), 0.2f));
    }

    [Fact]
    public void Moved_and_disabled_colliders_are_seen_at_once()
    {
        using var s = new PhysicsScene();
        var box = s.Box(new Vector3(0, 0, 5), Vector3.One);
        var wall = s.Wall(new Vector3(0, 0, 10), new Vector3(4, 4, 0.2f), tag: "Metal");
        Assert.Equal(4.5f, Hit()!.Value.distance, 3);
        // No step runs between the move and the next query, so the query itself must see the new
        // position: 3 - 0.5 = 2.5.
        box.transform.position = new Vector3(0, 0, 3);
        Assert.Equal(2.5f, Hit()!.Value.distance, 3);
        box.enabled = false;
        var h = Hit()!.Value;
        Assert.Same(wall, h.collider);
        Assert.Equal("Metal", h.collider.tag);
        // A level box has its own transform below the level's, so the hit tells which wall was
        // struck, along with its tag.
        Assert.Same(s.Level.transform, h.transform.parent);
        box.enabled = true;
        Assert.Same(box, Hit()!.Value.collider);
        EngineObject.DestroyImmediate(box.gameObject);
        Assert.Same(wall, Hit()!.Value.collider);

        // Gives null on a miss; reading Value then throws, which fails the test.
        static RaycastHit? Hit() => EntryTeam.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f) ? hit : null;
    }
}
