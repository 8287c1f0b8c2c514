using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --post-parts [--rounds N] [--frames N]`: what each part of the everyday look and each render scale costs, on
/// both offline missions beside the bare loop of the same frame, interleaved (see <see cref="Interleaved"/>): the view
/// copied up without a look, then the look's effects added one at a time, the glow at a quarter and an eighth, and
/// the frame at render scale 0.75 and 0.5 with and without the look; `--scales` the render scales alone, `--levels`
/// each quality level. Run under xvfb-run with a 1280x720x24 screen.
/// </summary>
public static class PostPassParts
{
    public static void Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 5), frames = Arg(args, "--frames", 30);
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        var device = (RaylibRenderDevice)host.Device;
        var bare = new BareReference(device.AssetRoot);
        var run = new Interleaved();
        var rows = new List<(string, Interleaved.Case[])>();
        var missions = RenderCompare.Maps.Select(m => MissionWindow.Load(host, m)).ToList();
        foreach (var m in missions) rows.Add((m.Map, args.Contains("--scales") ? Scales(run, bare, device, m) : args.Contains("--levels") ? Levels(run, bare, device, m) : Cases(run, bare, device, m)));
        if (Str(args, "--shots") is { } dir)
        {
            foreach (var m in missions) Shots(host, device, m, dir);
            if (args.Contains("--shots-only")) { foreach (var m in missions) m.Shutdown(); bare.Dispose(); return; }
        }

        Console.WriteLine($"// {rounds} rounds x {frames} frames per case, order rotated each round, 1280x720, {Environment.ProcessorCount} cores");
        run.Run(rounds, frames);
        foreach (var (map, cases) in rows)
        {
            Console.WriteLine($"{map}:");
            foreach (var c in cases)
                Console.WriteLine($"  {c.Name,-34} median {c.Median,6:0.00} ms  {c.Fps,6:0.0} fps  {cases[0].Median / c.Median,5:0.00} x bare fps");
        }
        foreach (var m in missions) m.Shutdown();
        bare.Dispose();
    }

    // The render scales alone, without the look.
    private static Interleaved.Case[] Scales(Interleaved run, BareReference bare, RaylibRenderDevice device, MissionWindow m)
    {
        Action Set(float scale) => () => { device.RenderScale = scale; device.ViewOffScreen = false; m.Look = false; };
        return
        [
            run.Add("bare Raylib, default shader", () => bare.Collect(m.World), bare.Draw),
            run.Add("scale 1", Set(1f), m.Frame),
            run.Add("scale 0.75", Set(0.75f), m.Frame),
            run.Add("scale 0.5", Set(0.5f), m.Frame),
        ];
    }

    // Each quality level as the settings panel applies it (its look shown or not).
    private static Interleaved.Case[] Levels(Interleaved run, BareReference bare, RaylibRenderDevice device, MissionWindow m)
    {
        var quality = RenderWorld.Of(m.World).Quality;
        var cases = new List<Interleaved.Case> { run.Add("bare Raylib, default shader", () => bare.Collect(m.World), bare.Draw) };
        for (int i = 0; i < quality.levels.Length; i++)
        {
            int level = i;
            cases.Add(run.Add(quality.levels[i].name, () =>
            {
                device.RenderScale = 1f;
                device.ViewOffScreen = false;
                quality.Set(level);
                m.Look = quality.Current.postEffects;
                EntryTeam.Game.Mission.MissionLooks.SetGlow(Everyday(m), quality.Current.postGlow);
            }, m.Frame));
        }
        return [.. cases];
    }

    private static Interleaved.Case[] Cases(Interleaved run, BareReference bare, RaylibRenderDevice device, MissionWindow m)
    {
        var quality = RenderWorld.Of(m.World).Quality;
        var top = quality.levels[^1];
        Action Set(float scale, bool look, bool offScreen = false, int glow = 4, Action<PostProcessProfile>? parts = null) => () =>
        {
            device.RenderScale = scale;
            device.ViewOffScreen = offScreen;
            quality.levels = quality.levels.SetItem(quality.levels.Length - 1, top with { glowDivisor = glow });
            quality.Set(quality.levels.Length - 1);
            m.Look = look;
            var p = Profile(m);
            p.colorGrading.enabled = p.vignette.enabled = p.grain.enabled = p.bloom.enabled = true;
            parts?.Invoke(p);
        };
        return
        [
            run.Add("bare Raylib, default shader", () => bare.Collect(m.World), bare.Draw),
            run.Add("engine", Set(1f, false), m.Frame),
            run.Add("engine, view copied up", Set(1f, false, offScreen: true), m.Frame),
            run.Add("look: grade", Set(1f, true, parts: p => p.vignette.enabled = p.grain.enabled = p.bloom.enabled = false), m.Frame),
            run.Add("look: grade, vignette", Set(1f, true, parts: p => p.grain.enabled = p.bloom.enabled = false), m.Frame),
            run.Add("look: grade, vignette, grain", Set(1f, true, parts: p => p.bloom.enabled = false), m.Frame),
            run.Add("look: all, glow 1/4", Set(1f, true), m.Frame),
            run.Add("look: all, glow 1/8", Set(1f, true, glow: 8), m.Frame),
            run.Add("look: all, drawn off screen", Set(1f, true, offScreen: true), m.Frame),
            run.Add("scale 0.75", Set(0.75f, false), m.Frame),
            run.Add("scale 0.75, look", Set(0.75f, true), m.Frame),
            run.Add("scale 0.5", Set(0.5f, false), m.Frame),
            run.Add("scale 0.5, look", Set(0.5f, true), m.Frame),
        ];
    }

    // The fixed views of the light bench, each without the look, with the top level's look drawn off screen and
    // copied up (the old path), with it drawn in place, and with HIGH's look (no glow) in place:
    // DIR/house-living-none.png, -offscreen.png, -inplace.png, -noglow.png and so on.
    private static void Shots(WindowHost host, RaylibRenderDevice device, MissionWindow m, string dir)
    {
        Directory.CreateDirectory(dir);
        var (_, tag, views) = LightViews.Maps.First(v => v.map == m.Map);
        Camera cam;
        using (m.World.Enter())
        {
            cam = new GameObject("PostViewCamera").AddComponent<Camera>();
            cam.depth = 1000f;
            cam.fieldOfView = 70f;
            cam.farClipPlane = 400f;
            cam.backgroundColor = EntryTeam.Game.Mission.MissionSky.Of(m.World).color;
        }
        foreach (var v in views)
        {
            using (m.World.Enter()) cam.transform.SetPositionAndRotation(v.at, Quat.Euler(v.pitch, v.yaw, 0f));
            foreach (var (name, look, offScreen, level) in new[] { ("none", false, false, 3), ("offscreen", true, true, 3), ("inplace", true, false, 3), ("noglow", true, false, 2) })
            {
                device.ViewOffScreen = offScreen;
                RenderWorld.Of(m.World).Quality.Set(level);
                EntryTeam.Game.Mission.MissionLooks.SetGlow(Everyday(m), RenderWorld.Of(m.World).Quality.Current.postGlow);
                m.Look = look;
                for (int i = 0; i < 4; i++) m.Frame();
                host.Device.RequestScreenshot(Path.GetFullPath(Path.Combine(dir, $"{tag}-{v.name}-{name}.png")));
                m.Frame();
            }
        }
        device.ViewOffScreen = false;
        using (m.World.Enter()) EngineObject.Destroy(cam.gameObject);
        m.Frame();
    }

    private static string? Str(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static GameObject Everyday(MissionWindow m)
    {
        using (m.World.Enter()) return EngineObject.FindObjectOfType<EntryTeam.Game.Mission.GameManager>()!.postEffects!;
    }

    private static PostProcessProfile Profile(MissionWindow m) => Everyday(m).GetComponent<PostProcessVolume>()!.profile;

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
