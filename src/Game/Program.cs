using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Game;

/// <summary>
/// The composition root, the one place that knows about the window. Switches: --demo (the default for now),
/// --smoke [PATH], --headless; window options --width N --height N --fps N --vsync --fullscreen.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: dotnet run --project src/Game -- [switches]\n" +
        "  (no switches)            the menu in a window\n" +
        CommandLine.Usage + "\n" +
        "  --demo                   the rendering demo scene\n" +
        "  --smoke [PATH]           scripted offline mission, screenshot to PATH (default out/smoke.png), blank check\n" +
        "  --smoke-demo [PATH]      the same check on the demo scene\n" +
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
                case "--demo": mode = "demo"; break;
                case "--smoke" or "--smoke-demo":
                    mode = rest[i] == "--smoke" ? "smoke" : "smoke-demo";
                    if (i + 1 < rest.Count && !rest[i + 1].StartsWith("--", StringComparison.Ordinal)) smokePath = rest[++i];
                    break;
                case "--width": o.width = IntArg(rest, ref i); break;
                case "--height": o.height = IntArg(rest, ref i); break;
                case "--fps": o.targetFrameRate = IntArg(rest, ref i); break;
                case "--vsync": o.vsync = true; break;
                case "--render-scale":
                    if (i + 1 >= rest.Count || !float.TryParse(rest[i + 1], System.Globalization.CultureInfo.InvariantCulture, out o.renderScale) || o.renderScale is <= 0f or > 1f)
                        throw new ArgumentException("--render-scale needs a fraction above 0 and at most 1, e.g. 0.75");
                    i++;
                    break;
                case "--fullscreen": o.fullScreen = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"unknown switch '{rest[i]}'");
            }
        }
        return mode switch
        {
            "demo" => DemoRuns.Window(o),
            "smoke-demo" => DemoRuns.Smoke(o, smokePath),
            "smoke" => MissionSmoke.Run(o, smokePath, launch),
            _ => launch.Headless ? RunHeadless(launch) : RunWindow(o, launch),
        };
    }

    private static int RunHeadless(LaunchOptions launch)
    {
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error)) { Console.Error.WriteLine($"Entry Team: {error}"); return 2; }
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
        return GameLauncher.RunHeadless(world, 0f, cancel.Token);
    }

    private static int RunWindow(WindowOptions o, LaunchOptions launch)
    {
        // Check the display before building anything: the window library cannot survive its absence.
        if (!DisplayCheck.Available(out var reason)) { Console.Error.WriteLine($"Entry Team: {reason}"); return 3; }
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error)) { Console.Error.WriteLine($"Entry Team: {error}"); return 2; }
        var host = WindowHost.TryOpen(o, out var openError, world.Log);
        if (host == null) { Console.Error.WriteLine($"Entry Team: {openError}"); GameLoop.Shutdown(world); return 3; }
        using (host)
        {
            host.Attach(world);
            host.Run(world);
            GameLoop.Shutdown(world);
        }
        return 0;
    }

    internal static int IntArg(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], out var v) || v <= 0)
            throw new ArgumentException($"{args[i]} needs a positive whole number");
        i++;
        return v;
    }
}

/// <summary>The ways the demo runs: in a window, as the scripted smoke test, or headless.</summary>
public static class DemoRuns
{
    public static int Window(WindowOptions o)
    {
        var world = new World("demo");
        using var host = Open(o, world);
        if (host == null) return 3;
        using (world.Enter()) DemoScene.Build(world);
        host.Run(world);
        GameLoop.Shutdown(world);
        return 0;
    }

    private static WindowHost? Open(WindowOptions o, World world)
    {
        var host = WindowHost.TryOpen(o, out var error, world.Log);
        if (host == null) { Console.Error.WriteLine($"Entry Team: {error}"); return null; }
        host.Attach(world);
        return host;
    }

    /// <summary>
    /// Plays the demo for a few seconds with scripted input (walk, look, the post-processing key, the fire
    /// button by touch), saves a screenshot and checks it is not blank. 0 when it passes.
    /// </summary>
    public static int Smoke(WindowOptions o, string path, int frames = 240)
    {
        o.audio = false; // the smoke test does not listen
        var world = new World("smoke");
        using var host = Open(o, world);
        if (host == null) return 3;
        DemoScene.Handles h;
        using (world.Enter()) h = DemoScene.Build(world);
        var input = ScriptedInputDevice.Install(world);
        int errors = 0;
        world.Log.Message += (level, _) => { if (level == LogLevel.Error) errors++; };
        string? saved = null;
        host.Device.ScreenshotSaved += p => saved = p == Path.GetFullPath(path) ? p : saved;
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) File.Delete(full);

