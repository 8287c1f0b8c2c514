/*
 * Pins down the order in which GameLoop.Step drives a world through one frame. Recorder logs its
 * lifecycle callbacks and StageProbe logs the engine stages, both into one shared list, so the
 * position of an entry in that list is the order of execution. The tests build objects inside an
 * entered world, step it by 0.02 s, and then compare the list or search it. The first test checks
 * the full sequence over two frames; the other two look at fixed steps before Start and at
 * deferred destruction.
 */
using System.Collections;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public List<string> log = null!;
        public string id = "";
        /// <summary>
        /// Optional, so only a recorder that is given a sequence logs Sequence entries; B has none
        /// in the two-frame test.
        /// </summary>
        public Func<Recorder, IEnumerator>? sequence;
        public Action<Recorder>? onUpdate;
        protected internal override void Awake() => log.Add($"{id}.Awake");
        protected internal override void OnEnable() => log.Add($"{id}.OnEnable");
        protected internal override void Start()
        {
            log.Add($"{id}.Start");
            if (sequence != null) StartCoroutine(sequence(this));
            // A delay of zero does not call Scheduled at once: the Invoke entry comes after the
            // Update calls of the same frame and before animate.
            Invoke(nameof(Scheduled), 0f);
        }
        protected internal override void FixedUpdate() => log.Add($"{id}.FixedUpdate");
        protected internal override void Update() { log.Add($"{id}.Update"); onUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => log.Add($"{id}.LateUpdate");
        protected internal override void OnDisable() => log.Add($"{id}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{id}.OnDestroy");
        private void Scheduled() => log.Add($"{id}.Invoke");
    }

    private sealed class StageProbe : IInputStage, INetworkStage, IPhysicsStage, IAnimationStage, IRenderStage
    {
        public List<string> log = null!;
        public void PollInput() => log.Add("input");
        public void Receive() => log.Add("receive");
        public void Simulate(float dt) => log.Add("physics");
        public void Animate(float dt) => log.Add("animate");
        public void Flush() => log.Add("flush");
        public void Render() => log.Add("render");
    }

    /// <summary>
    /// Endless on purpose: yielding null gives one log entry per frame. The first entry is written
    /// inside StartCoroutine, which is why A.Sequence precedes A.Update in frame one but follows
    /// the updates in frame two.
    /// </summary>
    private static IEnumerator Seq(Recorder r)
    {
        while (true) { r.log.Add($"{r.id}.Sequence"); yield return null; }
    }

    [Fact]
    public void Two_frames_follow_the_engine_order_and_late_creations_start_next_frame()
    {
        var world = new World("t");
        var log = new List<string>();
        world.AddSystem(new StageProbe { log = log });
        Recorder? spawned = null;
        using (world.Enter())
        {
            var go = new GameObject("a");
            // The building scope holds back Awake until it is disposed, so log and id are set
            // before the first callback uses them.
            using (world.Building())
            {
                var r = go.AddComponent<Recorder>();
                r.log = log; r.id = "A"; r.sequence = Seq;
                r.onUpdate = self =>
                {
                    // Update runs in both frames, so without this guard a second B would be
                    // created in frame two.
                    if (spawned != null) return;
                    using (World.Current.Building())
                    {
                        spawned = new GameObject("b").AddComponent<Recorder>();
                        spawned.log = log; spawned.id = "B";
                    }
                };
            }
        }
        // 0.02 s frames: exactly one fixed step each.
        GameLoop.Step(world, 0.02f);
        GameLoop.Step(world, 0.02f);

        // B wakes and is enabled in the middle of A's first Update but gets no Start, Update or
        // LateUpdate until frame two. It also misses that frame's fixed step, which comes before
        // its Start.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable",
            "input", "receive", "physics", "A.Start", "A.Sequence", "A.Update", "B.Awake", "B.OnEnable",
            "A.Invoke", "animate", "A.LateUpdate", "flush", "render",
            "input", "receive", "A.FixedUpdate", "physics", "B.Start", "A.Update", "B.Update",
            "A.Sequence", "B.Invoke", "animate", "A.LateUpdate", "B.LateUpdate", "flush", "render",
        }, log);
    }

    [Fact]
    public void FixedUpdate_is_skipped_before_Start()
    {
        // The first fixed step of a frame comes before Start; a behaviour only joins fixed steps once started.
        var world = new World("t");
        var log = new List<string>();
        using (world.Enter()) { var r = new GameObject("a").AddComponent<Recorder>(); r.log = log; r.id = "A"; }
        log.Clear();
        GameLoop.Step(world, 0.02f);
        Assert.DoesNotContain("A.FixedUpdate", log);
        log.Clear();
        // Start ran during the first frame, so the fixed step of this second frame now includes A.
        GameLoop.Step(world, 0.02f);
        Assert.Contains("A.FixedUpdate", log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var world = new World("t");
        var log = new List<string>();
        GameObject go = null!;
        // The request is made from inside Update, so the rest of the frame shows what still runs
        // on an object already marked for destruction.
        using (world.Enter()) { go = new GameObject("a"); var r = go.AddComponent<Recorder>(); r.log = log; r.id = "A"; r.onUpdate = s => EngineObject.Destroy(s.gameObject); }
        GameLoop.Step(world, 0.02f);
        // The variable still holds a reference; the comparison is true because engine objects
        // overload equality and a destroyed one equals null.
        Assert.True(go == null);
        int updateIndex = log.IndexOf("A.Update");
        Assert.True(log.IndexOf("A.LateUpdate") > updateIndex, "LateUpdate still runs in the frame of the request");
        Assert.Equal("A.OnDestroy", log[^1]);
        log.Clear();
        GameLoop.Step(world, 0.02f);
        Assert.Empty(log);
    }
}
