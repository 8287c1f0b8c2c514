/*
 * Covers the world clock, activation, destruction, messages by name and random ranges. Counter
 * counts its own callbacks, and most tests get one from Make, advance the world with Run and
 * compare the counts with what the elapsed time allows. Calls that depend on the current world,
 * such as creating, finding or destroying objects, are made inside an Enter scope, while
 * GameLoop.Step is given the world directly. Expected counts depend on the clock value when a wait
 * or call was requested, so the number of frames run beforehand matters.
 */
using System.Collections;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Core;

public class TimeAndActivationTests
{
    private sealed class Counter : MonoBehaviour
    {
        public int updates, fixedUpdates, awakes, starts, enables, disables, ticks, invoked;
        protected internal override void Awake() => awakes++;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        protected internal override void FixedUpdate() => fixedUpdates++;
        /// <summary>
        /// The wait comes before the increment, so starting the sequence adds no tick and the first
        /// one is due 0.1 s later.
        /// </summary>
        public IEnumerator Ticker() { while (true) { yield return new WaitForSeconds(0.1f); ticks++; } }
        /// <summary>
        /// Private, yet Invoke and SendMessage reach it by its name; renaming it breaks the string
        /// arguments in the tests.
        /// </summary>
        private void Ping() => invoked++;
        private void Pong(int times) => invoked += times;
    }

    private static (World, Counter) Make()
    {
        var w = new World("t");
        using (w.Enter()) return (w, new GameObject("c").AddComponent<Counter>());
    }

    private static void Run(World w, int frames, float dt = 0.02f) { for (int i = 0; i < frames; i++) GameLoop.Step(w, dt); }

    [Fact]
    public void Time_scale_zero_freezes_fixed_steps_waits_and_scheduled_calls_but_not_Update()
    {
        var (w, c) = Make();
        Run(w, 1);
        // The clock reads 0.02 here, so the first wait ends at 0.12 and the call is due at 0.02 +
        // 0.5 = 0.52.
        using (w.Enter()) { c.StartCoroutine(c.Ticker()); c.Invoke("Ping", 0.5f); }
        Run(w, 11); // 0.22 s: ticks due at 0.12 and 0.22
        Assert.Equal(2, c.ticks);
        int fixedBefore = c.fixedUpdates, updatesBefore = c.updates;

        w.Time.timeScale = 0f;
        // The clock stands still at about 0.24 for these 100 frames, so nothing becomes due, while
        // Update still runs once a frame.
        Run(w, 100);
        Assert.Equal(2, c.ticks);
        Assert.Equal(0, c.invoked);
        Assert.Equal(fixedBefore, c.fixedUpdates);
        Assert.Equal(updatesBefore + 100, c.updates);

        w.Time.timeScale = 1f;
        Run(w, 16); // 0.32 s more: ticks at 0.32, 0.42, 0.52; the call at 0.52
        Assert.Equal(5, c.ticks);
        Assert.Equal(1, c.invoked);
        Assert.True(c.fixedUpdates > fixedBefore);
    }

    [Fact]
    public void Deactivation_stops_sequences_keeps_scheduled_calls_and_reactivation_does_not_rerun_Awake_or_Start()
    {
        var (w, c) = Make();
        Run(w, 1);
        // The sequence is stopped before its first wait ends. The call, due at 0.12, survives and
        // fires while the object is inactive.
        using (w.Enter()) { c.StartCoroutine(c.Ticker()); c.Invoke("Ping", 0.1f); c.gameObject.SetActive(false); }
        Assert.Equal(1, c.disables);
        Run(w, 20);
        Assert.Equal(0, c.ticks);
        Assert.Equal(1, c.invoked);

        using (w.Enter()) c.gameObject.SetActive(true);
        Run(w, 20);
        // Only OnEnable runs again. The stopped sequence is not resumed either, so ticks stays at
        // zero for another 0.4 s.
        Assert.Equal((1, 1, 2), (c.awakes, c.starts, c.enables));
        Assert.Equal(0, c.ticks);
    }

    [Fact]
    public void Destruction_cancels_scheduled_calls_and_an_inactive_parent_hides_children()
    {
        var (w, c) = Make();
        Counter child;
        using (w.Enter())
        {
            var go = new GameObject("child");
            go.transform.SetParent(c.transform);
            child = go.AddComponent<Counter>();
            c.Invoke("Ping", 0.1f);
            // Deactivating the parent disables the child in effect, including one OnDisable, but
            // leaves the child's own activeSelf flag true.
            c.gameObject.SetActive(false);
        }
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        Assert.Equal(1, child.disables);
        // Inactivity alone would let the call fire at 0.1 s, so the zero count below is due to
        // destruction. The child goes with its parent.
        using (w.Enter()) EngineObject.Destroy(c.gameObject);
        Run(w, 20);
        Assert.Equal(0, c.invoked);
        Assert.True(child == null);
    }

