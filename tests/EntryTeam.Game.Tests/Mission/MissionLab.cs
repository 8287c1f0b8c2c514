using System.Diagnostics;
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

/// <summary>A client world with the game's templates and mission scenes behind a placeholder menu.</summary>
public static class MissionWorld
{
    public const string TestPlayer = "TestPlayer";

    public static World Create(string name, string? mapsDir = null, List<string>? errors = null)
    {
        var w = new World(name, GameServices.Registry());
        w.Log.ConsoleLevel = LogLevel.Error;
        if (errors != null) w.Log.Message += (level, text) => { if (level >= LogLevel.Error) lock (errors) errors.Add(text); };
        using (w.Enter())
        {
            GameContent.Register(w, GameContent.All);
            // A bare networked body stands in for the player character here.
            w.Templates.Register(TestPlayer, () =>
            {
                var go = new GameObject("Player") { tag = "Player" };
                go.AddComponent<NetView>();
                go.AddComponent<NetTransformView>();
                go.AddComponent<LoadingScreenProbe>();
                return go;
            });
            w.Scenes.Add("Menu", _ => { });
            GameScenes.Register(w, mapsDir ?? MapLoader.MapsDirectory());
            // Scene set-up happens as the scene finishes building; the spawner acts at its Start, after this.
            w.Scenes.sceneLoaded += _ => { if (PlayerSpawner.instance is { } s) s.playerTemplate = TestPlayer; };
            w.Scenes.LoadNow(0);
        }
        return w;
    }
}

/// <summary>Counts the loading screen being lifted on a player copy.</summary>
public sealed class LoadingScreenProbe : MonoBehaviour
{
    public int lifted;
    public void DeActivateLoadingScreen() => lifted++;
}

/// <summary>Records the calls the mission manager handles, beside the manager on its object.</summary>
public sealed class CallSpy : MonoBehaviour
{
    public readonly List<int> deactivated = new();
    [NetRpc(RpcSender.MasterClient)]
    public void DeActivateHostileRPC(int j) => deactivated.Add(j);
}

public sealed class MissionClient
{
    public readonly World World;
    public readonly NetClient Net;
    public readonly List<string> Errors = new();

    public MissionClient(string name)
    {
        World = MissionWorld.Create(name, errors: Errors);
        using (World.Enter())
        {
            Net = NetSession.Client;
            Net.SendRate = 0;
            Net.GameVersion = "mission-test";
            Net.NickName = name;
            Net.AutomaticallySyncScene = true;
        }
    }

    public T In<T>(Func<T> f) { using var _ = World.Enter(); return f(); }
    public void In(Action f) { using var _ = World.Enter(); f(); }
    public GameManager? Manager => In(() => GameManager.instance);
    public string Scene => World.Scenes.Active.name;
}

/// <summary>A real server on 127.0.0.1 and client worlds stepped in turn.</summary>
public sealed class MissionLab : IDisposable
{
    public readonly ServerHost Server;
    public readonly List<MissionClient> Clients = new();
    private readonly HeadlessHost host = new(1f / 60f);

    public MissionLab(int clients)
    {
        Server = ServerHost.StartUdp(0, new ServerOptions { GameVersion = "mission-test" });
        for (int i = 0; i < clients; i++)
        {
            var c = new MissionClient($"p{i + 1}");
            Clients.Add(c);
            host.Add(c.World);
        }
    }

    public MissionClient this[int i] => Clients[i];

    public bool Pump(Func<bool> until, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) { host.Step(); Thread.Sleep(1); } }

    /// <summary>Everyone connects; client 0 creates the room and the others join in order, so actor numbers follow client order.</summary>
    public void JoinAll(int maxPlayers = 4)
    {
        foreach (var c in Clients) Assert.True(c.Net.Connect("127.0.0.1", Server.Port));
        Assert.True(Pump(() => Clients.All(c => c.Net.IsConnected)), "clients did not connect");
        Clients[0].Net.CreateRoom("Op", new RoomOptions { MaxPlayers = maxPlayers });
        Assert.True(Pump(() => Clients[0].Net.InRoom), "room not created");
        for (int i = 1; i < Clients.Count; i++)
        {
            var c = Clients[i];
            c.Net.JoinRoom("Op");
            Assert.True(Pump(() => c.Net.InRoom), $"{c.World.Name} did not join");
        }
        Assert.True(Pump(() => Clients.All(c => c.Net.CurrentRoom!.PlayerCount == Clients.Count)));
    }

    /// <summary>The master starts the mission the way the lobby does: the limit cut to the head count, the scene loaded for the room.</summary>
    public void StartMission(string scene)
    {
        var master = Clients[0];
        master.In(() => master.Net.CurrentRoom!.MaxPlayers = Clients.Count);
        Assert.True(Pump(() => Clients.All(c => c.Net.CurrentRoom!.MaxPlayers == Clients.Count)));
        master.In(() => master.Net.LoadLevel(scene));
        Assert.True(Pump(() => Clients.All(c => c.Scene == scene && c.Manager != null)), "the mission did not load everywhere");
    }

    public void Dispose()
    {
        host.Shutdown();
        Server.Stop();
    }
}
