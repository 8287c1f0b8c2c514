using System.Security.Cryptography;
using System.Text;

namespace EntryTeam.Net;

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
    /// <summary>Messages a peer may send per second on average, and in a burst.</summary>
    public int MessagesPerSecond { get; set; } = 4000;
    public int MessageBurst { get; set; } = 8000;
    /// <summary>Malformed messages tolerated (one forgiven per second) before the peer is disconnected.</summary>
    public int FaultLimit { get; set; } = 10;
    /// <summary>Housekeeping rate: room list updates, fault decay.</summary>
    public int TickRate { get; set; } = 30;
    /// <summary>Cached spawns per room.</summary>
    public int MaxSpawnsPerRoom { get; set; } = 1024;
    /// <summary>Bytes of cached spawns per room; a joiner receives all of them.</summary>
    public int MaxSpawnBytesPerRoom { get; set; } = 1 << 20;
    /// <summary>Cached spawns one player may own.</summary>
    public int MaxSpawnsPerPlayer { get; set; } = 256;
    public int MaxSpawnBytesPerPlayer { get; set; } = 256 << 10;
    /// <summary>Keys and encoded bytes of one player's merged properties.</summary>
    public int MaxPlayerProperties { get; set; } = NetProperties.MaxKeys;
    public int MaxPlayerPropertyBytes { get; set; } = 2 << 10;
    /// <summary>Keys and encoded bytes of a room's merged properties.</summary>
    public int MaxRoomProperties { get; set; } = NetProperties.MaxKeys;
    public int MaxRoomPropertyBytes { get; set; } = 16 << 10;
    /// <summary>Bytes a peer may send per second on average, and in a burst.</summary>
    public int BytesPerSecond { get; set; } = 256 << 10;
    public int ByteBurst { get; set; } = 1 << 20;
    /// <summary>Bytes waiting to go to one peer; a peer that falls this far behind is disconnected.</summary>
    public int MaxQueuedBytesPerPeer { get; set; } = 4 << 20;
    /// <summary>Connections from one network address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>A kind of log line repeats at most a few times per interval, then one line says how many more there were.</summary>
    public int LogIntervalSeconds { get; set; } = 10;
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
}
