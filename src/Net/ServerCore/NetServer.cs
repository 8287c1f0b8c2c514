using System.Diagnostics;
using System.Numerics;

namespace EntryTeam.Net;

/// <summary>Counters for tests, logs and benchmarks. Written by the server's thread; read them for reports, not logic.</summary>
public sealed class ServerStats
{
    public long MessagesIn;
    public long MessagesOut;
    public long BadMessages;
    public long Refused;
    public long Kicked;
    public long PacketsOut;
    public long BytesOut;
    public long BytesIn;
    /// <summary>Connected peers, now.</summary>
    public int Peers;
    /// <summary>Properties and cached creations of every room, now.</summary>
    public long HeldBytes;
    /// <summary>Bytes waiting to be sent to every peer, as of the last flush.</summary>
    public long QueuedBytes;
    /// <summary>Rooms, now.</summary>
    public int Rooms;
    /// <summary>Rooms ever created; the orchestrator link tells a fresh server from one whose rooms emptied.</summary>
    public long RoomsCreated;

    /// <summary>The last whole second's traffic.</summary>
    public long MessagesInPerSecond, MessagesOutPerSecond, BytesInPerSecond, BytesOutPerSecond;
    private long lastMessagesIn, lastMessagesOut, lastBytesIn, lastBytesOut;

    /// <summary>Room-list queries answered, dropped over a rate, and malformed (dropped unanswered).</summary>
    public long QueriesAnswered, QueriesLimited, QueriesMalformed;

    /// <summary>Connections ended, by <see cref="PeerEnd"/>.</summary>
    public readonly long[] Disconnects = new long[PeerEnds.Count];

    internal void Second()
    {
        MessagesInPerSecond = MessagesIn - lastMessagesIn; lastMessagesIn = MessagesIn;
        MessagesOutPerSecond = MessagesOut - lastMessagesOut; lastMessagesOut = MessagesOut;
        BytesInPerSecond = BytesIn - lastBytesIn; lastBytesIn = BytesIn;
        BytesOutPerSecond = BytesOut - lastBytesOut; lastBytesOut = BytesOut;
    }

    /// <summary>The closing figures an operator reads, the same the metrics endpoint serves.</summary>
    public string Summary() =>
        $"{MessagesIn} messages in, {MessagesOut} out, {BadMessages} malformed, {Refused} refused, {Kicked} peers disconnected";

    // The largest figures seen, to size the limits against real play.
    public long PeakPeerBytesInPerSecond, PeakPeerMessagesPerSecond, PeakPeerBytesOutPerSecond, PeakQueuedBytesPerPeer;
    public long PeakPlayerProperties, PeakPlayerPropertyBytes, PeakRoomProperties, PeakRoomPropertyBytes;
    public long PeakRoomSpawns, PeakRoomSpawnBytes, PeakPlayerSpawns, PeakPlayerSpawnBytes, PeakHeldBytes;

    internal static void Peak(ref long peak, long value) { if (value > peak) peak = value; }

    public string Peaks() =>
        $"per client: {PeakPeerBytesInPerSecond} B/s in, {PeakPeerMessagesPerSecond} messages/s in, {PeakPeerBytesOutPerSecond} B/s out, " +
        $"{PeakQueuedBytesPerPeer} B queued; per player: {PeakPlayerProperties} properties of {PeakPlayerPropertyBytes} B, " +
        $"{PeakPlayerSpawns} cached creations of {PeakPlayerSpawnBytes} B; per room: {PeakRoomProperties} properties of {PeakRoomPropertyBytes} B, " +
        $"{PeakRoomSpawns} cached creations of {PeakRoomSpawnBytes} B; held in all: {PeakHeldBytes} B";
}

/// <summary>
/// The server core: lobby, rooms, membership, relay and checks. Single-threaded: whoever drives it calls
/// <see cref="Update"/> (poll, handle, flush) from one thread; the dedicated server and the embedded
/// "local" server run it on their own thread, tests step it directly.
/// One peer's or one room's fault stays theirs: a write that fails is undone and only that peer is refused
/// or dropped, and the pass goes on for everyone else.
/// </summary>
public sealed partial class NetServer : IServerEvents, IDisposable
{
    /// <summary>Packets the transport may hold for a peer before the server keeps the rest in its own queue.</summary>
    private const int TransportBacklog = 64;

