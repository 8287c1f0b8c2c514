using EntryTeam.Net;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Bots;

/// <summary>
/// Bot officers filling the room of the player whose world owns this: each bot is a client world of its own,
/// connected through the owner's server (the one the game runs for --host or the "local" region, or the offline
/// team's in-memory one) and stepped headless right after the owner's frame, on the owner's thread. Bots are
/// placed once the owner is master of a room on a server it runs, and go when the owner leaves that room or quits.
/// </summary>
public sealed class BotTeam : ILateStage, IShutdownStage
{
    public const int MaxBots = 3;
    public const string NamePrefix = "BOT ";
    /// <summary>Seconds the offline start waits for its bots to take their seats.</summary>
    public const float SeatWaitSeconds = 10f;

    private readonly World owner;
    private readonly List<BotMember> members = new();
    private readonly string prefsDir;
    private int wanted;
    private int made;
    private TeamServer? offline;
    private Func<IClientTransport>? ownTransport;

    private BotTeam(World owner)
    {
        this.owner = owner;
        prefsDir = Path.Combine(Path.GetTempPath(), $"entryteam-bots-{Environment.ProcessId}-{owner.Name}-{Guid.NewGuid():N}");
    }

    /// <summary>The team of <paramref name="w"/>, made (empty) on first use.</summary>
    public static BotTeam Of(World w)
    {
        if (w.GetService<BotTeam>() is { } t) return t;
        t = new BotTeam(w);
        w.SetService(t);
        w.AddSystem(t);
        return t;
    }

    public IReadOnlyList<BotMember> Members => members;
    public bool Offline => offline != null;
    /// <summary>Bots asked for that have not been placed yet (the room is not there, or full).</summary>
    public int Waiting => Math.Max(0, wanted - members.Count);

    /// <summary>Asks for <paramref name="count"/> bots in all (1 to <see cref="MaxBots"/>), placed as seats free up in the owner's room.</summary>
    public void Fill(int count) => wanted = Math.Clamp(count, 0, MaxBots);

    /// <summary>Bots the owner's room has space for now, up to what was asked.</summary>
    public int Room() => Math.Min(wanted - members.Count, FreeSeats(NetSession.ClientOf(owner).CurrentRoom));

    /// <summary>Seats left in a room of officers: a room without a limit still holds a team of four.</summary>
    public static int FreeSeats(NetRoom? room)
    {
        if (room == null) return 0;
        int team = 1 + MaxBots;
        return Math.Max(0, Math.Min(team, room.MaxPlayers > 0 ? room.MaxPlayers : team) - room.PlayerCount);
    }

    /// <summary>
    /// Offline with bots: connects the owner to an in-memory server of its own instead of offline mode's room
    /// of one. The owner then opens a room there as online; <see cref="Fill"/> seats the bots in it.
    /// </summary>
    public bool StartOffline(out string error)
    {
        error = "";
        var net = NetSession.ClientOf(owner);
        if (net.OfflineMode) net.OfflineMode = false;
        if (net.IsConnected) { error = "the offline team needs the game disconnected first"; return false; }
        offline ??= new TeamServer(net.GameVersion, owner.Log);
        ownTransport ??= net.TransportFactory;
        var network = offline.Network;
        net.TransportFactory = () => new MemoryClientTransport(network);
        if (net.Connect(TeamServer.Address, offline.Port)) return true;
        error = "could not reach the offline team's server";
        StopOffline();
        return false;
    }

    // ---- frame stages (the owner's world) ----

    public void AfterLateUpdate(float deltaTime)
    {
        // The offline team's server takes its pass first: what the owner sent last frame, the bots hear this one.
        offline?.Update();
        var net = NetSession.ClientOf(owner);
        bool ownerIn = net.InRoom;
        // The owner has left its room (or lost it): the team goes with it.
        if (!ownerIn && (members.Count > 0 || (offline != null && made > 0))) { Disband(); return; }
        if (ownerIn && Waiting > 0 && net.IsMasterClient && ServerOf(net, out var host, out int port))
            for (int n = Room(); n > 0; n--) Seat(host, port, net);

        float real = owner.Time.unscaledDeltaTime;
        for (int i = 0; i < members.Count; i++) { members[i].VoteIfStuck(); GameLoop.Step(members[i].World, real); }
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (!m.Seat.Gone) continue;
            if (m.Seat.Failure != null) owner.Log.Write(LogLevel.Warning, $"{m.Name} left the team: {m.Seat.Failure}");
            BotWorlds.Close(m);
            members.RemoveAt(i);
            // A bot that dropped out is not put back: the room's mission has been set for the players it had.
            wanted = Math.Max(0, wanted - 1);
        }
    }

    public void Shutdown()
    {
        Disband();
        try { Directory.Delete(prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- members ----

    /// <summary>Where a bot reaches the owner's server: only a server this game runs (or the offline team's).</summary>
    private bool ServerOf(NetClient net, out string host, out int port)
    {
        host = "127.0.0.1";
        port = 0;
        if (offline != null) { host = TeamServer.Address; port = offline.Port; return true; }
        port = SessionWatch.HostingPort(owner);
        return port > 0;
    }

    private void Seat(string host, int port, NetClient ownerNet)
    {
        int number = ++made;
        string room = ownerNet.CurrentRoom!.Name;
        string? password = RoomPassword();
        var network = offline?.Network;
        var m = BotWorlds.Make($"{owner.Name}-bot{number}", NamePrefix + number, prefsDir, owner.GetService<LaunchEnvironment>(), s =>
        {
            s.host = host;
            s.port = port;
            s.memory = network;
            s.room = room;
            s.password = password;
        }, owner.Log.Mute, out var error);
        if (m == null)
        {
            owner.Log.Write(LogLevel.Error, $"bot {number}: {error}");
            wanted = members.Count;
            return;
        }
        members.Add(m);
    }

    // A private room's password is what its owner typed to open it: the bots are asked for it like anyone.
    private string? RoomPassword()
    {
        var l = MenuRefs.Of(owner)?.launcher;
        if (l == null || !l.privateToggle || !l.passwordInput) return null;
        return l.passwordInput!.text;
    }

    /// <summary>Every bot leaves, saying goodbye to the server; the offline team's server closes with them.</summary>
    public void Disband()
    {
        foreach (var m in members) BotWorlds.Close(m);
        members.Clear();
        wanted = 0;
        made = 0;
        StopOffline();
    }

    private void StopOffline()
    {
        if (offline == null) return;
        var net = NetSession.ClientOf(owner);
        if (net.IsConnected) net.Disconnect();
        if (ownTransport != null) net.TransportFactory = ownTransport;
        ownTransport = null;
        offline.Dispose();
        offline = null;
    }
}
