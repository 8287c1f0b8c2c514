namespace EntryTeam.Net;

/// <summary>Wire constants shared by the server and the client.</summary>
public static class Protocol
{
    /// <summary>Bumped on any incompatible change to the messages below.</summary>
    public const ushort Version = 2;
    public const uint Magic = 0x4E544531; // "ETN1"

    public const int MaxMessageSize = 64 * 1024 - 1;
    public const int MaxPacketPayload = 1000;   // keeps one packet inside the 1024-byte MTU
    public const int MaxNameBytes = 64;         // room names, nicknames, method names
    public const int MaxTemplateBytes = 128;
    public const int MaxHelloBytes = 512;
    public const int ViewIdsPerActor = 1000;    // actor n owns view ids n*1000+1 .. n*1000+999; scene views are 1..999
    public const int MaxSnapshotEntries = 256;
    public const int MaxViewDataBytes = 900;
    public const int MaxMethods = 4096;
    public const int MaxLobbyKeys = 16;
    public const int MaxRoomListEntries = 500;
}

/// <summary>Message kinds. Client to server below 64, server to client from 64.</summary>
public enum MsgType : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetNickName = 6,
    SetRoomProps = 7,
    SetPlayerProps = 8,
    SetMaxPlayers = 9,
    SetMasterClient = 10,
    LoadLevel = 11,
    Instantiate = 12,
    Destroy = 13,
    DestroyPlayerObjects = 14,
    Rpc = 15,
    Snapshot = 16,
    ReportPeer = 17,

    Welcome = 64,
    JoinedLobby = 65,
    RoomList = 66,
    CreateRoomFailed = 67,
    JoinRoomFailed = 68,
    JoinedRoom = 69,
    LeftRoom = 70,
    PlayerJoined = 71,
    PlayerLeft = 72,
    MasterSwitched = 73,
    SetMasterResult = 74,
    RoomPropsChanged = 75,
    PlayerPropsChanged = 76,
    MaxPlayersChanged = 77,
    LevelLoad = 78,
    Spawned = 79,
    Destroyed = 80,
    PlayerObjectsDestroyed = 81,
    RpcRelay = 82,
    MethodDefined = 83,
    SnapshotRelay = 84,
    Refused = 85,
    NickChanged = 86,
    LeftLobby = 87,
}

/// <summary>Return codes of refused room operations (create, join), as the failure callbacks receive them.</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    public const short InvalidOperation = -2;
    public const short InvalidArgument = -3;
    public const short NotInRoom = 32600;
    public const short WrongPassword = 32601;
    public const short AlreadyInRoom = 32602;
    public const short ServerFull = 32603;
    public const short NotMasterClient = 32604;
    public const short NotOwner = 32605;
    public const short RoomNotFound = 32758;
    public const short RoomClosed = 32764;
    public const short RoomFull = 32765;
    public const short RoomNameInUse = 32766;
}

/// <summary>Why the server refused or ended a connection; sent in the reject or kick payload.</summary>
public enum RejectReason : byte
{
    None = 0,
    VersionMismatch = 1,
    BadServerKey = 2,
    ServerFull = 3,
    MalformedHello = 4,
    ProtocolViolation = 5,
    Flooding = 6,
    ServerShutdown = 7,
    Kicked = 8,
    ClientLeft = 9,
    TooSlow = 10,
    TooManyConnections = 11,
}

internal static class Framing
{
    /// <summary>Reserves one length byte; <see cref="End"/> widens it when the message is longer.</summary>
    public static int Begin(NetWriter w, MsgType type)
    {
        int mark = w.Length;
        w.PutByte(0);
        w.PutByte((byte)type);
        return mark;
    }

    public static void End(NetWriter w, int mark)
    {
        int len = w.Length - mark - 1;
        if (len > Protocol.MaxMessageSize)
        {
            w.Truncate(mark);
            throw new ArgumentException($"message of {len} bytes is above the {Protocol.MaxMessageSize}-byte limit");
        }
        if (len < 0x80) { w.Buffer[mark] = (byte)len; return; }
        int extra = len < 0x4000 ? 1 : 2;
        for (int i = 0; i < extra; i++) w.PutByte(0);
        var buf = w.Buffer;
        Array.Copy(buf, mark + 1, buf, mark + 1 + extra, len);
        uint v = (uint)len;
        int p = mark;
        while (v >= 0x80) { buf[p++] = (byte)(v | 0x80); v >>= 7; }
        buf[p] = (byte)v;
    }

    /// <summary>Next message of a packet from <paramref name="pos"/>; false at the end. A broken length throws.</summary>
    public static bool Next(ReadOnlySpan<byte> packet, scoped ref int pos, out ReadOnlySpan<byte> message)
    {
        if (pos >= packet.Length) { message = default; return false; }
        var r = new NetReader(packet[pos..]);
        int len = r.GetCount(Protocol.MaxMessageSize);
        if (len == 0) throw new ProtocolException("empty message");
        int start = pos + r.Position;
        if (len > packet.Length - start) throw new ProtocolException("truncated message");
        message = packet.Slice(start, len);
        pos = start + len;
        return true;
    }

    /// <summary>
    /// End of the packet that starts at <paramref name="start"/>: at most <see cref="Protocol.MaxPacketPayload"/> bytes,
    /// split at message boundaries (a longer message goes alone and the transport fragments it).
    /// </summary>
    public static int NextChunk(ReadOnlySpan<byte> batch, int start)
    {
        int p = start;
        while (p < batch.Length)
        {
            var r = new NetReader(batch[p..]);
            int len = r.GetCount(Protocol.MaxMessageSize);
            int size = r.Position + len;
            if (p > start && p + size - start > Protocol.MaxPacketPayload) break;
            p += size;
            if (p - start >= Protocol.MaxPacketPayload) break;
        }
        return p;
    }
}