    private readonly IServerTransport transport;
    private readonly Dictionary<int, ServerPeer> peers = new();
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerPeer> dirty = new();
    private readonly HashSet<ServerPeer> lobby = new();
    private readonly List<string> removedRooms = new();
    private readonly AddressBook addresses = new();
    private readonly NetWriter scratch = new(1024);
    private readonly RateLimitedLog log;
    private bool roomListDirty;
    private long nextTick;
    private long nextSecond;
    private long nextRoomList;
    private bool stopped;

    public ServerOptions Options { get; }
    public ServerStats Stats { get; } = new();
    public int Port => transport.LocalPort;
    /// <summary>Rooms in the order they were made, for a room-list query's pages.</summary>
    private readonly List<ServerRoom> roomOrder = new();
    private uint nextRoomSerial;
    private RateBucket queries;
    public int PeerCount => peers.Count;
    public int RoomCount => rooms.Count;

    /// <exception cref="ArgumentException">The options cannot work together (<see cref="ServerOptions.Problems"/>).</exception>
    public NetServer(IServerTransport transport, ServerOptions? options = null, Action<string>? output = null)
    {
        Options = options ?? new ServerOptions();
        var problems = Options.Problems();
        if (problems.Count > 0) throw new ArgumentException(string.Join("; ", problems));
        this.transport = transport;
        queries.Init(Options.QueryBurst, Stopwatch.GetTimestamp());
        log = new RateLimitedLog("server", 5, TimeSpan.FromSeconds(Options.LogIntervalSeconds));
        if (output != null) log.Output = output;
    }

    public bool Start(int port) => transport.Start(port);

    public void Log(string text) => log.Write(text);
    /// <summary>A line of a kind: past a few per interval, a kind is summarised rather than printed.</summary>
    public void Log(string kind, string text) => log.Write(kind, text);

    /// <summary>One pass: take in everything that arrived, do timed work, send what is queued.</summary>
    public void Update()
    {
        if (stopped) return;
        long before = Stats.MessagesIn;
        transport.Poll(this);
        long now = Stopwatch.GetTimestamp();
        if (now >= nextTick)
        {
            nextTick = now + Stopwatch.Frequency / Math.Max(1, Options.TickRate);
            try { Housekeeping(now); }
            catch (Exception e) { roomListDirty = false; pendingFullList = 0; Log("housekeeping", "housekeeping failed: " + e); }
        }
        if (dirty.Count > 0 && Flush()) lastActive = now;
        else if (Stats.MessagesIn != before) lastActive = now;
        // While traffic flows, push the transport every pass: acks, and packets that waited for room in the
        // reliable window, would otherwise sit until the library's own 15 ms update.
        if (now - lastActive < Stopwatch.Frequency / 10) transport.Flush();
    }

    private long lastActive = long.MinValue / 2;

    /// <summary>
    /// Sends what is queued, one batch per peer and channel, as far as each peer's link takes it, then pushes it
    /// out at once. A peer whose queue passes its bound is disconnected. True when anything was sent.
    /// </summary>
    public bool Flush()
    {
        if (dirty.Count == 0) return false;
        long packetsBefore = Stats.PacketsOut;
        long queued = 0;
        int kept = 0;
        for (int i = 0; i < dirty.Count; i++)
        {
            var p = dirty[i];
            if (p.Gone) { p.Dirty = false; continue; }
            try
            {
                SendSequenced(p);
                SendReliable(p);
            }
            catch (Exception e)
            {
                Log("send failed", $"sending to peer {p.Id} failed: {e.Message}");
                p.Dirty = false;
                Kick(p, RejectReason.Kicked, "The server could not send to this client", sendQueued: false);
                continue;
            }
            int pending = p.Reliable.Pending;
            if (pending == 0) { p.Dirty = false; continue; }
            if (pending > Options.MaxQueuedBytesPerPeer) { p.Dirty = false; KickSlow(p); continue; }
            ServerStats.Peak(ref Stats.PeakQueuedBytesPerPeer, pending);
            queued += pending;
            dirty[kept++] = p;
        }
        dirty.RemoveRange(kept, dirty.Count - kept);
        while (queued > Options.MaxQueuedBytes && dirty.Count > 0)
        {
            var worst = dirty.MaxBy(x => x.Gone ? -1 : x.Reliable.Pending)!;
            queued -= worst.Reliable.Pending;
            worst.Dirty = false;
            dirty.Remove(worst);
            KickSlow(worst);
        }
        Stats.QueuedBytes = queued;
        transport.Flush();
        return Stats.PacketsOut != packetsBefore;
    }

