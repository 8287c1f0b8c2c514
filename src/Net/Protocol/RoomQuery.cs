namespace EntryTeam.Net;

/// <summary>
/// The light room-list query: one datagram each way, with no connection, so a lobby can list the rooms of every
/// server in its region while it is connected to one. A query is padded to <see cref="QueryBytes"/> and a reply
/// never exceeds it, so nobody can make a server send more than it was sent (a forged sender address gains
/// nothing). The reply carries the server's load and one page of its open rooms, from a cursor the next query
/// gives back; the query's nonce comes back, so a reply nobody asked for is ignored.
/// </summary>
public static class RoomQuery
{
    public const uint Magic = 0x51544531; // "ETQ1"
    public const int QueryBytes = 1000;

    public enum Status : byte { Ok = 0, VersionMismatch = 1, BadServerKey = 2 }

    /// <summary>A server's answer: its load and one page of rooms (<see cref="NextCursor"/> 0 when it was the last).</summary>
    public sealed class Reply
    {
        public uint Nonce;
        public Status Status;
        public string Message = "";
        public int Peers, MaxPeers, Rooms, MaxRooms;
        public uint NextCursor;
        public readonly List<RoomInfo> Page = new();
    }

    public static void WriteQuery(NetWriter w, uint nonce, string gameVersion, string serverKey, uint cursor)
    {
        w.Clear();
        w.PutUInt(Magic);
        w.PutShort((short)Protocol.Version);
        w.PutUInt(nonce);
        w.PutString(gameVersion);
        w.PutString(serverKey);
        w.PutVarUInt(cursor);
        while (w.Length < QueryBytes) w.PutByte(0);
    }

    /// <summary>Reads a query; throws <see cref="ProtocolException"/> on anything but a whole, padded query of this protocol.</summary>
    public static (uint Nonce, string GameVersion, string ServerKey, uint Cursor) ReadQuery(ReadOnlySpan<byte> query)
    {
        if (query.Length != QueryBytes) throw new ProtocolException($"a room query is {QueryBytes} bytes, not {query.Length}");
        var r = new NetReader(query);
        if (r.GetUInt() != Magic) throw new ProtocolException("not a room query");
        if ((ushort)r.GetShort() != Protocol.Version) throw new ProtocolException("another protocol version");
        uint nonce = r.GetUInt();
        string version = r.GetString(Protocol.MaxNameBytes);
        string key = r.GetString(Protocol.MaxNameBytes);
        uint cursor = r.GetVarUInt();
        foreach (byte b in r.Rest()) if (b != 0) throw new ProtocolException("a room query's padding is not zero");
        return (nonce, version, key, cursor);
    }

    public static Reply ReadReply(ReadOnlySpan<byte> data)
    {
        if (data.Length > QueryBytes) throw new ProtocolException("a room list reply is larger than a query");
        var r = new NetReader(data);
        if (r.GetUInt() != Magic) throw new ProtocolException("not a room list reply");
        var reply = new Reply { Nonce = r.GetUInt(), Status = (Status)r.GetByte() };
        if (reply.Status != Status.Ok)
        {
            reply.Message = r.GetString(256);
            r.EnsureEnd();
            return reply;
        }
        reply.Peers = r.GetCount(int.MaxValue);
        reply.MaxPeers = r.GetCount(int.MaxValue);
        reply.Rooms = r.GetCount(int.MaxValue);
        reply.MaxRooms = r.GetCount(int.MaxValue);
        reply.NextCursor = r.GetVarUInt();
        int n = r.GetByte();
        for (int i = 0; i < n; i++) reply.Page.Add(RoomInfo.Read(ref r));
        r.EnsureEnd();
        return reply;
    }
}
