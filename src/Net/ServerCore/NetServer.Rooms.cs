namespace EntryTeam.Net;

public sealed partial class NetServer
{
    /// <summary>The reserved property that carries a room's password at creation; it is stripped and hashed.</summary>
    public const string PasswordKey = "password";

    /// <summary>Bytes of lobby-listed properties one room may show in the room list; the rest are left out.</summary>
    private const int MaxListedBytes = 512;
    private const double RoomListSeconds = 0.1;

    private int pendingFullList;

    private void JoinLobby(ServerPeer p)
    {
        if (p.Room != null) { Refuse(p, MsgType.JoinLobby, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        var w = Out(p);
        Framing.End(w, Framing.Begin(w, MsgType.JoinedLobby));
        if (lobby.Add(p)) { p.WantsFullList = true; pendingFullList++; }
    }

    /// <summary>
    /// Every update carries the whole list (plus the rooms removed since the last one), so a client can rebuild
    /// its view from any single update. Updates to the whole lobby go at most every <see cref="RoomListSeconds"/>;
    /// a newcomer to the lobby gets its list at once. The list stops at the message limit.
    /// </summary>
    private void SendRoomLists(long now)
    {
        bool everyone = roomListDirty && now >= nextRoomList;
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.RoomList);
        int countAt = scratch.Length;
        scratch.PutByte(0); scratch.PutByte(0); // fixed two-byte count, patched below
        int n = 0;
        const int limit = Protocol.MaxMessageSize - 8;
        foreach (var room in rooms.Values)
        {
            if (n == Protocol.MaxRoomListEntries) break;
            int mark = scratch.Length;
            WriteRoomInfo(scratch, room);
            if (scratch.Length > limit) { scratch.Truncate(mark); break; }
            n++;
        }
        foreach (var name in removedRooms)
        {
            if (n == Protocol.MaxRoomListEntries) break;
            int mark = scratch.Length;
            scratch.PutString(name);
            scratch.PutVarUInt(0); scratch.PutVarUInt(0);
            scratch.PutByte(1);
            scratch.PutVarUInt(0);
            if (scratch.Length > limit) { scratch.Truncate(mark); break; }
            n++;
        }
        scratch.Buffer[countAt] = (byte)(n | 0x80);
        scratch.Buffer[countAt + 1] = (byte)(n >> 7);
        Framing.End(scratch, m);
        var msg = scratch.Span;
        foreach (var p in lobby)
            if (everyone || p.WantsFullList) { Out(p).PutBytes(msg); p.WantsFullList = false; }
        pendingFullList = 0;
        if (!everyone) return;
        removedRooms.Clear();
        roomListDirty = false;
        nextRoomList = now + (long)(RoomListSeconds * System.Diagnostics.Stopwatch.Frequency);
    }

    private static void WriteRoomInfo(NetWriter w, ServerRoom room)
    {
        w.PutString(room.Name);
        w.PutVarUInt((uint)room.Members.Count);
        w.PutVarUInt((uint)room.MaxPlayers);
        w.PutByte((byte)(room.Password.IsSet ? 2 : 0));
        int countAt = w.Length;
        w.PutByte(0); // at most 16 keys: one byte, patched below
        int listed = 0, start = w.Length;
        foreach (var k in room.LobbyKeys)
        {
            int mark = w.Length;
            if (k == PasswordKey && room.Password.IsSet) { w.PutString(k); NetValues.Write(w, ""); }
            else if (room.Props.Values.TryGetValue(k, out var v)) { w.PutString(k); NetValues.Write(w, v); }
            else continue;
            if (w.Length - start > MaxListedBytes) { w.Truncate(mark); continue; }
            listed++;
        }
        w.Buffer[countAt] = (byte)listed;
    }

    private void CreateRoom(ServerPeer p, ref NetReader r)
    {
        string name = CheckName(r.GetString(Protocol.MaxNameBytes), "room name");
        int maxPlayers = r.GetCount(255);
        var props = NetProperties.Read(ref r);
        int nkeys = r.GetCount(Protocol.MaxLobbyKeys);
        var keys = new string[nkeys];
        for (int i = 0; i < nkeys; i++) keys[i] = r.GetString(NetProperties.MaxKeyBytes);
        string password = r.GetString(Protocol.MaxNameBytes);
        r.EnsureEnd();

        if (p.Room != null) { Fail(p, MsgType.CreateRoomFailed, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (rooms.ContainsKey(name)) { Fail(p, MsgType.CreateRoomFailed, ErrorCode.RoomNameInUse, "A room with this name already exists"); return; }
        if (rooms.Count >= Options.MaxRooms) { Fail(p, MsgType.CreateRoomFailed, ErrorCode.ServerFull, "The server has no room for another room"); return; }

        if (props.Remove(PasswordKey, out var pw) && pw is string s && s.Length > 0 && password.Length == 0) password = s;
        var room = new ServerRoom(name)
        {
            MaxPlayers = Math.Min(maxPlayers, Options.MaxPlayersPerRoom),
            LobbyKeys = keys,
            Password = password.Length > 0 ? PasswordHash.Create(password) : default,
        };
        if (RoomPropsRefusal(room, props) is { } why) { Fail(p, MsgType.CreateRoomFailed, ErrorCode.InvalidArgument, why); return; }
        Hold(room.Props.Apply(props));
        if (!Enter(p, room, created: true)) Hold(-room.Props.Bytes);
    }

    private void Fail(ServerPeer p, MsgType kind, short code, string message)
    {
        Stats.Refused++;
        var w = Out(p);
        int m = Framing.Begin(w, kind);
        w.PutShort(code);
        w.PutString(message);
        Framing.End(w, m);
    }

    private void JoinRoom(ServerPeer p, string name, string password)
    {
        if (p.Room != null) { Fail(p, MsgType.JoinRoomFailed, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room)) { Fail(p, MsgType.JoinRoomFailed, ErrorCode.RoomNotFound, "Room does not exist"); return; }
        int limit = room.MaxPlayers == 0 ? Options.MaxPlayersPerRoom : room.MaxPlayers;
        if (room.Members.Count >= limit) { Fail(p, MsgType.JoinRoomFailed, ErrorCode.RoomFull, "Room is full"); return; }
        if (!room.Password.Check(password)) { Fail(p, MsgType.JoinRoomFailed, ErrorCode.WrongPassword, "Wrong password"); return; }
        Enter(p, room, created: false);
    }

    /// <summary>
    /// Writes everything a joiner needs first (the room, its members, method names, scene and cached creations)
    /// and only then makes it a member, so a join that cannot be written leaves nothing behind: the joiner is
    /// refused with a reason and the room is as it was.
    /// </summary>
    private bool Enter(ServerPeer p, ServerRoom room, bool created)
    {
        string nick = Nicknames.Unique(p.RequestedNick, room.Members, p);
        int actor = room.NextActor;
        int master = room.Members.Count == 0 ? actor : room.Master;
        var w = Out(p);
        int mark = w.Length;
        try
        {
            int m = Framing.Begin(w, MsgType.JoinedRoom);
            w.PutBool(created);
            w.PutString(room.Name);
            w.PutVarUInt((uint)actor);
            w.PutVarUInt((uint)master);
            w.PutVarUInt((uint)room.MaxPlayers);
            room.Props.Write(w);
            w.PutVarUInt((uint)room.Members.Count + 1);
            foreach (var o in room.Members)
            {
                w.PutVarUInt((uint)o.Actor);
                w.PutString(o.Nick);
                o.Props.Write(w);
            }
            w.PutVarUInt((uint)actor);
            w.PutString(nick);
            w.PutVarUInt(0); // a joiner starts with no properties; its own arrive after the join
            Framing.End(w, m);
            for (int id = 1; id < room.Methods.Count; id++) WriteMethod(w, id, room.Methods[id]);
            if (room.LevelLoad != null)
            {
                m = Framing.Begin(w, MsgType.LevelLoad);
                w.PutBool(true);
                w.PutBytes(room.LevelLoad);
                Framing.End(w, m);
            }
            foreach (var s in room.Spawns.InOrder) w.PutBytes(s.Message);
        }
        catch (ArgumentException e)
        {
            w.Truncate(mark);
            Log("join failed", $"peer {p.Id} could not be sent room '{room.Name}': {e.Message}");
            Fail(p, created ? MsgType.CreateRoomFailed : MsgType.JoinRoomFailed, ErrorCode.ServerFull, "The room holds too much to be sent to a newcomer");
            return false;
        }

        if (created)
        {
            rooms.Add(room.Name, room);
            room.Serial = ++nextRoomSerial;
            roomOrder.Add(room);
            Stats.Rooms = rooms.Count;
            Stats.RoomsCreated++;
        }
        lobby.Remove(p);
        p.Room = room;
        p.Actor = actor;
        p.Nick = nick;
        room.NextActor++;
        room.Master = master;
        room.Members.Add(p);
        roomListDirty = true;
        Broadcast(room, p, Encode(MsgType.PlayerJoined, x => { x.PutVarUInt((uint)actor); x.PutString(nick); x.PutVarUInt(0); }));
        return true;
    }

    private static void WriteMethod(NetWriter w, int id, string name)
    {
        int m = Framing.Begin(w, MsgType.MethodDefined);
        w.PutVarUInt((uint)id);
        w.PutString(name);
        Framing.End(w, m);
    }

    private void LeaveRoom(ServerPeer p, bool notifySelf)
    {
        var room = p.Room!;
        int actor = p.Actor;
        room.Members.Remove(p);
        Hold(-p.Props.Bytes);
        p.Props = new HeldProperties();
        p.Room = null;
        p.Actor = 0;
        p.Nick = p.RequestedNick;
        roomListDirty = true;
        if (notifySelf) { var w = Out(p); Framing.End(w, Framing.Begin(w, MsgType.LeftRoom)); }

        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            roomOrder.Remove(room);
            Stats.Rooms = rooms.Count;
            removedRooms.Add(room.Name);
            Hold(-room.Props.Bytes - room.Spawns.Clear());
            return;
        }
        // A leaver's objects go with it, before the others hear it left.
        Hold(-room.Spawns.RemoveOwner(actor));
        Broadcast(room, null, Encode(MsgType.PlayerObjectsDestroyed, x => x.PutVarUInt((uint)actor)));
        Broadcast(room, null, Encode(MsgType.PlayerLeft, x => x.PutVarUInt((uint)actor)));
        if (room.Master == actor)
        {
            room.Master = room.Members[0].Actor;
            Broadcast(room, null, Encode(MsgType.MasterSwitched, x => x.PutVarUInt((uint)room.Master)));
        }
    }

    private void SetRoomProps(ServerPeer p, ref NetReader r)
    {
        var props = NetProperties.Read(ref r);
        r.EnsureEnd();
        if (p.Room is not { } room) { Refuse(p, MsgType.SetRoomProps, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.Master != p.Actor) { Refuse(p, MsgType.SetRoomProps, ErrorCode.NotMasterClient, "Only the master client sets room properties"); return; }
        props.Remove(PasswordKey);
        if (props.Count == 0) return;
        if (RoomPropsRefusal(room, props) is { } why) { Refuse(p, MsgType.SetRoomProps, ErrorCode.InvalidArgument, why); return; }
        Hold(room.Props.Apply(props));
        roomListDirty = true;
        Broadcast(room, null, Encode(MsgType.RoomPropsChanged, x => props.Write(x)));
    }

    private void SetPlayerProps(ServerPeer p, ref NetReader r)
    {
        int actor = r.GetCount(int.MaxValue);
        var props = NetProperties.Read(ref r);
        r.EnsureEnd();
        if (p.Room is not { } room) { Refuse(p, MsgType.SetPlayerProps, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (actor != p.Actor) { Refuse(p, MsgType.SetPlayerProps, ErrorCode.NotOwner, "A player sets only its own properties"); return; }
        var why = p.Props.Refusal(props, Options.MaxPlayerProperties, Options.MaxPlayerPropertyBytes, "Player")
                  ?? HeldRefusal(p.Props.After(props).bytes - p.Props.Bytes);
        if (why != null) { Refuse(p, MsgType.SetPlayerProps, ErrorCode.InvalidArgument, why); return; }
        Hold(p.Props.Apply(props));
        ServerStats.Peak(ref Stats.PeakPlayerProperties, p.Props.Count);
        ServerStats.Peak(ref Stats.PeakPlayerPropertyBytes, p.Props.Bytes);
        Broadcast(room, null, Encode(MsgType.PlayerPropsChanged, x => { x.PutVarUInt((uint)actor); props.Write(x); }));
    }

    private string? RoomPropsRefusal(ServerRoom room, NetProperties props)
    {
        var why = room.Props.Refusal(props, Options.MaxRoomProperties, Options.MaxRoomPropertyBytes, "Room")
                  ?? HeldRefusal(room.Props.After(props).bytes - room.Props.Bytes);
        if (why == null)
        {
            var (keys, bytes) = room.Props.After(props);
            ServerStats.Peak(ref Stats.PeakRoomProperties, keys);
            ServerStats.Peak(ref Stats.PeakRoomPropertyBytes, bytes);
        }
        return why;
    }

    /// <summary>Why the server cannot hold <paramref name="more"/> bytes beyond what every room holds now, or null.</summary>
    private string? HeldRefusal(long more) =>
        more > 0 && Stats.HeldBytes + more > Options.MaxHeldBytes ? "The server holds all the room data it can; try again later" : null;

    private void Hold(long bytes)
    {
        Stats.HeldBytes += bytes;
        ServerStats.Peak(ref Stats.PeakHeldBytes, Stats.HeldBytes);
    }

    private void SetMaxPlayers(ServerPeer p, ref NetReader r)
    {
        int max = r.GetCount(255);
        r.EnsureEnd();
        if (p.Room is not { } room) { Refuse(p, MsgType.SetMaxPlayers, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.Master != p.Actor) { Refuse(p, MsgType.SetMaxPlayers, ErrorCode.NotMasterClient, "Only the master client sets the player limit"); return; }
        max = Math.Min(max, Options.MaxPlayersPerRoom);
        if (room.MaxPlayers == max) return;
        room.MaxPlayers = max;
        roomListDirty = true;
        Broadcast(room, null, Encode(MsgType.MaxPlayersChanged, x => x.PutVarUInt((uint)max)));
    }

    private void SetMaster(ServerPeer p, ref NetReader r)
    {
        int actor = r.GetCount(int.MaxValue);
        r.EnsureEnd();
        bool ok = p.Room is { } room && room.Master == p.Actor && room.Find(actor) != null;
        var w = Out(p);
        int m = Framing.Begin(w, MsgType.SetMasterResult);
        w.PutBool(ok);
        w.PutVarUInt((uint)actor);
        Framing.End(w, m);
        if (!ok) { Stats.Refused++; return; }
        var rm = p.Room!;
        if (rm.Master == actor) return;
        rm.Master = actor;
        Broadcast(rm, null, Encode(MsgType.MasterSwitched, x => x.PutVarUInt((uint)actor)));
    }

    private void LoadLevel(ServerPeer p, ref NetReader r, ReadOnlySpan<byte> msg)
    {
        int bodyStart = r.Position;
        byte kind = r.GetByte();
        if (kind == 0) r.GetCount(100000);
        else if (kind == 1) CheckName(r.GetString(Protocol.MaxTemplateBytes), "scene name");
        else throw new ProtocolException("bad scene reference");
        r.EnsureEnd();
        if (p.Room is not { } room) { Refuse(p, MsgType.LoadLevel, ErrorCode.NotInRoom, "Not in a room"); return; }
        if (room.Master != p.Actor) { Refuse(p, MsgType.LoadLevel, ErrorCode.NotMasterClient, "Only the master client loads scenes for the room"); return; }
        room.LevelLoad = msg[bodyStart..].ToArray();
        // The new scene replaces every object of the old one on every client.
        Hold(-room.Spawns.Clear());
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.LevelLoad);
        scratch.PutBool(false);
        scratch.PutBytes(room.LevelLoad);
        Framing.End(scratch, m);
        Broadcast(room, p, scratch.Span);
    }
}
