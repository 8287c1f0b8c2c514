/*
 * Fills one world with trivial components, coroutines and delayed calls, runs it briefly to
 * settle, then measures a single whole step of the game loop.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;

namespace EntryTeam.Bench.Core;

/// <summary>Frame cost of the engine itself: 2,000 trivial Updates, 200 running sequences, 200 pending scheduled calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;
    /// <summary>
    /// One shared instance, so yielding it allocates nothing; 0.05 s is three frames at 1/60 s.
    /// </summary>
    private static readonly WaitForSeconds shortWait = new(0.05f);

    private sealed class Spinner : MonoBehaviour
    {
        public float angle;
        protected internal override void Update() => angle += Time.deltaTime;
        public IEnumerator Loop() { while (true) yield return shortWait; }
        public IEnumerator FrameLoop() { while (true) yield return null; }
        private void Later() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World("bench") { Log = { Mute = true } };
        using (world.Enter())
        {
            var spinners = new List<Spinner>();
            for (int i = 0; i < 2000; i++) spinners.Add(new GameObject("s" + i).AddComponent<Spinner>());
            for (int i = 0; i < 200; i++)
            {
                // Even spinners wait on time and odd ones resume every frame, 100 of each.
                spinners[i].StartCoroutine(i % 2 == 0 ? spinners[i].Loop() : spinners[i].FrameLoop());
                // A delay of 1e6 s is 60 million steps away, which keeps the calls pending.
                spinners[i].Invoke("Later", 1e6f);
            }
        }
        for (int i = 0; i < 10; i++) GameLoop.Step(world, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => GameLoop.Step(world, 1f / 60f);
}