    private void KickSlow(ServerPeer p) =>
        Kick(p, RejectReason.TooSlow, $"This client cannot keep up: over {p.Reliable.Pending} bytes were waiting for it", sendQueued: false);

    /// <summary>Hands the transport packets of up to a packet's payload while its backlog for this peer is short.</summary>
    private void SendReliable(ServerPeer p)
    {
        p.Stalled = false;
        var q = p.Reliable;
        if (q.Pending == 0) return;
        var span = q.PendingSpan;
        int at = 0;
        while (at < span.Length)
        {
            if (transport.Backlog(p.Id) >= TransportBacklog) { p.Stalled = true; break; }
            int end = Framing.NextChunk(span, at);
            Put(p, span[at..end], NetChannel.Reliable);
            at = end;
        }
        q.Consumed(at);
    }

    /// <summary>Observation is newest-wins: it goes at once, and what a slow link loses is replaced next tick.</summary>
    private void SendSequenced(ServerPeer p)
    {
        var span = p.Sequenced.Span;
        int at = 0;
        while (at < span.Length)
        {
            int end = Framing.NextChunk(span, at);
            Put(p, span[at..end], NetChannel.Sequenced);
            at = end;
        }
        p.Sequenced.Clear();
        p.Sequenced.Trim(64 << 10);
    }

    private void Put(ServerPeer p, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        transport.Send(p.Id, packet, channel);
        Stats.PacketsOut++;
        Stats.BytesOut += packet.Length;
        p.SecondBytesOut += packet.Length;
    }

    /// <summary>Tells every client the server is going away, then stops listening.</summary>
    public void Shutdown()
    {
        if (stopped) return;
        Flush();
        foreach (var p in peers.Values.ToArray()) Kick(p, RejectReason.ServerShutdown, "Server shutting down");
        transport.Flush();
        transport.Stop();
        stopped = true;
        log.Tick();
    }

    public void Dispose() => Shutdown();

    private void Housekeeping(long now)
    {
        if (now >= nextSecond)
        {
            nextSecond = now + Stopwatch.Frequency;
            Stats.Second();
            foreach (var p in peers.Values)
            {
                if (p.Faults > 0) p.Faults--;
                ServerStats.Peak(ref Stats.PeakPeerBytesInPerSecond, p.SecondBytesIn);
                ServerStats.Peak(ref Stats.PeakPeerMessagesPerSecond, p.SecondMessagesIn);
                ServerStats.Peak(ref Stats.PeakPeerBytesOutPerSecond, p.SecondBytesOut);
                p.SecondBytesIn = p.SecondMessagesIn = p.SecondBytesOut = 0;
            }
            addresses.Prune(now, 10 * Stopwatch.Frequency);
            log.Tick();
        }
        if (pendingFullList > 0 || (roomListDirty && now >= nextRoomList)) SendRoomLists(now);
    }

    // ---- connection ----

