using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Bench.Mission;

/// <summary>
/// Building a mission scene from its map: parsing and validating the file, the level's merged meshes and colliders,
/// the navigation bake and every placed object. The reference is the same boxes put straight into the engine.
/// After the run, the heap that one built scene holds is printed per map (managed bytes retained, after a full GC).
/// </summary>
[MemoryDiagnoser]
public class MissionSceneBenchmarks
{
    [Params("01_suburban_house.map", "02_riverside_school.map")]
    public string Map = "";

    private World world = null!;
    private int sceneIndex;
    private MapDocument map = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = NewWorld();
        map = MapLoader.Load(Path.Combine(MapLoader.MapsDirectory(), Map));
        sceneIndex = world.Scenes.IndexOf(map.SceneName);
        Console.WriteLine($"// {Map}: {RetainedBytes(Map) / (1024.0 * 1024.0):0.0} MB held by one built scene");
    }

    private static World NewWorld()
    {
        var w = new World("bench", GameServices.Registry()) { Log = { Mute = true } };
        using (w.Enter())
        {
            GameContent.Register(w, GameContent.All);
            w.Scenes.Add("Empty", _ => { });
            GameScenes.Register(w, MapLoader.MapsDirectory());
        }
        return w;
    }

    /// <summary>Managed heap held by a world with the scene built, less the same world before building it.</summary>
    public static long RetainedBytes(string mapFile)
    {
        var w = NewWorld();
        int index;
        using (w.Enter()) { w.Scenes.LoadNow(0); index = w.Scenes.IndexOf(MapLoader.Load(Path.Combine(MapLoader.MapsDirectory(), mapFile)).SceneName); }
        long before = GC.GetTotalMemory(forceFullCollection: true);
        using (w.Enter()) w.Scenes.LoadNow(index);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(w);
        return after - before;
    }

    // Each build starts from the empty scene, as a mission starts from the menu.
    [IterationSetup(Targets = new[] { nameof(LevelBoxesOnly), nameof(BuildScene) })]
    public void FromEmpty()
    {
        using (world.Enter()) world.Scenes.LoadNow(0);
    }

    /// <summary>
    /// Reference: the map's boxes straight into the engine (one static collider and one renderer each, then the
    /// static batching), with no map logic, navigation or objects.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void LevelBoxesOnly()
    {
        using (world.Enter())
        {
            var boxes = LevelGeometry.Expand(map);
            var level = new GameObject("Level");
            using (world.Building())
            {
                var geometry = level.AddComponent<StaticGeometry>();
                var look = new Material(Color.gray);
                foreach (var b in boxes)
                {
                    if (!b.Solid) continue;
                    var go = geometry.AddBox(b.Center, b.Size, System.Numerics.Quaternion.Identity).gameObject;
                    go.Add(new MeshRenderer(Mesh.Box(b.Size), look)).isStatic = true;
                }
            }
            StaticBatching.Combine(level);
        }
    }

    /// <summary>The map read from disk, parsed and checked against the templates (done once per run, when the scene list is made).</summary>
    [Benchmark]
    public void ParseAndValidate()
    {
        var file = Path.Combine(MapLoader.MapsDirectory(), Map);
        MapLoader.Load(file, MapTemplates.Of(world));
    }

    [Benchmark]
    public void BuildScene()
    {
        using (world.Enter()) world.Scenes.LoadNow(sceneIndex);
    }
}
