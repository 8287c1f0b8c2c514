using System.Security.Cryptography;
using System.Text;

namespace EntryTeam.Net;

/// <summary>
/// The server's settings. Every resource a peer can make the server hold is bounded here, per peer, per room and
/// for the whole server; the defaults sit far above what a four-player mission uses (see the README).
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Clients must present this game version; empty accepts any.</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>Shared key clients must present; empty accepts any.</summary>
    public string ServerKey { get; set; } = "";
    public string Region { get; set; } = "local";
    public int MaxPeers { get; set; } = 1000;
    public int MaxRooms { get; set; } = 200;
    /// <summary>Hard cap on players per room; a room created with no limit (0) is held to this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Housekeeping rate: room list updates, fault decay.</summary>
    public int TickRate { get; set; } = 30;

    // ---- what one peer may send ----
    /// <summary>Messages a peer may send per second on average, and in a burst.</summary>
    public int MessagesPerSecond { get; set; } = 4000;
    public int MessageBurst { get; set; } = 8000;
    /// <summary>Bytes a peer may send per second on average, and in a burst.</summary>
    public int BytesPerSecond { get; set; } = 256 << 10;
    public int ByteBurst { get; set; } = 1 << 20;
    /// <summary>Malformed messages tolerated (one forgiven per second) before the peer is disconnected.</summary>
    public int FaultLimit { get; set; } = 10;

    // ---- what the server holds ----
    /// <summary>Keys and encoded bytes of one player's merged properties.</summary>
    public int MaxPlayerProperties { get; set; } = NetProperties.MaxKeys;
    public int MaxPlayerPropertyBytes { get; set; } = 2 << 10;
    /// <summary>Keys and encoded bytes of a room's merged properties.</summary>
    public int MaxRoomProperties { get; set; } = NetProperties.MaxKeys;
    public int MaxRoomPropertyBytes { get; set; } = 16 << 10;
    /// <summary>Cached networked creations per room, and their bytes; a joiner receives all of them.</summary>
    public int MaxSpawnsPerRoom { get; set; } = 1024;
    public int MaxSpawnBytesPerRoom { get; set; } = 1 << 20;
    /// <summary>Cached creations one player may own, and their bytes.</summary>
    public int MaxSpawnsPerPlayer { get; set; } = 256;
    public int MaxSpawnBytesPerPlayer { get; set; } = 256 << 10;
    /// <summary>Method names a room gives short ids to; calls to further names carry the name each time.</summary>
    public int MaxMethodsPerRoom { get; set; } = 512;
    /// <summary>Properties and cached creations of every room together.</summary>
    public long MaxHeldBytes { get; set; } = 128L << 20;

    // ---- what waits to be sent ----
    /// <summary>Bytes waiting to go to one peer; a peer that falls this far behind is disconnected.</summary>
    public int MaxQueuedBytesPerPeer { get; set; } = 4 << 20;
    /// <summary>Bytes waiting for every peer together; past it, the peer furthest behind is disconnected.</summary>
    public long MaxQueuedBytes { get; set; } = 256L << 20;

    // ---- connections ----
    /// <summary>Connections from one network address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>Connection attempts (handshakes) one address may make per second on average, and in a burst.</summary>
    public int ConnectsPerSecondPerAddress { get; set; } = 10;
    public int ConnectBurstPerAddress { get; set; } = 40;

    /// <summary>Room-list queries (a lobby on another server of the region asking) per second from everyone together, and in a burst.</summary>
    public int QueriesPerSecond { get; set; } = 2000;
    public int QueryBurst { get; set; } = 4000;
    /// <summary>Room-list queries per second from one address, and in a burst.</summary>
    public int QueriesPerSecondPerAddress { get; set; } = 20;
    public int QueryBurstPerAddress { get; set; } = 40;

    /// <summary>A kind of log line repeats at most a few times per interval, then one line says how many more there were.</summary>
    public int LogIntervalSeconds { get; set; } = 10;

    /// <summary>Frame and header bytes of a join message around the properties: room name, numbers, counts.</summary>
    internal const int JoinHeaderBytes = 100;
    /// <summary>Bytes per member in a join message besides its properties: actor number, nickname, count.</summary>
    internal const int JoinMemberBytes = 80;

    /// <summary>Largest join message these limits allow.</summary>
    public long LargestJoinMessage => JoinHeaderBytes + MaxRoomPropertyBytes + (long)MaxPlayersPerRoom * (JoinMemberBytes + MaxPlayerPropertyBytes);

    /// <summary>What a joiner may be sent at once: the join message, the method names and every cached creation.</summary>
    public long LargestJoin => LargestJoinMessage + MaxSpawnBytesPerRoom + (long)MaxMethodsPerRoom * (Protocol.MaxNameBytes + 8) + 1024;

    /// <summary>Settings that cannot work together; empty when the options are sound.</summary>
    public List<string> Problems()
    {
        var p = new List<string>();
        foreach (var s in Settings)
            if (s.Get(this) < 1) p.Add($"--{s.Name} must be at least 1");
        if (MaxPlayerProperties > NetProperties.MaxKeys) p.Add($"--max-player-properties is at most {NetProperties.MaxKeys}");
        if (MaxRoomProperties > NetProperties.MaxKeys) p.Add($"--max-room-properties is at most {NetProperties.MaxKeys}");
        if (MaxPlayersPerRoom > 255) p.Add("--max-players-per-room is at most 255");
        if (LargestJoinMessage > Protocol.MaxMessageSize)
            p.Add($"a join message could take {LargestJoinMessage} bytes, above the {Protocol.MaxMessageSize}-byte message limit: lower --max-room-property-bytes, --max-player-property-bytes or --max-players-per-room");
        if (LargestJoin > MaxQueuedBytesPerPeer)
            p.Add($"a joiner could be sent {LargestJoin} bytes at once, above --max-queued-bytes-per-peer {MaxQueuedBytesPerPeer}");
        if (MaxQueuedBytes < MaxQueuedBytesPerPeer) p.Add("--max-queued-bytes must be at least --max-queued-bytes-per-peer");
        return p;
    }

    /// <summary>The numeric settings by command-line name (without the leading dashes), for the dedicated server.</summary>
    public static IReadOnlyList<ServerSetting> Settings { get; } =
    [
        new("max-peers", "connections in all", o => o.MaxPeers, (o, v) => o.MaxPeers = (int)v),
        new("max-rooms", "rooms in all", o => o.MaxRooms, (o, v) => o.MaxRooms = (int)v),
        new("max-players-per-room", "players per room", o => o.MaxPlayersPerRoom, (o, v) => o.MaxPlayersPerRoom = (int)v),
        new("max-connections-per-address", "connections from one address", o => o.MaxConnectionsPerAddress, (o, v) => o.MaxConnectionsPerAddress = (int)v),
        new("connects-per-second-per-address", "connection attempts per second from one address", o => o.ConnectsPerSecondPerAddress, (o, v) => o.ConnectsPerSecondPerAddress = (int)v),
        new("connect-burst-per-address", "connection attempts in a burst from one address", o => o.ConnectBurstPerAddress, (o, v) => o.ConnectBurstPerAddress = (int)v),
        new("messages-per-second", "messages per second from one client", o => o.MessagesPerSecond, (o, v) => o.MessagesPerSecond = (int)v),
        new("message-burst", "messages in a burst from one client", o => o.MessageBurst, (o, v) => o.MessageBurst = (int)v),
        new("bytes-per-second", "bytes per second from one client", o => o.BytesPerSecond, (o, v) => o.BytesPerSecond = (int)v, true),
        new("byte-burst", "bytes in a burst from one client", o => o.ByteBurst, (o, v) => o.ByteBurst = (int)v, true),
        new("fault-limit", "malformed messages before a client is disconnected", o => o.FaultLimit, (o, v) => o.FaultLimit = (int)v),
        new("max-player-properties", "keys of one player's properties", o => o.MaxPlayerProperties, (o, v) => o.MaxPlayerProperties = (int)v),
        new("max-player-property-bytes", "bytes of one player's properties", o => o.MaxPlayerPropertyBytes, (o, v) => o.MaxPlayerPropertyBytes = (int)v, true),
        new("max-room-properties", "keys of a room's properties", o => o.MaxRoomProperties, (o, v) => o.MaxRoomProperties = (int)v),
        new("max-room-property-bytes", "bytes of a room's properties", o => o.MaxRoomPropertyBytes, (o, v) => o.MaxRoomPropertyBytes = (int)v, true),
        new("max-spawns-per-room", "cached creations per room", o => o.MaxSpawnsPerRoom, (o, v) => o.MaxSpawnsPerRoom = (int)v),
        new("max-spawn-bytes-per-room", "bytes of cached creations per room", o => o.MaxSpawnBytesPerRoom, (o, v) => o.MaxSpawnBytesPerRoom = (int)v, true),
        new("max-spawns-per-player", "cached creations one player owns", o => o.MaxSpawnsPerPlayer, (o, v) => o.MaxSpawnsPerPlayer = (int)v),
        new("max-spawn-bytes-per-player", "bytes of cached creations one player owns", o => o.MaxSpawnBytesPerPlayer, (o, v) => o.MaxSpawnBytesPerPlayer = (int)v, true),
        new("max-methods-per-room", "method names given short ids per room", o => o.MaxMethodsPerRoom, (o, v) => o.MaxMethodsPerRoom = (int)v),
        new("max-held-bytes", "properties and cached creations of all rooms", o => o.MaxHeldBytes, (o, v) => o.MaxHeldBytes = v, true),
        new("max-queued-bytes-per-peer", "bytes waiting to go to one client", o => o.MaxQueuedBytesPerPeer, (o, v) => o.MaxQueuedBytesPerPeer = (int)v, true),
        new("max-queued-bytes", "bytes waiting to go to all clients", o => o.MaxQueuedBytes, (o, v) => o.MaxQueuedBytes = v, true),
        new("queries-per-second", "room-list queries per second from everyone", o => o.QueriesPerSecond, (o, v) => o.QueriesPerSecond = (int)v),
        new("query-burst", "room-list queries in a burst from everyone", o => o.QueryBurst, (o, v) => o.QueryBurst = (int)v),
        new("queries-per-second-per-address", "room-list queries per second from one address", o => o.QueriesPerSecondPerAddress, (o, v) => o.QueriesPerSecondPerAddress = (int)v),
        new("query-burst-per-address", "room-list queries in a burst from one address", o => o.QueryBurstPerAddress, (o, v) => o.QueryBurstPerAddress = (int)v),
        new("log-interval", "seconds over which repeated log lines are summarised", o => o.LogIntervalSeconds, (o, v) => o.LogIntervalSeconds = (int)v),
    ];
}

