using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Doors;

namespace EntryTeam.Bench.Mission;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// One headless client frame of RIVERSIDE SCHOOL with every door open and four officers where the suspects can see
/// them: two hold a spot each, two go round spots every three seconds, so between them all twelve suspects (none
/// removed) are drawn into the fight. The reference is the same world with the suspects
/// switched off. The officers cannot be hurt (the suspects' damage is 0, every other step of a hit still runs) and
/// the suspects reload when dry, so every frame is a frame of the fight. How many suspects fight is printed.
/// </summary>
[MemoryDiagnoser]
public class HostileFrameBenchmarks
{
    [Params(true, false)]
    public bool SuspectsAwake;

    private World world = null!;
    private HeadlessHost host = null!;

    // Where the officers stand (x, z): two hold (the lobby side of the corridor, the gym doorway); two go round
    // spots where the other suspects see them: the cafeteria's tables, the boiler room, the kitchen; the library's
    // crossing lane, the lab, the library's south end, the front office's window.
    private static readonly Vector2[] Holding = [new(32f, 10.5f), new(54f, 11.5f)];
    private static readonly Vector2[][] Rounds =
    [
        [new(16.75f, 4.2f), new(4.4f, 12.7f), new(6.5f, 1f)],
        [new(8.3f, 14.8f), new(43f, 14.2f), new(13.5f, 15f), new(38f, 1f)],
    ];
    private const int FramesPerMove = 180;

    private Player[] officers = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("suspects", GameServices.Registry()) { Log = { Mute = true } };
        host = new HeadlessHost(1f / 60f);
        host.Add(world);
        AI[] suspects;
        using (world.Enter())
        {
            GameContent.Register(world, GameContent.All);
            world.Scenes.Add("Empty", _ => { });
            GameScenes.Register(world, MapLoader.MapsDirectory());
            NetSession.OfflineMode = true;
            world.Scenes.LoadNow(world.Scenes.IndexOf(GameScenes.RiversideSchool));
            var gm = GameManager.instance!;
            suspects = gm.enemies.Select(e => e.GetComponent<AI>()!).ToArray();
            foreach (var e in gm.enemies) e.SetActive(SuspectsAwake);
            foreach (var s in suspects) { s.minDamage = 0f; s.maxDamage = 0f; }
            officers = Holding.Concat(Rounds.Select(r => r[0]))
                .Select(p => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(p.X, 0.12f, p.Y), Quaternion.Identity)!.GetComponent<Player>()!)
                .ToArray();
            // every door opened by an officer, the locked ones unlocked first
            foreach (var door in EngineObject.FindObjectsOfType<DoorMain>())
            {
                door.isLocked = false;
                if (!door.opened) door.OpenInteractDoorRPC(officers[0].netView!.ViewID);
            }
        }
        // into the fight: the suspects see the officers, run to cover, settle and start shooting
        for (int i = 0; i < FramesPerMove * 8; i++) Frame();
        if (SuspectsAwake)
        {
            int seeing = HeadlessHost.In(world, () => suspects.Count(s => s.sensor!.DetectedObjects.Count > 0));
            int fighting = HeadlessHost.In(world, () => suspects.Count(s => s.aiState != AiState.startState));
            int fought = HeadlessHost.In(world, () => suspects.Count(s => s.seenAlready));
            Console.WriteLine($"// {fighting} of {suspects.Length} suspects are in the fight, {fought} have come out shooting, {seeing} see an officer now; states: "
                + string.Join(", ", suspects.GroupBy(s => s.aiState).Select(g => $"{g.Key} {g.Count()}")));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Shutdown();

    /// <summary>One frame of the whole client world.</summary>
    [Benchmark]
    public void Frame()
    {
        if (++frame % FramesPerMove == 0) Move();
        host.Step();
    }

    private void Move()
    {
        int step = frame / FramesPerMove;
        using (world.Enter())
            for (int i = 0; i < Rounds.Length; i++)
            {
                var p = Rounds[i][step % Rounds[i].Length];
                officers[Holding.Length + i].transform.position = new Vector3(p.X, 0.12f, p.Y);
            }
    }
}
