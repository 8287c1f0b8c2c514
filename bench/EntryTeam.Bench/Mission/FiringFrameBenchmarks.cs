using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;
using EntryTeam.Net;
using EntryTeam.Testing;

namespace EntryTeam.Bench.Mission;

/// <summary>One client of the firing rig: the game's content and mission scenes behind a placeholder menu.</summary>
public sealed class FiringClient : LabClient
{
    public FiringClient(string name, StartUpInventory loadout) : base(name, GameServices.Registry(loadout))
    {
        In(() =>
        {
            World.Log.Mute = true;
            GameContent.Register(World, GameContent.All);
            World.Scenes.Add("Menu", _ => { });
            GameScenes.Register(World, MapLoader.MapsDirectory());
            World.Scenes.LoadNow(0);
            Net.GameVersion = "bench";
            Net.NickName = name;
            Net.AutomaticallySyncScene = true;
        });
    }

    public Player? Local => In(() => EngineObject.FindObjectsOfType<Player>().FirstOrDefault(p => p.IsMine));
    public int Players => In(() => EngineObject.FindObjectsOfType<Player>().Length);
}

/// <summary>Four players in RIVERSIDE SCHOOL over a real server on the in-memory link, each world and the server stepped once per frame.</summary>
public sealed class FiringRig : Lab<FiringClient>
{
    public const string Map = "RIVERSIDE SCHOOL";
    public readonly Player[] shooters;

    public FiringRig() : base(LabLink.Memory, new ServerOptions
    {
        GameVersion = "bench",
        // frames run faster than real time: the per-second budgets are lifted as for the relay benchmarks
        MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = 1 << 30, ByteBurst = 1 << 30,
    })
    {
        Timeout = 120;
        for (int i = 0; i < 4; i++)
        {
            var c = Add(new FiringClient($"p{i + 1}", new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" }));
            c.In(() => c.Net.TransportFactory = MemoryTransport);
        }
        JoinAll("Op");
        var master = Clients[0];
        master.In(() => master.Net.CurrentRoom!.MaxPlayers = Clients.Count);
        if (!Pump(() => Clients.All(c => c.Net.CurrentRoom!.MaxPlayers == Clients.Count))) throw new InvalidOperationException("limit not set");
        master.In(() => master.Net.LoadLevel(Map));
        if (!Pump(() => Clients.All(c => c.Players == 4))) throw new InvalidOperationException("the players did not all spawn everywhere");
        Frames(120);
        shooters = Clients.Select(c => c.Local ?? throw new InvalidOperationException("no local player")).ToArray();
    }

    /// <summary>One frame of everyone; firing players hold the trigger and never run dry (so no reload interrupts).</summary>
    public void Frame(bool firing)
    {
        for (int i = 0; i < shooters.Length; i++)
        {
            var p = shooters[i];
            if (p.currentGun is not { } gun) continue;
            if (firing)
            {
                p.shoot = true;
                if (gun.mags[gun.index] < 2) gun.mags[gun.index] = gun.magazineSize;
            }
            else p.shoot = false;
        }
        Frames(1);
    }

    /// <summary>Bytes per simulated second each client received, over <paramref name="frames"/> frames.</summary>
    public double[] ReceivedPerSecond(bool firing, int frames)
    {
        foreach (var c in Clients) c.Net.ResetTrafficCounters();
        for (int i = 0; i < frames; i++) Frame(firing);
        double seconds = frames * Host.FrameTime;
        return Clients.Select(c => c.Net.BytesReceived / seconds).ToArray();
    }
}

/// <summary>
/// A frame of a four-player RIVERSIDE SCHOOL mission (four client worlds and the server) with every player holding the
/// trigger of an automatic rifle, beside the same frame with nobody firing. At setup each mode's wire rate is printed:
/// the bytes per simulated second each client receives. Goals: no managed allocation per frame, at most 64 kbit/s.
/// </summary>
[MemoryDiagnoser]
public class FiringFrameBenchmarks
{
    private FiringRig rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new FiringRig();
        foreach (bool firing in new[] { false, true })
        {
            rig.ReceivedPerSecond(firing, 120); // into the steady state
            var rates = rig.ReceivedPerSecond(firing, 600);
            Console.WriteLine($"// {(firing ? "firing" : "not firing")}: received per client " +
                string.Join(", ", rates.Select(r => $"{r * 8 / 1000:0.0} kbit/s")) + $" (max {rates.Max() * 8 / 1000:0.0})");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameNotFiring() => rig.Frame(firing: false);

    [Benchmark]
    public void FrameFiring() => rig.Frame(firing: true);
}
