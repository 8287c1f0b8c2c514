/*
 * Runs ObjectPooling in a headless world, with a fresh Rig for each test. The Rig registers the
 * templates that pools refer to by name, collects the log lines and builds a manager with the
 * wanted pools. An object that is handed out is listed in activeObjects under its tag, and a
 * returned one waits in the poolDictionary queue; the tests compare the two. Calls on the manager
 * go through HeadlessHost.In, and time passes only when the host is stepped.
 */
using EntryTeam.Game.Effects;

namespace EntryTeam.Game.Tests.AI;

using Decal = EntryTeam.Game.Effects.Decal;

/// <summary>The tagged effect pools: hand-out, return, growth within the shared limit, reset, and their log lines.</summary>
public class EffectPoolTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World world = new("pools");
        public readonly HeadlessHost host = new(1f / 50f);
        public readonly List<string> log = new();

        public Rig()
        {
            // The Message handler below still receives each line while the log is muted, and the
            // assertions on the log depend on that.
            world.Log.Mute = true;
            world.Log.Message += (_, text) => log.Add(text);
            host.Add(world);
            world.Templates.Register("Pooled", () =>
            {
                var go = new GameObject("pooled");
                var g = go.AddComponent<GenericObject>();
                // Has to equal the tag of the pool the object is in, since this is how the object
                // names its pool when it goes back by itself.
                g.poolTag = "A";
                g.defTimerToDestroy = 1f;
                return go;
            });
            world.Templates.Register("PooledB", () =>
            {
                var go = new GameObject("pooledB");
                go.AddComponent<GenericObject>().poolTag = "B";
                return go;
            });
            world.Templates.Register("Hole", () =>
            {
                var go = new GameObject("hole");
                // A decal carries no GenericObject, so it only hides when its time is up and does
                // not go back to its pool.
                go.AddComponent<Decal>().lifeTime = 0.5f;
                return go;
            });
        }

        /// <summary>
        /// The pools are assigned inside the Building scope, so the manager already has them when
        /// that scope closes. The log line checks need isDebug on.
        /// </summary>
        public ObjectPooling Make(params Pool[] pools) => HeadlessHost.In(world, () =>
        {
            ObjectPooling manager;
            using (world.Building())
            {
                manager = new GameObject("ObjectPooler").AddComponent<ObjectPooling>();
                manager.isDebug = true;
                manager.pools = pools.ToList();
            }
            return manager;
        });

        /// <summary>
        /// Gives null when the pool refuses. The fixed position is the one the first test looks for
        /// on each object.
        /// </summary>
        public GameObject? Get(ObjectPooling p, string tag) => HeadlessHost.In(world, () => p.GetFromPool(tag, new Vector3(1, 2, 3), Quaternion.Identity));

        public void Dispose() => host.Shutdown();
    }

    [Fact]
    public void A_pool_that_may_not_grow_hands_out_its_amount_then_nothing_with_its_line()
    {
        using var rig = new Rig();
        var p = rig.Make(new Pool("A", "Pooled", 3, shouldExpandPool: false));
        var got = Enumerable.Range(0, 3).Select(_ => rig.Get(p, "A")).ToList();
        Assert.All(got, o => { Assert.NotNull(o); Assert.True(o!.activeSelf); Assert.Equal(new Vector3(1, 2, 3), o.transform.position); });
        Assert.Equal(3, got.Distinct().Count());
        Assert.Null(rig.Get(p, "A"));
        Assert.Contains("You have no object left on your pool: A.", rig.log);
        // a return makes room again
        HeadlessHost.In(rig.world, () => p.ReturnToPool("A", got[1]!));
        Assert.False(got[1]!.activeSelf);
        // The queue held nothing else, so the object just returned has to be the one handed out.
        Assert.Same(got[1], rig.Get(p, "A"));
    }

    [Fact]
    public void Growth_is_counted_over_all_pools_and_stops_at_the_limit_with_its_line()
    {
        using var rig = new Rig();
        // A starts with one object and B with none, and the limit of 2 is shared: A's second
        // request makes the total 1, B's first makes it 2, and after that neither may grow.
        var p = rig.Make(new Pool("A", "Pooled", 1, true, 2), new Pool("B", "PooledB", 0, true, 2));
        var first = rig.Get(p, "A");
        var grown = rig.Get(p, "A");
        Assert.Contains("A pool incremented!", rig.log);
        Assert.NotNull(rig.Get(p, "B"));
        Assert.Equal(2, p.extensionSize);
        Assert.Null(rig.Get(p, "B"));
        Assert.Contains("You have no room left for extension on your pool: B.", rig.log);
        // A has grown by only one itself, yet it is refused because B used up the rest.
        Assert.Null(rig.Get(p, "A"));

        // a grown copy is listed once while out, and after its return only in the queue
        Assert.Single(p.activeObjects["A"], o => ReferenceEquals(o, grown));
        HeadlessHost.In(rig.world, () => p.ReturnToPool("A", grown!));
        // The second return of the same object must change nothing. Queued twice, it could be
        // handed to two callers at once.
        HeadlessHost.In(rig.world, () => p.ReturnToPool("A", grown!));
        Assert.DoesNotContain(grown, p.activeObjects["A"]);
        Assert.Single(p.poolDictionary["A"], o => ReferenceEquals(o, grown));
        Assert.Same(first!.transform.parent, grown!.transform.parent);
        Assert.Equal("A_Pool", grown.transform.parent!.name);
    }

    [Theory]
    [InlineData(false)] // may not grow
    [InlineData(true)]  // grown to the limit
    public void A_dry_pool_that_does_not_log_refuses_without_allocating(bool grows)
    {
        using var rig = new Rig();
        var p = rig.Make(new Pool("A", "Pooled", 1, grows, 1));
        // Building a log line would allocate, so logging is switched off before anything is
        // measured.
        p.isDebug = false;
        // Drains the pool first: one object made in advance, and one more where growth up to a
        // limit of 1 is allowed.
        for (int i = 0; i < (grows ? 2 : 1); i++) Assert.NotNull(rig.Get(p, "A"));
        // Two windows: a steady cost shows in both, a one-off runtime allocation on this thread in one at most.
        var windows = HeadlessHost.In(rig.world, () =>
        {
            // Allocated before the first reading, so the array does not count in either window.
            var w = new long[2];
            for (int k = 0; k < 2; k++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Calls the pool directly, because rig.Get creates a closure for each call and
                // would spoil the measurement.
                for (int i = 0; i < 5; i++) Assert.Null(p.GetFromPool("A", Vector3.One, Quaternion.Identity));
                w[k] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return w;
        });
        // Readings of 120 and 0 pass as a one-off; 40 and 40 fail as a steady cost.
        Assert.Equal(0, Math.Min(windows[0], windows[1]));
    }

    [Fact]
    public void A_decal_hides_itself_but_stays_handed_out_so_its_pool_drains()
    {
        using var rig = new Rig();
        var p = rig.Make(new Pool("H", "Hole", 2, shouldExpandPool: false));
        var a = rig.Get(p, "H")!;
        // Longer than the decal's life of 0.5 seconds.
        rig.host.StepSeconds(0.6f);
        Assert.False(a.activeSelf);
        Assert.Contains(a, p.activeObjects["H"]);
        Assert.NotNull(rig.Get(p, "H"));
        // The hidden decal still takes one of the two places, so only one more request could
        // succeed.
        Assert.Null(rig.Get(p, "H"));
    }

    [Fact]
    public void A_reset_returns_every_handed_out_object_with_a_pooled_behaviour_in_every_pool()
    {
        using var rig = new Rig();
        var p = rig.Make(new Pool("A", "Pooled", 2), new Pool("B", "PooledB", 1), new Pool("H", "Hole", 1));
        var out1 = new[] { rig.Get(p, "A"), rig.Get(p, "A"), rig.Get(p, "B") };
        var hole = rig.Get(p, "H");
        // Two from A and one from B. The hole has no pooled behaviour and is not registered for
        // the reset.
        Assert.Equal(3, p.onResetPools.Count);
        HeadlessHost.In(rig.world, () => p.ResetAllPools());
        Assert.All(out1, o => Assert.False(o!.activeSelf));
        Assert.Empty(p.activeObjects["A"]);
        Assert.Empty(p.activeObjects["B"]);
        Assert.Empty(p.onResetPools);
        // The reset passes the decal by, so it is still listed as handed out.
        Assert.Single(p.activeObjects["H"], o => ReferenceEquals(o, hole));

        // a pooled object also goes back by itself when its life is over
        var again = rig.Get(p, "A")!;
        // Goes past the one second set by defTimerToDestroy in the template.
        rig.host.StepSeconds(1.2f);
        Assert.False(again.activeSelf);
        Assert.Empty(p.activeObjects["A"]);

        HeadlessHost.In(rig.world, () => p.ResetPool("nope"));
        Assert.Contains("Couldn't reset the pool 'nope': Pool tag not found!", rig.log);
    }

    [Fact]
    public void Without_a_manager_the_accessor_makes_an_empty_one_that_finds_no_tag()
    {
        using var rig = new Rig();
        var p = HeadlessHost.In(rig.world, () => ObjectPooling.Instance);
        Assert.Equal("ObjectPooler", p.gameObject.name);
        // The first access created the manager; a second one must find it and not make another.
        Assert.Same(p, HeadlessHost.In(rig.world, () => ObjectPooling.Instance));
        p.isDebug = true;
        Assert.Null(rig.Get(p, "BloodFlow"));
        Assert.Contains("Pool tag not found!", rig.log);
        HeadlessHost.In(rig.world, () => p.ReturnToPool("BloodFlow", new GameObject("stray")));
        // One line comes from the request and one from the return. They are counted because the
        // first alone would satisfy a Contains.
        Assert.Equal(2, rig.log.Count(l => l == "Pool tag not found!"));
    }
}
