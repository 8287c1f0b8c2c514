using System.Diagnostics;
using System.Numerics;

namespace EntryTeam.Net;

/// <summary>Counters for tests, logs and benchmarks.</summary>
public sealed class ServerStats
{
    public long MessagesIn;
    public long MessagesOut;
    public long BadMessages;
    public long Refused;
    public long Kicked;
    public long PacketsOut;
    public long BytesOut;
}

/// <summary>
/// The server core: lobby, rooms, membership, relay and checks. Single-threaded: whoever drives it calls
/// <see cref="Update"/> (poll, handle, flush) from one thread; the dedicated server and the embedded
/// "local" server run it on their own thread, tests step it directly.
/// </summary>
public sealed partial class NetServer : IServerEvents, IDisposable
{
    private readonly IServerTransport transport;
    private readonly Dictionary<int, ServerPeer> peers = new();
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerPeer> dirty = new();
    private readonly HashSet<ServerPeer> lobby = new();
    private readonly List<string> removedRooms = new();
    private readonly NetWriter scratch = new(1024);
    private readonly RateLimitedLog log;
    private bool roomListDirty;
    private long nextTick;
    private long nextDecay;
    private bool stopped;

    public ServerOptions Options { get; }
    public ServerStats Stats { get; } = new();
    public int Port => transport.LocalPort;
    public int PeerCount => peers.Count;
    public int RoomCount => rooms.Count;

    public NetServer(IServerTransport transport, ServerOptions? options = null, Action<string>? output = null)
    {
        this.transport = transport;
        Options = options ?? new ServerOptions();
        log = new RateLimitedLog("server", 20, TimeSpan.FromSeconds(10));
        if (output != null) log.Output = output;
    }

    public bool Start(int port) => transport.Start(port);

