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
public sealed class TwoPlayerRoom : Lab<TwoPlayerRoom.Client>
{
    public sealed class Client : LabClient
    {
        public readonly ScriptedInputDevice input;
        public readonly RecordingAudioDevice sound = new();
        public GameManager gm = null!;

        internal Client(string name, Func<IClientTransport> transport, StartUpInventory loadout, Action? scene) : base(name, GameServices.Registry(loadout))
        {
            World.Log.Mute = true;
            using (World.Enter())
            {
                input = ScriptedInputDevice.Install(World);
                AudioMixer.Of(World).Device = sound;
                GameContent.Register(World, GameContent.Player);
                // built as a scene, so its networked objects get their view ids in build order, the same on both
                World.Scenes.Add("Room", _ =>
                {
                    var floor = new GameObject("Floor");
                    floor.transform.position = new Vector3(0f, -0.5f, 0f);
                    floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
                    scene?.Invoke();
                });
                World.Scenes.LoadNow(0);
                Net.SendRate = 0;
                Net.GameVersion = "test-1";
                Net.NickName = name;
                Net.TransportFactory = transport;
            }
        }

        // the room's tests name the world and the session like the room's other handles
        public World world => World;
        public NetClient net => Net;

        public Player[] Players() => In(() => EngineObject.FindObjectsOfType<Player>());
        public Player Local => Players().Single(p => p.IsMine);
        public Player Remote => Players().Single(p => !p.IsMine);
        public List<VoiceStart> Voices(AudioSource? s) => sound.Started.Where(v => ReferenceEquals(v.Source, s)).ToList();
    }

    public readonly Client a, b;
    public HeadlessHost host => Host;

    /// <summary>Connects both, forms the room, starts the mission on both and spawns a's player at the
    /// origin and b's 4 m to its right. <paramref name="scene"/> adds networked objects to each client's scene.</summary>
    public TwoPlayerRoom(StartUpInventory loadout, float frameTime = 1f / 50f, float spawnHeight = 0f, Action? scene = null)
        : base(LabLink.Memory, new ServerOptions { GameVersion = "test-1" }, frameTime)
    {
        FrameBudget = 600;
        a = Add(new Client("a", MemoryTransport, loadout.Clone(), scene));
        b = Add(new Client("b", MemoryTransport, loadout.Clone(), scene));
        JoinAll("Room");
        // the mission scene's manager comes with the mission, once the room is formed
        // (with a suspect still to deal with, so the mission does not end under the test)
        foreach (var c in new[] { a, b }) c.In(() => (c.gm = new GameObject("GameManager").AddComponent<GameManager>()).noOfEnemies = 1);
        a.In(() => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, spawnHeight, 0f), Quaternion.Identity));
        b.In(() => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(4f, spawnHeight, 0f), Quaternion.Identity));
        Assert.True(StepUntil(() => a.Players().Length == 2 && b.Players().Length == 2));
    }

    /// <summary>Steps server and clients until the condition holds; false when it did not within the frames.</summary>
    public bool Until(Func<bool> cond, int frames = 600) => StepUntil(cond, frames);
}
