using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

/// <summary>A client world with the game's templates and mission scenes behind a placeholder menu.</summary>
public static class MissionWorld
{
    public const string TestPlayer = "TestPlayer";

    public static World Create(string name, string? mapsDir = null)
    {
        var w = new World(name, GameServices.Registry());
        w.Log.ConsoleLevel = LogLevel.Error;
        Populate(w, mapsDir);
        return w;
    }

    /// <summary>Registers the content and loads the placeholder menu.</summary>
    public static void Populate(World w, string? mapsDir = null)
    {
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

public sealed class MissionClient : LabClient
{
    public MissionClient(string name, string? mapsDirectory = null) : base(name, GameServices.Registry())
    {
        MissionWorld.Populate(World, mapsDirectory);
        In(() =>
        {
            Net.SendRate = 0;
            Net.GameVersion = "mission-test";
            Net.NickName = name;
            Net.AutomaticallySyncScene = true;
        });
    }

    public GameManager? Manager => In(() => GameManager.instance);
    public string Scene => World.Scenes.Active.name;
}

/// <summary>A real server on 127.0.0.1 and client worlds stepped in turn.</summary>
public sealed class MissionLab : Lab<MissionClient>
{
    public MissionLab(int clients, string? mapsDirectory = null) : base(LabLink.Udp, new ServerOptions { GameVersion = "mission-test" })
    {
        Timeout = 30;
        for (int i = 0; i < clients; i++) Add(new MissionClient($"p{i + 1}", mapsDirectory));
    }

    /// <summary>Everyone in one room, "Op", in client order.</summary>
    public void JoinAll(int maxPlayers = 4) => JoinAll("Op", new RoomOptions { MaxPlayers = maxPlayers });

    /// <summary>The master starts the mission the way the lobby does: the limit cut to the head count, the scene loaded for the room.</summary>
    public void StartMission(string scene)
    {
        var master = Clients[0];
        master.In(() => master.Net.CurrentRoom!.MaxPlayers = Clients.Count);
        Assert.True(Pump(() => Clients.All(c => c.Net.CurrentRoom!.MaxPlayers == Clients.Count)));
        master.In(() => master.Net.LoadLevel(scene));
        Assert.True(Pump(() => Clients.All(c => c.Scene == scene && c.Manager != null)), "the mission did not load everywhere");
    }
}