    [Fact]
    public void Awake_waits_while_a_builder_sets_designer_values()
    {
        var w = new World("t");
        // Stays at -1 if Awake runs before onAwake is assigned, or not at all.
        int seen = -1;
        using (w.Enter())
        using (w.Building())
        {
            var v = new GameObject("v").AddComponent<ValueReader>();
            v.onAwake = x => seen = x.value;
            v.value = 42;
        }
        Assert.Equal(42, seen);
    }

    private sealed class ValueReader : MonoBehaviour
    {
        public int value;
        public Action<ValueReader>? onAwake;
        protected internal override void Awake() => onAwake?.Invoke(this);
    }

    [Fact]
    public void Two_worlds_keep_separate_time_objects_and_services()
    {
        var a = new World("a");
        var b = new World("b");
        using (a.Enter()) { new GameObject("only-in-a"); a.SetService(new List<int> { 1 }); }
        // Scale 2 turns a 0.05 s step into 0.1 s of world time in a, while b keeps 0.05.
        a.Time.timeScale = 2f;
        GameLoop.Step(a, 0.05f);
        GameLoop.Step(b, 0.05f);
        Assert.Equal(0.1f, a.Time.time, 4);
        Assert.Equal(0.05f, b.Time.time, 4);
        using (b.Enter())
        {
            Assert.Null(GameObject.Find("only-in-a"));
            Assert.Null(b.GetService<List<int>>());
        }
        using (a.Enter()) Assert.NotNull(GameObject.Find("only-in-a"));
    }

    [Fact]
    public void SendMessage_reaches_every_component_with_the_method_and_scheduled_calls_report_invoking()
    {
        var w = new World("t");
        using (w.Enter())
        {
            var go = new GameObject("m");
            var a = go.AddComponent<Counter>();
            var b = go.AddComponent<Counter>();
            Assert.True(go.SendMessage("Ping"));
            Assert.False(go.SendMessage("NoSuchMethod"));
            // One message raised both counters, so delivery does not stop at the first component
            // that has the method.
            Assert.Equal((1, 1), (a.invoked, b.invoked));
            a.Invoke("Ping", 1f);
            Assert.True(a.IsInvoking("Ping"));
            a.CancelInvoke("Ping");
            Assert.False(a.IsInvoking());
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(null, 0)]      // a value parameter given nothing gets its default
    [InlineData(2.0f, 2)]      // converted to the parameter's type
    [InlineData("two", -1)]    // cannot be: logged, not thrown, nothing called
    public void A_message_with_one_argument_reaches_a_method_taking_one_and_repeats_alike(object? arg, int expected)
    {
        var (w, c) = Make();
        var log = new List<string>();
        w.Log.Message += (_, text) => log.Add(text);
        using (w.Enter())
            for (int i = 1; i <= 3; i++)
            {
                c.gameObject.SendMessage("Pong", arg);
                if (expected < 0) Assert.Equal(0, c.invoked);
                else Assert.Equal(expected * i, c.invoked);
            }
        Assert.Equal(expected < 0 ? 3 : 0, log.Count(l => l.Contains("Pong")));
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("Pong")]   // needs an argument a scheduled call cannot give
    public void A_scheduled_call_or_named_sequence_that_names_nothing_callable_fails_where_it_is_asked(string name)
    {
        var (w, c) = Make();
        using (w.Enter())
        {
            Assert.Contains(name, Assert.Throws<ArgumentException>(() => c.Invoke(name, 0.1f)).Message);
            Assert.Throws<ArgumentException>(() => c.InvokeRepeating(name, 0.1f, 1f));
            Assert.Throws<ArgumentException>(() => c.StartCoroutine(name));
            // A refused request leaves nothing scheduled. Ticker then shows that a name which fits
            // a parameterless sequence is accepted.
            Assert.False(c.IsInvoking());
            Assert.NotNull(c.StartCoroutine(nameof(Counter.Ticker)));
        }
    }

    [Fact]
    public void Random_ranges_respect_their_bounds()
    {
        var w = new World("t");
        using (w.Enter())
        {
            // A fixed seed makes the draws repeatable, so the check that all four integers turn up
            // cannot pass or fail by chance.
            EntryTeam.Engine.Random.InitState(7);
            var ints = new HashSet<int>();
            for (int i = 0; i < 2000; i++)
            {
                ints.Add(EntryTeam.Engine.Random.Range(0, 4));
                float f = EntryTeam.Engine.Random.Range(-1f, 1f);
                Assert.InRange(f, -1f, 1f);
                Assert.True(EntryTeam.Engine.Random.insideUnitSphere.LengthSquared() <= 1f);
            }
            // The upper bound of the integer range is exclusive: 4 must not appear. An empty range
            // such as (5, 5) returns its lower bound.
            Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, ints);
            Assert.Equal(5, EntryTeam.Engine.Random.Range(5, 5));
        }
    }
}
