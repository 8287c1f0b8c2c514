/*
 * Opens one window and, for each map in the table, builds an offline world, attaches it and runs
 * frames until the mission is up and its light bake is done. It then adds a camera of its own,
 * moves it from view to view and saves an image of each. Each world is shut down before the next
 * map's is attached to the same window.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --light-views DIR`: screenshots of fixed views of both maps' rooms and their overview, to compare how the
/// levels are lit from one build to the next (`DIR/house-living.png` and so on). Run under xvfb-run with a
/// 1280x720x24 screen. The view camera draws over the player's; the HUD stays.
/// </summary>
public static class LightViews
{
    /// <summary>
    /// Angles are in degrees. The name ends up in the image's file name, and "overview" is
    /// reserved: it makes Run take the pose from the map's overview camera.
    /// </summary>
    public readonly record struct View(string name, Vector3 at, float yaw, float pitch);

    /// <summary>
    /// The tag starts the file names, so it must differ between maps or their images would
    /// overwrite each other.
    /// </summary>
    public static readonly (string map, string tag, View[] views)[] Maps =
    [
        ("SUBURBAN HOUSE", "house",
        [
            new("living", new Vector3(0.5f, 1.7f, 0.5f), 45f, 15f),
            new("kitchen", new Vector3(0.5f, 1.7f, 6.5f), 60f, 15f),
            new("master", new Vector3(0.5f, 4.7f, 10.5f), 135f, 15f),
            new("garage", new Vector3(15.5f, 1.7f, 0.5f), 40f, 10f),
        ]),
        ("RIVERSIDE SCHOOL", "school",
        [
            new("cafeteria", new Vector3(8.5f, 1.7f, 0.5f), 60f, 12f),
            new("corridor", new Vector3(9f, 1.7f, 11.75f), 90f, 5f),
            new("library", new Vector3(0.5f, 1.7f, 14f), 50f, 12f),
            new("class", new Vector3(20.5f, 1.7f, 14f), 40f, 15f),
        ]),
    ];

    public static void Run(string folder)
    {
        if (!DisplayCheck.Available(out var reason)) throw new InvalidOperationException(reason);
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false }, out var error)
            ?? throw new InvalidOperationException(error);
        Directory.CreateDirectory(folder);
        foreach (var (map, tag, views) in Maps)
        {
            var launch = new LaunchOptions { Offline = true, Map = map };
            var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-views-{Environment.ProcessId}.json");
            if (!GameLauncher.TryBuildWorld(launch, out var world, out error, new LaunchEnvironment { WorldName = tag, PrefsPath = prefs }))
                throw new InvalidOperationException(error);
            world.Log.Mute = true;
            host.Attach(world);
            ScriptedInputDevice.Install(world);
            for (int i = 0; i < 3000 && world.Scenes.Active.buildIndex <= 0; i++) host.Frame(world, 1f / 60f);
            for (int i = 0; i < 30; i++) host.Frame(world, 1f / 60f);
            // The bake runs beside the first frames; the views wait for it (up to a minute).
            var built = world.GetService<MissionSceneBuilder.Built>();
            // Counts real time, not the fixed 1/60 steps. With no mission service the loop is
            // skipped; after a minute the shots are taken with the bake unfinished.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (built is { LightBake: null } && wait.Elapsed.TotalSeconds < 60) host.Frame(world, 1f / 60f);
            Camera cam = null!;
            Transform overview = null!;
            using (world.Enter())
            {
                // The search includes inactive objects, so the overview camera is found even while
                // switched off.
                overview = EngineObject.FindObjectOfType<OverviewCamera>(true)!.transform;
                var go = new GameObject("LightViewCamera");
                cam = go.AddComponent<Camera>();
                cam.depth = 1000f;
                cam.fieldOfView = 70f;
                cam.farClipPlane = 400f;
                cam.backgroundColor = MissionSky.Of(world).color;
            }
            Console.WriteLine($"{map}: {built?.LightBake}");
            // Adds a fifth view to each map's four; its zero angles are never used.
            var all = views.Append(new View("overview", overview.position, 0f, 0f)).ToArray();
            foreach (var v in all)
            {
                using (world.Enter())
                {
                    if (v.name == "overview") cam.transform.SetPositionAndRotation(overview.position, overview.rotation);
                    else cam.transform.SetPositionAndRotation(v.at, Quat.Euler(v.pitch, v.yaw, 0f));
                }
                // Five frames are drawn from the new pose before the request, and one more after
                // it, so the image is taken before the camera moves on.
                for (int i = 0; i < 5; i++) host.Frame(world, 1f / 60f);
                var path = Path.GetFullPath(Path.Combine(folder, $"{tag}-{v.name}.png"));
                host.Device.RequestScreenshot(path);
                host.Frame(world, 1f / 60f);
                Console.WriteLine(path);
            }
            GameLoop.Shutdown(world);
        }
    }
}