        var clock = new System.Diagnostics.Stopwatch();
        host.Run(world, f =>
        {
            Script(f, input, host, h, world);
            if (f == 10) host.Device.RequestScreenshot(Path.ChangeExtension(full, null) + "-start.png");
            if (f == 150) host.Device.RequestScreenshot(Path.ChangeExtension(full, null) + "-touch.png");
            if (f == frames - 2) host.Device.RequestScreenshot(full);
            if (f == 1) clock.Start();
            return f < frames;
        });
        double fps = (frames - 2) / Math.Max(1e-3, clock.Elapsed.TotalSeconds);
        GameLoop.Shutdown(world);

        if (saved == null || !File.Exists(full)) { Console.Error.WriteLine($"smoke: FAIL: no screenshot at {full}"); return 1; }
        var verdict = ScreenshotJudge.Judge(full);
        if (verdict != null) { Console.Error.WriteLine($"smoke: FAIL: {verdict} ({full})"); return 1; }
        if (errors > 0) { Console.Error.WriteLine($"smoke: FAIL: {errors} errors logged while running"); return 1; }
        if (!h.look.gameObject.activeSelf) { Console.Error.WriteLine("smoke: FAIL: the P key did not switch the look on"); return 1; }
        Console.WriteLine($"smoke: ok: {frames} frames at {fps:0} fps, screenshot {full}");
        return 0;
    }

    private static void Script(int f, ScriptedInputDevice input, WindowHost host, DemoScene.Handles h, World world)
    {
        var s = ScreenState.Of(world);
        switch (f)
        {
            case 20: input.Press(KeyCode.W); break;
            case 70: input.Release(KeyCode.W); input.PressMouse(1); break;
            case 71: case 72: case 73: case 74: case 75: case 76: case 77: case 78: input.MoveMouseBy(new Vector2(-6f, 1f)); break;
            case 80: input.ReleaseMouse(1); input.Press(KeyCode.P); break;
            case 83: input.Release(KeyCode.P); break;
            case 100:
            {
                // Touch the fire button where the UI put it.
                var r = h.fireButton.rectTransform.screenRect;
                input.TouchDown(1, new Vector2(r.center.X, s.height - r.center.Y));
                break;
            }
            case 106: input.TouchUp(1); break;
            case 120: input.TouchDown(2, new Vector2(s.width * 0.12f, s.height * 0.8f)); break;
            case 124: input.TouchMove(2, new Vector2(s.width * 0.12f + 60f, s.height * 0.8f - 80f)); break;
            case 170: input.TouchUp(2); break;
        }
    }

    /// <summary>Builds the demo without a window, runs a second of it and prints what the window would show.</summary>
    public static int Headless()
    {
        var world = new World("headless");
        var host = new HeadlessHost();
        host.Add(world);
        DemoScene.Handles h = HeadlessHost.In(world, () => DemoScene.Build(world));
        host.StepSeconds(1f);
        using var _ = world.Enter();
        var rw = RenderWorld.Of(world);
        var order = new List<Camera>();
        rw.CamerasInRenderOrder(order);
        Console.WriteLine("Entry Team demo (headless): what the window would show");
        foreach (var c in order)
            Console.WriteLine($"  camera '{c.name}' depth {c.depth} fov {c.fieldOfView} -> {(c.targetTexture != null ? $"texture {c.targetTexture.width}x{c.targetTexture.height}" : $"screen {c.pixelRect}")}");
        int drawn = 0;
        foreach (var r in rw.Renderers) if (!r.isBatched) drawn++;
        Console.WriteLine($"  {h.staticObjects} static objects merged into {h.staticBatches.Count} meshes; {drawn} draws a frame");
        Console.WriteLine($"  lights: {rw.Lights.Count}; particles alive: {h.sparks.particleCount}; decals: {DecalPool.Of(world).Count}");
        var look = PostProcessing.Evaluate(h.mainCamera);
        Console.WriteLine($"  post-processing: {(look.IsNeutral ? "neutral" : $"saturation {look.saturation}, vignette {look.vignetteIntensity}")}");
        var ui = UiSystem.Of(world).BuildDrawList(Screen.width, Screen.height);
        Console.WriteLine($"  UI: {ui.Count} draw commands at {Screen.width}x{Screen.height}");
        foreach (var c in ui) if (c.Kind == UiDrawKind.Text) Console.WriteLine($"    text \"{c.Text}\" at {c.Rect}");
        return 0;
    }
}
