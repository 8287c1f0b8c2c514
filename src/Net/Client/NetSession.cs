/*
 * Static front for the multiplayer client of the current world: members look up that world's
 * NetClient and forward to it, and hold no state here. ClientOf does the lookup and creates the
 * client when the world has none, so even reading a property can create one. GetView is the
 * exception: it returns null when there is no world or no client, and creates neither. Because the
 * lookup is repeated on every call, the same member reaches a different client once World.Current
 * changes.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// The multiplayer service as game code calls it. Every member resolves through <see cref="World.Current"/>
/// to that world's <see cref="NetClient"/>, created (and registered for frame steps 3 and 11) on first use.
/// </summary>
public static class NetSession
{
    /// <summary>The current world's session.</summary>
    public static NetClient Client => ClientOf(World.Current);

    /// <summary>
    /// Stores the new client as a service of the world so that the next call finds it, and adds it
    /// as a system in the same step. The early return keeps a client that is already there from
    /// being added a second time.
    /// </summary>
    public static NetClient ClientOf(World world)
    {
        var c = world.GetService<NetClient>();
        if (c != null) return c;
        c = new NetClient(world);
        world.SetService(c);
        world.AddSystem(c);
        return c;
    }

    /// <summary>
    /// These settings live on the current world's client, so a value set under one world is not
    /// carried by this class to the next.
    /// </summary>
    public static string GameVersion { get => Client.GameVersion; set => Client.GameVersion = value; }
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static ServerSettings Settings { get => Client.Settings; set => Client.Settings = value; }
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }

    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static NetPlayer[] PlayerListOthers => Client.PlayerListOthers;
    public static string CurrentRegion => Client.CurrentRegion;

    public static bool ConnectUsingSettings() => Client.ConnectUsingSettings();
    /// <summary>
    /// Settings are assigned first because the connect call itself takes none.
    /// </summary>
    public static bool ConnectUsingSettings(ServerSettings settings) { Client.Settings = settings; return Client.ConnectUsingSettings(); }
    public static bool ConnectToRegion(string region) => Client.ConnectToRegion(region);
    public static void Disconnect() => Client.Disconnect();

    public static bool JoinLobby() => Client.JoinLobby();
    public static bool LeaveLobby() => Client.LeaveLobby();
    public static bool CreateRoom(string? roomName, RoomOptions? options = null) => Client.CreateRoom(roomName, options);
    public static bool JoinRoom(string roomName, string? password = null) => Client.JoinRoom(roomName, password);
    public static bool LeaveRoom(bool becomeInactive = true) => Client.LeaveRoom(becomeInactive);
    public static bool SetMasterClient(NetPlayer player) => Client.SetMasterClient(player);
    /// <summary>
    /// Goes through LocalPlayer, so the change is a request: OnPlayerPropertiesUpdate reports it
    /// once the server accepts.
    /// </summary>
    public static bool SetPlayerCustomProperties(NetProperties changes) => Client.LocalPlayer.SetCustomProperties(changes);

    public static void LoadLevel(string sceneName) => Client.LoadLevel(sceneName);
    public static void LoadLevel(int sceneIndex) => Client.LoadLevel(sceneIndex);

    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Instantiate(templateName, position, rotation, group, data);
    public static void Destroy(GameObject go) => Client.Destroy(go);
    /// <summary>
    /// Destroys the whole game object that holds the view, not just the component; a view that
    /// tests false is ignored.
    /// </summary>
    public static void Destroy(NetView view) { if (view) Client.Destroy(view.gameObject); }
    public static void DestroyPlayerObjects(NetPlayer player) => Client.DestroyPlayerObjects(player);
    public static void DestroyPlayerObjects(int actorNumber) => Client.DestroyPlayerObjects(actorNumber);

    /// <summary>The view with this id, or null.</summary>
    public static NetView? GetView(int viewId) => World.CurrentOrNull is { } w ? w.GetService<NetClient>()?.GetView(viewId) : null;

    /// <summary>
    /// Add and remove both act on the client of the world current at that moment, so remove a
    /// target while the world it was added under is still current.
    /// </summary>
    public static void AddCallbackTarget(INetCallbacks target) => Client.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(INetCallbacks target) => Client.RemoveCallbackTarget(target);
}
