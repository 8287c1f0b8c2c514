using EntryTeam.Net;

namespace EntryTeam.Game.Tests.Movement;

using Player = EntryTeam.Game.Player;

/// <summary>Two clients and a real server over the in-memory transport: what one player does, the other hears and sees.</summary>
public class TwoClientTests
{
    private sealed class Client
    {
        public readonly World world;
        public readonly NetClient net;
        public readonly ScriptedInputDevice input;
        public readonly RecordingAudioDevice sound = new();
        public GameManager gm = null!;

        public Client(string name, MemoryNetwork network)
        {
            world = new World(name);
            world.Log.Mute = true;
            world.SetService(new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" });
            using (world.Enter())
            {
                input = ScriptedInputDevice.Install(world);
                AudioMixer.Of(world).Device = sound;
                PlayerContent.Register(world);
                net = NetSession.Client;
                net.SendRate = 0;
                net.GameVersion = "test-1";
                net.NickName = name;
                net.TransportFactory = () => new MemoryClientTransport(network);
            }
        }

        public void Mission()
        {
            using (world.Enter())
            {
                gm = new GameObject("GameManager").AddComponent<GameManager>();
                var floor = new GameObject("Floor");
                floor.transform.position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            }
        }

        public Player[] Players() => HeadlessHost.In(world, () => EngineObject.FindObjectsOfType<Player>());
        public Player Local => Players().Single(p => p.IsMine);
        public Player Remote => Players().Single(p => !p.IsMine);
        public List<VoiceStart> Voices(AudioSource? s) => sound.Started.Where(v => ReferenceEquals(v.Source, s)).ToList();
        public void In(Action f) => HeadlessHost.In(world, f);
    }

    [Fact]
    public void FootstepsShoutsLeansAndTheOwnersDeathReachTheOtherClient()
    {
        var network = new MemoryNetwork();
        using var server = new NetServer(new MemoryServerTransport(network), new ServerOptions { GameVersion = "test-1" }, _ => { });
        Assert.True(server.Start(1));
        var a = new Client("a", network);
        var b = new Client("b", network);
        var host = new HeadlessHost(1f / 50f);
        host.Add(a.world);
        host.Add(b.world);
        bool Until(Func<bool> cond, int frames = 600)
        {
            for (int i = 0; i < frames; i++) { if (cond()) return true; server.Update(); host.Step(); }
            return cond();
        }
        void Frames(int n) { for (int i = 0; i < n; i++) { server.Update(); host.Step(); } }

        a.net.Connect("mem", 1);
        b.net.Connect("mem", 1);
        Assert.True(Until(() => a.net.IsConnected && b.net.IsConnected));
        a.net.CreateRoom("Room", new RoomOptions { MaxPlayers = 4 });
        Assert.True(Until(() => a.net.InRoom));
        b.net.JoinRoom("Room");
        Assert.True(Until(() => b.net.InRoom));
        a.Mission();
        b.Mission();
        HeadlessHost.In(a.world, () => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0.12f, 0f), Quaternion.Identity));
        HeadlessHost.In(b.world, () => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(4f, 0.12f, 0f), Quaternion.Identity));
        Assert.True(Until(() => a.Players().Length == 2 && b.Players().Length == 2));
        Frames(20);
        Assert.Equal((2, 2), (a.gm.noOfPlayers, b.gm.noOfPlayers));
        var aLocal = a.Local;
        var aSeenByB = b.Remote;

        // a walks: b hears each of a's footsteps from a's copy, at a's volume
        a.In(() => aLocal.desktop!.SetMode(InputMode.Desktop));
        a.input.SetAxis(GamepadAxis.LeftY, 1f);
        Frames(100);
        a.input.SetAxis(GamepadAxis.LeftY, 0f);
        Frames(50);
        var mine = a.Voices(aLocal.footStepAudioSource);
        var heard = b.Voices(aSeenByB.footStepAudioSource);
        Assert.True(mine.Count >= 3, $"a took {mine.Count} steps");
        Assert.Equal(mine.Count, heard.Count);
        Assert.All(heard, v => Assert.Equal(aLocal.walkSound, v.Volume, 4));
        Assert.Empty(b.Voices(b.Local.footStepAudioSource)); // b stood still

        // a shouts: b hears the same shout
        a.In(aLocal.Warn);
        Assert.True(Until(() => b.Voices(aSeenByB.warnAudioSource).Count == 1));
        Assert.Equal(a.Voices(aLocal.warnAudioSource).Single().Clip.name, b.Voices(aSeenByB.warnAudioSource).Single().Clip.name);

        // a leans left: b's copy of a tilts its spine
        a.In(aLocal.PeekLeftMobile);
        Assert.True(Until(() => aSeenByB.peekingLeft));
        Frames(2);
        Assert.True(Quat.Angle(aSeenByB.spine!.localRotation, Quat.Euler(aSeenByB.leftRot)) < 0.5f);

        // b's copy of a dies on b only: b keeps its count, and tells a, who keeps it too
        b.In(() => aSeenByB.TakeDamage(150));
        Frames(10);
        Assert.Equal((2, 2), (a.gm.noOfPlayers, b.gm.noOfPlayers));
        Assert.True(aLocal.isAlive);

        // a dies on its own client: the count drops everywhere
        a.In(() => aLocal.TakeDamage(150));
        Assert.Equal(1, a.gm.noOfPlayers);
        Assert.True(Until(() => b.gm.noOfPlayers == 1));
        host.Shutdown();
    }
}
