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
        var script = new Script(ScriptedInputDevice.Install(world));
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Delete(full);
        string? saved = null;
        host.Device.ScreenshotSaved += p => { if (p == full) saved = p; };

        int missionFrame = -1, shotAt = -1, last = -1;
        float startTime = 0f;
        var clock = new System.Diagnostics.Stopwatch();
        const int loadLimit = 60 * 30;
        host.Run(world, f =>
        {
            if (missionFrame < 0)
            {
                if (world.Scenes.Active.buildIndex <= 0) return f < loadLimit;
                missionFrame = f;
                startTime = world.Time.unscaledTime;
                clock.Start();
            }
            // The script runs on mission time in sixtieths of a second, not on frames: a slow machine walks
            // and turns as far as a fast one, so the screenshot shows the same place.
            int t = (int)((world.Time.unscaledTime - startTime) * 60f);
            script.Step(last, t);
            last = t;
            if (shotAt < 0 && t >= playFrames - 2) { shotAt = f; host.Device.RequestScreenshot(full); }
            return shotAt < 0 || f < shotAt + 2;
        });
        int played = Math.Max(1, (shotAt < 0 ? missionFrame : shotAt) - missionFrame);
        double fps = played / Math.Max(1e-3, clock.Elapsed.TotalSeconds);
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
        Console.WriteLine($"smoke: ok: mission '{launch.Map}' played {playFrames / 60f:0.#} s ({played} frames) at {fps:0} fps, screenshot {full}");
        return 0;
    }

    // Walk in, look around, crouch, stand, walk on; keys are held for several frames so none is missed.
    private static readonly (int at, KeyCode key, bool down)[] Keys =
    [
        (60, KeyCode.W, true), (140, KeyCode.W, false),
        (150, KeyCode.C, true), (156, KeyCode.C, false),
        (200, KeyCode.C, true), (206, KeyCode.C, false),
        (220, KeyCode.D, true), (250, KeyCode.D, false),
    ];

    /// <summary>The scripted player, stepped on mission time in sixtieths of a second.</summary>
    private sealed class Script(ScriptedInputDevice input)
    {
        private readonly List<KeyCode> lateReleases = new(), pressed = new();

        /// <summary>
        /// Plays every step whose time came after <paramref name="from"/> and up to <paramref name="to"/>. A key
        /// pressed this frame is released no earlier than the next, so a slow frame cannot swallow a press.
        /// </summary>
        public void Step(int from, int to)
        {
            pressed.Clear();
            foreach (var key in lateReleases) input.Release(key);
            lateReleases.Clear();
            foreach (var (at, key, down) in Keys)
            {
                if (at <= from || at > to) continue;
                if (down) { input.Press(key); pressed.Add(key); }
                else if (pressed.Contains(key)) lateReleases.Add(key);
                else input.Release(key);
            }
            if (to is > 100 and < 130) input.MoveMouseBy(new Vector2(4f, 0f));
        }
    }

    private static string TempPrefs() => Path.Combine(Path.GetTempPath(), $"entryteam-smoke-{Environment.ProcessId}.json");
}
