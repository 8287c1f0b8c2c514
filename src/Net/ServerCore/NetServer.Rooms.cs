namespace EntryTeam.Net;

public sealed partial class NetServer
{
    /// <summary>The reserved property that carries a room's password at creation; it is stripped and hashed.</summary>
    public const string PasswordKey = "password";

    private int pendingFullList;

    private void JoinLobby(ServerPeer p)
    {
        if (p.Room != null) { Refuse(p, MsgType.JoinLobby, ErrorCode.AlreadyInRoom, "Already in a room"); return; }
        var w = Out(p);
        Framing.End(w, Framing.Begin(w, MsgType.JoinedLobby));
        if (lobby.Add(p)) { p.WantsFullList = true; pendingFullList++; }
    }

    private void SendRoomLists()
    {
        // Every update carries the whole list (plus the rooms removed since the last one), so a client
        // can rebuild its view from any single update.
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.RoomList);
        int count = Math.Min(rooms.Count, Protocol.MaxRoomListEntries);
        int removed = Math.Min(removedRooms.Count, Protocol.MaxRoomListEntries - count);
        scratch.PutVarUInt((uint)(count + removed));
        int n = 0;
        foreach (var room in rooms.Values)
        {
            if (n++ == count) break;
            WriteRoomInfo(scratch, room);
        }
        for (int i = 0; i < removed; i++)
        {
            scratch.PutString(removedRooms[i]);
            scratch.PutVarUInt(0); scratch.PutVarUInt(0);
            scratch.PutByte(1);
            scratch.PutVarUInt(0);
        }
        Framing.End(scratch, m);
        var msg = scratch.Span;
        foreach (var p in lobby)
            if (roomListDirty || p.WantsFullList) { Out(p).PutBytes(msg); p.WantsFullList = false; }
        removedRooms.Clear();
        roomListDirty = false;
        pendingFullList = 0;
    }

    private static void WriteRoomInfo(NetWriter w, ServerRoom room)
    {
        w.PutString(room.Name);
        w.PutVarUInt((uint)room.Members.Count);
        w.PutVarUInt((uint)room.MaxPlayers);
        w.PutByte((byte)(room.Password.IsSet ? 2 : 0));
        int listed = 0;
        foreach (var k in room.LobbyKeys) if (room.Props.ContainsKey(k) || (k == PasswordKey && room.Password.IsSet)) listed++;
        w.PutVarUInt((uint)listed);
        foreach (var k in room.LobbyKeys)
        {
            if (k == PasswordKey && room.Password.IsSet) { w.PutString(k); NetValues.Write(w, ""); }
            else if (room.Props.TryGetValue(k, out var v)) { w.PutString(k); NetValues.Write(w, v); }
        }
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
            Props = props,
            LobbyKeys = keys,
            Password = password.Length > 0 ? PasswordHash.Create(password) : default,
        };
        rooms.Add(name, room);
        Enter(p, room, created: true);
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

    private void Enter(ServerPeer p, ServerRoom room, bool created)
    {
        lobby.Remove(p);
        p.Room = room;
        p.Actor = room.NextActor++;
        p.Props = new NetProperties();
        if (room.Members.Count == 0) room.Master = p.Actor;
        room.Members.Add(p);
        roomListDirty = true;

        var w = Out(p);
        int m = Framing.Begin(w, MsgType.JoinedRoom);
        w.PutBool(created);
        w.PutString(room.Name);
        w.PutVarUInt((uint)p.Actor);
        w.PutVarUInt((uint)room.Master);
        w.PutVarUInt((uint)room.MaxPlayers);
        room.Props.Write(w);
        w.PutVarUInt((uint)room.Members.Count);
        foreach (var o in room.Members)
        {
            w.PutVarUInt((uint)o.Actor);
            w.PutString(o.Nick);
            o.Props.Write(w);
        }
        Framing.End(w, m);
        for (int id = 1; id < room.Methods.Count; id++) WriteMethod(w, id, room.Methods[id]);
        if (room.LevelLoad != null)
        {
            m = Framing.Begin(w, MsgType.LevelLoad);
            w.PutBool(true);
            w.PutBytes(room.LevelLoad);
            Framing.End(w, m);
        }
        foreach (var s in room.Spawns) w.PutBytes(s.Message);

        Broadcast(room, p, Encode(MsgType.PlayerJoined, x => { x.PutVarUInt((uint)p.Actor); x.PutString(p.Nick); p.Props.Write(x); }));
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
        p.Room = null;
        p.Actor = 0;
        roomListDirty = true;
        if (notifySelf) { var w = Out(p); Framing.End(w, Framing.Begin(w, MsgType.LeftRoom)); }

        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            removedRooms.Add(room.Name);
            return;
        }
        // A leaver's objects go with it, before the others hear it left.
        RemoveSpawnsOf(room, actor);
        Broadcast(room, null, Encode(MsgType.PlayerObjectsDestroyed, x => x.PutVarUInt((uint)actor)));
        Broadcast(room, null, Encode(MsgType.PlayerLeft, x => x.PutVarUInt((uint)actor)));
        if (room.Master == actor)
        {
            room.Master = room.Members[0].Actor;
            Broadcast(room, null, Encode(MsgType.MasterSwitched, x => x.PutVarUInt((uint)room.Master)));
        }
    }

    private static void RemoveSpawnsOf(ServerRoom room, int actor)
    {
        var node = room.Spawns.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value.Owner == actor) { room.SpawnById.Remove(node.Value.ViewId); room.Spawns.Remove(node); }
            node = next;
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
        room.Props.Merge(props);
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
        p.Props.Merge(props);
        Broadcast(room, null, Encode(MsgType.PlayerPropsChanged, x => { x.PutVarUInt((uint)actor); props.Write(x); }));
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
        room.Spawns.Clear();
        room.SpawnById.Clear();
        scratch.Clear();
        int m = Framing.Begin(scratch, MsgType.LevelLoad);
        scratch.PutBool(false);
        scratch.PutBytes(room.LevelLoad);
        Framing.End(scratch, m);
        Broadcast(room, p, scratch.Span);
    }
}
