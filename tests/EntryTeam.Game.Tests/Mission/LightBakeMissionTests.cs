/*
 * Builds a map with a sun, a steady lamp and a flickering lamp, and checks which lights are baked
 * and when light maps appear. Build creates a new world each time, optionally with a render device
 * and a disk cache, both attached before the scene is built. The tests then step the host and read
 * the bake result and the merged batches from the built scene.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

// The map's fixed lights are baked where the world is drawn, and only those.
public sealed class LightBakeMissionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so the folder name is unique and the first run cannot
    /// find an earlier result in it.
    /// </summary>
    private readonly string cacheDir = Path.Combine("out", "light-bake-mission", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The exception for a missing directory is an IOException, so a test that never wrote to the
    /// cache also disposes quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(cacheDir, true); } catch (IOException) { } }

    /// <summary>
    /// Draws nothing. Attaching it is enough to make the world count as drawn, which is what starts
    /// the bake.
    /// </summary>
    private sealed class NoScreen : IRenderDevice
    {
        public int Width => 1280;
        public int Height => 720;
        public void Render(World world) { }
        public void RequestScreenshot(string path) { }
    }

    private static (HeadlessHost host, World world, MissionSceneBuilder.Built built) Build(bool drawn, DiskCache? cache = null)
    {
        var world = new World("bake", GameServices.Registry());
        world.Log.Mute = true;
        var host = new HeadlessHost(1f / 60f);
        host.Add(world);
        if (drawn) RenderStage.Attach(world, new NoScreen());
        if (cache != null) world.SetService(cache);
        var built = HeadlessHost.In(world, () =>
        {
            GameContent.Register(world, GameContent.All);
            var text = Maps.BrokenMapTests.Valid + "\nambient #404850 0.5\nsun yaw=200 pitch=40 intensity=0.6\n" +
                "light point 2,2 intensity=0.8 flicker=true\nlight point 7,2 intensity=0.9\n";
            return MissionSceneBuilder.BuildBackdrop(MapLoader.Parse(text, "lights.map", MapTemplates.Of(world)));
        });
        return (host, world, built);
    }

    [Fact]
    public void The_sun_and_steady_lamps_are_marked_baked_and_a_flickering_one_is_not_and_a_world_nobody_draws_bakes_nothing()
    {
        var (host, world, built) = Build(drawn: false);
        host.Step(10);
        var lights = HeadlessHost.In(world, () => EngineObject.FindObjectsOfType<Light>());
        // The baked mark depends only on the light itself: it is set even in this undrawn world,
        // where no bake result or light map follows.
        Assert.All(lights, l => Assert.Equal(l.GetComponent<LightFlicker>() == null, l.baked));
        Assert.Contains(lights, l => l.type == LightType.Directional);
        Assert.Null(built.LightBake);
        Assert.All(built.Batches, b => Assert.Null(b.material!.lightMap));
    }

    [Fact]
    public void A_drawn_level_gets_its_light_maps_off_the_main_thread_and_the_next_build_reads_them_from_the_cache_and_its_merged_meshes_go()
    {
        var cache = new DiskCache(cacheDir);
        // Run 0 has to compute the maps; run 1 uses a new world with the same cache and must read
        // them back.
        for (int run = 0; run < 2; run++)
        {
            var (host, world, built) = Build(drawn: true, cache);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The bake runs on another thread while its result is picked up during a step, so the
            // loop both steps and sleeps. After 60 seconds of real time it gives up and the type
            // check below fails on null.
            while (built.LightBake == null && clock.Elapsed.TotalSeconds < 60) { host.Step(); Thread.Sleep(5); }
            var result = Assert.IsType<StaticLightBake.Result>(built.LightBake);
            Assert.Equal(run == 1, result.FromCache);
            Assert.Equal(2, result.Lights); // the sun and the steady lamp
            // Unlit batches get no light map and are left out. The others need one second UV per
            // vertex to look up their map.
            Assert.All(built.Batches.Where(b => !b.material!.unlit), b =>
            {
                Assert.NotNull(b.material!.lightMap);
                Assert.Equal(b.mesh!.vertexCount, b.mesh.uv2.Length);
            });
            // the merged meshes the mapped ones replaced are handed to the device to free, and nothing still drawn
            var released = RenderWorld.Of(world).released;
            Assert.Equal(built.Batches.Count(b => !b.material!.unlit), released.Count);
            Assert.DoesNotContain(released, m => built.Batches.Any(b => ReferenceEquals(b.mesh, m)));
        }
    }
}
