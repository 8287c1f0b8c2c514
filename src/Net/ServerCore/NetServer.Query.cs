using System.Diagnostics;

namespace EntryTeam.Net;

public sealed partial class NetServer
{
    /// <summary>
    /// Answers a room-list query (<see cref="RoomQuery"/>) with this server's load and one page of its open rooms.
    /// Each address has its rate and the server one for all; a malformed query is counted and left unanswered.
    /// </summary>
    bool IServerEvents.OnQuery(ReadOnlySpan<byte> query, string address, NetWriter reply)
    {
        long now = Stopwatch.GetTimestamp();
        if (!addresses.AdmitQuery(address, Options, ref queries, now))
        {
            Stats.QueriesLimited++;
            return false;
        }
        (uint Nonce, string GameVersion, string ServerKey, uint Cursor) q;
        try { q = RoomQuery.ReadQuery(query); }
        catch (ProtocolException e)
        {
            Stats.QueriesMalformed++;
            Log("bad query", $"bad room-list query from {address}: {e.Message}");
            return false;
        }
        Stats.QueriesAnswered++;
        reply.Clear();
        reply.PutUInt(RoomQuery.Magic);
        reply.PutUInt(q.Nonce);
        if (Options.GameVersion.Length > 0 && q.GameVersion != Options.GameVersion)
        {
            reply.PutByte((byte)RoomQuery.Status.VersionMismatch);
            reply.PutString($"Game version '{Clip(q.GameVersion)}' does not match the server's '{Clip(Options.GameVersion)}'");
            return true;
        }
        if (Options.ServerKey.Length > 0 && q.ServerKey != Options.ServerKey)
        {
            reply.PutByte((byte)RoomQuery.Status.BadServerKey);
            reply.PutString("Wrong server key");
            return true;
        }
        reply.PutByte((byte)RoomQuery.Status.Ok);
        reply.PutVarUInt((uint)peers.Count);
        reply.PutVarUInt((uint)Options.MaxPeers);
        reply.PutVarUInt((uint)rooms.Count);
        reply.PutVarUInt((uint)Options.MaxRooms);
        int cursorAt = reply.Length;
        reply.PutUInt(0); reply.PutByte(0); // room for the largest cursor and the count, patched below
        int start = reply.Length, n = 0;
        uint last = q.Cursor;
        bool more = false;
        int first = roomOrder.FindIndex(x => x.Serial > q.Cursor);
        for (int i = first < 0 ? roomOrder.Count : first; i < roomOrder.Count; i++)
        {
            var room = roomOrder[i];
            // A full room is never shown, and a mission's room is full: the page carries only rooms one could join.
            if (room.MaxPlayers > 0 && room.Members.Count >= room.MaxPlayers) continue;
            int mark = reply.Length;
            WriteRoomInfo(reply, room);
            if (reply.Length > RoomQuery.QueryBytes || n == byte.MaxValue) { reply.Truncate(mark); more = true; break; }
            n++;
            last = room.Serial;
        }
        // A room too large for a page on its own cannot be paged past: it stays out rather than stall the pages.
        uint next = more && n > 0 ? last : 0;
        // The cursor and count go into the space kept for them; the page slides up to meet them.
        var page = reply.Span[start..].ToArray();
        reply.Truncate(cursorAt);
        reply.PutVarUInt(next);
        reply.PutByte((byte)n);
        reply.PutBytes(page);
        return true;
    }

    private static string Clip(string s) => s.Length <= 48 ? s : s[..48];
}
