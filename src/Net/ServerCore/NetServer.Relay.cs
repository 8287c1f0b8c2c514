/*
 * Handles what a room member sends about objects: creating and destroying them, calls on them,
 * their snapshots, and the master's report of a member. A handler parses the message, checks it
 * against the sender's room and ownership, then relays a server-side form naming the actor. The
 * room's Spawns ties them together: Instantiate adds entries, the destroy handlers remove them,
 * and Rpc and Snapshot look views up there. Impossible input throws ProtocolException, a
 * disallowed request is answered through Refuse, and one that merely arrived too late is dropped.
 * Instantiate, Rpc and Snapshot share the scratch buffer, so its content lasts only until the next
 * Clear.
 */
namespace EntryTeam.Net;

public sealed partial class NetServer
{
    private static bool IsSceneView(int viewId) => viewId is > 0 and < Protocol.ViewIdsPerActor;

    /// <summary>
    /// Integer division gives the owning actor: 2005 belongs to actor 2. Ids 0 to 999 give 0, and
    /// 2000 also gives 2 although it is no usable id, so callers must reject multiples of 1000
    /// themselves.
    /// </summary>
    private static int OwnerOfRange(int viewId) => viewId / Protocol.ViewIdsPerActor;

    /// <summary>
    /// The positions taken from r index into msg, so msg must be the very span r reads, from its
    /// start.
    /// </summary>
    private void Instantiate(ServerPeer p, ref NetReader r, ReadOnlySpan<byte> msg)
    {
        int viewId = r.GetCount(int.MaxValue);
        int bodyStart = r.Position;
        string template = r.GetString(Protocol.MaxTemplateBytes);
        if (template.Length == 0) throw new ProtocolException("empty template name");
        // The values are read only to prove the body is well formed; the bytes themselves are
        // relayed unchanged below.
        r.GetVector3();
        r.GetQuaternion();
        r.GetByte();
        NetValues.SkipArgs(ref r);
        r.EnsureEnd();
        if (p.Room is not { } room) { Refuse(p, MsgType.Instantiate, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (OwnerOfRange(viewId) != p.Actor || viewId % Protocol.ViewIdsPerActor == 0)
            throw new ProtocolException($"view id {viewId} is not in actor {p.Actor}'s range");
        // Destroy, Rpc and Snapshot find an object by view id alone, so two live spawns may not
        // share one.
        if (room.Spawns.Contains(viewId)) throw new ProtocolException($"view id {viewId} is in use");

        var body = r.Position; // == end
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.Spawned);
        scratch.PutVarUInt((uint)p.Actor);
        scratch.PutVarUInt((uint)viewId);
        scratch.PutBytes(msg[bodyStart..body]);
        Framing.End(scratch, m);
        // Limits are tested on the framed message, header included, because that is exactly what
        // gets stored and counted.
        if (SpawnRefusal(room, p.Actor, scratch.Length) is { } why) { Refuse(p, MsgType.Instantiate, ErrorCode.ServerFull, why); return; }
        // The cached spawn outlives this call while scratch is cleared for the next message, so it
        // needs its own array.
        var copy = scratch.Span.ToArray();
        room.Spawns.Add(new CachedSpawn(viewId, p.Actor, copy));
        // Adds to the held total that the destroy handlers lower again with a negative Hold; each
        // change to Spawns needs its matching call.
        Hold(copy.Length);
        var (owned, ownedBytes) = room.Spawns.OwnedBy(p.Actor);
        ServerStats.Peak(ref Stats.PeakPlayerSpawns, owned);
        ServerStats.Peak(ref Stats.PeakPlayerSpawnBytes, ownedBytes);
        ServerStats.Peak(ref Stats.PeakRoomSpawns, room.Spawns.Count);
        ServerStats.Peak(ref Stats.PeakRoomSpawnBytes, room.Spawns.Bytes);
        Broadcast(room, p, copy);
    }

    /// <summary>Why one more cached creation of <paramref name="bytes"/> cannot be held for this owner and room, or null.</summary>
    private string? SpawnRefusal(ServerRoom room, int owner, int bytes)
    {
        var o = Options;
        var (owned, ownedBytes) = room.Spawns.OwnedBy(owner);
        // Counts use >= because one more object is about to be added, while byte sums already
        // include it and may equal the limit: with 90 bytes held and a limit of 100, 10 more pass
        // and 11 do not.
        if (room.Spawns.Count >= o.MaxSpawnsPerRoom) return $"The room holds {room.Spawns.Count} objects, its limit";
        if (room.Spawns.Bytes + bytes > o.MaxSpawnBytesPerRoom) return $"The room's objects would take {room.Spawns.Bytes + bytes} bytes; the limit is {o.MaxSpawnBytesPerRoom}";
        if (owned >= o.MaxSpawnsPerPlayer) return $"This player owns {owned} objects, its limit";
        if (ownedBytes + bytes > o.MaxSpawnBytesPerPlayer) return $"This player's objects would take {ownedBytes + bytes} bytes; the limit is {o.MaxSpawnBytesPerPlayer}";
        return HeldRefusal(bytes);
    }

    private void Destroy(ServerPeer p, ref NetReader r)
    {
        int viewId = r.GetCount(int.MaxValue);
        r.EnsureEnd();
        if (p.Room is not { } room) return;
        if (room.Spawns.Get(viewId) is not { } spawn) return; // already gone
        // Ownership is the creator recorded in the spawn, so even the master client is refused
        // here for another player's object.
        if (spawn.Owner != p.Actor) { Refuse(p, MsgType.Destroy, ErrorCode.NotOwner, "Only the owner destroys an object"); return; }
        Hold(-room.Spawns.Remove(viewId));
        Broadcast(room, p, Encode(MsgType.Destroyed, x => x.PutVarUInt((uint)viewId)));
    }

    private void DestroyPlayerObjects(ServerPeer p, ref NetReader r)
    {
        int actor = r.GetCount(int.MaxValue);
        r.EnsureEnd();
        if (p.Room is not { } room) return;
        // The actor id in the message grants nothing; it must equal the sender's own.
        if (actor != p.Actor) { Refuse(p, MsgType.DestroyPlayerObjects, ErrorCode.NotOwner, "A player destroys only its own objects"); return; }
        Hold(-room.Spawns.RemoveOwner(actor));
        Broadcast(room, p, Encode(MsgType.PlayerObjectsDestroyed, x => x.PutVarUInt((uint)actor)));
    }

    /// <summary>
    /// Scene ids 1 to 999 pass without a lookup, since Instantiate puts only ids from an actor's
    /// range into Spawns.
    /// </summary>
    private static bool ViewInRoom(ServerRoom room, int viewId) => IsSceneView(viewId) || room.Spawns.Contains(viewId);

    private void Rpc(ServerPeer p, ref NetReader r, ReadOnlySpan<byte> msg)
    {
        int viewId = r.GetCount(int.MaxValue);
        int methodId = r.GetCount(Protocol.MaxMethods);
        // Method id 0 means the name follows in the message; any other id refers to an entry of
        // the room's method table.
        string? name = methodId == 0 ? CheckName(r.GetString(Protocol.MaxNameBytes), "method name") : null;
        byte target = r.GetByte();
        // Only target 2 carries an actor id. Target 3 is resolved to the current master below, and
        // 0 and 1 both end in the same broadcast.
        int targetActor = target switch
        {
            0 or 1 or 3 => 0,
            2 => r.GetCount(int.MaxValue),
            _ => throw new ProtocolException($"bad call target {target}"),
        };
        int argsStart = r.Position;
        NetValues.SkipArgs(ref r);
        r.EnsureEnd();
        if (p.Room is not { } room) return;
        if (!ViewInRoom(room, viewId)) return; // the object went away meanwhile; nothing to call
        if (name == null && methodId >= room.Methods.Count) throw new ProtocolException($"unknown method id {methodId}");
        // A known name is swapped for its id. If the name is new and the table is full, methodId
        // stays 0 and the relay carries the name itself.
        if (name != null && room.MethodIds.TryGetValue(name, out int known)) methodId = known;
        else if (name != null && room.Methods.Count <= Options.MaxMethodsPerRoom && room.Methods.Count < Protocol.MaxMethods)
        {
            // The new id is the index the name is about to get, so with 5 entries it becomes 5.
            // Index 0 must already be occupied, because id 0 means an inline name.
            methodId = room.Methods.Count;
            room.Methods.Add(name);
            room.MethodIds[name] = methodId;
            scratch.Clear();
            WriteMethod(scratch, methodId, name);
            // The definition goes out before the call below, so receivers can resolve the id when
            // the call arrives.
            Broadcast(room, null, scratch.Span);
        }

        ServerPeer? only = null;
        // A target that has left drops the call, but a name registered above stays registered and
        // announced.
        if (target == 2) { only = room.Find(targetActor); if (only == null) return; }
        else if (target == 3) { only = room.Find(room.Master); if (only == null) return; }

        // Encoded once: a call that does not fit a message is the sender's fault and reaches nobody.
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.RpcRelay);
        scratch.PutVarUInt((uint)p.Actor);
        scratch.PutVarUInt((uint)viewId);
        scratch.PutVarUInt((uint)methodId);
        if (methodId == 0) scratch.PutString(name);
        scratch.PutBytes(msg[argsStart..]);
        Framing.End(scratch, m);
        if (only != null) Out(only).PutBytes(scratch.Span);
        else Broadcast(room, p, scratch.Span);
    }