    public void Log(string text) => log.Write(text);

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
            Housekeeping(now);
        }
        if (dirty.Count > 0) { Flush(); lastActive = now; }
        else if (Stats.MessagesIn != before) lastActive = now;
        // While traffic flows, push the transport every pass: acks, and packets that waited for room in the
        // reliable window, would otherwise sit until the library's own 15 ms update.
        if (now - lastActive < Stopwatch.Frequency / 10) transport.Flush();
    }

    private long lastActive = long.MinValue / 2;

    /// <summary>Sends every queued batch, one per peer and channel, then pushes them out at once.</summary>
    public void Flush()
    {
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var p = dirty[i];
            p.Dirty = false;
            if (p.Gone) continue;
            SendBatch(p, p.Reliable, NetChannel.Reliable);
            SendBatch(p, p.Sequenced, NetChannel.Sequenced);
        }
        dirty.Clear();
        transport.Flush();
    }

    private void SendBatch(ServerPeer p, NetWriter batch, NetChannel channel)
    {
        if (batch.Length == 0) return;
        var span = batch.Span;
        int start = 0;
        while (start < span.Length)
        {
            int end = Framing.NextChunk(span, start);
            transport.Send(p.Id, span[start..end], channel);
            Stats.PacketsOut++;
            Stats.BytesOut += end - start;
            start = end;
        }
        batch.Clear();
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
    }

    public void Dispose() => Shutdown();

    private void Housekeeping(long now)
    {
        if (now >= nextDecay)
        {
            nextDecay = now + Stopwatch.Frequency;
            foreach (var p in peers.Values) if (p.Faults > 0) p.Faults--;
        }
        if (roomListDirty || pendingFullList > 0) SendRoomLists();
    }

    // ---- connection ----

    bool IServerEvents.OnConnectRequest(ReadOnlySpan<byte> hello, NetWriter reject)
    {
        RejectReason reason;
        string message;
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
            else if (peers.Count >= Options.MaxPeers) { reason = RejectReason.ServerFull; message = "Server is full"; }
            else return true;
        }
        catch (ProtocolException e) { reason = RejectReason.MalformedHello; message = "Malformed hello: " + e.Message; }
        reject.PutByte((byte)reason);
        reject.PutString(message);
        Stats.Refused++;
        return false;
    }

    void IServerEvents.OnConnected(int id, ReadOnlySpan<byte> hello)
    {
        var r = new NetReader(hello);
        r.GetUInt(); r.GetShort(); r.GetString(Protocol.MaxNameBytes); r.GetString(Protocol.MaxNameBytes);
        var p = new ServerPeer(id) { Nick = r.GetString(Protocol.MaxNameBytes) };
        p.Bucket.Init(Options.MessageBurst, Stopwatch.GetTimestamp());
        peers[id] = p;
        var w = Out(p);
        int m = Framing.Begin(w, MsgType.Welcome);
        w.PutShort((short)Protocol.Version);
        w.PutString(Options.Region);
        Framing.End(w, m);
    }

    void IServerEvents.OnDisconnected(int id, LinkEnd how)
    {
        if (!peers.TryGetValue(id, out var p)) return;
        Drop(p);
    }

    private void Drop(ServerPeer p)
    {
        peers.Remove(p.Id);
        p.Gone = true;
        lobby.Remove(p);
        if (p.Room != null) LeaveRoom(p, notifySelf: false);
    }

    private void Kick(ServerPeer p, RejectReason reason, string message)
    {
        if (p.Gone) return;
        Stats.Kicked++;
        Log($"disconnecting peer {p.Id} ({p.Nick}): {message}");
        scratch.Clear();
        scratch.PutByte((byte)reason);
        scratch.PutString(message);
        // Whatever is still queued for this peer goes first; the disconnect would throw it away.
        if (p.Dirty) { SendBatch(p, p.Reliable, NetChannel.Reliable); transport.Flush(); }
        var payload = scratch.Span.ToArray();
        Drop(p);
        transport.Disconnect(p.Id, payload);
    }

    void IServerEvents.OnData(int id, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (!peers.TryGetValue(id, out var p)) return;
        int pos = 0;
        long now = Stopwatch.GetTimestamp();
        while (!p.Gone)
        {
            ReadOnlySpan<byte> msg;
            try { if (!Framing.Next(packet, ref pos, out msg)) break; }
            catch (ProtocolException e) { Fault(p, "bad framing: " + e.Message); break; }
            Stats.MessagesIn++;
            if (!p.Bucket.Take(1, Options.MessagesPerSecond, Options.MessageBurst, now))
            {
                Kick(p, RejectReason.Flooding, "Too many messages");
                break;
            }
            try { Handle(p, msg, channel); }
            catch (ProtocolException e) { Fault(p, e.Message); }
            catch (ArgumentException e) { Fault(p, e.Message); }
        }
        // Under load a pass can take in many packets; send as soon as a receiver has a full packet's worth
        // rather than holding everything to the end of the pass.
        for (int i = 0; i < dirty.Count; i++)
            if (dirty[i].Reliable.Length >= Protocol.MaxPacketPayload) { Flush(); break; }
    }

    private void Fault(ServerPeer p, string why)
    {
        Stats.BadMessages++;
        Log($"bad message from peer {p.Id}: {why}");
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
        return channel == NetChannel.Reliable ? p.Reliable : p.Sequenced;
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
        p.Nick = nick;
        if (p.Room != null)
            Broadcast(p.Room, null, Encode(MsgType.NickChanged, w => { w.PutVarUInt((uint)p.Actor); w.PutString(nick); }));
    }
}

internal sealed class ServerPeer(int id)
{
    public readonly int Id = id;
    public string Nick = "";
    public ServerRoom? Room;
    public int Actor;
    public NetProperties Props = new();
    public readonly NetWriter Reliable = new(512);
    public readonly NetWriter Sequenced = new(256);
    public bool Dirty;
    public bool Gone;
    public int Faults;
    public RateBucket Bucket;
    public bool WantsFullList;
}

internal sealed class CachedSpawn(int viewId, int owner, byte[] message)
{
    public readonly int ViewId = viewId;
    public readonly int Owner = owner;
    public readonly byte[] Message = message;
}

internal sealed class ServerRoom(string name)
{
    public readonly string Name = name;
    public int MaxPlayers;
    public NetProperties Props = new();
    public string[] LobbyKeys = [];
    public PasswordHash Password;
    public readonly List<ServerPeer> Members = new(); // ascending actor number
    public int NextActor = 1;
    public int Master;
    public readonly Dictionary<string, int> MethodIds = new(StringComparer.Ordinal);
    public readonly List<string> Methods = new() { "" }; // id 0 means "name follows"
    public byte[]? LevelLoad;                             // body of the last scene load, for joiners
    public readonly LinkedList<CachedSpawn> Spawns = new();
    public readonly Dictionary<int, LinkedListNode<CachedSpawn>> SpawnById = new();

    public ServerPeer? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }
}
