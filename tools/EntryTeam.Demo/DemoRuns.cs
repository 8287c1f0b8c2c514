/*
 * Starts the demo in one of three ways and returns a process exit code. Window and Smoke share
 * Open, which makes the window host and attaches the world before the scene is built, and both
 * give 3 when no window can be had. Smoke then drives the frames with Script and judges the result
 * after the world is shut down, returning 1 at the first failed check. Headless needs no window:
 * it steps the same scene and prints what the render and UI systems hold.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Demo;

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
        // The world is shut down here, while the host is still open; the using declaration
        // disposes the host on return.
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
        // The count starts after the scene is built, so it covers errors logged from here on,
        // while the frames run.
        world.Log.Message += (level, _) => { if (level == LogLevel.Error) errors++; };
        string? saved = null;
        // The event also fires for the -start and -touch pictures. Their paths do not match, so
        // saved keeps its value and is set by the final picture alone.
        host.Device.ScreenshotSaved += p => saved = p == Path.GetFullPath(path) ? p : saved;
        var full = Path.GetFullPath(path);
        // A picture left by an earlier run would otherwise satisfy the File.Exists check below.
        if (File.Exists(full)) File.Delete(full);

        var clock = new System.Diagnostics.Stopwatch();
        host.Run(world, f =>
        {
            Script(f, input, host, h, world);
            if (f == 10) host.Device.RequestScreenshot(Path.ChangeExtension(full, null) + "-start.png");
            if (f == 150) host.Device.RequestScreenshot(Path.ChangeExtension(full, null) + "-touch.png");
            // Asked for two frames before the end, so that the loop still runs while the picture
            // is taken and saved.
            if (f == frames - 2) host.Device.RequestScreenshot(full);
            // Started from the callback, so that loading and the first frame stay out of the rate.
            // The division below uses frames - 2 and at least a millisecond, which rules out
            // dividing by zero.
            if (f == 1) clock.Start();
            return f < frames;
        });
        double fps = (frames - 2) / Math.Max(1e-3, clock.Elapsed.TotalSeconds);
        GameLoop.Shutdown(world);

        if (saved == null || !File.Exists(full)) { Console.Error.WriteLine($"smoke: FAIL: no screenshot at {full}"); return 1; }
        var verdict = ScreenshotJudge.Judge(full);
        if (verdict != null) { Console.Error.WriteLine($"smoke: FAIL: {verdict} ({full})"); return 1; }
        if (errors > 0) { Console.Error.WriteLine($"smoke: FAIL: {errors} errors logged while running"); return 1; }
        // Script presses P at frame 80, so a run with fewer frames than that cannot pass this
        // check.
        if (!h.look.gameObject.activeSelf) { Console.Error.WriteLine("smoke: FAIL: the P key did not switch the look on"); return 1; }
        Console.WriteLine($"smoke: ok: {frames} frames at {fps:0} fps, screenshot {full}");
        return 0;
    }

    /// <summary>
    /// Plays a fixed timetable by frame number, and a frame without a case does nothing. Presses
    /// are held over several frames so that the world sees both the press and the release: W from
    /// 20 to 70, the right button from 70 to 80, P from 80 to 83.
    /// </summary>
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
                // The UI measures y from the bottom and touches measure it from the top, so y is
                // flipped: at height 1080, a centre at 120 becomes 960.
                input.TouchDown(1, new Vector2(r.center.X, s.height - r.center.Y));
                break;
            }
            case 106: input.TouchUp(1); break;
            // Lands in the joystick's area at the bottom left. The finger then moves 60 right and
            // 80 up and stays down until frame 170, so the -touch picture at frame 150 shows the
            // stick in use.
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
        // One second at 90 sparks a second leaves about 90 alive for the report below, as none has
        // yet reached its 1.1 second lifetime.
        host.StepSeconds(1f);
        // Screen, used below, reads the current world, so the world stays entered until the method
        // returns.
        using var _ = world.Enter();
        var rw = RenderWorld.Of(world);
        var order = new List<Camera>();
        rw.CamerasInRenderOrder(order);
        Console.WriteLine("Entry Team demo (headless): what the window would show");
        foreach (var c in order)
            Console.WriteLine($"  camera '{c.name}' depth {c.depth} fov {c.fieldOfView} -> {(c.targetTexture != null ? $"texture {c.targetTexture.width}x{c.targetTexture.height}" : $"screen {c.pixelRect}")}");
        int drawn = 0;
        // Renderers already merged into a batch are skipped, as they are not drawn on their own.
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
