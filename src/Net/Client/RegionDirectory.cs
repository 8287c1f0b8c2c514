using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace EntryTeam.Net;

/// <summary>
/// The servers of a region of several, as a lobby sees them: every few seconds each is sent a room-list query
/// (<see cref="RoomQuery"/>) from a socket of its own, without joining it, and its load and open rooms are kept.
/// A server that does not answer is left out (its rooms are not shown) with one log line, and one more when it
/// answers again. Polled on the game thread, like the session that owns it.
/// </summary>
internal sealed class RegionDirectory : INetEventListener, IDisposable
{
    /// <summary>Seconds between rounds of queries while a lobby shows.</summary>
    public const double RefreshSeconds = 3;
    /// <summary>A server that has not answered a query this long is taken as down.</summary>
    public const double AnswerSeconds = 1.5;
    /// <summary>Pages asked of one server per round: with a page of 10 to 20 rooms, well past what anyone browses.</summary>
    public const int MaxPages = 8;

    public sealed class Server(string address)
    {
        public readonly string Address = address;
        public IPEndPoint? EndPoint;
        /// <summary>Answered its last round in full; null before its first answer or silence.</summary>
        public bool? Up;
        public int Peers, MaxPeers, RoomCount, MaxRooms;
        public List<RoomInfo> Rooms = new();
        internal List<RoomInfo> pending = new();
        internal uint nonce;
        internal int pages;
        internal double sentAt = -1;
        internal bool awaiting;

        /// <summary>How full it is, 0 to 1: the fuller of its rooms and its connections.</summary>
        public double Load(int discountPeers = 0) =>
            Math.Max(MaxRooms > 0 ? RoomCount / (double)MaxRooms : 1, MaxPeers > 0 ? Math.Max(0, Peers - discountPeers) / (double)MaxPeers : 1);
    }

    private readonly string region, gameVersion, serverKey;
    private readonly Action<string> warn;
    private readonly NetManager socket;
    private readonly NetWriter query = new(RoomQuery.QueryBytes + 16);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextRound;
    private bool changed;

    public readonly List<Server> Servers = new();
    /// <summary>Every server has answered once or been given up on.</summary>
    public bool FirstRoundDone { get; private set; }

    public RegionDirectory(string region, IEnumerable<string> addresses, string gameVersion, string serverKey, Action<string> warn)
    {
        this.region = region;
        this.gameVersion = gameVersion;
        this.serverKey = serverKey;
        this.warn = warn;
        foreach (var a in addresses) Servers.Add(new Server(a));
        socket = new NetManager(this) { UnconnectedMessagesEnabled = true };
        LiteNetSetup.Configure(socket, server: false);
        socket.Start(IPAddress.Any, IPAddress.IPv6Any, 0);
    }

    public Server? Find(string address) => Servers.Find(s => s.Address == address);

    /// <summary>Takes in answers, gives up on the silent, starts a round when one is due; true when a listing changed.</summary>
    public bool Poll(bool active)
    {
        socket.PollEvents();
        double now = clock.Elapsed.TotalSeconds;
        foreach (var s in Servers)
            if (s.awaiting && now - s.sentAt > AnswerSeconds) { s.awaiting = false; Down(s, "does not answer"); }
        if (!FirstRoundDone && Servers.TrueForAll(s => !s.awaiting && s.sentAt >= 0)) FirstRoundDone = true;
        if (active && now >= nextRound)
        {
            nextRound = now + RefreshSeconds;
            foreach (var s in Servers) if (!s.awaiting) Ask(s, 0, first: true);
        }
        bool c = changed;
        changed = false;
        return c;
    }

    /// <summary>Marks a server down at once (a connection to it just failed).</summary>
    public void GiveUp(string address, string why = "does not answer") { if (Find(address) is { } s) { s.awaiting = false; Down(s, why); } }

    /// <summary>The least-loaded server that answered; the one this client is on counts without this client.</summary>
    public Server? LeastLoaded(string home, string? except = null)
    {
        Server? best = null;
        double bestLoad = double.MaxValue;
        foreach (var s in Servers)
        {
            if (s.Up != true || s.Address == except) continue;
            double load = s.Load(s.Address == home ? 1 : 0);
            // Ties stay on the server this client is on: no move for nothing.
            if (load < bestLoad || (load == bestLoad && s.Address == home)) { best = s; bestLoad = load; }
        }
        return best;
    }

    private void Ask(Server s, uint cursor, bool first)
    {
        if (first) { s.pending = new(); s.pages = 0; }
        s.sentAt = clock.Elapsed.TotalSeconds;
        if (s.EndPoint == null)
        {
            try
            {
                if (!ServerSettings.TryParseAddress(s.Address, out var host, out int port)) throw new SocketException((int)SocketError.HostNotFound);
                s.EndPoint = new IPEndPoint(LiteNetClientTransport.ResolveHost(host), port);
            }
            catch (SocketException e) { Down(s, "cannot be found: " + e.Message); return; }
        }
        s.nonce = (uint)Random.Shared.NextInt64(1, uint.MaxValue);
        s.pages++;
        s.awaiting = true;
        RoomQuery.WriteQuery(query, s.nonce, gameVersion, serverKey, cursor);
        socket.SendUnconnectedMessage(query.Span, s.EndPoint);
    }

    private void Down(Server s, string why)
    {
        if (s.Up != false) warn($"region '{region}': server {s.Address} {why}; its rooms are not shown");
        s.Up = false;
        if (s.Rooms.Count > 0) changed = true;
        s.Rooms = new();
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var s = Servers.Find(x => x.awaiting && x.EndPoint != null && x.EndPoint.Equals(from));
        if (s == null) return;
        RoomQuery.Reply reply;
        try { reply = RoomQuery.ReadReply(reader.GetRemainingBytesSpan()); }
        catch (ProtocolException) { return; } // a forged or broken datagram: the real answer may still come
        if (reply.Nonce != s.nonce) return;
        s.awaiting = false;
        if (reply.Status != RoomQuery.Status.Ok) { Down(s, "refuses this game: " + reply.Message); return; }
        (s.Peers, s.MaxPeers, s.RoomCount, s.MaxRooms) = (reply.Peers, reply.MaxPeers, reply.Rooms, reply.MaxRooms);
        foreach (var r in reply.Page) { r.Server = s.Address; s.pending.Add(r); }
        if (reply.NextCursor != 0 && s.pages < MaxPages) { Ask(s, reply.NextCursor, first: false); return; }
        if (s.Up == false) warn($"region '{region}': server {s.Address} answers again");
        s.Up = true;
        s.Rooms = s.pending;
        changed = true;
    }

    public void Dispose() { if (socket.IsRunning) socket.Stop(); }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
