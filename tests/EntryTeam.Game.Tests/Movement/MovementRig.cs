using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Movement;

using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// An offline client world with a floor, the mission manager, scripted input and recorded sound, and the
/// local player standing on the floor with keyboard and pad as its stick.
/// </summary>
internal sealed class MovementRig : IDisposable
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly ScriptedInputDevice input;
    public readonly RecordingAudioDevice sound = new();
    public readonly GameManager gm;
    public readonly Player player;

    /// <summary>Layer of the second floor, one the ground probe does not look at.</summary>
    public const int OtherFloorLayer = 11;

    public MovementRig(float frameTime = 1f / 50f, StartUpInventory? loadout = null, bool floorOnLayer0 = true)
    {
        world = new World("client", GameServices.Registry(loadout ?? new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22" }));
        world.Log.Mute = true;
        host = new HeadlessHost(frameTime);
        host.Add(world);
        using (world.Enter())
        {
            input = ScriptedInputDevice.Install(world);
            AudioMixer.Of(world).Device = sound;
            GameContent.Register(world, GameContent.Player);
            NetSession.OfflineMode = true;
            gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.noOfEnemies = 1; // a suspect still to deal with: the mission does not end under the test
            var floor = new GameObject("Floor") { layer = floorOnLayer0 ? 0 : OtherFloorLayer };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            var go = NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0.12f, 0f), Quaternion.Identity)!;
            player = go.GetComponent<Player>()!;
            player.desktop?.SetMode(InputMode.Desktop);
        }
        // settle on the floor
        Assert.True(host.StepUntil(() => player.characterController!.isGrounded, 50), "the player did not land on the floor");
        host.Step(2);
    }

    /// <summary>A copy standing for another player: built here, owned by nobody on this client.</summary>
    public Player Remote(Vector3 at)
    {
        var p = In(() => EngineObject.Instantiate(PlayerContent.TemplateName, at, Quaternion.Identity).GetComponent<Player>()!);
        Step();
        return p;
    }

    /// <summary>The stick as a pad's left stick (x right, y forward).</summary>
    public void Stick(float x, float y)
    {
        input.SetAxis(GamepadAxis.LeftX, x);
        input.SetAxis(GamepadAxis.LeftY, y);
    }

    public float FrameTime => host.FrameTime;
    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float s) => host.StepSeconds(s);
    public bool StepUntil(Func<bool> cond, int frames = 600) => host.StepUntil(cond, frames);
    public T In<T>(Func<T> f) => HeadlessHost.In(world, f);
    public void In(Action f) => HeadlessHost.In(world, f);

    /// <summary>Voices started on <paramref name="source"/> so far.</summary>
    public List<VoiceStart> Voices(AudioSource? source) => sound.Started.Where(v => ReferenceEquals(v.Source, source)).ToList();

    public void Dispose() => host.Shutdown();
}
