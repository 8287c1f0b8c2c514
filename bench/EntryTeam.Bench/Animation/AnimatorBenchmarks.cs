/*
 * Builds two worlds of 100 characters each and times one animation pass over them. Setup makes a
 * controller for the blended, layered case and another for a single clip, and Build fills a world
 * with characters driven by the given controller and steps it until warm. The benchmarks then call
 * Animate directly instead of stepping the whole game loop, so only the animation system is
 * measured. Clips find their nodes by path, so the paths in PathOf must agree with the hierarchy
 * made in Build.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;

namespace EntryTeam.Bench.Animation;

/// <summary>
/// Animator cost per character with 20 animated nodes: a 2D locomotion blend of three clips on the base layer,
/// an upper-body layer playing a looping reload with events, and a plain single-clip character for reference.
/// Results are per animator (OperationsPerInvoke); animators per millisecond = 1e6 / ns.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Characters = 100;
    private const int Nodes = 20;
    private World world = null!;
    private AnimationSystem system = null!;
    private World plainWorld = null!;
    private AnimationSystem plainSystem = null!;

    private sealed class Receiver : MonoBehaviour
    {
        /// <summary>
        /// The strings passed to Event in Setup match the names of the two methods below, so
        /// renaming one means changing both places.
        /// </summary>
        public int count;
        private void ReloadPart1() => count++;
        private void FootStep() => count++;
    }

    /// <summary>
    /// Bones 0 to 9 sit under Spine and 10 to 19 under Legs, so index 12 gives Legs/Bone12. The
    /// Upper layer's mask names Spine, which limits it to the first ten.
    /// </summary>
    private static string PathOf(int i) => i < 10 ? $"Spine/Bone{i}" : $"Legs/Bone{i}";

    private static AnimationClip Clip(string name, float len, float amp, bool loop = true)
    {
        var c = new AnimationClip(name, len, loop);
        // Both tracks of a node start and end at zero and peak halfway, so a looping clip joins
        // without a jump. For Walk (1 s, 0.1), node 5 peaks at 0.5 s with a move of (0.1, 0, 0.05)
        // and a turn of (1, 5, 0).
        for (int i = 0; i < Nodes; i++)
            c.Move(PathOf(i), (0f, Vector3.Zero), (len / 2, new Vector3(amp, 0, i * 0.01f)), (len, Vector3.Zero))
             .Turn(PathOf(i), (0f, Vector3.Zero), (len / 2, new Vector3(amp * 10, i, 0)), (len, Vector3.Zero));
        return c;
    }

    private static (World, AnimationSystem) Build(AnimatorController controller, bool blend)
    {
        var w = new World("anim-bench") { Log = { Mute = true } };
        using (w.Enter())
        {
            for (int k = 0; k < Characters; k++)
            {
                var go = new GameObject("Char" + k);
                var spine = go.CreateChild("Spine"); var legs = go.CreateChild("Legs");
                for (int i = 0; i < Nodes; i++) (i < 10 ? spine : legs).CreateChild("Bone" + i);
                go.AddComponent<Receiver>();
                var a = go.AddComponent<Animator>();
                a.runtimeAnimatorController = controller;
                // The single-clip controller declares neither parameter, so they are set for the
                // blended world only.
                if (blend) { a.SetFloat("hInput", 0.3f); a.SetFloat("vInput", 0.7f); }
            }
        }
        var s = AnimationSystem.Of(w);
        // 120 steps of 1/60 s make 2 s, the length of the longest clip, Idle.
        for (int i = 0; i < 120; i++) GameLoop.Step(w, 1f / 60f); // warm: bound, events raised, caches filled
        return (w, s);
    }

    [GlobalSetup]
    public void Setup()
    {
        var walk = Clip("Walk", 1f, 0.1f).Event(0.25f, "FootStep").Event(0.75f, "FootStep");
        // The reload flag starts true and no transition leads back to Empty, so the Upper layer
        // enters the looping Reload during the warm-up and is still playing it when measurement
        // begins.
        var controller = new AnimatorControllerBuilder("Body").Floats("hInput", "vInput").Bool("reload", true)
            .Blend2D("Move", "hInput", "vInput", (Vector2.Zero, Clip("Idle", 2f, 0.02f)), (Vector2.UnitY, walk), (Vector2.UnitX, Clip("Strafe", 1f, 0.1f)))
            .Layer("Upper", 1f, NodeMask.Of("Spine"))
            .State("Empty").State("Reload", Clip("Reload", 0.8f, 0.2f).Event(0.2f, "ReloadPart1"))
            .Transition("Empty", "Reload", 0.1f).When("reload")
            .Build();
        (world, system) = Build(controller, blend: true);
        var single = new AnimatorControllerBuilder("Plain").State("Idle", Clip("Idle", 2f, 0.05f)).Build();
        (plainWorld, plainSystem) = Build(single, blend: false);
    }

    [Benchmark(OperationsPerInvoke = Characters)]
    public void BlendAndUpperLayer()
    {
        using (world.Enter()) system.Animate(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Characters, Baseline = true)]
    public void SingleClip()
    {
        using (plainWorld.Enter()) plainSystem.Animate(1f / 60f);
    }
}
