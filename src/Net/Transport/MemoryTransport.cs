/*
 * Connects servers and clients inside one process by passing byte arrays between inbox queues.
 * MemoryNetwork maps port numbers to listening servers; a client's Connect looks one up and queues
 * a request, which the server's Poll accepts or refuses. Accepted then gives the client its id and
 * server, and from there each Send copies the packet into the other side's inbox for its next
 * Poll. Nothing is locked, so all ends of one network belong on one thread.
 */
namespace EntryTeam.Net;

/// <summary>
/// In-process network for exact tests and offline play: nothing is lost or reordered and everything is
/// delivered at the receiver's next Poll, so a test controls every step.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly Dictionary<int, MemoryServerTransport> servers = new();
    private int nextPort = 1;

    internal int Register(MemoryServerTransport s, int port)
    {
        // Port 0 takes the next free number. With port 1 already claimed and nextPort at 1, the
        // loop moves to 2, returns it and leaves nextPort at 3.
        if (port == 0) { while (servers.ContainsKey(nextPort)) nextPort++; port = nextPort++; }
        // A taken port gives -1, which Start turns into false.
        if (!servers.TryAdd(port, s)) return -1;
        return port;
    }

    private int nextAddress;

    /// <summary>Each client of this network connects from an address of its own unless told otherwise.</summary>
    internal string NewAddress() => $"memory:{++nextAddress}";

    internal void Unregister(int port) => servers.Remove(port);
    internal MemoryServerTransport? Find(int port) => servers.GetValueOrDefault(port);
}

/// <summary>
/// ConnectRequest goes only to servers, Connected and Rejected only to clients, Data and
/// Disconnected both ways.
/// </summary>
internal enum MemEventKind { ConnectRequest, Connected, Data, Disconnected, Rejected }

/// <summary>
/// Client is the sender in events bound for a server and null in those bound for a client. How is
/// read only by the client's Poll.
/// </summary>
internal readonly record struct MemEvent(MemEventKind Kind, MemoryClientTransport? Client, byte[] Data, NetChannel Channel, LinkEnd How = LinkEnd.Remote);

public sealed class MemoryServerTransport(MemoryNetwork network) : IServerTransport
{
    private readonly Queue<MemEvent> inbox = new();
    private readonly Dictionary<int, MemoryClientTransport> peers = new();
    private readonly NetWriter reject = new();
    /// <summary>
    /// Ids start at 1 because a PeerId of 0 means not connected. They only count up, so an old id
    /// does not come to mean another client.
    /// </summary>
    private int nextPeer = 1;
    /// <summary>
    /// -1 while not listening; Enqueue then discards whatever clients send.
    /// </summary>
    private int port = -1;

    public int LocalPort => port;

    public bool Start(int port)
    {
        int p = network.Register(this, port);
        if (p < 0) return false;
        this.port = p;
        return true;
    }

    internal void Enqueue(MemEvent e) { if (port >= 0) inbox.Enqueue(e); }

    public void Poll(IServerEvents events)
    {
        DrainLocal(events);
        // The count is fixed up front, so events that handlers cause during this poll wait for the
        // next one, and two sides answering each other cannot keep it running forever.
        int n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var e))
        {
            var c = e.Client!;
            switch (e.Kind)
            {
                case MemEventKind.ConnectRequest:
                    reject.Clear();
                    if (events.OnConnectRequest(e.Data, c.Address, reject))
                    {
                        int id = nextPeer++;
                        // The entry and Accepted come before OnConnected, so the handler can send
                        // at once and the client still finds Connected in its inbox ahead of that
                        // data.
                        peers[id] = c;
                        c.Accepted(this, id);
                        events.OnConnected(id, c.Address, e.Data);
                    }
                    else c.Enqueue(new MemEvent(MemEventKind.Rejected, null, reject.Span.ToArray(), NetChannel.Reliable, LinkEnd.Rejected));
                    break;
                case MemEventKind.Data:
                    // The id is read now, not when the packet was sent, so packets still queued
                    // when either side disconnects are dropped.
                    if (c.PeerId != 0 && peers.ContainsKey(c.PeerId)) events.OnData(c.PeerId, e.Data, e.Channel);
                    break;
                case MemEventKind.Disconnected:
                    // The client has forgotten its id by the time its goodbye is read: it is found by itself.
                    int gone = 0;
                    // No match leaves 0, which is not a valid id. That happens when the server
                    // dropped this client first, and the goodbye is then ignored.
                    foreach (var (id, peer) in peers) if (ReferenceEquals(peer, c)) { gone = id; break; }
                    if (gone != 0 && peers.Remove(gone)) events.OnDisconnected(gone, LinkEnd.Remote);
                    break;
            }
        }
    }

    public void Send(int peer, ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (packet.Length == 0) return;
        // Copied because the span is the caller's and is read only at the client's next Poll.
        if (peers.TryGetValue(peer, out var c)) c.Enqueue(new MemEvent(MemEventKind.Data, null, packet.ToArray(), channel));
    }

    /// <summary>Packets the client has not taken in yet.</summary>
    public int Backlog(int peer) => peers.TryGetValue(peer, out var c) ? c.Waiting : 0;

    /// <summary>
    /// The goodbye joins the client's inbox behind data already sent, so the client reads that data
    /// first. The server's own event is queued rather than raised here, which keeps OnDisconnected
    /// from running inside the game's call to Disconnect.
    /// </summary>
    public void Disconnect(int peer, ReadOnlySpan<byte> payload)
    {
        if (!peers.Remove(peer, out var c)) return;
        c.Enqueue(new MemEvent(MemEventKind.Disconnected, null, payload.ToArray(), NetChannel.Reliable, LinkEnd.Remote));
        c.Detach();
        pendingLocalDisconnects.Enqueue(peer);
    }

    private readonly Queue<int> pendingLocalDisconnects = new();

    /// <summary>Disconnect events for peers this side dropped; reported on the next poll like a real transport does.</summary>
    private void DrainLocal(IServerEvents events) { while (pendingLocalDisconnects.TryDequeue(out int p)) events.OnDisconnected(p, LinkEnd.Local); }

    public void Flush() { }

    /// <summary>
    /// Each client gets a ServerShutdown goodbye, and the port number becomes free for another
    /// server. A second call returns at once, so Dispose after Stop is harmless.
    /// </summary>
    public void Stop()
    {
        if (port < 0) return;
        foreach (var (_, c) in peers) { c.Enqueue(new MemEvent(MemEventKind.Disconnected, null, [(byte)RejectReason.ServerShutdown, 0], NetChannel.Reliable, LinkEnd.Remote)); c.Detach(); }
        peers.Clear();
        network.Unregister(port);
        port = -1;
    }

    public void Dispose() => Stop();
}

