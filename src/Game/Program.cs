using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game;

/// <summary>
/// The composition root, the one place that knows about the window. Switches: --smoke [PATH], --headless;
/// window options --width N --height N --fps N --vsync --fullscreen.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: dotnet run --project src/Game -- [switches]\n" +
        "  (no switches)            the menu in a window\n" +
        CommandLine.Usage + "\n" +
        "  --smoke [PATH]           scripted offline mission, screenshot to PATH (default out/smoke.png), blank check\n" +
        "  --width N --height N --fps N --vsync --fullscreen --render-scale F   window options";

    public static int Main(string[] args)
    {
        try { return Run(args); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(Usage); return 2; }
        catch (Exception e) { Console.Error.WriteLine($"Entry Team stopped: {e}"); return 1; }
    }

    private static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, out var launch, out var parseError)) throw new ArgumentException(parseError);
        var o = new WindowOptions();
        string mode = "game", smokePath = "out/smoke.png";
        var rest = launch.Rest;
        for (int i = 0; i < rest.Count; i++)
        {
            switch (rest[i])
            {
                case "--smoke":
                    mode = "smoke";
                    if (i + 1 < rest.Count && !rest[i + 1].StartsWith("--", StringComparison.Ordinal)) smokePath = rest[++i];
                    break;
                case "--width": o.width = IntArg(rest, ref i); o.sizeChosen = true; break;
                case "--height": o.height = IntArg(rest, ref i); o.sizeChosen = true; break;
                case "--fps": o.targetFrameRate = IntArg(rest, ref i); break;
                case "--vsync": o.vsync = true; break;
                case "--render-scale":
                    if (i + 1 >= rest.Count || !float.TryParse(rest[i + 1], System.Globalization.CultureInfo.InvariantCulture, out o.renderScale) || o.renderScale is <= 0f or > 1f)
                        throw new ArgumentException("--render-scale needs a fraction above 0 and at most 1, e.g. 0.75");
                    i++;
                    break;
                case "--fullscreen": o.fullScreen = true; o.sizeChosen = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"unknown switch '{rest[i]}'");
            }
        }
        return mode switch
        {
            "smoke" => MissionSmoke.Run(o, smokePath, launch),
            _ => launch.Headless ? RunHeadless(launch) : RunWindow(o, launch),
        };
    }

    private static int RunHeadless(LaunchOptions launch)
    {
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error)) { Console.Error.WriteLine($"Entry Team: {error}"); return 2; }
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
        // Stopped by a script or a service manager: shut down as on Ctrl+C, so the others get a goodbye.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); });
        return launch.Bot ? Bots.BotRun.Run(world, launch, Console.Out, Console.Error, cancel.Token) : GameLauncher.RunHeadless(world, 0f, cancel.Token);
    }

    private static int RunWindow(WindowOptions o, LaunchOptions launch)
    {
        // Check the display before building anything: the window library cannot survive its absence.
        if (!DisplayCheck.Available(out var reason)) { Console.Error.WriteLine($"Entry Team: {reason}"); return 3; }
        var timeline = StartupTimeline.FromEnvironment();
        // The sound banks are made once the menu's first frame is up: before it they would slow the build the player
        // waits for. A launch straight into a mission makes them from the start, beside the map registration and the
        // window, since the mission's build reads them.
        var afterFirstFrame = new FirstFrameGate();
        var building = WorldBuild.Begin(launch, new LaunchEnvironment
        {
            Prepare = w =>
            {
                if (!launch.Offline) w.SetService(afterFirstFrame);
                if (timeline != null) w.SetService(timeline);
            },
        });
        // The window opens while the world is built, unseen until the world is there: a launch that cannot go on
        // (an unknown map, a busy port) still stops before anything shows. The device logs under the world's name.
        o.hidden = true;
        var host = WindowHost.TryOpen(o, out var openError, new Logger("game"));
        timeline?.Mark("window open");
        // the time the world still takes goes to what the first frame would do
        while (host != null && !building.IsFinished)
            if (!host.PrepareNext()) Thread.Sleep(1);
        if (!building.Finish(out var world, out var error))
        {
            host?.Dispose();
            Console.Error.WriteLine($"Entry Team: {error}");
            return 2;
        }
        if (host == null) { Console.Error.WriteLine($"Entry Team: {openError}"); GameLoop.Shutdown(world); return 3; }
        host.Show();
        // As closing the window: the others in the room are told, not left to time out.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; world.QuitRequested = true; });
        using (host)
        {
            host.Attach(world);
            var title = new WindowTitle(world);
            host.Title = () => title.Current;
            host.Run(world, f =>
            {
                if (f == 1) afterFirstFrame.Open();
                return timeline == null || f == 0 || !StartupGoal(world, launch, timeline);
            });
            GameLoop.Shutdown(world);
        }
        return LaunchOutcome.Of(world).ExitCode;
    }

    // Called before each frame, so the frame before has been drawn: an offline launch aims at the mission, any other at the menu.
    private static bool StartupGoal(World world, LaunchOptions launch, StartupTimeline timeline)
    {
        bool mission = launch.Offline;
        if (timeline.Done || (mission && world.Scenes.Active.buildIndex <= 0)) return false;
        return timeline.ReachGoal(mission ? "mission" : "menu");
    }

    internal static int IntArg(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out var v) || v <= 0)
            throw new ArgumentException($"{args[i]} needs a positive whole number");
        i++;
        return v;
    }
}
