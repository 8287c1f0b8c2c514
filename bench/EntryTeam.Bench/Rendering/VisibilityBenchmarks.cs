using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// What room culling costs the device's pass over the renderers, headless: the reference is the frustum-only loop
/// the device ran before (layer, bounds, frustum planes); against it the same loop after the room flood, skipping
/// renderers of unseen rooms. One operation is one camera of a fixed walk through the map (every room and spawn point
/// four ways, both sides of every doorway), the two benchmarks taking the walk in the same order.
/// </summary>
[MedianColumn, MemoryDiagnoser]
public class VisibilityBenchmarks
{
    [Params(GameScenes.SuburbanHouse, GameScenes.RiversideSchool)]
    public string Map = GameScenes.RiversideSchool;

    private CullingWalk walk = null!;
    private int frustumStep, roomStep;

    [GlobalSetup]
    public void Setup() => walk = CullingWalk.Load(Map);

    [Benchmark(Baseline = true)]
    public int FrustumOnly() => walk.Count(frustumStep++ % walk.Views.Count, cull: false).draws;

    [Benchmark]
    public int RoomsThenFrustum() => walk.Count(roomStep++ % walk.Views.Count, cull: true).draws;
}

/// <summary>A mission scene loaded headless with a camera walk through it, and the device's draw filter over it.</summary>
public sealed class CullingWalk
{
    public readonly World World;
    public readonly RenderWorld Render;
    public readonly CellVisibility Rooms;
    public readonly List<(Vector3 pos, Quaternion rot)> Views = new();
    private readonly Camera cam;
    private readonly EntryTeam.Engine.Plane[] planes = new EntryTeam.Engine.Plane[6];

    private CullingWalk(World world, MissionSceneBuilder.Built built)
    {
        World = world;
        Render = RenderWorld.Of(world);
        Rooms = Render.Visibility ?? throw new InvalidOperationException($"{built.Map.SceneName} has no rooms to cull");
        // only for its frustum: switched off, it draws nothing of its own in a window
        cam = new GameObject("WalkCamera").AddComponent<Camera>();
        cam.enabled = false;
        const float Eye = 1.6f;
        for (int c = 1; c < Rooms.CellCount; c++)
        {
            var b = Rooms.CellBounds(c);
            var at = new Vector3(b.center.X, b.min.Y + LevelGeometry.FloorThickness + Eye, b.center.Z);
            for (int yaw = 0; yaw < 360; yaw += 90) Views.Add((at, Quat.Euler(0f, yaw, 0f)));
        }
        foreach (var sp in built.Map.Spawns)
            for (int yaw = 0; yaw < 360; yaw += 90) Views.Add((built.Map.World(sp.Storey, sp.At, Eye), Quat.Euler(0f, yaw, 0f)));
        foreach (var o in built.Map.Openings)
        {
            if (o.Kind == OpeningKind.Window || LevelGeometry.WallAt(built.Map, o.Storey, o.At) is not { } w) continue;
            var normal = w.AlongX ? Vector3.UnitZ : Vector3.UnitX;
            float facing = w.AlongX ? 0f : 90f;
            var at = built.Map.World(o.Storey, o.At, Eye);
            Views.Add((at - normal * 0.8f, Quat.Euler(0f, facing, 0f)));
            Views.Add((at + normal * 0.8f, Quat.Euler(0f, facing + 180f, 0f)));
        }
    }

    /// <summary>The walk of the mission scene loaded in <paramref name="world"/> (call inside it).</summary>
    public static CullingWalk Of(World world) => new(world, world.RequireService<MissionSceneBuilder.Built>());

    public static CullingWalk Load(string scene)
    {
        var world = new World("culling", GameServices.Registry()) { Log = { Mute = true } };
        using (world.Enter())
        {
            GameContent.Register(world, GameContent.All);
            world.Scenes.Add("Empty", _ => { });
            GameScenes.Register(world, MapLoader.MapsDirectory());
            world.Scenes.LoadNow(world.Scenes.IndexOf(scene));
            return Of(world);
        }
    }

    /// <summary>The draws and triangles the device would send from one view of the walk, with or without the rooms.</summary>
    public (int draws, int triangles) Count(int view, bool cull)
    {
        var (pos, rot) = Views[view];
        cam.transform.SetPositionAndRotation(pos, rot);
        cam.GetFrustumPlanes(planes);
        var rooms = cull && Rooms.Begin(cam) ? Rooms : null;
        int draws = 0, triangles = 0, mask = cam.cullingMask;
        var list = Render.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!RenderWorld.Draws(r, mask, planes, rooms, out _)) continue;
            draws++;
            triangles += r.SharedMesh!.triangleCount;
        }
        return (draws, triangles);
    }

    private static double Median(IEnumerable<int> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }

    /// <summary>`--cull-counts`: draws and triangles per frame over the walk of both maps, with and without culling.</summary>
    public static void Report()
    {
        foreach (var scene in new[] { GameScenes.SuburbanHouse, GameScenes.RiversideSchool })
        {
            var walk = Load(scene);
            using var _ = walk.World.Enter();
            Console.WriteLine($"{scene}: {walk.Views.Count} views, {walk.Rooms.CellCount - 1} rooms");
            foreach (bool inside in new[] { true, false })
            {
                var plain = new List<(int draws, int triangles)>();
                var culled = new List<(int draws, int triangles)>();
                for (int v = 0; v < walk.Views.Count; v++)
                {
                    if ((walk.Rooms.CellAt(walk.Views[v].pos) >= 0) != inside) continue;
                    plain.Add(walk.Count(v, false));
                    culled.Add(walk.Count(v, true));
                }
                Console.WriteLine($"  {plain.Count} views {(inside ? "in a room" : "outside")}");
                Console.WriteLine($"    draws per frame      median {Median(plain.Select(p => p.draws)),8} -> {Median(culled.Select(p => p.draws)),8}   mean {plain.Average(p => p.draws),8:0.0} -> {culled.Average(p => p.draws),8:0.0}   max {plain.Max(p => p.draws)} -> {culled.Max(p => p.draws)}");
                Console.WriteLine($"    triangles per frame  median {Median(plain.Select(p => p.triangles)),8} -> {Median(culled.Select(p => p.triangles)),8}   mean {plain.Average(p => p.triangles),8:0} -> {culled.Average(p => p.triangles),8:0}   max {plain.Max(p => p.triangles)} -> {culled.Max(p => p.triangles)}");
            }
        }
    }
}
