using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>Who runs a remote procedure call. <c>All</c> runs on the sender at once, before the send returns.</summary>
public enum RpcTarget : byte { All = 0, Others = 1, MasterClient = 3 }

/// <summary>Why the connection ended, as <see cref="INetCallbacks.OnDisconnected"/> receives it.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client called Disconnect (or switched offline mode).</summary>
    DisconnectByClientLogic,
    /// <summary>The server closed the connection without a more specific reason.</summary>
    DisconnectByServerLogic,
    /// <summary>No server answered at the region's address.</summary>
    ExceptionOnConnect,
    /// <summary>The server went silent.</summary>
    Timeout,
    /// <summary>The server refused this game or protocol version.</summary>
    VersionMismatch,
    /// <summary>The server refused the server key.</summary>
    InvalidAuthentication,
    /// <summary>The server has no room for another connection.</summary>
    MaxCcuReached,
    /// <summary>The region code is not in the settings, or its address is malformed.</summary>
    InvalidRegion,
    /// <summary>This client sent malformed messages.</summary>
    ProtocolViolation,
    /// <summary>This client sent too many messages.</summary>
    Flooding,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown,
    /// <summary>A socket error.</summary>
    Exception,
}

/// <summary>A player in the current room. Actor numbers start at 1 and are never reused in a room.</summary>
public sealed class NetPlayer
{
    private readonly NetClient client;

    internal NetPlayer(NetClient client, int actorNumber, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public NetProperties CustomProperties { get; internal set; } = new();
    public bool IsMasterClient => client.CurrentRoom is { } r ? r.MasterClientId == ActorNumber : IsLocal && client.OfflineMode;

    /// <summary>
    /// Asks the server to change this player's properties; everyone (this client too) gets
    /// OnPlayerPropertiesUpdate when it accepts. The server accepts only a player's own properties.
    /// </summary>
    public bool SetCustomProperties(NetProperties changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    private readonly NetClient client;
    private int maxPlayers;

    internal NetRoom(NetClient client, string name) { this.client = client; Name = name; }

    public string Name { get; }
    /// <summary>Players by actor number.</summary>
    public Dictionary<int, NetPlayer> Players { get; } = new();
    public int PlayerCount => Players.Count;
    public int MasterClientId { get; internal set; }
    public NetProperties CustomProperties { get; internal set; } = new();

    /// <summary>Player limit (0 = none). Setting it asks the server (master client only); everyone sees the change when it is applied.</summary>
    public int MaxPlayers
    {
        get => maxPlayers;
        set => client.SetMaxPlayers(value);
    }

    internal void SetMaxPlayersLocal(int v) => maxPlayers = v;

    public NetPlayer? GetPlayer(int actorNumber) => Players.GetValueOrDefault(actorNumber);

    /// <summary>Master client only; everyone gets OnRoomPropertiesUpdate when the server applies it.</summary>
    public bool SetCustomProperties(NetProperties changes) => client.SetRoomProperties(changes);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}

/// <summary>A room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    public string Name { get; internal set; } = "";
    public int PlayerCount { get; internal set; }
    /// <summary>0 when the room was created with no limit.</summary>
    public int MaxPlayers { get; internal set; }
    /// <summary>The room closed since the last update.</summary>
    public bool RemovedFromList { get; internal set; }
    /// <summary>The room needs a password to join. A private room lists the key "password" with an empty value.</summary>
    public bool IsPrivate { get; internal set; }
    /// <summary>Only the properties the creator listed for the lobby.</summary>
    public NetProperties CustomProperties { get; internal set; } = new();
    /// <summary>The region's server that holds the room ("host:port" as the region lists it); empty for the one this client is on outside a region of several.</summary>
    public string Server { get; internal set; } = "";

    /// <summary>One entry of a room list, as the server writes it.</summary>
    internal static RoomInfo Read(ref NetReader r)
    {
        var info = new RoomInfo { Name = r.GetString(Protocol.MaxNameBytes), PlayerCount = r.GetCount(255), MaxPlayers = r.GetCount(255) };
        byte flags = r.GetByte();
        info.RemovedFromList = (flags & 1) != 0;
        info.IsPrivate = (flags & 2) != 0;
        info.CustomProperties = NetProperties.Read(ref r);
        return info;
    }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsPrivate ? " private" : "")}{(RemovedFromList ? " removed" : "")}{(Server.Length > 0 ? " on " + Server : "")}";
}

public sealed class RoomOptions
{
    /// <summary>0 = no limit from the game (the server's own cap still holds).</summary>
    public int MaxPlayers { get; set; }
    public NetProperties? CustomRoomProperties { get; set; }
    /// <summary>Which custom properties the lobby lists, in order.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }
    /// <summary>
    /// Makes the room private. A "password" custom property does the same: the server takes it out of the
    /// properties, keeps only a salted hash and never sends it to anyone.
    /// </summary>
    public string? Password { get; set; }
}

/// <summary>Passed as an optional last parameter to a call handler.</summary>
public readonly struct NetMessageInfo(NetPlayer? sender, NetView view, float time)
{
    public NetPlayer? Sender { get; } = sender;
    public NetView View { get; } = view;
    public float Time { get; } = time;
}

/// <summary>What a networked creation carried, for <see cref="INetInstantiateCallback"/>.</summary>
public readonly struct NetInstantiateInfo(NetPlayer? sender, NetView view, object?[] data)
{
    public NetPlayer? Sender { get; } = sender;
    public NetView View { get; } = view;
    public object?[] Data { get; } = data;
}

/// <summary>Components of a networked object hear about its creation on every client.</summary>
public interface INetInstantiateCallback { void OnNetInstantiate(NetInstantiateInfo info); }

/// <summary>Who may send a call to a method marked <see cref="NetRpcAttribute"/>.</summary>
public enum RpcSender : byte
{
    /// <summary>Any player of the room.</summary>
    Anyone,
    /// <summary>The player that owns the view; for a scene object, the master client.</summary>
    Owner,
    /// <summary>The room's master client.</summary>
    MasterClient,
}

/// <summary>
/// Marks a method the network may call and says who may send it. Nothing else on an object can be reached
/// by a remote call: a call naming an unmarked method, one from a sender the mark does not allow, or one
/// whose arguments do not fit the parameters (types, count, finite numbers) is refused before it runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetRpcAttribute(RpcSender sender) : Attribute
{
    public RpcSender Sender { get; } = sender;
}

/// <summary>
/// Connection, lobby and room events, delivered on the game thread at frame step 3 to every active and
/// enabled component that implements this interface. Implement only what you need.
/// </summary>
public interface INetCallbacks
{
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(List<RoomInfo> roomList) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, NetProperties changedProps) { }
    void OnRoomPropertiesUpdate(NetProperties propertiesThatChanged) { }
}

/// <summary>A behaviour that hears service events (override what you need) and knows its object's view.</summary>
public abstract class NetBehaviour : MonoBehaviour, INetCallbacks
{
    private NetView? view;

    /// <summary>The <see cref="NetView"/> on this object, or null when it has none.</summary>
    public NetView? netView => view != null && view ? view : (view = GetComponent<NetView>() ?? GetComponentInParent<NetView>());

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(List<RoomInfo> roomList) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, NetProperties changedProps) { }
    public virtual void OnRoomPropertiesUpdate(NetProperties propertiesThatChanged) { }
}