/// <summary>One numeric server setting: its command-line name, what it limits, and how to read and set it.</summary>
public sealed record ServerSetting(string Name, string Help, Func<ServerOptions, long> Get, Action<ServerOptions, long> Set, bool IsBytes = false)
{
    /// <summary>Parses "4096", "256K", "4M" or "1G" (binary units); null when malformed or out of range.</summary>
    public long? Parse(string text)
    {
        text = text.Trim();
        int shift = 0;
        if (IsBytes && text.Length > 1)
        {
            shift = char.ToUpperInvariant(text[^1]) switch { 'K' => 10, 'M' => 20, 'G' => 30, _ => 0 };
            if (shift > 0) text = text[..^1];
        }
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v)) return null;
        if (v > (long.MaxValue >> 31)) return null;
        v <<= shift;
        long max = Name is "max-held-bytes" or "max-queued-bytes" ? long.MaxValue >> 1 : int.MaxValue;
        return v > max ? null : v;
    }

    public string Show(ServerOptions o)
    {
        long v = Get(o);
        if (IsBytes && v >= 1024 && v % 1024 == 0) return v % (1 << 20) == 0 ? $"{v >> 20}M" : $"{v >> 10}K";
        return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Room passwords are kept only as a salted hash.</summary>
internal readonly struct PasswordHash
{
    private readonly byte[]? salt;
    private readonly byte[]? hash;

    private PasswordHash(byte[] salt, byte[] hash) { this.salt = salt; this.hash = hash; }

    public bool IsSet => hash != null;

    public static PasswordHash Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(salt, Compute(salt, password));
    }

    public bool Check(string password) =>
        hash == null || CryptographicOperations.FixedTimeEquals(hash, Compute(salt!, password ?? ""));

    private static byte[] Compute(byte[] salt, string password)
    {
        var pw = Encoding.UTF8.GetBytes(password);
        var buf = new byte[salt.Length + pw.Length];
        salt.CopyTo(buf, 0);
        pw.CopyTo(buf, salt.Length);
        return SHA256.HashData(buf);
    }
}

/// <summary>Token bucket for messages per second.</summary>
internal struct RateBucket
{
    private double tokens;
    private long lastTicks;

    public void Init(int burst, long now) { tokens = burst; lastTicks = now; }

    public bool Take(int count, int perSecond, int burst, long now)
    {
        double dt = (now - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastTicks = now;
        tokens = Math.Min(burst, tokens + dt * perSecond);
        tokens -= count;
        return tokens >= 0;
    }

    /// <summary>
    /// Takes only what is there: a refusal costs nothing, so a flood is held to the rate rather than shut out while
    /// it lasts, and one sender's flood leaves a shared bucket to the others.
    /// </summary>
    public bool TryTake(int count, int perSecond, int burst, long now)
    {
        double dt = (now - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        lastTicks = now;
        tokens = Math.Min(burst, tokens + dt * perSecond);
        if (tokens < count) return false;
        tokens -= count;
        return true;
    }
}
