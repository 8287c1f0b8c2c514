using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --bake-sweep`: the offline mission's frame on both maps with the fixed lights baked into the level against
/// the same view lit per pixel as before the bake (no light maps, every light per pixel), and baked with
/// the moving objects lit by the moving lights only (the low-quality lever). The cases are taken in turn round
/// after round, each round's frames timed one by one; the median frame per case is printed. Run under xvfb-run
/// with a 1280x720x24 screen. The level's meshes and materials are swapped between the two sets in place, so both
/// cases draw the same scene, game logic included.
/// </summary>
public static class BakedLightSweep
{
    private sealed class Level
    {
        public readonly List<(MeshRenderer r, Mesh mesh, Material material, Mesh bakedMesh, Material bakedMaterial)> swapped = new();

        public void Use(bool baked)
        {
            foreach (var (r, mesh, material, bakedMesh, bakedMaterial) in swapped)
                (r.mesh, r.material) = baked ? (bakedMesh, bakedMaterial) : (mesh, material);
        }
    }

    public static void Run(int rounds = 12, int frames = 30)
    {
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        foreach (var map in new[] { "SUBURBAN HOUSE", "RIVERSIDE SCHOOL" })
        {
            var launch = new LaunchOptions { Offline = true, Map = map };
            var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-bake-sweep-{Environment.ProcessId}.json");
            if (!GameLauncher.TryBuildWorld(launch, out var world, out error, new LaunchEnvironment { WorldName = "sweep", PrefsPath = prefs }))
                throw new InvalidOperationException(error);
            world.Log.Mute = true;
            host.Attach(world);
            ScriptedInputDevice.Install(world);
            for (int i = 0; i < 3000 && world.Scenes.Active.buildIndex <= 0; i++) host.Frame(world, 1f / 60f);
            var built = world.GetService<MissionSceneBuilder.Built>() ?? throw new InvalidOperationException("no mission");
            // The bake swaps in at the earliest on the frame after the level's first: the unbaked meshes are still drawn.
            var before = built.Batches.ToDictionary(r => r, r => (r.mesh!, r.material!));
            var clock = Stopwatch.StartNew();
            while (built.LightBake == null && clock.Elapsed.TotalSeconds < 60) host.Frame(world, 1f / 60f);
            if (built.LightBake == null) throw new InvalidOperationException($"{map}: the light bake did not finish");
            var level = new Level();
            foreach (var r in built.Batches)
            {
                var (mesh, material) = before[r];
                level.swapped.Add((r, mesh, material, r.mesh!, r.material!));
            }
            // The player spawns, the overview camera hands over, the HUD settles.
            for (int i = 0; i < 200; i++) host.Frame(world, 1f / 60f);

            var device = host.Device;
            var cases = new (string name, Action use)[]
            {
                ("per pixel (before)", () => { level.Use(false); device.BakedLightsOnMovingObjects = true; }),
                ("baked", () => { level.Use(true); device.BakedLightsOnMovingObjects = true; }),
                ("baked, moving objects by moving lights only", () => { level.Use(true); device.BakedLightsOnMovingObjects = false; }),
            };
            var times = cases.Select(_ => new List<double>()).ToArray();
            var frameClock = new Stopwatch();
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < cases.Length; k++)
                {
                    // Each round starts the cases in another order, so none always follows the same one.
                    int c = (k + r) % cases.Length;
                    using (world.Enter()) cases[c].use();
                    for (int i = 0; i < 5; i++) host.Frame(world, 1f / 60f);
                    for (int i = 0; i < frames; i++)
                    {
                        frameClock.Restart();
                        host.Frame(world, 1f / 60f);
                        times[c].Add(frameClock.Elapsed.TotalMilliseconds);
                    }
                }
            Console.WriteLine($"{map}: {built.LightBake}");
            double reference = Median(times[0]);
            for (int c = 0; c < cases.Length; c++)
            {
                double m = Median(times[c]);
                Console.WriteLine($"  {cases[c].name,-46} median {m,6:0.00} ms  ({1000.0 / m,5:0} fps)  {m / reference,5:0.00} x per pixel");
            }
            using (world.Enter()) level.Use(true);
            device.BakedLightsOnMovingObjects = true;
            GameLoop.Shutdown(world);
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
