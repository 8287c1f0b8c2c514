using EntryTeam.Engine.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --frame-alloc [--frames N] [--four | --four-only]`: managed bytes allocated on the frame's thread by each window frame of the
/// offline missions in their steady state (touch controls hidden, with and without the everyday look; then
/// with the touch controls shown), `--four` adding RIVERSIDE SCHOOL with four players and every suspect in the fight
/// (<see cref="FourPlayerMission"/>: the suspects' rare decisions, leans and calls are the paths a quiet mission
/// never takes), and the
/// peak working set of the process beside a bare window's (`--bare-window`, a separate process: one window
/// clearing the screen, nothing loaded). Run under xvfb-run.
/// </summary>
public static class WindowAllocations
{
    public static void Run(string[] args)
    {
        int frames = args.Contains("--frames") ? int.Parse(args[Array.IndexOf(args, "--frames") + 1]) : 600;
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        // `--four-only` skips the quiet missions
        foreach (var map in args.Contains("--four-only") ? [] : RenderCompare.Maps)
        {
            var m = MissionWindow.Load(host, map);
            // past the one-offs of a mission's first half minute: the first decals expiring, the first sweep of
            // unused meshes (each grows a list once)
            for (int i = 0; i < 1800; i++) m.Frame();
            foreach (var (look, touch) in new[] { (false, false), (true, false), (false, true) })
            {
                m.Look = look;
                if (touch) m.ShowTouchControls();
                for (int i = 0; i < 120; i++) m.Frame();
                Measure($"{map}{(look ? ", everyday look" : "")}{(touch ? ", touch controls shown" : "")}", m.Frame, frames);
            }
            m.Shutdown();
        }
        if (args.Contains("--four") || args.Contains("--four-only"))
        {
            var team = FourPlayerMission.Start(host);
            // the fight's first minute: every suspect's first lean and call, and the effects' pools filling
            for (int i = 0; i < 3600; i++) team.Frame();
            Measure($"{FourPlayerMission.Map}, four players", team.Frame, frames);
            Console.WriteLine("// " + team.Fight());
            team.Shutdown();
        }
        Console.WriteLine($"// peak working set: {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");
    }

    private static void Measure(string name, Action frame, int frames)
    {
        long total = 0, worst = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            total += b;
            if (b > 0) allocating++;
            worst = Math.Max(worst, b);
        }
        Console.WriteLine($"{name}: {total / (double)frames:0} B per frame on average, {allocating} of {frames} frames allocate, the most {worst} B");
    }
}
