using System.Diagnostics;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// Times cases frame by frame, taking them in turn round after round with the order rotated each round (so a busy
/// machine or a warming cache slows them alike), and keeps every frame's time. A case's <c>enter</c> runs untimed
/// before its frames each round (switching a look, freezing a draw list), then a few untimed frames settle it.
/// </summary>
public sealed class Interleaved
{
    public sealed record Case(string Name, Action Enter, Action Frame)
    {
        public readonly List<double> Times = new();
        public double Median => Interleaved.Median(Times);
        public double Fps => 1000.0 / Median;
    }

    public readonly List<Case> Cases = new();

    public Case Add(string name, Action enter, Action frame)
    {
        var c = new Case(name, enter, frame);
        Cases.Add(c);
        return c;
    }

    public void Run(int rounds, int frames, int settle = 3)
    {
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < Cases.Count; k++)
            {
                var c = Cases[(k + r) % Cases.Count];
                c.Enter();
                for (int i = 0; i < settle; i++) c.Frame();
                for (int i = 0; i < frames; i++)
                {
                    clock.Restart();
                    c.Frame();
                    c.Times.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
    }

    public static double Median(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
