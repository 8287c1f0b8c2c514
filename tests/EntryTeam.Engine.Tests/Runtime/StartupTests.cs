/*
 * Checks the parts that move or defer work around launch: audio clips made on worker threads, the
 * gate that holds queued work back, the removal of destroyed objects, scene loads and the start-up
 * timeline. Clip tests make the same recipe eagerly and lazily and compare the samples; reading a
 * lazy clip's data waits for the result or makes it on the spot. World tests run their bodies
 * inside an entered world, since object creation and searches act on that one.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests;

/// <summary>What the launch-time savings must not change: clips made on workers, destroyed objects left behind until the frame ends, the start-up timeline.</summary>
public class StartupTests
{
    /// <summary>
    /// The same seed has to give the same samples on every run, because the tests compare
    /// separately made results for exact equality.
    /// </summary>
    private static Sound Recipe(int seed) => Sound.Noise(0.3f, NoiseColor.Pink, seed).LowPass(900f).Decay(0.05f).Normalize(0.7f);

    [Fact]
    public void A_clip_made_on_a_worker_holds_exactly_what_the_recipe_makes_now()
    {
        var eager = Recipe(7).ToClip("a");
        var later = Sound.Later("a", () => Recipe(7));
        Assert.Equal("a", later.name);
        Assert.Equal((eager.channels, eager.frequency, eager.samples), (later.channels, later.frequency, later.samples));
        Assert.True(eager.Data.SequenceEqual(later.Data));
        // Asserted only after Data was read, since before that the worker may not have finished.
        Assert.True(later.IsReady);
    }

    [Fact]
    public void A_recipe_that_fails_on_its_worker_fails_its_first_reader_and_no_one_else()
    {
        var bad = AudioClip.Later("bad", () => throw new InvalidOperationException("no such sound"));
        Assert.Equal("bad", bad.name); // the name is there without waiting
        // Assert.Throws accepts only this exact type, so the worker's exception must arrive
        // unwrapped and not inside an AggregateException.
        var e = Assert.Throws<InvalidOperationException>(() => bad.samples);
        Assert.Equal("no such sound", e.Message);
        // a good clip made beside it is unaffected
        Assert.Equal(Recipe(1).ToClip("g").samples, Sound.Later("g", () => Recipe(1)).samples);
    }

    [Fact]
    public void Work_queued_behind_a_closed_gate_waits_for_it_and_a_clip_read_before_then_is_made_by_its_reader()
    {
        var w = new World("gate") { Log = { Mute = true } };
        var gate = new FirstFrameGate();
        // Queue looks the gate up through the world, so it has to be registered before anything is
        // queued.
        w.SetService(gate);
        using var ran = new ManualResetEventSlim();
        AudioClip clip;
        using (w.Enter())
        {
            FirstFrameGate.Queue(w, ran.Set);
            // Sound.Later takes no world argument, so it must be called while the world is entered
            // for the gate to hold it.
            clip = Sound.Later("held", () => Recipe(3));
        }
        // Wait returns false on timeout: the queued work gets 100 ms in which it could wrongly
        // start.
        Assert.False(ran.Wait(100));
        Assert.False(clip.IsReady);
        Assert.True(Recipe(3).ToClip("held").Data.SequenceEqual(clip.Data)); // made here, the gate still shut
        gate.Open();
        Assert.True(ran.Wait(5000));
        // Opening a second time must do no harm and leave the gate open.
        gate.Open();
        Assert.True(gate.IsOpen);
        // without a gate, or once it is open, work starts at once
        using var now = new ManualResetEventSlim();
        FirstFrameGate.Queue(null, now.Set);
        Assert.True(now.Wait(5000));
    }

    [Fact]
    public void Destroyed_objects_are_never_found_and_leave_the_world_when_the_frame_ends()
    {
        var w = new World("destroys") { Log = { Mute = true } };
        var host = new HeadlessHost(1 / 60f);
        host.Add(w);
        HeadlessHost.In(w, () =>
        {
            for (int i = 0; i < 50; i++) new GameObject($"box{i}").AddComponent<BoxCollider>();
            var keep = new GameObject("keep");
            keep.AddComponent<BoxCollider>();
            // ToList finishes the search before the first object is destroyed, so the loop doesn't
            // change what it is walking through.
            foreach (var go in EngineObject.FindObjectsOfType<BoxCollider>().Where(c => c.name != "keep").Select(c => c.gameObject).ToList())
                EngineObject.DestroyImmediate(go);
            Assert.Single(EngineObject.FindObjectsOfType<BoxCollider>());
            Assert.Null(GameObject.Find("box3"));
            Assert.Same(keep, GameObject.Find("keep"));
            // The count drops to 1 at once, before the frame ends.
            Assert.Equal(1, w.ObjectCount);
        });
        // The step ends the frame, when the destroyed objects are really removed; the survivor
        // must still be found afterwards.
        host.Step();
        HeadlessHost.In(w, () => Assert.Same(EngineObject.FindObjectOfType<BoxCollider>()!.gameObject, GameObject.Find("keep")));
    }

    [Fact]
    public void A_scene_load_leaves_only_the_new_scene_and_what_survives_loads()
    {
        var w = new World("scenes") { Log = { Mute = true } };
        GameObject? kept = null;
        w.Scenes.Add("a", _ =>
        {
            for (int i = 0; i < 200; i++) new GameObject($"a{i}").CreateChild("child").AddComponent<BoxCollider>();
            // Created only once, so running this scene's builder again would keep the same object
            // and not add a second.
            kept ??= new GameObject("kept");
            EngineObject.DontDestroyOnLoad(kept);
        });
        w.Scenes.Add("b", _ => new GameObject("b").AddComponent<BoxCollider>());
        using (w.Enter())
        {
            w.Scenes.LoadNow(0);
            // 200 parents, 200 children and the kept object make 401.
            Assert.Equal(401, w.ObjectCount);
            w.Scenes.LoadNow(1);
            Assert.Equal(2, w.ObjectCount);
            Assert.Single(EngineObject.FindObjectsOfType<BoxCollider>());
            // The survivor comes first because it was already in the world when scene b added its
            // object.
            Assert.Equal(["kept", "b"], w.RootObjects.Select(o => o.name).ToArray());
        }
    }

    [Fact]
    public void The_timeline_marks_each_stage_once_and_stops_at_the_goal()
    {
        var text = new StringWriter();
        var t = new StartupTimeline(quitAtGoal: true, text, msBefore: 40);
        t.Mark("content");
        Assert.True(t.ReachGoal("menu"));
        Assert.False(t.ReachGoal("menu")); // the goal is reached once
        t.Mark("a later scene load");
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the content mark and one for the goal; the repeated goal and the later mark
        // write nothing.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("startup:", lines[0]);
        Assert.Contains(" content", lines[0]);
        Assert.Contains("first menu frame", lines[1]);
        // The 40 ms passed in as msBefore count towards the elapsed time, so it can't be lower.
        Assert.True(t.ElapsedMs >= 40);
        // The result tells the caller whether to quit, so reaching the goal returns false when
        // quitAtGoal is off.
        Assert.False(new StartupTimeline(quitAtGoal: false, TextWriter.Null).ReachGoal("mission"));
    }
}