    bool IServerEvents.OnConnectRequest(ReadOnlySpan<byte> hello, string address, NetWriter reject)
    {
        RejectReason reason;
        string message;
        // Every attempt counts against its address, well-formed or not.
        string? crowded = addresses.Admit(address, Options, Stopwatch.GetTimestamp());
        try
        {
            var r = new NetReader(hello);
            if (r.GetUInt() != Protocol.Magic) throw new ProtocolException("bad magic");
            ushort proto = (ushort)r.GetShort();
            string gameVersion = r.GetString(Protocol.MaxNameBytes);
            string key = r.GetString(Protocol.MaxNameBytes);
            r.GetString(Protocol.MaxNameBytes);
            r.EnsureEnd();
            if (proto != Protocol.Version) { reason = RejectReason.VersionMismatch; message = $"Protocol version {proto} does not match the server's {Protocol.Version}"; }
            else if (Options.GameVersion.Length > 0 && gameVersion != Options.GameVersion) { reason = RejectReason.VersionMismatch; message = $"Game version '{gameVersion}' does not match the server's '{Options.GameVersion}'"; }
            else if (Options.ServerKey.Length > 0 && key != Options.ServerKey) { reason = RejectReason.BadServerKey; message = "Wrong server key"; }
            else if (crowded != null) { reason = RejectReason.TooManyConnections; message = crowded; }
            else if (peers.Count >= Options.MaxPeers) { reason = RejectReason.ServerFull; message = "Server is full"; }
            else return true;
        }
        catch (ProtocolException e) { reason = RejectReason.MalformedHello; message = "Malformed hello: " + e.Message; }
        reject.PutByte((byte)reason);
        reject.PutString(message);
        Stats.Refused++;
        return false;
    }

    void IServerEvents.OnConnected(int id, string address, ReadOnlySpan<byte> hello)
    {
        var r = new NetReader(hello);
        r.GetUInt(); r.GetShort(); r.GetString(Protocol.MaxNameBytes); r.GetString(Protocol.MaxNameBytes);
        string nick = r.GetString(Protocol.MaxNameBytes);
        var p = new ServerPeer(id, address) { Nick = nick, RequestedNick = nick };
        long now = Stopwatch.GetTimestamp();
        p.Messages.Init(Options.MessageBurst, now);
        p.Bytes.Init(Options.ByteBurst, now);
        peers[id] = p;
        Stats.Peers = peers.Count;
        addresses.Opened(address);
        var w = Out(p);
        int m = Framing.Begin(w, MsgType.Welcome);
        w.PutShort((short)Protocol.Version);
        w.PutString(Options.Region);
        Framing.End(w, m);
    }

    void IServerEvents.OnDisconnected(int id, LinkEnd how)
    {
        if (!peers.TryGetValue(id, out var p)) return;
        Stats.Disconnects[(int)(how switch { LinkEnd.Timeout => PeerEnd.Timeout, LinkEnd.NetworkError => PeerEnd.NetworkError, _ => PeerEnd.Left })]++;
        Drop(p);
    }

    private void Drop(ServerPeer p)
    {
        peers.Remove(p.Id);
        Stats.Peers = peers.Count;
        p.Gone = true;
        lobby.Remove(p);
        addresses.Closed(p.Address);
        if (p.Room != null) LeaveRoom(p, notifySelf: false);
        p.Reliable.Clear();
        p.Sequenced.Clear();
    }

    /// <param name="sendQueued">Send what is still queued first (a refusal it just earned); never for a peer that is behind.</param>
    private void Kick(ServerPeer p, RejectReason reason, string message, bool sendQueued = true)
    {
        if (p.Gone) return;
        Stats.Kicked++;
        Stats.Disconnects[(int)PeerEnds.Of(reason)]++;
        Log("disconnect: " + message, $"disconnecting peer {p.Id} ({p.Nick}, {p.Address}): {message}");
        scratch.Clear();
        scratch.PutByte((byte)reason);
        scratch.PutString(message);
        var payload = scratch.Span.ToArray();
        // Whatever is still queued for this peer goes first; the disconnect would throw it away.
        if (sendQueued && p.Reliable.Pending > 0)
        {
            var span = p.Reliable.PendingSpan;
            for (int at = 0; at < span.Length;) { int end = Framing.NextChunk(span, at); Put(p, span[at..end], NetChannel.Reliable); at = end; }
            transport.Flush();
        }
        Drop(p);
        transport.Disconnect(p.Id, payload);
    }

