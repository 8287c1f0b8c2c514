namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --quality-sweep`: the offline mission's frame at each quality level beside the bare Raylib loop, timed as
/// <see cref="PostPassSweep.TimeInterleaved"/> does. Run under xvfb-run with a 1280x720x24 screen.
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
        PostPassSweep.Print(cases, PostPassSweep.TimeInterleaved(cases, rounds, frames));
        b.Cleanup();
    }
}
