using EntryTeam.Engine.Raylib;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game;

/// <summary>
/// The window smoke test: an offline mission in a real window, played for a few seconds with scripted
/// keyboard and mouse input, a screenshot that must not be blank, and no errors logged. 0 when it passes.
/// </summary>
public static class MissionSmoke
{
    public static int Run(WindowOptions o, string path, LaunchOptions launch, int playFrames = 300)
    {
        o.audio = false;
        launch.Offline = true;
        launch.Map ??= "SUBURBAN HOUSE";
        if (!DisplayCheck.Available(out var reason)) { Console.Error.WriteLine($"smoke: FAIL: {reason}"); return 3; }
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error, new LaunchEnvironment { WorldName = "smoke", PrefsPath = TempPrefs() }))
        {
            Console.Error.WriteLine($"smoke: FAIL: {error}");
            return 2;
        }
        var errors = new List<string>();
        world.Log.Message += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        using var host = WindowHost.TryOpen(o, out var openError, world.Log);
        if (host == null) { Console.Error.WriteLine($"smoke: FAIL: {openError}"); return 3; }
        host.Attach(world);
        var input = ScriptedInputDevice.Install(world);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Delete(full);
        string? saved = null;
        host.Device.ScreenshotSaved += p => { if (p == full) saved = p; };

        int missionFrame = -1;
        var clock = new System.Diagnostics.Stopwatch();
        const int loadLimit = 60 * 30;
        host.Run(world, f =>
        {
            if (missionFrame < 0)
            {
                if (world.Scenes.Active.buildIndex > 0) missionFrame = f;
                else return f < loadLimit;
            }
            int t = f - missionFrame;
            if (t == 1) clock.Start();
            Script(t, input);
            if (t == playFrames - 2) host.Device.RequestScreenshot(full);
            return t < playFrames;
        });
        double fps = (playFrames - 1) / Math.Max(1e-3, clock.Elapsed.TotalSeconds);
        GameLoop.Shutdown(world);

        if (missionFrame < 0) { Console.Error.WriteLine($"smoke: FAIL: the mission '{launch.Map}' did not load within {loadLimit / 60} s"); return 1; }
        if (saved == null || !File.Exists(full)) { Console.Error.WriteLine($"smoke: FAIL: no screenshot at {full}"); return 1; }
        var verdict = ScreenshotJudge.Judge(full);
        if (verdict != null) { Console.Error.WriteLine($"smoke: FAIL: {verdict} ({full})"); return 1; }
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"smoke: FAIL: {errors.Count} errors logged, the first: {errors[0]}");
            return 1;
        }
        Console.WriteLine($"smoke: ok: mission '{launch.Map}' played {playFrames} frames at {fps:0} fps, screenshot {full}");
        return 0;
    }

    // Walk in, look around, crouch, stand, walk on; keys are held for several frames so none is missed.
    private static void Script(int t, ScriptedInputDevice input)
    {
        switch (t)
        {
            case 60: input.Press(KeyCode.W); break;
            case 140: input.Release(KeyCode.W); break;
            case 150: input.Press(KeyCode.C); break;
            case 156: input.Release(KeyCode.C); break;
            case 200: input.Press(KeyCode.C); break;
            case 206: input.Release(KeyCode.C); break;
            case 220: input.Press(KeyCode.D); break;
            case 250: input.Release(KeyCode.D); break;
        }
        if (t is > 100 and < 130) input.MoveMouseBy(new Vector2(4f, 0f));
    }

    private static string TempPrefs() => Path.Combine(Path.GetTempPath(), $"entryteam-smoke-{Environment.ProcessId}.json");
}
