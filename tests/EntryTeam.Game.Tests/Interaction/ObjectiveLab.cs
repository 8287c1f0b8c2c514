using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Interaction;

using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// A small mission with every objective: a yard where the players start, a hall behind the front door with a
/// suspect, the laptop, the bomb and one tripwire just inside the door, which the door sweeps through when it opens.
/// </summary>
public static class ObjectiveMap
{
    public const string Scene = "OBJECTIVES";
    public const string RatingKey = "ObjectivesRating";

    public const string Text = """
        scene "OBJECTIVES"
        ratingKey ObjectivesRating
        bombMode true
        bombTime 30
        hasTraps true
        noOfTraps 1
        storey 0 y=0 height=2.8
        room hall 0,0 10,6 floor=wood
        room yard 0,-6 10,0 floor=grass ceiling=none
        wall 0,0 10,0 t=0.25
        wall 0,6 10,6 t=0.25
        wall 0,0 0,6 t=0.25
        wall 10,0 10,6 t=0.25
        door front 2.5,0 width=0.9
        spawn 0 1,-3 yaw=0
        spawn 1 4,-3 yaw=0
        spawn 2 7,-3 yaw=0
        spawn 3 9,-3 yaw=0
        suspect a 7,2 yaw=180
        bomb 8,4
        trap t1 2.1,0.4 2.9,0.4
        laptop 5,5
        """;

    private static readonly Lazy<string> Folder = new(() =>
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("entryteam-objectives-").FullName;
        File.WriteAllText(Path.Combine(dir, "objectives.map"), Text);
        return dir;
    });

    /// <summary>A maps folder holding only this map, one for the test run.</summary>
    public static string Directory() => Folder.Value;
}

/// <summary>One client with the game's content and the objective map behind a placeholder menu.</summary>
public sealed class ObjectiveClient : LabClient
{
    public ObjectiveClient(string name, string mapsDir, Func<IClientTransport>? transport = null)
        : base(name, GameServices.Registry(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" }))
    {
        In(() =>
        {
            World.Log.Mute = true;
            GameContent.Register(World, GameContent.All);
            World.Scenes.Add("Menu", _ => { });
            GameScenes.Register(World, mapsDir);
            World.Scenes.LoadNow(0);
            Net.SendRate = 0;
            Net.GameVersion = "objective-test";
            Net.NickName = name;
            Net.AutomaticallySyncScene = true;
            if (transport != null) Net.TransportFactory = transport;
        });
    }

    public GameManager Gm => In(() => GameManager.instance)!;
    public Player[] Players() => In(() => EngineObject.FindObjectsOfType<Player>());
    public Player Local => Players().Single(p => p.IsMine);
    public T Find<T>() where T : Component => In(() => EngineObject.FindObjectsOfType<T>(includeInactive: true).Single());

    /// <summary>Puts a player copy somewhere, as its owner's moves would (this client's copy only).</summary>
    public void Place(Player p, Vector3 at) => In(() =>
    {
        p.transform.position = at;
        Physics.SyncTransforms();
    });
}

/// <summary>Clients in one room over a real server on the in-memory link, the objective mission started for all of them.</summary>
public sealed class ObjectiveLab : Lab<ObjectiveClient>
{
    public ObjectiveLab(int clients) : base(LabLink.Memory, new ServerOptions { GameVersion = "objective-test" }, 1f / 50f)
    {
        FrameBudget = 600;
        for (int i = 0; i < clients; i++) Add(new ObjectiveClient($"p{i + 1}", ObjectiveMap.Directory(), MemoryTransport));
        JoinAll("Op");
        var master = Clients[0];
        master.In(() => master.Net.CurrentRoom!.MaxPlayers = clients);
        Assert.True(StepUntil(() => Clients.All(c => c.Net.CurrentRoom!.MaxPlayers == clients)));
        master.In(() => master.Net.LoadLevel(ObjectiveMap.Scene));
        Assert.True(StepUntil(() => Clients.All(c => c.Players().Length == clients)), "not every player arrived everywhere");
        // the non-masters take the armed trap from the master's seed
        Assert.True(StepUntil(() => Clients.All(c => c.Find<Wire>().gameObject.activeInHierarchy)));
    }

    /// <summary>The same one-client mission, offline: the local client is master of its own room.</summary>
    public static ObjectiveClient Offline(HeadlessHost host)
    {
        var c = new ObjectiveClient("solo", ObjectiveMap.Directory());
        host.Add(c.World);
        c.In(() =>
        {
            c.Net.OfflineMode = true;
            host.Step(2);
            Assert.True(c.Net.CreateRoom("OfflineRoom"));
            Assert.True(host.StepUntil(() => c.Net.InRoom));
            c.Net.LoadLevel(ObjectiveMap.Scene);
        });
        Assert.True(host.StepUntil(() => c.Players().Length == 1, 300), "the offline player did not spawn");
        return c;
    }
}
