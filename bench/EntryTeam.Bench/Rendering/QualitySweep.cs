using System.Diagnostics;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --quality-sweep`: the offline mission's frame at each quality level beside the bare Raylib loop, the cases
/// taken in turn round after round (so a busy machine slows them alike), each round's frames timed one by one,
/// and the median frame per case printed. Run under xvfb-run with a 1280x720x24 screen.
/// </summary>
public static class QualitySweep
{
    public static void Run(int rounds = 12, int frames = 30)
    {
        var b = new WindowFrameBenchmarks();
        b.Setup();
        var cases = new (string name, Action frame)[]
        {
            ("bare Raylib loop", b.BareMergedMesh),
            ("LOW", () => b.MissionAtQuality(0)),
            ("MEDIUM", () => b.MissionAtQuality(1)),
            ("HIGH", () => b.MissionAtQuality(2)),
            ("ULTRA", () => b.MissionAtQuality(3)),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < cases.Length; c++)
            {
                for (int i = 0; i < 5; i++) cases[c].frame(); // the level's shaders and targets made, the look settled
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    cases[c].frame();
                    times[c].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        double bare = Median(times[0]);
        for (int c = 0; c < cases.Length; c++)
        {
            double m = Median(times[c]);
            Console.WriteLine($"{cases[c].name,-18} median {m,6:0.0} ms  ({1000.0 / m,5:0} fps)  {m / bare,5:0.00} x bare");
        }
        b.Cleanup();
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
