using System.Numerics;
using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --render-compare`: each offline mission's window frame beside the naive draw of the same state
/// (<see cref="BareReference"/>) in the same window, with and without the everyday look, interleaved (see
/// <see cref="Interleaved"/>); prints fps and the engine's frame rate over the bare one. Run under
/// `xvfb-run -a -s '-screen 0 1280x720x24'`. `--four` adds RIVERSIDE SCHOOL with four players and every suspect
/// awake (<see cref="FourPlayerMission"/>).
/// </summary>
public static class RenderCompare
{
    public static readonly string[] Maps = ["SUBURBAN HOUSE", "RIVERSIDE SCHOOL"];

    /// <summary>
    /// `--inside`: views a player has for most of a mission, inside the building, each a still frame (the clock
    /// stopped): a room looking through its doorway or passage, and the longest corridor. The spawn's view from the
    /// street sees nearly every room through the windows, so the culling has little to cut there.
    /// </summary>
    internal static readonly Dictionary<string, (string name, Vector3 feet, float yaw)[]> InsideSpots = new()
    {
        ["SUBURBAN HOUSE"] = [("living room", new(2.5f, 0.1f, 4.5f), 90f), ("foyer", new(8f, 0.1f, 2f), 0f), ("kitchen", new(5f, 0.1f, 8.5f), 180f)],
        ["RIVERSIDE SCHOOL"] = [("corridor", new(12f, 0.1f, 11.75f), 90f), ("cafeteria", new(17f, 0.1f, 5f), 90f), ("library", new(10f, 0.1f, 19f), 90f)],
    };

    public static void Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 8), frames = IntArg(args, "--frames", 40);
        bool four = args.Contains("--four");
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false, keepFreedHeapBytes = args.Contains("--trim-heap") ? 0 : IntArg(args, "--heap-keep", GlibcHeap.DefaultKeepBytes >> 20) << 20 }, out var error)
            ?? throw new InvalidOperationException(error);
        var bare = new BareReference(host.Device.AssetRoot);
        var missions = Maps.Select(m => MissionWindow.Load(host, m)).ToList();
        FourPlayerMission? team = four ? FourPlayerMission.Start(host) : null;

        var run = new Interleaved();
        var device = (RaylibRenderDevice)host.Device;
        var rows = new List<(string map, Interleaved.Case[] cases)>();
        foreach (var m in missions)
        {
            rows.Add(Add(run, bare, device, m.Map, m.World, m.Frame, on => { m.PlaceAt(null); m.Look = on; }));
            if (!args.Contains("--inside")) continue;
            foreach (var (name, feet, yaw) in InsideSpots[m.Map])
                rows.Add(Add(run, bare, device, $"{m.Map}, {name} (still)", m.World, m.Frame, on => { m.PlaceAt((feet, yaw)); m.Look = on; }));
        }
        if (team != null) rows.Add(Add(run, bare, device, "RIVERSIDE SCHOOL, four players, suspects awake", team.Window.World, team.Frame, on => team.Window.Look = on));

        if (StringArg(args, "--shots") is { } dir)
        {
            Shots(host, bare, missions, team, dir);
            if (args.Contains("--inside")) InsideShots(host, bare, missions, dir);
        }
        Console.WriteLine($"// {rounds} rounds x {frames} frames per case, order rotated each round, 1280x720, {Environment.ProcessorCount} cores");
        run.Run(rounds, frames);

        foreach (var (map, cases) in rows)
        {
            Console.WriteLine($"{map}:");
            foreach (var c in cases) Line(c, cases[0]);
        }
        foreach (var m in missions)
        {
            bare.Collect(m.World);
            Console.WriteLine($"// {m.Map}: the naive frame draws {bare.Draws} meshes, {bare.Triangles} triangles, {bare.Views} screen cameras ({bare.TextureCameras} texture cameras left out)");
        }
        if (team != null) Console.WriteLine("// after the run: " + team.Fight());
        Console.WriteLine($"// peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        team?.Shutdown();
        foreach (var m in missions) m.Shutdown();
        bare.Dispose();
    }

    // The bare frame first: each line's ratio is to it. The last case draws the engine's view off screen and copies
    // it up, to keep measuring that choice (each case sets the device). `--trim-heap` lets glibc hand the freed heap
    // back after every frame, as a process does by default (see GlibcHeap); `--heap-keep MB` keeps that much instead.
    private static (string, Interleaved.Case[]) Add(Interleaved run, BareReference bare, RaylibRenderDevice device, string map, World world, Action frame, Action<bool> look) =>
        (map,
        [
            // placed, and a frame run there, before the draw list is taken: the view is the engine's cases'
            run.Add("bare Raylib, default shader", () => { look(false); frame(); device.Presenter.Present(); bare.Collect(world); }, bare.Draw),
            run.Add("engine", () => { device.ViewOffScreen = false; look(false); }, frame),
            run.Add("engine, everyday look (pp)", () => { device.ViewOffScreen = false; look(true); }, frame),
            run.Add("engine, view off screen", () => { device.ViewOffScreen = true; look(false); }, frame),
        ]);

    private static void Line(Interleaved.Case c, Interleaved.Case bare) =>
        Console.WriteLine($"  {c.Name,-30} median {c.Median,6:0.00} ms  {c.Fps,6:0.0} fps  {bare.Median / c.Median,5:0.00} x bare fps");

    // Each case's frame as an image, to see that the naive frame draws what the engine draws.
    private static void InsideShots(WindowHost host, BareReference bare, List<MissionWindow> missions, string dir)
    {
        foreach (var m in missions)
        {
            foreach (var (name, feet, yaw) in InsideSpots[m.Map])
            {
                string file = $"{m.Map}-{name}".Replace(' ', '-').ToLowerInvariant();
                m.Look = false;
                m.PlaceAt((feet, yaw));
                m.Frame();
                host.Device.RequestScreenshot(Path.GetFullPath(Path.Combine(dir, file + "-engine.png")));
                m.Frame();
                bare.Collect(m.World);
                bare.Draw(Path.Combine(dir, file + "-bare.png"));
            }
            m.PlaceAt(null);
        }
    }

    private static void Shots(WindowHost host, BareReference bare, List<MissionWindow> missions, FourPlayerMission? team, string dir)
    {
        Directory.CreateDirectory(dir);
        var all = missions.Select(m => (m.Map, m)).ToList();
        if (team != null) all.Add((Map: "FOUR PLAYERS", team.Window));
        foreach (var (name, m) in all)
        {
            string file = name.Replace(' ', '-').ToLowerInvariant();
            bare.Collect(m.World);
            bare.Draw(Path.Combine(dir, file + "-bare.png"));
            foreach (bool look in new[] { false, true })
            {
                m.Look = look;
                m.Frame();
                host.Device.RequestScreenshot(Path.GetFullPath(Path.Combine(dir, file + (look ? "-look.png" : "-engine.png"))));
                m.Frame();
            }
        }
    }

    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
