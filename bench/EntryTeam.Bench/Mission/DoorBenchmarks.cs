using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;

namespace EntryTeam.Bench.Mission;

/// <summary>
/// What moving doors cost a mission frame: the school (16 doors) stepped headless with a suspect's path query
/// across it each frame. The reference is the same frame with every door at rest; against it, the frame with every
/// door swinging all the time (its leaf's colliders following the hinge, its carving redone as it turns), which is
/// far more door motion than a mission ever has at once.
/// </summary>
[MedianColumn]
public class DoorBenchmarks
{
    private World world = null!;
    private HeadlessHost host = null!;
    private DoorMain[] doors = [];
    private readonly NavMeshPath path = new();
    private Vector3 from, to;
    private bool flag;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("doors", GameServices.Registry()) { Log = { Mute = true } };
        using (world.Enter())
        {
            GameContent.Register(world, GameContent.All);
            world.Scenes.Add("Empty", _ => { });
            GameScenes.Register(world, MapLoader.MapsDirectory());
            world.Scenes.LoadNow(world.Scenes.IndexOf(GameScenes.RiversideSchool));
            var built = world.RequireService<MissionSceneBuilder.Built>();
            doors = built.Doors.Values.Select(d => d.GetComponent<DoorMain>()!).ToArray();
            // from the lobby to the far end of the corridor: the query crosses the map past most doors
            from = built.Spawner.spawnPoints[0].position;
            to = new Vector3(54f, 0f, 12f);
        }
        host = new HeadlessHost(1f / 60f);
        host.Add(world);
        host.Step(5);
    }

    private void Frame()
    {
        host.Step();
        using (world.Enter()) NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
    }

    [Benchmark(Baseline = true)]
    public void DoorsAtRest() => Frame();

    /// <summary>Every door swinging wide open again and again: the leaves' colliders move the most (an open door carves nothing).</summary>
    [Benchmark]
    public void EveryDoorSwingingOpen() => Swing(static (d, side) => d.AIOpenDoor(side));

    /// <summary>Every door blown a crack open again and again: the leaf stays in its opening, so its carving is redone every frame.</summary>
    [Benchmark]
    public void EveryDoorCrackingOpen() => Swing(static (d, side) => d.ShotgunOpenDoor(side));

    private void Swing(Func<DoorMain, bool, System.Collections.IEnumerator> motion)
    {
        using (world.Enter())
            foreach (var d in doors)
                if (d.canInteractDoor)
                {
                    flag = !flag;
                    d.StartCoroutine(motion(d, flag));
                }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Shutdown();
}