    void IServerEvents.OnData(int id, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (!peers.TryGetValue(id, out var p)) return;
        long now = Stopwatch.GetTimestamp();
        Stats.BytesIn += packet.Length;
        p.SecondBytesIn += packet.Length;
        if (!p.Bytes.Take(packet.Length, Options.BytesPerSecond, Options.ByteBurst, now))
        {
            Kick(p, RejectReason.Flooding, $"Too many bytes per second (at most {Options.BytesPerSecond})");
            return;
        }
        int pos = 0;
        while (!p.Gone)
        {
            ReadOnlySpan<byte> msg;
            try { if (!Framing.Next(packet, ref pos, out msg)) break; }
            catch (ProtocolException e) { Fault(p, "bad framing: " + e.Message); break; }
            Stats.MessagesIn++;
            p.SecondMessagesIn++;
            if (!p.Messages.Take(1, Options.MessagesPerSecond, Options.MessageBurst, now))
            {
                Kick(p, RejectReason.Flooding, "Too many messages");
                break;
            }
            try { Handle(p, msg, channel); }
            catch (ProtocolException e) { Fault(p, e.Message); }
            catch (ArgumentException e) { Fault(p, e.Message); }
            catch (Exception e)
            {
                // A fault of ours: this peer loses its connection, everyone else is served on.
                Log("handler failed", $"handling a message from peer {p.Id} failed: {e}");
                Kick(p, RejectReason.Kicked, "The server failed on a message from this client");
            }
        }
        // Under load a pass can take in many packets; send as soon as a receiver has a full packet's worth
        // rather than holding everything to the end of the pass.
        for (int i = 0; i < dirty.Count; i++)
            if (!dirty[i].Stalled && dirty[i].Reliable.Pending >= Protocol.MaxPacketPayload) { Flush(); break; }
    }

    private void Fault(ServerPeer p, string why)
    {
        Stats.BadMessages++;
        Log("bad message", $"bad message from peer {p.Id}: {why}");
        if (++p.Faults > Options.FaultLimit) Kick(p, RejectReason.ProtocolViolation, "Too many malformed messages");
    }

    private void Refuse(ServerPeer p, MsgType op, short code, string message)
    {
        Stats.Refused++;
        var w = Out(p);
        int m = Framing.Begin(w, MsgType.Refused);
        w.PutByte((byte)op);
        w.PutShort(code);
        w.PutString(message);
        Framing.End(w, m);
    }

    internal NetWriter Out(ServerPeer p, NetChannel channel = NetChannel.Reliable)
    {
        if (!p.Dirty) { p.Dirty = true; dirty.Add(p); }
        Stats.MessagesOut++;
        return channel == NetChannel.Reliable ? p.Reliable.Writer : p.Sequenced;
    }

    /// <summary>Copies one encoded message (in <see cref="scratch"/>) to every member of a room but one.</summary>
    private void Broadcast(ServerRoom room, ServerPeer? except, ReadOnlySpan<byte> message, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var m in room.Members)
            if (m != except) Out(m, channel).PutBytes(message);
    }

    private ReadOnlySpan<byte> Encode(MsgType type, Action<NetWriter> body)
    {
        scratch.Clear();
        int m = Framing.Begin(scratch, type);
        body(scratch);
        Framing.End(scratch, m);
        return scratch.Span;
    }

    private void Handle(ServerPeer p, ReadOnlySpan<byte> msg, NetChannel channel)
    {
        var r = new NetReader(msg);
        var type = (MsgType)r.GetByte();
        if (channel == NetChannel.Sequenced && type != MsgType.Snapshot) throw new ProtocolException($"{type} on the sequenced channel");
        switch (type)
        {
            case MsgType.JoinLobby: r.EnsureEnd(); JoinLobby(p); break;
            case MsgType.LeaveLobby:
                r.EnsureEnd();
                if (lobby.Remove(p)) { var w = Out(p); Framing.End(w, Framing.Begin(w, MsgType.LeftLobby)); }
                break;
            case MsgType.CreateRoom: CreateRoom(p, ref r); break;
            case MsgType.JoinRoom:
            {
                string name = r.GetString(Protocol.MaxNameBytes);
                string password = r.GetString(Protocol.MaxNameBytes);
                r.EnsureEnd();
                JoinRoom(p, name, password);
                break;
            }
            case MsgType.LeaveRoom:
                r.GetBool(); // become inactive: rooms here keep no inactive members
                r.EnsureEnd();
                if (p.Room != null) LeaveRoom(p, notifySelf: true);
                break;
            case MsgType.SetNickName: SetNick(p, r.GetString(Protocol.MaxNameBytes)); r.EnsureEnd(); break;
            case MsgType.SetRoomProps: SetRoomProps(p, ref r); break;
            case MsgType.SetPlayerProps: SetPlayerProps(p, ref r); break;
            case MsgType.SetMaxPlayers: SetMaxPlayers(p, ref r); break;
            case MsgType.SetMasterClient: SetMaster(p, ref r); break;
            case MsgType.LoadLevel: LoadLevel(p, ref r, msg); break;
            case MsgType.Instantiate: Instantiate(p, ref r, msg); break;
            case MsgType.Destroy: Destroy(p, ref r); break;
            case MsgType.DestroyPlayerObjects: DestroyPlayerObjects(p, ref r); break;
            case MsgType.Rpc: Rpc(p, ref r, msg); break;
            case MsgType.Snapshot: Snapshot(p, ref r); break;
            case MsgType.ReportPeer: ReportPeer(p, ref r); break;
            default: throw new ProtocolException($"unknown message kind {(byte)type}");
        }
    }

    private static string CheckName(string name, string what)
    {
        if (name.Length == 0 || name.Trim().Length == 0) throw new ArgumentException($"empty {what}");
        foreach (char c in name) if (char.IsControl(c)) throw new ArgumentException($"control character in {what}");
        return name;
    }

    private void SetNick(ServerPeer p, string nick)
    {
        foreach (char c in nick) if (char.IsControl(c)) throw new ArgumentException("control character in nickname");
        p.RequestedNick = nick;
        if (p.Room is not { } room) { p.Nick = nick; return; }
        p.Nick = Nicknames.Unique(nick, room.Members, p);
        Broadcast(room, null, Encode(MsgType.NickChanged, w => { w.PutVarUInt((uint)p.Actor); w.PutString(p.Nick); }));
    }
}

