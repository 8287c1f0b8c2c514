using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;
using Raylib_cs;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `--cull-diff [DIR]` (under xvfb-run): the real GL frames of the offline mission of both maps, from every view of the
/// culling walk, drawn once with room culling and once without, compared pixel by pixel. Prints the differing
/// pixels per map and keeps the pair of the worst view in DIR (default out/cull-diff).
/// </summary>
public static class VisibilityFrameDiff
{
    public static int Run(string dir)
    {
        if (!DisplayCheck.Available(out var reason)) { Console.Error.WriteLine(reason); return 3; }
        using var host = WindowHost.TryOpen(new WindowOptions { width = 640, height = 360, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        Directory.CreateDirectory(dir);
        int failed = 0;
        foreach (var scene in new[] { GameScenes.SuburbanHouse, GameScenes.RiversideSchool })
        {
            var launch = new LaunchOptions { Offline = true, Map = scene };
            var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-culldiff-{Environment.ProcessId}.json");
            if (!GameLauncher.TryBuildWorld(launch, out var world, out error, new LaunchEnvironment { WorldName = "culldiff", PrefsPath = prefs }))
                throw new InvalidOperationException(error);
            world.Log.Mute = true;
            host.Attach(world);
            ScriptedInputDevice.Install(world);
            for (int i = 0; i < 3000 && world.Scenes.Active.buildIndex <= 0; i++) host.Frame(world, 1f / 60f);
            for (int i = 0; i < 120; i++) host.Frame(world, 1f / 60f);
            // the light maps swap in when their bake is done: not between the two frames of a pair
            for (int i = 0; i < 3000 && world.GetService<MissionSceneBuilder.Built>()?.LightBake == null; i++) host.Frame(world, 1f / 60f);
            using (world.Enter())
            {
                var rw = RenderWorld.Of(world);
                var rooms = rw.Visibility ?? throw new InvalidOperationException($"{scene} has no rooms");
                var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
                var walk = CullingWalk.Of(world);
                long differing = 0, total = 0;
                int worst = -1, worstCount = 0;
                for (int v = 0; v < walk.Views.Count; v++)
                {
                    var (pos, rot) = walk.Views[v];
                    cam.transform.SetPositionAndRotation(pos, rot);
                    var on = Shot(host, world, Path.Combine(dir, "on.png"));
                    rw.Visibility = null;
                    var off = Shot(host, world, Path.Combine(dir, "off.png"));
                    rw.Visibility = rooms;
                    int n = 0;
                    for (int i = 0; i < on.Length; i++) if (on[i] != off[i]) n++;
                    differing += n;
                    total += on.Length;
                    if (n > worstCount) { worstCount = n; worst = v; File.Copy(Path.Combine(dir, "on.png"), Path.Combine(dir, $"{scene}-worst-on.png"), true); File.Copy(Path.Combine(dir, "off.png"), Path.Combine(dir, $"{scene}-worst-off.png"), true); }
                }
                Console.WriteLine($"{scene}: {walk.Views.Count} views, {differing} of {total} pixels differ ({differing * 100.0 / total:0.0000} %), worst view {worst} with {worstCount}");
                if (differing > 0) failed++;
            }
            GameLoop.Shutdown(world);
        }
        return failed == 0 ? 0 : 1;
    }

    // The frame as drawn (no game step in between, so nothing moves), read back from its screenshot.
    private static unsafe uint[] Shot(WindowHost host, World world, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        host.Device.RequestScreenshot(path);
        host.Device.Render(world);
        var img = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(img);
            var result = new uint[img.Width * img.Height];
            for (int i = 0; i < result.Length; i++) { var c = colors[i]; result[i] = (uint)(c.R | c.G << 8 | c.B << 16); }
            Raylib.UnloadImageColors(colors);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
