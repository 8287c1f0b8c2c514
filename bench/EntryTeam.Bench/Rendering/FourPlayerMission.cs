using System.Net;
using System.Net.Sockets;
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Raylib;
using EntryTeam.Game.AI;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Bench.Rendering;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// RIVERSIDE SCHOOL as the hosting player's window sees it with three more players in the room: the window's world
/// hosts (its embedded server on its own thread, the suspects' minds in the window's world, as for a player who
/// hosts), three headless bot worlds join over UDP on 127.0.0.1 and step in real time on a thread of their own
/// (other players' machines; their cost is not the window's). Once in, every door of the host's copy is open and the
/// four stand where the suspects see them (the spots of the headless suspect bench), so the suspects fight; they
/// deal no damage, so the fight goes on.
/// </summary>
public sealed class FourPlayerMission
{
    public const string Map = "RIVERSIDE SCHOOL";
    // Where the players stand (x, z), as in the headless suspect bench: the window's player and the first bot hold
    // (the lobby side of the corridor, the gym doorway); the other two go round spots every three seconds where the
    // other suspects see them, so between them all twelve are drawn into the fight.
    private static readonly Vector2[][] Spots =
    [
        [new(32f, 10.5f)],
        [new(54f, 11.5f)],
        [new(16.75f, 4.2f), new(4.4f, 12.7f), new(6.5f, 1f)],
        [new(8.3f, 14.8f), new(43f, 14.2f), new(13.5f, 15f), new(38f, 1f)],
    ];
    private const int FramesPerMove = 180;

    public readonly MissionWindow Window;
    private readonly List<World> bots;
    private readonly Thread botThread;
    private volatile bool stop;
    private volatile bool placeBots;
    private readonly WindowHost host;

    private FourPlayerMission(WindowHost host, MissionWindow window, List<World> bots)
    {
        this.host = host;
        Window = window;
        this.bots = bots;
        botThread = new Thread(StepBots) { IsBackground = true, Name = "bench bots" };
    }

    public static FourPlayerMission Start(WindowHost host)
    {
        int port = FreeUdpPort();
        var window = MissionWindow.Host(host, Map, port);
        var bots = Enumerable.Range(1, 3).Select(i => Bot(i, port)).ToList();
        var m = new FourPlayerMission(host, window, bots);
        m.botThread.Start();

        var net = HeadlessHost.In(window.World, () => EntryTeam.Net.NetSession.ClientOf(window.World));
        if (!m.FramesUntil(() => net.CurrentRoom is { PlayerCount: 4 }, 1800)) throw new InvalidOperationException("the three bots did not join the room");
        HeadlessHost.In(window.World, () => MenuRefs.Of(window.World)!.launcher.StartGame());
        if (!m.FramesUntil(() => window.World.Scenes.Active.buildIndex > 0 && HeadlessHost.In(window.World, () => GameManager.instance is { noOfPlayers: 4 }), 3600))
            throw new InvalidOperationException("the mission did not start with four players");
        // harmless before the bots' scripted walk meets a suspect
        m.Provoke();
        window.WaitForLightBake();
        m.placeBots = true;
        for (int i = 0; i < 200; i++) m.Frame();
        window.HideTouchControls();
        // into the fight: the suspects see the officers, run to cover, settle and start shooting
        for (int i = 0; i < FramesPerMove * 8; i++) m.Frame();
        Console.WriteLine("// " + m.Fight());
        return m;
    }

    private static World Bot(int i, int port)
    {
        var o = new LaunchOptions { Headless = true, ConnectHost = "127.0.0.1", ConnectPort = port, Name = $"BOT{i}" };
        var prefs = Path.Combine(Path.GetTempPath(), $"entryteam-bench-{Environment.ProcessId}-bot{i}.json");
        if (!GameLauncher.TryBuildWorld(o, out var w, out var error, new LaunchEnvironment { WorldName = $"bot{i}", PrefsPath = prefs }))
            throw new InvalidOperationException(error);
        w.Log.Mute = true;
        return w;
    }

    private bool FramesUntil(Func<bool> done, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public void Frame() => Window.Frame();

    // Host side: doors open, suspects harmless, the window's player at the first spot.
    private void Provoke()
    {
        using (Window.World.Enter())
        {
            var gm = GameManager.instance!;
            foreach (var e in gm.enemies) if (e.GetComponent<AI>() is { } s) { s.minDamage = 0f; s.maxDamage = 0f; }
            var me = EngineObject.FindObjectsOfType<Player>().First(p => p.IsMine);
            foreach (var door in EngineObject.FindObjectsOfType<DoorMain>())
            {
                door.isLocked = false;
                if (!door.opened) door.OpenInteractDoorRPC(me.netView!.ViewID);
            }
            me.transform.position = new Vector3(Spots[0][0].X, 0.12f, Spots[0][0].Y);
        }
    }

    public string Fight()
    {
        using (Window.World.Enter())
        {
            var suspects = GameManager.instance!.enemies.Select(e => e.GetComponent<AI>()).OfType<AI>().ToList();
            return $"{suspects.Count(s => s.aiState != AiState.startState)} of {suspects.Count} suspects in the fight, "
                + $"{suspects.Count(s => s.seenAlready)} have come out shooting; players (health): "
                + string.Join(", ", EngineObject.FindObjectsOfType<Player>().Select(p => $"{p.netView?.Owner?.NickName} {p.health}"));
        }
    }

    private void StepBots()
    {
        const float dt = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        int placed = 0;
        while (!stop)
        {
            foreach (var w in bots) GameLoop.Step(w, dt);
            if (placeBots && placed++ % FramesPerMove == 0) PlaceBots(placed / FramesPerMove);
            next += dt;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }

    // Each bot's own player to its spot of this move, standing still there (its scripted walk would take it out of sight).
    private void PlaceBots(int move)
    {
        for (int i = 0; i < bots.Count; i++)
            using (bots[i].Enter())
            {
                foreach (var b in EngineObject.FindObjectsOfType<HeadlessBot>()) { b.device?.ReleaseAllKeys(); b.enabled = false; }
                if (EngineObject.FindObjectsOfType<Player>().FirstOrDefault(p => p.IsMine) is { } me)
                {
                    var spots = Spots[i + 1];
                    var p = spots[move % spots.Length];
                    me.transform.position = new Vector3(p.X, 0.12f, p.Y);
                }
            }
    }

    public void Shutdown()
    {
        stop = true;
        botThread.Join();
        foreach (var w in bots) GameLoop.Shutdown(w);
        Window.Shutdown();
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
