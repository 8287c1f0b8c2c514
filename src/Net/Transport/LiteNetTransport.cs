/*
 * Carries the game's server and client links over UDP with LiteNetLib, turning library callbacks
 * into IServerEvents and IClientEvents calls. Each transport passes itself to its NetManager as
 * listener and takes timeouts, channel mapping and end reasons from LiteNetSetup. Poll stores the
 * events object and runs PollEvents, which calls the INetEventListener methods on the polling
 * thread. Those check that the peer is the current one before handing its data on, and they log
 * handler exceptions so that one failing event does not break the poll.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace EntryTeam.Net;

/// <summary>Settings measured to work for this game on LiteNetLib 2.1.5.</summary>
internal static class LiteNetSetup
{
    /// <summary>
    /// Both transport constructors call this, so the settings are in place before either manager
    /// starts.
    /// </summary>
    public static void Configure(NetManager m, bool server)
    {
        // The library takes a reader back once its callback returns, so a span passed to OnData is
        // valid only during that call; a handler that keeps the bytes must copy them.
        m.AutoRecycle = true;
        m.UnsyncedEvents = false;        // every event on the polling thread
        m.PingInterval = 250;            // a lost ping counts as an RTT sample of this size
        // A client notices a server (or a hosting player) that vanished without a goodbye this soon; UDP gives no
        // earlier sign. The server waits longer before it drops a silent client.
        m.DisconnectTimeout = server ? 8000 : 5000;
        m.ReceivePollingTime = 5000;     // Stop() in ~5 ms instead of 50
        m.IPv6Enabled = false;
        if (server) m.MaxFragmentsCount = 128; // bounds one reliable message to ~128 KB
        InstallLogger();
    }

    /// <summary>
    /// These settings belong to a peer, not the manager, and each end resends its own packets. So
    /// the server applies them right after Accept and the client once connected.
    /// </summary>
    public static void TunePeer(LiteNetPeer p)
    {
        // Without these a 100 ms RTT link with a little loss falls behind on a busy reliable stream.
        p.ResendRttMultiplier = 1.2f;
        p.ResendFixedDelay = 15;
    }

    /// <summary>
    /// NetDebug.Logger is shared by the whole process while Configure runs once per transport.
    /// Exchange returns the old value, so only the first caller sees 0 and sets the logger, even
    /// when two threads race.
    /// </summary>
    private static int installed;

    /// <summary>The library logs every bad datagram to the console by default; a flood would print for minutes.</summary>
    public static void InstallLogger()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0) NetDebug.Logger = new RateLimitedNetLogger();
    }

    /// <summary>
    /// The result depends on the reason alone. Unreachable and unknown hosts join ConnectionFailed
    /// as ConnectFailed, and a reason with no arm of its own becomes NetworkError instead of
    /// throwing.
    /// </summary>
    public static LinkEnd Map(DisconnectReason r) => r switch
    {
        DisconnectReason.ConnectionFailed => LinkEnd.ConnectFailed,
        DisconnectReason.Timeout => LinkEnd.Timeout,
        DisconnectReason.RemoteConnectionClose => LinkEnd.Remote,
        DisconnectReason.ConnectionRejected => LinkEnd.Rejected,
        DisconnectReason.DisconnectPeerCalled => LinkEnd.Local,
        DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => LinkEnd.ConnectFailed,
        _ => LinkEnd.NetworkError,
    };

    /// <summary>
    /// Senders pair this with the enum value as channel number, so reliable traffic uses channel 0
    /// and sequenced traffic channel 1. That is why both managers set ChannelsCount to 2.
    /// </summary>
    public static DeliveryMethod Delivery(NetChannel c) => c == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
}

internal sealed class RateLimitedNetLogger : INetLogger
{
    private readonly RateLimitedLog log = new("net", 5, TimeSpan.FromSeconds(10));
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace) return;
        string text;
        // Without arguments the text is used as it stands, since braces in it would be parsed as
        // placeholders. A format that does not fit its arguments is logged raw rather than
        // throwing into the library.
        try { text = args.Length == 0 ? str : string.Format(str, args); } catch (FormatException) { text = str; }
        log.Write(str, text); // the format string is the kind: one summary per kind of library complaint
    }
}

public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private readonly NetManager manager;
    /// <summary>
    /// Peers the game may address, by LiteNetLib id. The library reuses ids, so receiving also
    /// compares the peer object and not just the number.
    /// </summary>
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly NetWriter reject = new(64);
    private IServerEvents? events;
    /// <summary>
    /// Holds an accepted hello for the OnConnected call. It grows to the largest one accepted,
    /// which OnConnectionRequest caps at Protocol.MaxHelloBytes.
    /// </summary>
    private byte[] scratch = new byte[2048];
    private readonly RateLimitedLog log;

    public LiteNetServerTransport(Action<string>? output = null)
    {
        log = new RateLimitedLog("net", 5, TimeSpan.FromSeconds(10));
        if (output != null) log.Output = output;
        // Room-list queries come as datagrams from no connection.
        manager = new NetManager(this) { ChannelsCount = 2, UnconnectedMessagesEnabled = true };
        LiteNetSetup.Configure(manager, server: true);
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>
    /// The IPv6 address only fills the parameter, because Configure turns IPv6 off.
    /// </summary>
    public bool Start(int port) => manager.Start(IPAddress.Any, IPAddress.IPv6Any, port);

    public void Poll(IServerEvents events)
    {
        this.events = events;
        manager.PollEvents();
    }

    public void Send(int peer, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (packet.Length == 0) return; // a zero-length reliable send silently drops the tick's other messages
        // An unknown id is ignored, so the game may send to a peer that has just gone.
        if (peers.TryGetValue(peer, out var p)) p.Send(packet, (byte)channel, LiteNetSetup.Delivery(channel));
    }

    /// <summary>
    /// Channel 0 with ordered set to true is the queue that NetChannel.Reliable sends go into.
    /// Sequenced packets are not counted, and an unknown peer gives 0.
    /// </summary>
    public int Backlog(int peer) => peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(0, true) : 0;

    public void Disconnect(int peer, ReadOnlySpan<byte> payload)
    {
        // Taking the entry out first makes a second call for the same id do nothing, and
        // OnNetworkReceive then ignores whatever still arrives from that peer.
        if (peers.Remove(peer, out var p)) manager.DisconnectPeer(p, payload.ToArray());
    }

    /// <summary>
    /// Earliest time, in TickCount64 milliseconds, for the next log.Tick. A Flush at 50000 moves it
    /// to 51000, and flushes before then skip the log.
    /// </summary>
    private long nextLogTick;

    public void Flush()
    {
        manager.TriggerUpdate();
        // Summaries of held-back lines are due even when no further line comes.
        if (Environment.TickCount64 >= nextLogTick) { nextLogTick = Environment.TickCount64 + 1000; log.Tick(); }
    }

    /// <summary>
    /// Passing true tells connected peers about the shutdown. The call may be repeated, as Dispose
    /// does after Stop, because the manager is stopped only while running.
    /// </summary>
    public void Stop() { if (manager.IsRunning) manager.Stop(true); peers.Clear(); log.Tick(); }
    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            var data = request.Data;
            int n = data.AvailableBytes;
            // Checked before the game sees the hello, so an oversized one costs neither a handler
            // call nor a copy.
            if (n > Protocol.MaxHelloBytes) { request.RejectForce(HelloTooLong); return; }
            var hello = data.GetRemainingBytesSpan();
            // The writer is shared by all requests, so a reason left from an earlier refusal must
            // go before the handler fills it.
            reject.Clear();
            string address = request.RemoteEndPoint.Address.ToString();
            if (events == null || !events.OnConnectRequest(hello, address, reject)) { request.RejectForce(reject.Span); return; }
            // Copy before Accept: the request's buffer is recycled.
            if (scratch.Length < n) scratch = new byte[n];
            hello.CopyTo(scratch);
            var peer = request.Accept();
            LiteNetSetup.TunePeer(peer);
            // Stored before OnConnected, so the handler can already send to the new id.
            peers[peer.Id] = peer;
            events.OnConnected(peer.Id, address, scratch.AsSpan(0, n));
        }
        catch (Exception e) { log.Write("connect request failed", "connect request failed: " + e.Message); try { request.RejectForce(); } catch { } }
    }

    private static readonly byte[] HelloTooLong = [(byte)RejectReason.MalformedHello, 0];

    /// <summary>
    /// Nothing to do here, since OnConnectionRequest already reported the peer when it accepted it.
    /// </summary>
    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        bool known = peers.Remove(peer.Id, out var p) && ReferenceEquals(p, peer);
        if (!known) return;
        try { events?.OnDisconnected(peer.Id, LiteNetSetup.Map(info.Reason)); }
        catch (Exception e) { log.Write("disconnect handler", "disconnect handler: " + e); }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (!peers.TryGetValue(peer.Id, out var p) || !ReferenceEquals(p, peer)) return;
            // The sender picks method and channel, so both must match to count as Reliable.
            // Anything else, such as ReliableOrdered on channel 1, is reported as Sequenced.
            var ch = method == DeliveryMethod.ReliableOrdered && channel == 0 ? NetChannel.Reliable : NetChannel.Sequenced;
            events?.OnData(peer.Id, reader.GetRemainingBytesSpan(), ch);
        }
        catch (Exception e) { log.Write("receive handler", "receive handler: " + e); }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    private readonly NetWriter queryReply = new(RoomQuery.QueryBytes + 64);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            if (messageType != UnconnectedMessageType.BasicMessage || events == null) return;
            // The reply goes out only if the handler returns true and wrote between 1 and
            // RoomQuery.QueryBytes bytes. The interface's default OnQuery returns false, so a
            // server without room queries stays silent.
            if (events.OnQuery(reader.GetRemainingBytesSpan(), remoteEndPoint.Address.ToString(), queryReply) && queryReply.Length is > 0 and <= RoomQuery.QueryBytes)
                manager.SendUnconnectedMessage(queryReply.Span, remoteEndPoint);
        }
        catch (Exception e) { log.Write("query handler", "room-list query handler: " + e.Message); }
    }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly NetManager manager;
    /// <summary>
    /// The link in use, or null. Callbacks compare their peer with it by reference, so late events
    /// from an earlier link are ignored after a new Connect.
    /// </summary>
    private NetPeer? server;
    private IClientEvents? events;
    /// <summary>
    /// Set by Disconnect and cleared by Connect, so that an end asked for here is reported as Local
    /// whatever reason the library gives.
    /// </summary>
    private bool closedLocally;

    private readonly IPAddress bindAddress;

    /// <param name="bindAddress">Local address to send from (any by default); tests use 127.0.0.x to stand for other machines.</param>
    public LiteNetClientTransport(IPAddress? bindAddress = null)
    {
        this.bindAddress = bindAddress ?? IPAddress.Any;
        manager = new NetManager(this) { ChannelsCount = 2 };
        LiteNetSetup.Configure(manager, server: false);
    }

    public bool IsConnected => server != null && server.ConnectionState == ConnectionState.Connected;
    /// <summary>
    /// Counts payload bytes handed to Send, without headers or resends.
    /// </summary>
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    public int RoundTripTime => server?.RoundTripTime ?? 0;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        // Port 0 lets the system choose a local port. The manager keeps running after a link ends,
        // so a later Connect reuses it.
        if (!manager.IsRunning) manager.Start(bindAddress, IPAddress.IPv6Any, 0);
        closedLocally = false;
        server = manager.Connect(new IPEndPoint(ResolveHost(host), port), hello);
    }

    /// <summary>
    /// Only an IPv4 address is taken from DNS, because IPv6 is off. The lookup blocks the caller,
    /// and a failure is thrown out of Connect instead of arriving as an event.
    /// </summary>
    internal static IPAddress ResolveHost(string host)
    {
        if (host == "localhost") return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var a)) return a;
        foreach (var x in Dns.GetHostAddresses(host)) if (x.AddressFamily == AddressFamily.InterNetwork) return x;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    public void Poll(IClientEvents events)
    {
        this.events = events;
        if (manager.IsRunning) manager.PollEvents();
    }

    public void Send(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        // Packets sent before the link is up are dropped, not queued, and are left out of
        // BytesSent.
        if (packet.Length == 0 || server == null || server.ConnectionState != ConnectionState.Connected) return;
        BytesSent += packet.Length;
        server.Send(packet, (byte)channel, LiteNetSetup.Delivery(channel));
    }

    /// <summary>
    /// The server field stays set until OnPeerDisconnected runs, so the caller must keep polling to
    /// get its OnDisconnected with LinkEnd.Local.
    /// </summary>
    public void Disconnect(ReadOnlySpan<byte> payload)
    {
        if (server == null) return;
        closedLocally = true;
        // Queued reliable sends are thrown away here; anything that matters goes in the payload.
        manager.DisconnectPeer(server, payload.ToArray());
    }

    public void Flush() { if (manager.IsRunning) manager.TriggerUpdate(); }

    public void Dispose() { if (manager.IsRunning) manager.Stop(true); server = null; }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!ReferenceEquals(peer, server)) return;
        LiteNetSetup.TunePeer(peer);
        try { events?.OnConnected(); } catch (Exception e) { Console.Error.WriteLine($"[net] connect handler: {e}"); }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ReferenceEquals(peer, server)) return;
        // Cleared before the handler runs, so IsConnected is already false there and a Connect
        // made inside the handler is not overwritten afterwards.
        server = null;
        var how = closedLocally ? LinkEnd.Local : LiteNetSetup.Map(info.Reason);
        ReadOnlySpan<byte> payload = default;
        // The payload points into the library's buffer and holds only during the handler call. If
        // it is missing or unreadable the handler gets an empty span, so the end of the link is
        // still reported.
        try { if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0) payload = info.AdditionalData.GetRemainingBytesSpan(); } catch { payload = default; }
        try { events?.OnDisconnected(how, payload); } catch (Exception e) { Console.Error.WriteLine($"[net] disconnect handler: {e}"); }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!ReferenceEquals(peer, server)) return;
        try
        {
            var span = reader.GetRemainingBytesSpan();
            BytesReceived += span.Length;
            events?.OnData(span, method == DeliveryMethod.ReliableOrdered && channel == 0 ? NetChannel.Reliable : NetChannel.Sequenced);
        }
        catch (Exception e) { Console.Error.WriteLine($"[net] receive handler: {e}"); }
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
