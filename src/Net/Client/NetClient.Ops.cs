/*
 * Queues this client's requests to the server and keeps the local room, scene and view state in
 * step with them. Requests are framed into outbox, and a returned true says only that the request
 * was accepted here; the outcome comes later as a message or callback. Where writing a value can
 * throw ArgumentException, the outbox length is marked first and cut back, so no half message is
 * left. Views enter the registry through Register, from scenes or spawns, with ids in blocks of
 * ViewIdsPerActor: block 0 for scene objects, block n for actor n.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Logs why an operation cannot run and returns false. The comparison depends on the order of
    /// the State members: Connected and those after it count as connected.
    /// </summary>
    private bool CanOperate(string op, bool needRoom)
    {
        if (state < State.Connected) { Log(LogLevel.Warning, $"{op}: not connected"); return false; }
        if (needRoom && !InRoom) { Log(LogLevel.Warning, $"{op}: not in a room"); return false; }
        return true;
    }

    private void Simple(MsgType t) { int m = Framing.Begin(outbox, t); Framing.End(outbox, m); }

    public bool JoinLobby()
    {
        if (!CanOperate("JoinLobby", false)) return false;
        if (room != null || state == State.Joining) { Log(LogLevel.Warning, "JoinLobby: in a room"); return false; }
        Simple(MsgType.JoinLobby);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!inLobby) return false;
        Simple(MsgType.LeaveLobby);
        return true;
    }

    /// <summary>Creates and joins a room. Result: OnCreatedRoom and OnJoinedRoom, or OnCreateRoomFailed.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        if (!CanOperate("CreateRoom", false)) return false;
        if (room != null || state == State.Joining) { Log(LogLevel.Warning, "CreateRoom: already in or joining a room"); return false; }
        options ??= new RoomOptions();
        string name = roomName ?? "";
        // The limit is on UTF-8 bytes, not characters: ten letters é take 20 bytes. Trim serves
        // only the check for blank names; the name is sent as given.
        string? problem = name.Trim().Length == 0 ? "Room name is empty"
            : System.Text.Encoding.UTF8.GetByteCount(name) > Protocol.MaxNameBytes ? "Room name is too long"
            : options.MaxPlayers is < 0 or > 255 ? "Player limit must be 0 to 255" : null;
        int mark = outbox.Length;
        if (problem == null)
        {
            try
            {
                int m = Framing.Begin(outbox, MsgType.CreateRoom);
                outbox.PutString(name);
                outbox.PutVarUInt((uint)options.MaxPlayers);
                (options.CustomRoomProperties ?? new NetProperties()).Write(outbox);
                var keys = options.CustomRoomPropertiesForLobby ?? [];
                if (keys.Length > Protocol.MaxLobbyKeys) throw new ArgumentException($"at most {Protocol.MaxLobbyKeys} lobby properties");
                outbox.PutVarUInt((uint)keys.Length);
                foreach (var k in keys) outbox.PutString(k);
                outbox.PutString(options.Password ?? "");
                Framing.End(outbox, m);
            }
            catch (ArgumentException e) { outbox.Truncate(mark); problem = e.Message; }
        }
        if (problem != null)
        {
            // Queued rather than raised here, so the caller gets its false before
            // OnCreateRoomFailed runs. The state has not moved to Joining, so another attempt is
            // allowed.
            deferred.Enqueue(() => Dispatch(c => c.OnCreateRoomFailed(ErrorCode.InvalidArgument, problem)));
            return false;
        }
        // The message is built before a server is chosen, so bad arguments are reported without a
        // move. If the room belongs on another server, the bytes are taken back and the hop
        // carries a callback that calls CreateRoom again.
        if (ServerForNewRoom() is { } elsewhere)
        {
            outbox.Truncate(mark);
            StartHop(new Hop(elsewhere, () => CreateRoom(name, options), IsCreate: true, Fallback: false));
            return true;
        }
        state = State.Joining;
        return true;
    }

    /// <summary>Joins a room by name; a private room needs its password. Result: OnJoinedRoom or OnJoinRoomFailed.</summary>
    public bool JoinRoom(string roomName, string? password = null)
    {
        if (!CanOperate("JoinRoom", false)) return false;
        if (room != null || state == State.Joining) { Log(LogLevel.Warning, "JoinRoom: already in or joining a room"); return false; }
        // CreateRoom applies the same limit to names, so a longer one is answered as a room that
        // does not exist. A password that is too long gets the same answer.
        if (string.IsNullOrEmpty(roomName) || System.Text.Encoding.UTF8.GetByteCount(roomName) > Protocol.MaxNameBytes
            || System.Text.Encoding.UTF8.GetByteCount(password ?? "") > Protocol.MaxNameBytes)
        {
            deferred.Enqueue(() => Dispatch(c => c.OnJoinRoomFailed(ErrorCode.RoomNotFound, "Room does not exist")));
            return false;
        }
        int m = Framing.Begin(outbox, MsgType.JoinRoom);
        outbox.PutString(roomName);
        outbox.PutString(password ?? "");
        Framing.End(outbox, m);
        state = State.Joining;
        return true;
    }

    /// <summary>
    /// Leaves the room: this client's networked objects go on every client, and OnLeftRoom then
    /// OnConnectedToMaster follow. Rooms keep no inactive members, so <paramref name="becomeInactive"/> changes nothing.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) { Log(LogLevel.Warning, "LeaveRoom: not in a room"); return false; }
        int m = Framing.Begin(outbox, MsgType.LeaveRoom);
        outbox.PutBool(becomeInactive);
        Framing.End(outbox, m);
        // The room is forgotten without waiting for the server. Handle then drops room messages
        // still on their way, and the LeftRoom reply raises the callbacks.
        ClearRoom();
        state = State.Connected;
        return true;
    }

    /// <summary>Forgets the room: networked objects are destroyed locally, scene objects stay.</summary>
    private void ClearRoom()
    {
        foreach (var v in views.Values.ToArray())
            if (v.Instantiated)
            {
                Unregister(v);
                if (v) EngineObject.Destroy(v.gameObject);
            }
        room = null;
        requestedMaxPlayers = -1;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.CustomProperties = new NetProperties();
        // Slot 0 stays, because method ids start at 1 and serve as list indexes. The other names
        // belong to this room only, and MethodDefined fills them in again.
        methodNames.RemoveRange(1, methodNames.Count - 1);
        methodIds.Clear();
        ClearHeld();
        goneViews.Clear();
        nextViewSerial = 1;
        PlayersChanged();
    }

    /// <summary>Asks the server to make another player the master client (master client only).</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (!CanOperate("SetMasterClient", true)) return false;
        if (!IsMasterClient || player == null || room!.GetPlayer(player.ActorNumber) == null) return false;
        int m = Framing.Begin(outbox, MsgType.SetMasterClient);
        outbox.PutVarUInt((uint)player.ActorNumber);
        Framing.End(outbox, m);
        return true;
    }

    /// <summary>
    /// Outside a room only the local player can be changed, and the values are merged at once. In a
    /// room the changes are only sent, and PlayerPropsChanged merges them into the stored
    /// properties. Null or empty changes return false without a log.
    /// </summary>
    internal bool SetPlayerProperties(NetPlayer player, NetProperties changes)
    {
        if (changes == null || changes.Count == 0) return false;
        if (!InRoom)
        {
            if (!player.IsLocal) return false;
            player.CustomProperties.Merge(changes);
            return true;
        }
        int mark = outbox.Length;
        try
        {
            int m = Framing.Begin(outbox, MsgType.SetPlayerProps);
            outbox.PutVarUInt((uint)player.ActorNumber);
            changes.Write(outbox);
            Framing.End(outbox, m);
            return true;
        }
        catch (ArgumentException e) { outbox.Truncate(mark); Log(LogLevel.Error, "SetCustomProperties: " + e.Message); return false; }
    }

    /// <summary>
    /// The local copy is not touched here; RoomPropsChanged merges the changes when it arrives.
    /// </summary>
    internal bool SetRoomProperties(NetProperties changes)
    {
        if (!CanOperate("SetCustomProperties", true) || changes == null || changes.Count == 0) return false;
        if (!IsMasterClient) { Log(LogLevel.Warning, "room properties: only the master client sets them"); return false; }
        int mark = outbox.Length;
        try
        {
            int m = Framing.Begin(outbox, MsgType.SetRoomProps);
            changes.Write(outbox);
            Framing.End(outbox, m);
            return true;
        }
        catch (ArgumentException e) { outbox.Truncate(mark); Log(LogLevel.Error, "room SetCustomProperties: " + e.Message); return false; }
    }

    /// <summary>
    /// The limit asked for and not yet answered, or -1. With MaxPlayers 4 and a caller setting 8
    /// each frame, the first call sends and stores 8 and later calls return early;
    /// MaxPlayersChanged resets this to -1, and from then on the room's own value stops further
    /// sends.
    /// </summary>
    private int requestedMaxPlayers = -1;

    internal void SetMaxPlayers(int value)
    {
        if (!CanOperate("MaxPlayers", true)) return;
        if (!IsMasterClient) { Log(LogLevel.Warning, "MaxPlayers: only the master client sets it"); return; }
        // Clamped before the comparison, so 300 set each frame counts as 255 and is not sent
        // again.
        value = Math.Clamp(value, 0, 255);
        // A mission sets the limit every frame; only a change goes out.
        if (value == room!.MaxPlayers || value == requestedMaxPlayers) return;
        requestedMaxPlayers = value;
        if (offline) room.SetMaxPlayersLocal(value);
        int m = Framing.Begin(outbox, MsgType.SetMaxPlayers);
        outbox.PutVarUInt((uint)value);
        Framing.End(outbox, m);
    }

    // ---- scenes ----

    public void LoadLevel(string sceneName) => LoadLevel(-1, sceneName);
    public void LoadLevel(int sceneIndex) => LoadLevel(sceneIndex, null);

    /// <summary>
    /// Loads a scene here and, when this is the master client in a room, for the whole room: clients with
    /// automatic scene synchronisation load it too, and so does anyone who joins later.
    /// </summary>
    private void LoadLevel(int index, string? name)
    {
        using (world.Enter())
        {
            var op = name != null ? world.Scenes.RequestLoad(name) : world.Scenes.RequestLoad(index);
            // Without a load there would be no OnSceneLoaded to resume the inbox, so it is not
            // paused, and nothing is sent to the room.
            if (op == null) return;
        }
        pausedForScene = true;
        if (!InRoom || !IsMasterClient || offline) return;
        int m = Framing.Begin(outbox, MsgType.LoadLevel);
        // The leading byte marks the form of the reference, as OnLevelLoad reads it: 1 for a name,
        // 0 for a build index.
        if (name != null) { outbox.PutByte(1); outbox.PutString(name); }
        else { outbox.PutByte(0); outbox.PutVarUInt((uint)index); }
        Framing.End(outbox, m);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Marks of gone ids are dropped because the new scene may use those ids again. Views must
        // be registered before pausedForScene is cleared, or messages that waited would not find
        // the scene's objects.
        goneViews.Clear();
        using (world.Enter()) AssignSceneViews();
        pausedForScene = false;
    }

    /// <summary>Scene objects get their view ids in build order, so every client names them alike.</summary>
    private void AssignSceneViews()
    {
        // A view with a preset id keeps it; one with 0 gets the next free number. For ids 0, 2, 0
        // in build order the results are 1, 2, 3, as the search steps over the 2.
        int next = 1;
        foreach (var v in EngineObject.FindObjectsOfType<NetView>(includeInactive: true))
        {
            if (v.Registered || v.Instantiated) continue;
            int id = v.viewID;
            if (id == 0)
            {
                while (views.ContainsKey(next)) next++;
                id = next++;
            }
            // Ids from ViewIdsPerActor up belong to spawned objects, so a scene view may not take
            // one. It is left unregistered, as is a duplicate.
            if (id >= Protocol.ViewIdsPerActor || id < 0) { Log(LogLevel.Error, $"scene view id {id} is outside 1..{Protocol.ViewIdsPerActor - 1}"); continue; }
            if (views.ContainsKey(id)) { Log(LogLevel.Error, $"scene view id {id} is used twice"); continue; }
            v.viewID = id;
            v.OwnerActorNr = 0;
            Register(v);
        }
    }

    // ---- views ----

    private void Register(NetView v)
    {
        v.Attach(this);
        v.Registered = true;
        views[v.viewID] = v;
    }

    /// <summary>
    /// Removes the entry only if the id still leads to this very view, so a newer view under the
    /// same id stays. A second call does nothing.
    /// </summary>
    internal void Unregister(NetView v)
    {
        if (!v.Registered) return;
        v.Registered = false;
        if (views.TryGetValue(v.viewID, out var cur) && ReferenceEquals(cur, v)) views.Remove(v.viewID);
    }

    /// <summary>
    /// A view whose engine object has been destroyed converts to false and is reported as null,
    /// even while its entry is still in views.
    /// </summary>
    public NetView? GetView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;

    /// <summary>
    /// Creates a template on every client of the room; this client owns it. Returns the local copy, or
    /// null (with an error logged) when the name is unknown or there is no room.
    /// </summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom && !offline) { Log(LogLevel.Error, $"Instantiate '{templateName}': not in a room"); return null; }
        if (!world.Templates.Contains(templateName)) { Log(LogLevel.Error, $"Instantiate: unknown template '{templateName}'"); return null; }
        if (System.Text.Encoding.UTF8.GetByteCount(templateName) > Protocol.MaxTemplateBytes) { Log(LogLevel.Error, "Instantiate: template name too long"); return null; }
        // Without an actor number, ids are taken from the block of actor 1, because block 0 is for
        // scene objects.
        int actor = LocalActorNumber > 0 ? LocalActorNumber : 1;
        int viewId = 0;
        // Serials run from 1 to ViewIdsPerActor - 1 and then start again. With a block of 1000,
        // 998 is followed by 999, and 999 % 999 + 1 gives 1. Ids still in views are passed over,
        // and viewId stays 0 when a full round finds none free.
        for (int tries = 0; tries < Protocol.ViewIdsPerActor; tries++)
        {
            int serial = nextViewSerial;
            nextViewSerial = nextViewSerial % (Protocol.ViewIdsPerActor - 1) + 1;
            int candidate = actor * Protocol.ViewIdsPerActor + serial;
            if (!views.ContainsKey(candidate)) { viewId = candidate; break; }
        }
        if (viewId == 0) { Log(LogLevel.Error, "Instantiate: this player has used all its view ids"); return null; }
        data ??= [];
        int mark = outbox.Length;
        if (InRoom)
        {
            // The message is written before the object is made, so data that cannot be encoded
            // returns null with nothing created or sent.
            try
            {
                int m = Framing.Begin(outbox, MsgType.Instantiate);
                outbox.PutVarUInt((uint)viewId);
                outbox.PutString(templateName);
                outbox.PutVector3(position);
                outbox.PutQuaternion(rotation);
                outbox.PutByte(group);
                NetValues.WriteArgs(outbox, data);
                Framing.End(outbox, m);
            }
            catch (ArgumentException e) { outbox.Truncate(mark); Log(LogLevel.Error, "Instantiate: " + e.Message); return null; }
        }
        GameObject go;
        using (world.Enter()) go = EngineObject.Instantiate(templateName, position, rotation);
        SetUpSpawn(go, viewId, LocalActorNumber, templateName, data, LocalPlayer);
        return go;
    }

    private NetView SetUpSpawn(GameObject go, int viewId, int owner, string template, object?[] data, NetPlayer? sender)
    {
        // The view on the root comes first, then one on a child, inactive ones included; failing
        // both, one is added. Only that view is registered here.
        var v = go.GetComponent<NetView>() ?? go.GetComponentInChildren<NetView>(true);
        if (v == null) { using (world.Enter()) v = go.AddComponent<NetView>(); }
        v.viewID = viewId;
        v.OwnerActorNr = owner;
        v.Instantiated = true;
        v.TemplateName = template;
        v.InstantiationData = data;
        // The fields are set before Register, which uses viewID as the key, and before the
        // callbacks, which can then read a complete, registered view.
        Register(v);
        var info = new NetInstantiateInfo(sender, v, data);
        // Only components on the root object are called. One that throws is logged and the rest
        // still run.
        foreach (var c in go.GetComponents<INetInstantiateCallback>())
        {
            try { c.OnNetInstantiate(info); }
            catch (Exception e) { Log(LogLevel.Error, $"OnNetInstantiate of {c.GetType().Name}: {e}"); }
        }
        return v;
    }

    /// <summary>Destroys a networked object this client owns, on every client.</summary>
    public void Destroy(GameObject go)
    {
        if (go == null) return;
        var v = go.GetComponent<NetView>();
        if (v == null || !v.Instantiated) { Log(LogLevel.Error, $"Destroy: '{go.name}' is not a networked object"); return; }
        if (!v.IsMine) { Log(LogLevel.Error, $"Destroy: view {v.viewID} belongs to actor {v.OwnerActorNr}"); return; }
        if (InRoom && !offline) { int m = Framing.Begin(outbox, MsgType.Destroy); outbox.PutVarUInt((uint)v.viewID); Framing.End(outbox, m); }
        Unregister(v);
        using (world.Enter()) EngineObject.Destroy(go);
    }

    /// <summary>Destroys every networked object of this client's player, here and on every client.</summary>
    public void DestroyPlayerObjects(NetPlayer player) => DestroyPlayerObjects(player?.ActorNumber ?? 0);

    public void DestroyPlayerObjects(int actorNumber)
    {
        // Offline the actor number may be 0 while ids are taken from the block of actor 1, so both
        // numbers are accepted and the objects of both are cleared.
        int me = LocalActorNumber > 0 ? LocalActorNumber : (offline ? 1 : 0);
        if (actorNumber != me && !(offline && actorNumber == LocalActorNumber)) { Log(LogLevel.Error, $"DestroyPlayerObjects: a client destroys only its own objects (asked for actor {actorNumber})"); return; }
        DestroyLocalObjectsOf(LocalActorNumber);
        if (offline && LocalActorNumber == 0) DestroyLocalObjectsOf(1);
        if (InRoom && !offline) { int m = Framing.Begin(outbox, MsgType.DestroyPlayerObjects); outbox.PutVarUInt((uint)LocalActorNumber); Framing.End(outbox, m); }
    }

    private void DestroyLocalObjectsOf(int actor)
    {
        // The entries are copied first because Unregister changes views. Each id is marked gone so
        // that late snapshots are dropped, and a view the engine has already destroyed still loses
        // its entry.
        foreach (var v in views.Values.ToArray())
        {
            if (!v.Instantiated || v.OwnerActorNr != actor) continue;
            Unregister(v);
            goneViews.Add(v.viewID);
            if (v) using (world.Enter()) EngineObject.Destroy(v.gameObject);
        }
    }
}
