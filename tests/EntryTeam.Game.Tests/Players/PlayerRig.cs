using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Players;

/// <summary>One client world with the player template registered, a mission manager and scripted input.</summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly ScriptedInputDevice input;
    public readonly StartUpInventory loadout;
    public readonly GameManager gm;

    public PlayerRig(StartUpInventory? loadout = null, int screenWidth = 1080, int screenHeight = 720, bool offline = true, IReadOnlyList<WeaponDef>? weapons = null)
    {
        this.loadout = loadout ?? new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22" };
        world = new World("client", GameServices.Registry(this.loadout));
        world.Log.Mute = true;
        host = new HeadlessHost(1f / 50f);
        host.Add(world);
        using (world.Enter())
        {
            var s = ScreenState.Of(world);
            s.width = screenWidth; s.height = screenHeight;
            input = ScriptedInputDevice.Install(world);
            GameContent.Register(world, weapons == null ? GameContent.Player : GameContent.PlayerOf(weapons));
            if (offline) NetSession.OfflineMode = true;
            gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.noOfEnemies = 1; // a suspect still to deal with: the mission does not end under the test
        }
    }

    /// <summary>The local copy: created through the service, so this client owns it.</summary>
    public Player Local()
    {
        using (world.Enter())
        {
            var go = NetSession.Instantiate(PlayerContent.TemplateName, Vector3.Zero, Quaternion.Identity)!;
            var p = go.GetComponent<Player>()!;
            host.Step();
            return p;
        }
    }

    /// <summary>A copy standing for another player: built here, owned by nobody on this client.</summary>
    public Player Remote()
    {
        using (world.Enter())
        {
            var go = EngineObject.Instantiate(PlayerContent.TemplateName, new Vector3(2f, 0f, 0f), Quaternion.Identity);
            var p = go.GetComponent<Player>()!;
            host.Step();
            return p;
        }
    }

    public void Step(int frames = 1) => host.Step(frames);

    public T In<T>(Func<T> f) => HeadlessHost.In(world, f);

    public void Dispose() => host.Shutdown();
}