    /// <summary>
    /// The server relays calls without reading them; the master client, the room's authority, checks what it
    /// receives and names a member whose calls it keeps refusing. That member is disconnected.
    /// </summary>
    private void ReportPeer(ServerPeer p, ref NetReader r)
    {
        int actor = r.GetCount(int.MaxValue);
        r.EnsureEnd();
        if (p.Room is not { } room) return;
        if (room.Master != p.Actor) { Refuse(p, MsgType.ReportPeer, ErrorCode.NotMasterClient, "Only the master client reports a player"); return; }
        // Reporting oneself or a member who has already left is ignored without an answer.
        if (actor == p.Actor || room.Find(actor) is not { } bad) return;
        Kick(bad, RejectReason.ProtocolViolation, $"Too many calls refused by the master client of room '{room.Name}'");
    }

    private void Snapshot(ServerPeer p, ref NetReader r)
    {
        uint seq = r.GetVarUInt();
        int count = r.GetCount(Protocol.MaxSnapshotEntries);
        // Outside a room the entries are left unread, so unlike in the other handlers a malformed
        // tail goes unnoticed here.
        if (p.Room is not { } room) return;
        bool master = room.Master == p.Actor;
        // Relay only the entries for views this sender may drive: its own objects, and scene objects when master.
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.SnapshotRelay);
        scratch.PutVarUInt((uint)p.Actor);
        scratch.PutVarUInt(seq);
        int countAt = scratch.Length;
        scratch.PutByte(0); scratch.PutByte(0);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int viewId = r.GetCount(int.MaxValue);
            int len = r.GetCount(Protocol.MaxViewDataBytes);
            // The data is read before the ownership test, because a skipped entry must still move
            // the reader on to the next one.
            var data = r.GetBytes(len);
            // An unknown view gives a null owner, which equals no actor, so entries for destroyed
            // objects are filtered out too.
            bool mine = IsSceneView(viewId) ? master : room.Spawns.Get(viewId)?.Owner == p.Actor;
            if (!mine) continue;
            scratch.PutVarUInt((uint)viewId);
            scratch.PutVarUInt((uint)len);
            scratch.PutBytes(data);
            kept++;
        }
        // Trailing bytes reject the whole snapshot before any of it is relayed.
        r.EnsureEnd();
        if (kept == 0) return;
        // Fixed two-byte count so it can be patched after filtering.
        scratch.Buffer[countAt] = (byte)(kept | 0x80);
        // Low seven bits go first with the continuation bit set, then the rest: 5 becomes 0x85
        // 0x00, and the maximum of 256 becomes 0x80 0x02.
        scratch.Buffer[countAt + 1] = (byte)(kept >> 7);
        // Must follow the count patch: from 128 bytes on, End shifts the body by one or two bytes
        // to widen the length, and countAt would then point at the wrong place.
        Framing.End(scratch, m);
        Broadcast(room, p, scratch.Span, NetChannel.Sequenced);
    }
}