public sealed class MemoryClientTransport(MemoryNetwork network) : IClientTransport
{
    private readonly Queue<MemEvent> inbox = new();
    private MemoryServerTransport? server;
    /// <summary>
    /// True from Connect until the answer is polled. The server field is still null while the
    /// request waits, so Disconnect needs this to know there is an attempt to end.
    /// </summary>
    private bool connecting;

    internal int PeerId { get; private set; }
    internal int Waiting => inbox.Count;
    /// <summary>The address the server sees this client connect from.</summary>
    public string Address { get; set; } = network.NewAddress();
    public bool IsConnected => server != null && PeerId != 0;
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }

    internal void Enqueue(MemEvent e) => inbox.Enqueue(e);
    /// <summary>
    /// Called from the server's Poll, so IsConnected turns true and Send works before this client's
    /// own Poll raises OnConnected.
    /// </summary>
    internal void Accepted(MemoryServerTransport s, int id) { server = s; PeerId = id; inbox.Enqueue(new MemEvent(MemEventKind.Connected, null, [], NetChannel.Reliable)); }
    internal void Detach() { server = null; PeerId = 0; }

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        var s = network.Find(port);
        // A missing server is reported as ConnectFailed at the next Poll, not thrown. Only the
        // port selects the server; the host is ignored.
        if (s == null) { inbox.Enqueue(new MemEvent(MemEventKind.Disconnected, null, [], NetChannel.Reliable, LinkEnd.ConnectFailed)); return; }
        connecting = true;
        s.Enqueue(new MemEvent(MemEventKind.ConnectRequest, this, hello.ToArray(), NetChannel.Reliable));
    }

    public void Poll(IClientEvents events)
    {
        int n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case MemEventKind.Connected: connecting = false; events.OnConnected(); break;
                case MemEventKind.Data: BytesReceived += e.Data.Length; events.OnData(e.Data, e.Channel); break;
                case MemEventKind.Rejected: connecting = false; events.OnDisconnected(LinkEnd.Rejected, e.Data); break;
                case MemEventKind.Disconnected: connecting = false; events.OnDisconnected(e.How, e.Data); break;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        // Nothing can be sent until the server has accepted, and dropped packets do not count in
        // BytesSent.
        if (packet.Length == 0 || server == null) return;
        BytesSent += packet.Length;
        server.Enqueue(new MemEvent(MemEventKind.Data, this, packet.ToArray(), channel));
    }

    public void Disconnect(ReadOnlySpan<byte> payload)
    {
        if (server != null) server.Enqueue(new MemEvent(MemEventKind.Disconnected, this, payload.ToArray(), NetChannel.Reliable));
        // Must be read before Detach and the reset below clear both values. With neither a link
        // nor an attempt no event is queued, so a repeated Disconnect, or Dispose after it,
        // reports nothing more.
        bool had = server != null || connecting;
        Detach();
        connecting = false;
        if (had) inbox.Enqueue(new MemEvent(MemEventKind.Disconnected, null, [], NetChannel.Reliable, LinkEnd.Local));
    }

    public void Flush() { }
    public void Dispose() => Disconnect([]);
}
