using System.Diagnostics;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --post-sweep`: the offline mission's frame with and without the whole everyday look at render scale 1, 0.75
/// and 0.5 (the ULTRA level's lights, distance and glow), and at each quality level, beside the bare Raylib loop; interleaved
/// rounds in a rotating order, each frame timed, the median frame per case printed. `--shots DIR` also saves the view with and without the look at each scale. Run under
/// xvfb-run with a 1280x720x24 screen.
/// </summary>
public static class PostPassSweep
{
    public static void Run(string[] args, int rounds = 12, int frames = 30)
    {
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
        }
        var b = new WindowFrameBenchmarks();
        b.Setup();
        var cases = new List<(string name, Action frame)> { ("bare Raylib loop", b.BareMergedMesh) };
        foreach (var scale in new[] { 1f, 0.75f, 0.5f })
            foreach (var look in new[] { false, true })
                cases.Add(($"scale {scale:0.00}{(look ? " + look" : "")}", () => b.MissionAt(scale, look)));
        foreach (var (level, name) in new[] { (0, "LOW"), (1, "MEDIUM"), (2, "HIGH"), (3, "ULTRA") })
            cases.Add((name, () => b.MissionAtQuality(level)));
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            foreach (var (name, frame) in cases.Skip(1))
            {
                for (int i = 0; i < 3; i++) frame();
                b.ScreenshotNext(Path.Combine(shots, name.Replace(' ', '-').Replace("+-", "") + ".png"));
                frame();
            }
        }
        Print(cases, TimeInterleaved(cases, rounds, frames));
        b.Cleanup();
    }

    /// <summary>
    /// Each case's frames timed one by one, the cases taken in turn round after round in a rotating order (so a busy
    /// machine slows them alike), five untimed frames before each case's turn; the median frame per case, in ms.
    /// </summary>
    public static double[] TimeInterleaved(IReadOnlyList<(string name, Action frame)> cases, int rounds, int frames)
    {
        var times = cases.Select(_ => new List<double>()).ToArray();
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < cases.Count; k++)
            {
                int c = (k + r) % cases.Count;
                for (int i = 0; i < 5; i++) cases[c].frame(); // the case's shaders and targets made, the look settled
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    cases[c].frame();
                    times[c].Add(clock.Elapsed.TotalMilliseconds);
                }
            }
        return times.Select(Median).ToArray();
    }

    /// <summary>The medians beside the first case's (the bare reference).</summary>
    public static void Print(IReadOnlyList<(string name, Action frame)> cases, double[] medians)
    {
        for (int c = 0; c < cases.Count; c++)
            Console.WriteLine($"{cases[c].name,-20} median {medians[c],6:0.00} ms  ({1000.0 / medians[c],5:0} fps)  {medians[c] / medians[0],5:0.00} x bare");
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
