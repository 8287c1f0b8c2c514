/*
 * Packs the state of this client's own views into snapshot messages, and turns received bytes into
 * room state, networked objects and callbacks. ProcessInbox cuts the inbox into messages and gives
 * each to Handle, which passes kinds it has no case for to HandleRoom while there is a room. A
 * message that starts a scene load sets pausedForScene, which stops the loop until OnSceneLoaded
 * clears it. Spawns, destroys and snapshots share views and goneViews: a snapshot for an id in
 * neither is held for later, and one for a gone id is dropped.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

public sealed partial class NetClient
{
    // ---- observation ----

    private void WriteSnapshots()
    {
        // One number covers the whole pass, even when it is split over several messages. Receivers
        // compare it per view, and a view is written at most once per pass, so sharing it loses
        // nothing.
        snapshotSeq++;
        int msgStart = -1, countAt = 0, count = 0;
        foreach (var v in views.Values)
        {
            if (!v || !v.IsMine) continue;
            var obs = v.Observed();
            if (obs.Count == 0) continue;
            // Each view is first written to viewData on its own, so an observer that throws or
            // writes too much costs only that view and leaves no half entry in snapOut.
            viewData.Clear();
            stream.BeginWrite(viewData);
            try { foreach (var o in obs) o.OnSerializeView(stream, true); }
            catch (Exception e) { Log(LogLevel.Error, $"observing view {v.viewID}: {e.Message}"); continue; }
            if (viewData.Length == 0) continue;
            if (viewData.Length > Protocol.MaxViewDataBytes) { Log(LogLevel.Error, $"view {v.viewID}: observed state of {viewData.Length} bytes is above {Protocol.MaxViewDataBytes}"); continue; }
            // Close the open message when this entry plus a margin would pass the payload limit,
            // or when the count is full. The entry then opens the next message.
            if (msgStart >= 0 && (snapOut.Length - msgStart + viewData.Length + 8 > Protocol.MaxPacketPayload - 4 || count == Protocol.MaxSnapshotEntries))
            {
                EndSnapshot(msgStart, countAt, count);
                msgStart = -1;
            }
            if (msgStart < 0)
            {
                msgStart = Framing.Begin(snapOut, MsgType.Snapshot);
                snapOut.PutVarUInt(snapshotSeq);
                countAt = snapOut.Length;
                // The count is not known yet, so two bytes are kept for it and EndSnapshot fills
                // them in.
                snapOut.PutByte(0); snapOut.PutByte(0);
                count = 0;
            }
            snapOut.PutVarUInt((uint)v.viewID);
            snapOut.PutVarUInt((uint)viewData.Length);
            snapOut.PutBytes(viewData.Span);
            count++;
        }
        if (msgStart >= 0) EndSnapshot(msgStart, countAt, count);
    }

    /// <summary>
    /// Writes the count as a varint that takes two bytes even for small values, because its space
    /// was fixed beforehand. For 5 the bytes are 0x85 0x00; for 300 they are 0xAC 0x02, read back
    /// as 44 + 2 * 128. Two bytes hold counts up to 16383.
    /// </summary>
    private void EndSnapshot(int msgStart, int countAt, int count)
    {
        snapOut.Buffer[countAt] = (byte)(count | 0x80);
        snapOut.Buffer[countAt + 1] = (byte)(count >> 7);
        Framing.End(snapOut, msgStart);
    }

    // ---- receiving ----

    private void ProcessInbox()
    {
        while (!pausedForScene && transport != null && inboxPos < inbox.Length)
        {
            ReadOnlySpan<byte> msg;
            int start;
            // A framing error loses the boundaries between messages, so everything still in the
            // inbox is dropped, not only the bad message. When Next returns false, the bytes from
            // inboxPos on stay for a later call.
            try
            {
                int before = inboxPos;
                if (!Framing.Next(inbox.Span, ref inboxPos, out msg)) break;
                // inboxPos now stands just past the message, so going back its length gives its
                // start in the buffer.
                start = inboxPos - msg.Length;
            }
            catch (ProtocolException) { inboxPos = inbox.Length; break; }
            Handle(inbox.Buffer, start, msg.Length);
        }
        if (inboxPos >= inbox.Length) { inbox.Clear(); inboxPos = 0; }
        else if (inboxPos > 64 * 1024)
        {
            // The rest is copied out before Clear, because PutBytes writes into the same inbox.
            // Waiting for 64 KiB of handled bytes avoids a copy on each call while messages are
            // waiting.
            var rest = inbox.Span[inboxPos..].ToArray();
            inbox.Clear(); inbox.PutBytes(rest); inboxPos = 0;
        }
    }

    /// <summary>
    /// Handles one message, type byte first. A ProtocolException raised while reading it is counted
    /// and logged here, so ProcessInbox goes on with the next message; other exceptions pass to the
    /// caller.
    /// </summary>
    private void Handle(byte[] buf, int offset, int length)
    {
        var msg = new ReadOnlySpan<byte>(buf, offset, length);
        try
        {
            var r = new NetReader(msg);
            var type = (MsgType)r.GetByte();
            switch (type)
            {
                case MsgType.Welcome: OnWelcome(ref r); break;
                case MsgType.JoinedLobby:
                    r.EnsureEnd();
                    inLobby = true;
                    // Back in a lobby after a move between the region's servers: the game never left its lobby.
                    if (silentLobby) silentLobby = false;
                    else Dispatch(c => c.OnJoinedLobby());
                    break;
                case MsgType.LeftLobby: r.EnsureEnd(); inLobby = false; Dispatch(c => c.OnLeftLobby()); break;
                case MsgType.RoomList: OnRoomList(ref r); break;
                case MsgType.CreateRoomFailed or MsgType.JoinRoomFailed:
                {
                    short code = r.GetShort();
                    string text = r.GetString(1024);
                    r.EnsureEnd();
                    // Back to Connected, or JoinRoom and CreateRoom would keep refusing because a
                    // join is under way.
                    if (state == State.Joining) state = State.Connected;
                    if (type == MsgType.CreateRoomFailed) Dispatch(c => c.OnCreateRoomFailed(code, text));
                    else Dispatch(c => c.OnJoinRoomFailed(code, text));
                    AfterHopRefused();
                    break;
                }
                case MsgType.JoinedRoom: OnJoinedRoom(ref r); break;
                case MsgType.LeftRoom:
                    r.EnsureEnd();
                    Dispatch(c => c.OnLeftRoom());
                    // LeaveRoom has already cleared the room, so this reply only raises callbacks.
                    // The second is skipped if the connection is gone or a room is set by then.
                    if (state >= State.Connected && room == null) Dispatch(c => c.OnConnectedToMaster());
                    break;
                case MsgType.MethodDefined:
                {
                    int id = r.GetCount(Protocol.MaxMethods);
                    string name = r.GetString(Protocol.MaxNameBytes);
                    r.EnsureEnd();
                    // Ids start at 1, and the list is padded with empty names so that an id is
                    // also its index: id 3 on a list of one entry first grows it to four.
                    if (id == 0) throw new ProtocolException("method id 0");
                    while (methodNames.Count <= id) methodNames.Add("");
                    methodNames[id] = name;
                    methodIds[name] = id;
                    break;
                }
                case MsgType.Refused:
                {
                    var op = (MsgType)r.GetByte();
                    short code = r.GetShort();
                    string text = r.GetString(1024);
                    Log(LogLevel.Warning, $"the server refused {op}: {text} ({code})");
                    break;
                }
                default:
                    if (room == null) break; // room traffic that crossed our leave
                    HandleRoom(type, ref r, buf, offset, length);
                    break;
            }
        }
        catch (ProtocolException e) { BadMessages++; Limited("malformed messages", LogLevel.Warning, "dropped a malformed message: " + e.Message); }
    }

    private void OnWelcome(ref NetReader r)
    {
        r.GetShort();
        string region = r.GetString(Protocol.MaxNameBytes);
        if (state != State.Connecting) return;
        if (!offline && CurrentRegion.Length == 0) CurrentRegion = region;
        if (HopArrived()) return;
        state = State.Connected;
        Dispatch(c => c.OnConnected());
        Dispatch(c => c.OnConnectedToMaster());
    }

    private void OnRoomList(ref NetReader r)
    {
        int n = r.GetCount(Protocol.MaxRoomListEntries);
        var list = new List<RoomInfo>(n);
        for (int i = 0; i < n; i++)
        {
            var info = RoomInfo.Read(ref r);
            info.Server = homeAddress;
            list.Add(info);
            // The cache is updated entry by entry: removed rooms leave it, others replace the
            // entry of that name, and rooms not mentioned stay.
            if (info.RemovedFromList) roomCache.Remove(info.Name); else roomCache[info.Name] = info;
        }
        r.EnsureEnd();
        if (directory != null) list = MergedRoomList();
        Dispatch(c => c.OnRoomListUpdate(list));
    }

    /// <summary>The lobby's rooms as last listed.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => roomCache.Values;

    /// <summary>
    /// Builds the room in rm and makes it current only after the whole message has been read and if
    /// the client is still joining, so a bad or late message leaves room as it was. The local
    /// player keeps its NetPlayer object; the others get new ones.
    /// </summary>
    private void OnJoinedRoom(ref NetReader r)
    {
        afterHop = false;
        bool created = r.GetBool();
        var rm = new NetRoom(this, r.GetString(Protocol.MaxNameBytes));
        int me = r.GetCount(int.MaxValue);
        rm.MasterClientId = r.GetCount(int.MaxValue);
        rm.SetMaxPlayersLocal(r.GetCount(255));
        rm.CustomProperties = NetProperties.Read(ref r);
        int n = r.GetCount(255);
        for (int i = 0; i < n; i++)
        {
            int actor = r.GetCount(int.MaxValue);
            string nick = r.GetString(Protocol.MaxNameBytes);
            var props = NetProperties.Read(ref r);
            var p = actor == me ? LocalPlayer : new NetPlayer(this, actor, nick, false);
            p.ActorNumber = actor;
            p.NickName = nick;
            p.CustomProperties = props;
            rm.Players[actor] = p;
        }
        r.EnsureEnd();
        if (state != State.Joining) return;
        var pending = LocalPlayer.CustomProperties;
        // Room and state are set before SetPlayerProperties is called below, because outside a
        // room that method only merges the values locally and sends nothing.
        room = rm;
        state = State.InRoom;
        inLobby = false;
        nextViewSerial = 1;
        PlayersChanged();
        if (!rm.Players.ContainsKey(me)) { LocalPlayer.ActorNumber = me; rm.Players[me] = LocalPlayer; }
        // Properties set before joining travel now.
        if (pending.Count > 0) SetPlayerProperties(LocalPlayer, pending);
        if (created) Dispatch(c => c.OnCreatedRoom());
        Dispatch(c => c.OnJoinedRoom());
    }

    private void HandleRoom(MsgType type, ref NetReader r, byte[] buf, int offset, int length)
    {
        var rm = room!;
        switch (type)
        {
            case MsgType.PlayerJoined:
            {
                var p = new NetPlayer(this, r.GetCount(int.MaxValue), r.GetString(Protocol.MaxNameBytes), false);
                p.CustomProperties = NetProperties.Read(ref r);
                r.EnsureEnd();
                rm.Players[p.ActorNumber] = p;
                PlayersChanged();
                Dispatch(c => c.OnPlayerEnteredRoom(p));
                break;
            }
            case MsgType.PlayerLeft:
            {
                int actor = r.GetCount(int.MaxValue);
                r.EnsureEnd();
                // An actor that is not listed is ignored. Only the player entry goes here;
                // PlayerObjectsDestroyed removes the objects.
                if (!rm.Players.Remove(actor, out var p)) break;
                PlayersChanged();
                Dispatch(c => c.OnPlayerLeftRoom(p));
                break;
            }
            case MsgType.MasterSwitched:
            {
                int actor = r.GetCount(int.MaxValue);
                r.EnsureEnd();
                rm.MasterClientId = actor;
                if (rm.GetPlayer(actor) is { } p) Dispatch(c => c.OnMasterClientSwitched(p));
                break;
            }
            case MsgType.SetMasterResult:
            {
                bool ok = r.GetBool();
                int actor = r.GetCount(int.MaxValue);
                // The answer changes nothing by itself; MasterSwitched updates the master client
                // id.
                if (!ok) Log(LogLevel.Warning, $"the server did not make actor {actor} the master client");
                break;
            }
            case MsgType.RoomPropsChanged:
            {
                var props = NetProperties.Read(ref r);
                r.EnsureEnd();
                rm.CustomProperties.Merge(props);
                Dispatch(c => c.OnRoomPropertiesUpdate(props));
                break;
            }
            case MsgType.PlayerPropsChanged:
            {
                int actor = r.GetCount(int.MaxValue);
                var props = NetProperties.Read(ref r);
                r.EnsureEnd();
                if (rm.GetPlayer(actor) is not { } p) break;
                p.CustomProperties.Merge(props);
                Dispatch(c => c.OnPlayerPropertiesUpdate(p, props));
                break;
            }
            case MsgType.NickChanged:
            {
                int actor = r.GetCount(int.MaxValue);
                string nick = r.GetString(Protocol.MaxNameBytes);
                if (rm.GetPlayer(actor) is { } p) p.NickName = nick;
                break;
            }
            case MsgType.MaxPlayersChanged:
                rm.SetMaxPlayersLocal(r.GetCount(255));
                r.EnsureEnd();
                requestedMaxPlayers = -1;
                break;
            case MsgType.LevelLoad: OnLevelLoad(ref r); break;
            case MsgType.Spawned: OnSpawned(ref r); break;
            case MsgType.Destroyed:
            {
                int id = r.GetCount(int.MaxValue);
                r.EnsureEnd();
                // The id is marked gone even if no view has it, so that snapshots arriving late
                // are dropped instead of held. Only spawned objects are destroyed, not scene
                // objects.
                goneViews.Add(id);
                if (GetView(id) is { } v && v.Instantiated) { Unregister(v); using (world.Enter()) EngineObject.Destroy(v.gameObject); }
                break;
            }
            case MsgType.PlayerObjectsDestroyed:
            {
                int actor = r.GetCount(int.MaxValue);
                r.EnsureEnd();
                // DestroyPlayerObjects removes this client's own objects before it sends the
                // request. Acting on the message as well could take objects spawned since then.
                if (actor != LocalActorNumber) DestroyLocalObjectsOf(actor);
                break;
            }
            case MsgType.RpcRelay: OnRpc(ref r, buf, offset, length); break;
            case MsgType.SnapshotRelay: OnSnapshot(ref r, buf, offset); break;
            default: throw new ProtocolException($"unexpected message kind {(byte)type}");
        }
    }

    private void OnLevelLoad(ref NetReader r)
    {
        bool cached = r.GetBool();
        byte kind = r.GetByte();
        int index = -1;
        string? name = null;
        if (kind == 0) index = r.GetCount(100000);
        else if (kind == 1) name = r.GetString(Protocol.MaxTemplateBytes);
        else throw new ProtocolException("bad scene reference");
        r.EnsureEnd();
        if (!AutomaticallySyncScene) return;
        var active = world.Scenes.Active;
        // A cached reference to the scene already active is ignored, while an uncached one loads
        // it again: with build index 2 active, cached index 2 returns here and uncached index 2
        // restarts the scene.
        if (cached && (name != null ? active.name == name : active.buildIndex == index)) return;
        AsyncOperation? op;
        using (world.Enter()) op = name != null ? world.Scenes.RequestLoad(name) : world.Scenes.RequestLoad(index);
        if (op == null) { Log(LogLevel.Error, $"the room's scene '{name ?? index.ToString()}' is not in this game's scene list"); return; }
        // Nothing else is handled until the scene is built, so calls sent meanwhile find its objects.
        pausedForScene = true;
    }

    private void OnSpawned(ref NetReader r)
    {
        int owner = r.GetCount(int.MaxValue);
        int viewId = r.GetCount(int.MaxValue);
        string template = r.GetString(Protocol.MaxTemplateBytes);
        var pos = r.GetVector3();
        var rot = r.GetQuaternion();
        r.GetByte();
        var data = NetValues.ReadArgs(ref r);
        r.EnsureEnd();
        // A spawn must use an id from its owner's block. With a block of 1000, view 3007 would
        // give 3 and pass only for actor 3.
        if (viewId / Protocol.ViewIdsPerActor != owner) throw new ProtocolException($"view {viewId} not in actor {owner}'s range");
        if (views.ContainsKey(viewId)) { Log(LogLevel.Warning, $"spawn of view {viewId} ignored: the id is in use"); return; }
        if (!world.Templates.Contains(template))
        {
            Log(LogLevel.Error, $"refused to create unknown template '{template}' (view {viewId} of actor {owner})");
            // No view will come for this id, so its snapshots should be dropped and not held.
            goneViews.Add(viewId);
            return;
        }
        GameObject go;
        try { using (world.Enter()) go = EngineObject.Instantiate(template, pos, rot); }
        catch (Exception e) { Log(LogLevel.Error, $"creating '{template}' failed: {e.Message}"); goneViews.Add(viewId); return; }
        // The id may have been used before and marked gone; now it is live again. SetUpSpawn
        // registers the view before ReleaseHeld runs, so messages held for it can find it.
        goneViews.Remove(viewId);
        SetUpSpawn(go, viewId, owner, template, data, room!.GetPlayer(owner));
        ReleaseHeld();
    }

    private void OnSnapshot(ref NetReader r, byte[] buf, int offset)
    {
        int sender = r.GetCount(int.MaxValue);
        uint seq = r.GetVarUInt();
        int count = r.GetCount(Protocol.MaxSnapshotEntries);
        float now = world.Time.unscaledTime;
        // Entries of ignored senders are still read, so the reader stays in step and the end check
        // holds.
        bool ignored = ignoredSenders.Contains(sender);
        for (int i = 0; i < count; i++)
        {
            int viewId = r.GetCount(int.MaxValue);
            int len = r.GetCount(Protocol.MaxViewDataBytes);
            int at = offset + r.Position;
            r.GetBytes(len);
            if (ignored) continue;
            var view = GetView(viewId);
            if (view == null)
            {
                if (goneViews.Contains(viewId)) continue;
                // Keep the newest state for a view that is not there yet.
                var w = new NetWriter(len + 16);
                // The entry is rebuilt as a snapshot message of its own with count 1 and the
                // sender's number, and its length prefix is cut off. What is held thus begins with
                // the type byte, like a message given to Handle.
                int m = Framing.Begin(w, MsgType.SnapshotRelay);
                w.PutVarUInt((uint)sender); w.PutVarUInt(seq); w.PutVarUInt(1);
                w.PutVarUInt((uint)viewId); w.PutVarUInt((uint)len); w.PutBytes(new ReadOnlySpan<byte>(buf, at, len));
                Framing.End(w, m);
                var bytes = w.Span.ToArray();
                HoldSnapshot(new Held(viewId, sender, bytes[SkipLength(bytes)..], now));
                continue;
            }
            if (view.IsMine) continue;
            // The signed difference keeps the order right when the counter wraps: 2 after
            // 0xFFFFFFFE gives 4 and is taken, an equal number gives 0 and is dropped. Numbers of
            // different senders are not compared, as each client counts on its own.
            if (view.LastSnapshotSender == sender && (int)(seq - view.LastSnapshotSeq) <= 0) continue; // older than what we have
            view.LastSnapshotSender = sender;
            view.LastSnapshotSeq = seq;
            stream.BeginRead(buf, at, len, now, room!.GetPlayer(sender));
            try
            {
                using (world.Enter())
                    foreach (var o in view.Observed()) o.OnSerializeView(stream, false);
            }
            catch (Exception e) { Fault(sender, "malformed states", $"observed state of view {viewId} from actor {sender}: {e.Message}"); }
        }
        r.EnsureEnd();
    }

    /// <summary>
    /// Gives the size of the length prefix at the start of a frame. A prefix byte with the top bit
    /// set is followed by another: 0x05 gives 1, 0x85 0x01 gives 2.
    /// </summary>
    private static int SkipLength(byte[] framed)
    {
        int i = 0;
        while ((framed[i] & 0x80) != 0) i++;
        return i + 1;
    }
}
