using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// A region of several servers. The session is on one of them at a time (the least loaded when it connects);
/// the lobby lists the rooms of all of them, the others' through room-list queries; joining a room on another
/// server, or creating one where the load is lower, moves the session there without the game seeing a
/// disconnection: it hears only the room's join or its failure. No state is shared between the servers.
/// </summary>
public sealed partial class NetClient
{
    /// <summary>Seconds a region's connect waits for the servers' first answers before it takes the first listed.</summary>
    private const double RegionAnswerWait = 2.0;

    private sealed record Hop(string Address, Action Request, bool IsCreate, bool Fallback);

    private RegionDirectory? directory;
    /// <summary>The region address this session is on ("host:port"); empty outside a region of several.</summary>
    private string homeAddress = "";
    private Hop? hop;
    private bool afterHop, silentLobby, inHopRequest;
    private System.Diagnostics.Stopwatch? regionWait;

    /// <summary>The region server this session is on, when its region has several ("host:port"); else empty.</summary>
    public string CurrentServer => homeAddress;

    /// <summary>Starts a region of several: its servers are asked first, then the least loaded is joined (see <see cref="PollRegion"/>).</summary>
    private bool ConnectToFleet(string region, string[] addresses)
    {
        DisposeDirectory();
        directory = new RegionDirectory(region, addresses, Clip(GameVersion), Clip(Settings.ServerKey), text => Log(LogLevel.Warning, text));
        CurrentRegion = region;
        state = State.Connecting;
        regionWait = System.Diagnostics.Stopwatch.StartNew();
        return true;
    }

    /// <summary>Frame step 3, before the session's own traffic: the region's answers, and the connect waiting on them.</summary>
    private void PollRegion()
    {
        if (directory == null) return;
        bool changed = directory.Poll(active: !offline && room == null && state != State.Disconnected);
        if (regionWait != null && (directory.FirstRoundDone || regionWait.Elapsed.TotalSeconds > RegionAnswerWait))
        {
            regionWait = null;
            string target = directory.LeastLoaded(home: "")?.Address ?? directory.Servers[0].Address;
            state = State.Disconnected;
            ConnectTo(target);
        }
        if (changed && inLobby && hop == null) Dispatch(c => c.OnRoomListUpdate(MergedRoomList()));
    }

    private bool ConnectTo(string address)
    {
        ServerSettings.TryParseAddress(address, out var host, out int port);
        bool ok = Connect(host, port);
        homeAddress = address;
        return ok;
    }

    /// <summary>The rooms of this server (as its lobby lists them) and of every other server of the region that answers.</summary>
    private List<RoomInfo> MergedRoomList()
    {
        var list = new List<RoomInfo>(roomCache.Values);
        if (directory != null)
            foreach (var s in directory.Servers)
                if (s.Address != homeAddress && s.Up == true) list.AddRange(s.Rooms);
        return list;
    }

    /// <summary>Joins a room from the room list, on whichever server of the region holds it.</summary>
    public bool JoinRoom(RoomInfo info, string? password = null)
    {
        if (directory == null || info.Server.Length == 0 || info.Server == homeAddress) return JoinRoom(info.Name, password);
        if (!CanOperate("JoinRoom", false)) return false;
        if (room != null || state == State.Joining || hop != null) { Log(LogLevel.Warning, "JoinRoom: already in or joining a room"); return false; }
        StartHop(new Hop(info.Server, () => JoinRoom(info.Name, password), IsCreate: false, Fallback: false));
        return true;
    }

    /// <summary>Where a new room should go when it is not this server: the region's least-loaded server.</summary>
    private string? ServerForNewRoom()
    {
        if (directory == null || hop != null || inHopRequest) return null;
        var best = directory.LeastLoaded(homeAddress);
        return best == null || best.Address == homeAddress ? null : best.Address;
    }

    /// <summary>Leaves this server without a word to the game and connects to another; the request goes once it welcomes us.</summary>
    private void StartHop(Hop h)
    {
        hop = h;
        try { transport?.Disconnect(new byte[] { (byte)RejectReason.ClientLeft, 0 }); } catch (Exception e) { Log(LogLevel.Warning, "disconnect: " + e.Message); }
        EndSession(DisconnectCause.DisconnectByClientLogic, raise: false);
        roomCache.Clear();
        ConnectTo(h.Address);
    }

    /// <summary>The welcome of the server a hop went to: the request it carried goes now.</summary>
    private bool HopArrived()
    {
        if (hop is not { } h) return false;
        hop = null;
        state = State.Connected;
        afterHop = !h.Fallback;
        inHopRequest = true;
        try { h.Request(); } finally { inHopRequest = false; }
        return true;
    }

    /// <summary>The hop's server did not answer: the request fails, and the session goes back to the lobby of another server.</summary>
    private bool HopFailed()
    {
        if (hop is not { } h) return false;
        hop = null;
        directory?.GiveUp(h.Address);
        if (h.Fallback) return false; // nowhere left: the game hears the disconnection
        if (h.IsCreate) Dispatch(c => c.OnCreateRoomFailed(ErrorCode.ServerFull, ": the region's server chosen for it does not answer"));
        else Dispatch(c => c.OnJoinRoomFailed(ErrorCode.RoomNotFound, "The room's server does not answer"));
        var other = directory?.LeastLoaded(home: "", except: h.Address);
        if (other == null) return false;
        state = State.Disconnected;
        StartHop(new Hop(other.Address, RejoinLobbySilently, IsCreate: false, Fallback: true));
        return true;
    }

    /// <summary>
    /// The server this lobby was on shut down (a fleet hands back a server whose rooms have all emptied): the
    /// session moves to another server of the region and the game keeps its lobby. A room's end is the game's to hear.
    /// </summary>
    private bool MoveOnFromShutdown()
    {
        if (hop != null || directory == null || room != null || endCause != DisconnectCause.ServerShutdown) return false;
        if (directory.LeastLoaded(home: "", except: homeAddress) is not { } next) return false;
        bool wasInLobby = inLobby;
        directory.GiveUp(homeAddress, "shut down");
        EndSession(endCause, raise: false);
        StartHop(new Hop(next.Address, wasInLobby ? RejoinLobbySilently : () => { }, IsCreate: false, Fallback: true));
        return true;
    }

    /// <summary>A room request that went with a hop was refused: back to this server's lobby, which the game still shows.</summary>
    private void AfterHopRefused()
    {
        if (!afterHop) return;
        afterHop = false;
        RejoinLobbySilently();
    }

    private void RejoinLobbySilently()
    {
        silentLobby = true;
        Simple(MsgType.JoinLobby);
    }

    private void DisposeDirectory()
    {
        directory?.Dispose();
        directory = null;
        regionWait = null;
        hop = null;
        homeAddress = "";
    }
}
