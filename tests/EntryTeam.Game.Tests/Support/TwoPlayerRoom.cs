using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Support;

using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// A real server over the in-memory transport and two client worlds in one room, each with a mission
/// manager, a floor and its own networked player: the set-up every two-player test starts from.
/// </summary>
public sealed class TwoPlayerRoom : IDisposable
{
    public sealed class Client
    {
        public readonly World world;
        public readonly NetClient net;
        public readonly ScriptedInputDevice input;
        public readonly RecordingAudioDevice sound = new();
        public GameManager gm = null!;

        internal Client(string name, MemoryNetwork network, StartUpInventory loadout)
        {
            world = new World(name, GameServices.Registry(loadout));
            world.Log.Mute = true;
            using (world.Enter())
            {
                input = ScriptedInputDevice.Install(world);
                AudioMixer.Of(world).Device = sound;
                GameContent.Register(world, GameContent.Player);
                var floor = new GameObject("Floor");
                floor.transform.position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
                net = NetSession.Client;
                net.SendRate = 0;
                net.GameVersion = "test-1";
                net.NickName = name;
                net.TransportFactory = () => new MemoryClientTransport(network);
            }
        }

        public Player[] Players() => HeadlessHost.In(world, () => EngineObject.FindObjectsOfType<Player>());
        public Player Local => Players().Single(p => p.IsMine);
        public Player Remote => Players().Single(p => !p.IsMine);
        public List<VoiceStart> Voices(AudioSource? s) => sound.Started.Where(v => ReferenceEquals(v.Source, s)).ToList();
        public void In(Action f) => HeadlessHost.In(world, f);
        public T In<T>(Func<T> f) => HeadlessHost.In(world, f);
    }

    public readonly NetServer server;
    public readonly Client a, b;
    public readonly HeadlessHost host;

    /// <summary>Connects both, forms the room, starts the mission on both and spawns a's player at the
    /// origin and b's 4 m to its right.</summary>
    public TwoPlayerRoom(StartUpInventory loadout, float frameTime = 1f / 50f, float spawnHeight = 0f)
    {
        var network = new MemoryNetwork();
        server = new NetServer(new MemoryServerTransport(network), new ServerOptions { GameVersion = "test-1" }, _ => { });
        Assert.True(server.Start(1));
        a = new Client("a", network, loadout.Clone());
        b = new Client("b", network, loadout.Clone());
        host = new HeadlessHost(frameTime);
        host.Add(a.world);
        host.Add(b.world);

        a.net.Connect("mem", 1);
        b.net.Connect("mem", 1);
        Assert.True(Until(() => a.net.IsConnected && b.net.IsConnected));
        a.net.CreateRoom("Room", new RoomOptions { MaxPlayers = 4 });
        Assert.True(Until(() => a.net.InRoom));
        b.net.JoinRoom("Room");
        Assert.True(Until(() => b.net.InRoom));
        // the mission scene's manager comes with the mission, once the room is formed
        foreach (var c in new[] { a, b }) c.In(() => c.gm = new GameObject("GameManager").AddComponent<GameManager>());
        a.In(() => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, spawnHeight, 0f), Quaternion.Identity));
        b.In(() => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(4f, spawnHeight, 0f), Quaternion.Identity));
        Assert.True(Until(() => a.Players().Length == 2 && b.Players().Length == 2));
    }

    /// <summary>Steps server and clients until the condition holds; false when it did not within the frames.</summary>
    public bool Until(Func<bool> cond, int frames = 600)
    {
        for (int i = 0; i < frames; i++) { if (cond()) return true; Frames(1); }
        return cond();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { server.Update(); host.Step(); }
    }

    public void Dispose() => server.Dispose();
}