/// <summary>Why a connection ended, as the metrics count them.</summary>
public enum PeerEnd { Left, Timeout, NetworkError, Flooding, Malformed, TooSlow, ServerFault, Shutdown }

public static class PeerEnds
{
    public const int Count = (int)PeerEnd.Shutdown + 1;

    /// <summary>Metric label of each <see cref="PeerEnd"/>.</summary>
    public static readonly string[] Labels = ["left", "timeout", "network_error", "flooding", "malformed", "too_slow", "server_fault", "shutdown"];

    internal static PeerEnd Of(RejectReason kick) => kick switch
    {
        RejectReason.Flooding => PeerEnd.Flooding,
        RejectReason.ProtocolViolation or RejectReason.MalformedHello => PeerEnd.Malformed,
        RejectReason.TooSlow => PeerEnd.TooSlow,
        RejectReason.ServerShutdown => PeerEnd.Shutdown,
        RejectReason.ClientLeft => PeerEnd.Left,
        _ => PeerEnd.ServerFault,
    };
}

internal sealed class ServerPeer(int id, string address)
{
    public readonly int Id = id;
    public readonly string Address = address;
    /// <summary>The name the player asked for; <see cref="Nick"/> is what its room shows (with a number when taken).</summary>
    public string RequestedNick = "";
    public string Nick = "";
    public ServerRoom? Room;
    public int Actor;
    public HeldProperties Props = new();
    public readonly OutQueue Reliable = new();
    public readonly NetWriter Sequenced = new(256);
    public bool Dirty;
    /// <summary>The transport's backlog for this peer was full at the last send.</summary>
    public bool Stalled;
    public bool Gone;
    public int Faults;
    public RateBucket Messages;
    public RateBucket Bytes;
    public bool WantsFullList;
    public long SecondBytesIn, SecondMessagesIn, SecondBytesOut;
}

internal sealed class ServerRoom(string name)
{
    public readonly string Name = name;
    /// <summary>Order of creation on this server, from 1: a room-list query's cursor.</summary>
    public uint Serial;
    public int MaxPlayers;
    public HeldProperties Props = new();
    public string[] LobbyKeys = [];
    public PasswordHash Password;
    public readonly List<ServerPeer> Members = new(); // ascending actor number
    public int NextActor = 1;
    public int Master;
    public readonly Dictionary<string, int> MethodIds = new(StringComparer.Ordinal);
    public readonly List<string> Methods = new() { "" }; // id 0 means "name follows"
    public byte[]? LevelLoad;                             // body of the last scene load, for joiners
    public readonly SpawnCache Spawns = new();

    public ServerPeer? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }
}
