/*
 * Builds each map's mission in a headless world, steps it until the mission scene is active, then
 * times light bakes on its level. Each round bakes once without stored results and once through a
 * disk cache kept in a temporary folder of this process. The first round's cold bake fills that
 * cache, so it must come before any warm one. Medians of both lists are printed per map, and the
 * folder is deleted at the end even after a failure.
 */
using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --bake-time`: how long each map's light bake takes from nothing (median of three, all cores), and how long
/// the same bake takes read back from a warm disk cache; no window needed.
/// </summary>
public static class LightBakeTime
{
    public static void Run(int runs = 3)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"entryteam-bake-time-{Environment.ProcessId}");
        var cache = new DiskCache(folder);
        try
        {
            foreach (var map in new[] { "SUBURBAN HOUSE", "RIVERSIDE SCHOOL" })
            {
                var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-bake-time-{Environment.ProcessId}.json");
                if (!GameLauncher.TryBuildWorld(new LaunchOptions { Offline = true, Map = map }, out var world, out var error,
                        new LaunchEnvironment { WorldName = "bake", PrefsPath = prefs }))
                    throw new InvalidOperationException(error);
                world.Log.Mute = true;
                var host = new HeadlessHost(world);
                // Gives up after 3000 steps; if no mission has been built by then, the next line
                // throws instead of timing nothing.
                for (int i = 0; i < 3000 && world.Scenes.Active.buildIndex <= 0; i++) host.Step();
                var built = world.GetService<MissionSceneBuilder.Built>() ?? throw new InvalidOperationException("no mission");
                var cold = new List<double>();
                var warm = new List<double>();
                StaticLightBake.Result? last = null;
                for (int r = 0; r < runs; r++)
                {
                    using (world.Enter())
                    {
                        var lights = EngineObject.FindObjectsOfType<Light>();
                        var clock = Stopwatch.StartNew();
                        // Only round 0 gets the cache, still empty for this map; later rounds pass
                        // null, or they would read the stored result back and not count as cold.
                        last = StaticLightBake.Prepare(built.Level, built.Batches, lights, RenderSettings.ambientLight).Run(r == 0 ? cache : null);
                        cold.Add(clock.Elapsed.TotalMilliseconds);
                        clock.Restart();
                        StaticLightBake.Prepare(built.Level, built.Batches, lights, RenderSettings.ambientLight).Run(cache);
                        warm.Add(clock.Elapsed.TotalMilliseconds);
                    }
                }
                Console.WriteLine($"{map}: {last}");
                Console.WriteLine($"  baked from nothing: median {Median(cold),7:0} ms; read from the cache: median {Median(warm),5:0} ms ({Environment.ProcessorCount} cores)");
                GameLoop.Shutdown(world);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Takes the upper middle for an even count (index 2 of 4) and throws on an empty list, so runs
    /// must be at least 1.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
