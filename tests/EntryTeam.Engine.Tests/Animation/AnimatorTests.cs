/*
 * Checks the animator by stepping a headless host frame by frame and reading back state names,
 * node positions and the log of raised events. Most tests build a controller, hand it to Rig,
 * change parameters inside HeadlessHost.In, step the host and then assert. Rig fills the host, arm
 * and leg fields, so it has to run before a test touches them; the template test makes its own
 * host instead. Hold supplies constant poses, which makes expected positions independent of clip
 * time, while ReloadClip and Looping supply events that EventLog answers.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests;

/// <summary>
/// Receiver for the clip events. The animator finds these methods by the event's name, so renaming
/// one breaks the clips that mention it, even though nothing here calls them directly. Each call is
/// stored with the frame number, which lets a test check when it came as well as how often.
/// </summary>
public sealed class EventLog : MonoBehaviour
{
    public readonly List<(string name, int frame, object? arg)> calls = new();
    private void ReloadPart1() => calls.Add(("ReloadPart1", Time.frameCount, null));
    /// <summary>
    /// Takes the argument stored with the clip's event; ReloadClip passes 3, which must arrive here
    /// unchanged.
    /// </summary>
    private void Reload(int step) => calls.Add(("Reload", Time.frameCount, step));
    private void Tick() => calls.Add(("Tick", Time.frameCount, null));
    private void Tock() => calls.Add(("Tock", Time.frameCount, null));
    public int Count(string n) => calls.Count(c => c.name == n);
}

public class AnimatorTests
{
    private readonly World world = new("anim");
    private HeadlessHost host = null!;
    private Transform arm = null!, leg = null!;

    /// <summary>
    /// Builds Char with the nodes Spine/Arm and Leg, the paths that the clips address. EventLog is
    /// added before the controller is assigned, so the receivers are already there when event names
    /// are looked up. The frame time sets how much clip time one host step covers.
    /// </summary>
    private Animator Rig(AnimatorController c, float frameTime = 1 / 60f)
    {
        host = new HeadlessHost(frameTime);
        host.Add(world);
        // Muting does not stop Log.Message from being raised; the test of unknown parameters
        // relies on that to collect its lines.
        world.Log.Mute = true;
        return HeadlessHost.In(world, () =>
        {
            var go = new GameObject("Char");
            arm = go.CreateChild("Spine").gameObject.CreateChild("Arm").transform;
            leg = go.CreateChild("Leg").transform;
            go.AddComponent<EventLog>();
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            return a;
        });
    }

    private EventLog Log(Animator a) => a.GetComponent<EventLog>()!;

    /// <summary>
    /// One stepped key at time 0 keeps the node at x for the whole loop, so a test may read the
    /// position on whichever frame it likes.
    /// </summary>
    private static AnimationClip Hold(string name, float x, string path = "Spine/Arm", float len = 1f) =>
        new AnimationClip(name, len, loop: true).Move(path, Ease.Step, (0f, new Vector3(x, 0, 0)));

    /// <summary>
    /// Runs 2 s without looping, with events at 0.2 s and 1.5 s. Tests choose their moments around
    /// these two times.
    /// </summary>
    private static AnimationClip ReloadClip() => new AnimationClip("Reload", 2f)
        .Event(0.2f, "ReloadPart1")
        .Event(1.5f, "Reload", 3);

    /// <summary>
    /// The frame lengths include some that hit the event times and some that step over them. At
    /// 1/60 s, 0.2 s falls on frame 12; at 1/144 s it would be frame 28.8, so the event is due on
    /// frame 29.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 30f)]
    [InlineData(0.05f)]
    [InlineData(1 / 144f)]
    [InlineData(0.1f)]
    public void Events_fire_once_in_order_on_the_frame_their_time_is_reached(float dt)
    {
        var c = new AnimatorControllerBuilder("Arms").State("Reload", ReloadClip()).Build();
        var a = Rig(c, dt);
        // Four seconds is twice the clip's length, so an event repeated after the end would show
        // up as an extra call.
        host.StepSeconds(4f);
        var calls = Log(a).calls;
        Assert.Equal(["ReloadPart1", "Reload"], calls.Select(x => x.name));
        // The small subtraction absorbs float error: if 0.2 / 0.05 came out a hair above 4,
        // Ceiling alone would give 5.
        Assert.Equal((int)MathF.Ceiling(0.2f / dt - 1e-3f), calls[0].frame);
        Assert.Equal((int)MathF.Ceiling(1.5f / dt - 1e-3f), calls[1].frame);
        Assert.Equal(3, calls[1].arg);
    }

    /// <summary>
    /// The second frame length, about 0.0429 s, does not divide the 0.5 s loop, so the wrap falls
    /// inside a frame. An event lost or doubled at the wrap would then change the counts.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.3f / 7f)]
    public void A_looping_clip_raises_its_events_once_per_loop(float dt)
    {
        var loop = new AnimationClip("Walk", 0.5f, loop: true).Event(0f, "Tick").Event(0.25f, "Tock");
        var a = Rig(new AnimatorControllerBuilder("Legs").State("Walk", loop).Build(), dt);
        int frames = (int)(1.9f / dt);            // state time just below 1.9 s
        host.Step(frames);
        float t = frames * dt;
        var log = Log(a);
        // The added 1 counts the event of the first loop. At t = 1.9, Tick is due at 0, 0.5, 1 and
        // 1.5: floor(3.8) + 1 = 4.
        Assert.Equal((int)MathF.Floor(t / 0.5f) + 1, log.Count("Tick"));
        // Tock comes 0.25 s later in each loop, so that offset is taken off first: floor(1.65 /
        // 0.5) + 1 = 4.
        Assert.Equal((int)MathF.Floor((t - 0.25f) / 0.5f) + 1, log.Count("Tock"));
        // Strictly alternating: no loop raised an event twice.
        var names = log.calls.Select(x => x.name).ToArray();
        for (int i = 0; i < names.Length; i++) Assert.Equal(i % 2 == 0 ? "Tick" : "Tock", names[i]);
    }

    [Fact]
    public void Leaving_a_state_on_a_bool_silences_its_later_events()
    {
        // The bool starts true, so WhenNot holds the machine in Reload until the test clears it.
        var c = new AnimatorControllerBuilder("Arms").Bool("reload", true)
            .State("Reload", ReloadClip())
            .State("Idle", Hold("Idle", 0))
            .Transition("Reload", "Idle", 0.25f).WhenNot("reload")
            .Build();
        var a = Rig(c);
        // At 1 s the event at 0.2 s has fired and the one at 1.5 s has not. The 0.25 s fade ends
        // near 1.25 s, before the second event is due.
        host.StepSeconds(1f);
        HeadlessHost.In(world, () => a.SetBool("reload", false));
        host.StepSeconds(3f);
        Assert.Equal(["ReloadPart1"], Log(a).calls.Select(x => x.name));
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        // The first layer answers to the name Base Layer in a qualified state name, although the
        // builder was given Arms.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
    }

    [Fact]
    public void Exit_time_and_triggers_move_between_states()
    {
        // Both transitions have zero length, so the state changes without a fade. AfterExit(1f)
        // waits for one full pass of the 0.3 s Shoot clip.
        var c = new AnimatorControllerBuilder("Arms").Trigger("fire")
            .State("Idle", Hold("Idle", 0))
            .State("Shoot", new AnimationClip("Shoot", 0.3f).Move("Spine/Arm", (0f, Vector3.Zero), (0.3f, Vector3.UnitX)))
            .Transition("Idle", "Shoot", 0f).When("fire")
            .Transition("Shoot", "Idle", 0f).AfterExit(1f)
            .Build();
        var a = Rig(c);
        host.Step(2);
        HeadlessHost.In(world, () => a.SetTrigger("fire"));
        host.Step(1);
        Assert.Equal("Shoot", a.GetCurrentStateName());
        // 0.4 s outlasts the shot. Had the trigger stayed set, Idle would have gone straight back
        // to Shoot and the next assert would see it.
        host.StepSeconds(0.4f);
        Assert.Equal("Idle", a.GetCurrentStateName()); // the trigger was used up: no second shot
        host.StepSeconds(0.5f);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    /// <summary>
    /// The result is a mix of 5 from the upper layer and 1 from the base: at weight 0.5, 5 * 0.5 +
    /// 1 * 0.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3f)]
    public void Layer_weight_hands_a_layers_nodes_to_the_layers_below(float weight, float expectedX)
    {
        // Both layers key the Leg node, with 7 and 9, so a leaking mask would show as a value
        // other than 7.
        var c = new AnimatorControllerBuilder("Body")
            .State("Base", Hold("Base", 1f).Move("Leg", Ease.Step, (0f, new Vector3(7, 0, 0))))
            .Layer("Upper", 1f, NodeMask.Of("Spine"))
            .State("Aim", Hold("Aim", 5f).Move("Leg", Ease.Step, (0f, new Vector3(9, 0, 0))))
            .Build();
        var a = Rig(c);
        // Index 1 is the Upper layer, since the base layer is 0. This replaces the weight of 1
        // given to the builder.
        HeadlessHost.In(world, () => a.SetLayerWeight(1, weight));
        host.Step(2);
        Assert.Equal(expectedX, arm.localPosition.X, 4);
        Assert.Equal(7f, leg.localPosition.X, 4); // the mask keeps the upper layer off the leg
    }

    [Fact]
    public void A_cross_fade_blends_position_and_rotation_then_settles()
    {
        var from = new AnimationClip("A", 1f, true).Move("Spine/Arm", Ease.Step, (0f, Vector3.Zero)).Turn("Spine/Arm", Ease.Step, (0f, Vector3.Zero));
        var to = new AnimationClip("B", 1f, true).Move("Spine/Arm", Ease.Step, (0f, new Vector3(2, 0, 0))).Turn("Spine/Arm", Ease.Step, (0f, new Vector3(0, 90, 0)));
        var c = new AnimatorControllerBuilder("X").Bool("go")
            .State("A", from).State("B", to)
            .Transition("A", "B", 0.5f).When("go").Build();
        // With 0.05 s frames the fade takes ten steps. The midpoint assert after five steps holds
        // because the first step after the bool is set already counts towards the fade.
        var a = Rig(c, 0.05f);
        host.Step(2);
        HeadlessHost.In(world, () => a.SetBool("go", true));
        host.Step(5); // 0.25 s into a 0.5 s fade
        Assert.True(a.IsInTransition(0));
        Assert.Equal(1f, arm.localPosition.X, 3);
        Assert.Equal(45f, arm.localEulerAngles.Y, 1);
        // Eleven steps make 0.55 s, just past the end of the fade, so the pose must be exactly
        // that of B.
        host.Step(6);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(2f, arm.localPosition.X, 4);
        Assert.Equal(90f, arm.localEulerAngles.Y, 2);
    }

    /// <summary>
    /// Between the thresholds 0 and 1 the clips mix linearly, so 0.5 gives 1. A speed of 3 lies
    /// beyond the last threshold and is held at that clip's value, 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void A_float_blend_moves_between_its_clips(float speed, float expectedX)
    {
        var c = new AnimatorControllerBuilder("Legs").Float("speed")
            .Blend1D("Move", "speed", (0f, Hold("Still", 0f)), (1f, Hold("Run", 2f)))
            .Build();
        var a = Rig(c);
        HeadlessHost.In(world, () => a.SetFloat("speed", speed));
        host.Step(1);
        Assert.Equal(expectedX, arm.localPosition.X, 4);
    }

    [Fact]
    public void A_2D_blend_reaches_each_corner_and_mixes_between()
    {
        var c = new AnimatorControllerBuilder("Legs").Floats("hInput", "vInput")
            .Blend2D("Move", "hInput", "vInput",
                (new Vector2(0, 0), Hold("Idle", 0f)), (new Vector2(0, 1), Hold("Fwd", 4f)), (new Vector2(1, 0), Hold("Right", -4f)))
            .Build();
        var a = Rig(c);
        // Sets both inputs before stepping, so one frame sees the pair together, then returns the
        // arm's x after that frame.
        float X(float h, float v) { HeadlessHost.In(world, () => { a.SetFloat("hInput", h); a.SetFloat("vInput", v); }); host.Step(1); return arm.localPosition.X; }
        Assert.Equal(4f, X(0, 1), 3);
        Assert.Equal(-4f, X(1, 0), 3);
        Assert.Equal(0f, X(0, 0), 3);
        // Halfway between Idle (0) and Fwd (4) should be near 2. The wide range leaves the exact
        // weighting formula open.
        Assert.InRange(X(0, 0.5f), 1.5f, 2.5f);
    }

    [Fact]
    public void Swapping_the_controller_switches_states_and_keeps_working()
    {
        var rifle = new AnimatorControllerBuilder("Rifle").Bool("reload")
            .State("Idle", Hold("RIdle", 1f)).State("Reload", ReloadClip())
            .Transition("Idle", "Reload", 0f).When("reload").Build();
        // Cover shares only the reload parameter with rifle and drives Leg instead of Arm, so the
        // swap tests both parameter carry-over and the release of a node.
        var cover = new AnimatorControllerBuilder("Cover").Bool("reload").Bool("cover")
            .State("Crouch", Hold("Crouch", 3f, "Leg")).State("Lean", Hold("Lean", 4f, "Leg"))
            .Transition("Crouch", "Lean", 0f).When("cover").Build();
        var a = Rig(rifle);
        host.Step(3);
        Assert.Equal(1f, arm.localPosition.X, 4);
        // Parameter and controller change between two frames, so rifle never gets a step in which
        // to act on reload.
        HeadlessHost.In(world, () => { a.SetBool("reload", true); a.runtimeAnimatorController = cover; });
        host.Step(2);
        Assert.Equal("Crouch", a.GetCurrentStateName());
        Assert.True(a.GetBool("reload"));          // a same-named parameter keeps its value
        Assert.Equal(0f, arm.localPosition.X, 4);  // the old controller's node went back to its rest pose
        HeadlessHost.In(world, () => a.SetBool("cover", true));
        host.Step(2);
        Assert.Equal("Lean", a.GetCurrentStateName());
        Assert.Equal(4f, leg.localPosition.X, 4);
        HeadlessHost.In(world, () => a.runtimeAnimatorController = rifle);
        // Reload starts soon after the swap because the carried bool meets its condition, and 0.5
        // s reaches the event at 0.2 s but not the one at 1.5 s.
        host.StepSeconds(0.5f);
        Assert.Equal("Reload", a.GetCurrentStateName()); // "reload" carried back and the machine still runs
        Assert.Equal(1, Log(a).Count("ReloadPart1"));
    }

    [Fact]
    public void Unknown_parameters_are_ignored_and_logged_once()
    {
        var c = new AnimatorControllerBuilder("Arms").State("Loop", Hold("L", 1f)).Build();
        var a = Rig(c);
        var lines = new List<string>();
        // Listening starts after Rig, so lines from the setup are not counted.
        world.Log.Message += (_, text) => lines.Add(text);
        HeadlessHost.In(world, () =>
        {
            a.SetBool("missing", true); a.SetBool("missing", true);
            a.SetFloat("missing2", 1f);
            Assert.False(a.GetBool("missing"));
            Assert.False(a.HasParameter("missing"));
        });
        host.Step(30);
        // Two writes, a read and a HasParameter query on the same name together leave one line.
        Assert.Equal(1, lines.Count(l => l.Contains("'missing'")));
        Assert.Equal("Loop", a.GetCurrentStateName());
    }

    /// <summary>
    /// A 0.1 s loop that raises Tick, which EventLog answers, and a second event of the caller's
    /// choice. Names in unanswered are declared to the builder as allowed to have no receiver.
    /// </summary>
    private static AnimatorController Looping(string eventName, params string[] unanswered) =>
        new AnimatorControllerBuilder("Arms").Unanswered(unanswered)
            .State("Loop", new AnimationClip("L", 0.1f, true).Event(0.02f, "Tick").Event(0.05f, eventName)).Build();

    [Fact]
    public void An_event_nobody_answers_fails_the_template_build_unless_declared_unanswered()
    {
        host = new HeadlessHost(1 / 60f);
        host.Add(world);
        HeadlessHost.In(world, () =>
        {
            // Receivers added after the animator count: the check waits for the finished object.
            world.Templates.Register("Good", () => { var go = new GameObject("Good"); go.AddComponent<Animator>().runtimeAnimatorController = Looping("Tock"); go.AddComponent<EventLog>(); return go; });
            world.Templates.Register("Bad", () => { var go = new GameObject("Bad"); go.AddComponent<Animator>().runtimeAnimatorController = Looping("NobodyHasThis"); go.AddComponent<EventLog>(); return go; });
            world.Templates.Register("Pending", () => { var go = new GameObject("Pending"); go.AddComponent<Animator>().runtimeAnimatorController = Looping("NobodyHasThis", "NobodyHasThis"); go.AddComponent<EventLog>(); return go; });
            Assert.NotNull(EngineObject.Instantiate("Good"));
            // The check runs while the template is instantiated, and its message lists the events
            // lacking a receiver, not the answered Tick.
            var e = Assert.Throws<MissingEventReceiverException>(() => EngineObject.Instantiate("Bad"));
            Assert.Contains("NobodyHasThis", e.Message);
            Assert.DoesNotContain("Tick", e.Message);
            Assert.Null(GameObject.Find("Bad")); // not left half-built in the world
            Assert.NotNull(EngineObject.Instantiate("Pending"));
        });
        var lines = new List<string>();
        world.Log.Message += (_, text) => lines.Add(text);
        // Thirty frames at 1/60 s are 0.5 s, or about five loops, so more than two Ticks leaves
        // room for rounding.
        host.Step(30);
        var pending = HeadlessHost.In(world, () => GameObject.Find("Pending")!.GetComponent<Animator>()!);
        Assert.True(Log(pending).Count("Tick") > 2); // the answered events still play
        Assert.Equal(["NobodyHasThis"], pending.EventsWithoutReceiver());
        Assert.DoesNotContain(lines, l => l.Contains("NobodyHasThis"));
    }

    [Fact]
    public void A_live_swap_to_a_controller_with_an_unanswered_event_is_refused_and_the_old_one_keeps_playing()
    {
        var good = Looping("Tock");
        var a = Rig(good);
        // The exception comes from the assignment itself, before the property changes, so the
        // animator still holds the good controller and goes on raising Tock.
        HeadlessHost.In(world, () => Assert.Throws<MissingEventReceiverException>(() => a.runtimeAnimatorController = Looping("NobodyHasThis")));
        Assert.Same(good, a.runtimeAnimatorController);
        host.Step(30);
        Assert.True(Log(a).Count("Tock") > 2);
    }

    [Fact]
    public void A_node_no_layer_drives_any_more_returns_to_its_rest_pose()
    {
        // Nothing is a state without a clip, so once the fade to it ends no layer drives the arm.
        var c = new AnimatorControllerBuilder("X").Bool("empty")
            .State("Pose", Hold("Pose", 3f)).State("Nothing")
            .Transition("Pose", "Nothing", 0.2f).When("empty").Build();
        var a = Rig(c);
        // Moving the arm before the first step gives it a rest pose other than zero, so a reset to
        // the origin would not pass as a return to rest.
        HeadlessHost.In(world, () => arm.localPosition = new Vector3(0.5f, 0.25f, 0));
        var rest = arm.localPosition; // bound on the first frame, after this
        host.Step(2);
        Assert.Equal(3f, arm.localPosition.X, 4);
        HeadlessHost.In(world, () => a.SetBool("empty", true));
        host.StepSeconds(0.5f);
        Assert.Equal(rest, arm.localPosition);
        HeadlessHost.In(world, () => arm.localPosition = new Vector3(9, 9, 9));
        host.Step(2);
        Assert.Equal(new Vector3(9, 9, 9), arm.localPosition); // undriven nodes are left to game code
    }

    [Theory]
    [InlineData("to unknown")]
    [InlineData("from unknown")]
    [InlineData("undeclared parameter")]
    [InlineData("bad condition type")]
    public void Building_a_faulty_controller_names_the_fault(string fault)
    {
        // State B has no clip, and f is a float, which When cannot test as it does a bool or
        // trigger.
        var b = new AnimatorControllerBuilder("Broken").Bool("b").Float("f").State("A", Hold("A", 0)).State("B");
        // The transition calls and Build share one lambda, so the fault may be reported by either.
        var ex = Assert.Throws<ArgumentException>(() =>
        {
            switch (fault)
            {
                case "to unknown": b.Transition("A", "Nope").When("b"); break;
                case "from unknown": b.Transition("Nope", "A").When("b"); break;
                case "undeclared parameter": b.Transition("A", "B").When("zzz"); break;
                default: b.Transition("A", "B").When("f"); break;
            }
            b.Build();
        });
        Assert.Contains("Broken", ex.Message);
        // The quotes around f matter: a bare letter could match an ordinary word in the message.
        Assert.Contains(fault switch { "to unknown" or "from unknown" => "Nope", "undeclared parameter" => "zzz", _ => "'f'" }, ex.Message);
    }
}
