namespace EntryTeam.Net;

/// <summary>Reliable ordered for everything that must arrive; sequenced (newest wins) for observation.</summary>
public enum NetChannel : byte { Reliable = 0, Sequenced = 1 }

/// <summary>How a transport link ended.</summary>
public enum LinkEnd
{
    /// <summary>This side closed it.</summary>
    Local,
    /// <summary>The other side closed it (its payload says why).</summary>
    Remote,
    /// <summary>The server refused the connection (its payload says why).</summary>
    Rejected,
    /// <summary>Nobody answered.</summary>
    ConnectFailed,
    /// <summary>The other side went silent.</summary>
    Timeout,
    /// <summary>A socket error.</summary>
    NetworkError,
}

public interface IServerEvents
{
    /// <summary>Decides on a connection attempt from <paramref name="address"/>; fill <paramref name="reject"/> with the reason when refusing.</summary>
    bool OnConnectRequest(ReadOnlySpan<byte> hello, string address, NetWriter reject);
    void OnConnected(int peer, string address, ReadOnlySpan<byte> hello);
    void OnData(int peer, ReadOnlySpan<byte> packet, NetChannel channel);
    void OnDisconnected(int peer, LinkEnd how);
    /// <summary>A room-list query from no connection (<see cref="RoomQuery"/>); fill <paramref name="reply"/> and return true to answer it.</summary>
    bool OnQuery(ReadOnlySpan<byte> query, string address, NetWriter reply) => false;
}

public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening (port 0 picks a free one); false when the port is taken.</summary>
    bool Start(int port);
    int LocalPort { get; }
    /// <summary>Delivers pending events to <paramref name="events"/> on the calling thread.</summary>
    void Poll(IServerEvents events);
    void Send(int peer, ReadOnlySpan<byte> packet, NetChannel channel);
    /// <summary>
    /// Reliable packets handed to <see cref="Send"/> for this peer that have not gone on the wire yet: they pile
    /// up when the peer stops acknowledging, so the server sends more only while this is small.
    /// </summary>
    int Backlog(int peer);
    void Disconnect(int peer, ReadOnlySpan<byte> payload);
    /// <summary>Pushes queued packets out now rather than at the transport's own update.</summary>
    void Flush();
    void Stop();
}

public interface IClientEvents
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> packet, NetChannel channel);
    void OnDisconnected(LinkEnd how, ReadOnlySpan<byte> payload);
}

public interface IClientTransport : IDisposable
{
    void Connect(string host, int port, ReadOnlySpan<byte> hello);
    void Poll(IClientEvents events);
    void Send(ReadOnlySpan<byte> packet, NetChannel channel);
    /// <summary>Closes the link; the payload reaches the server with the disconnect.</summary>
    void Disconnect(ReadOnlySpan<byte> payload);
    void Flush();
    bool IsConnected { get; }
    /// <summary>Bytes sent and received, for measurement.</summary>
    long BytesSent { get; }
    long BytesReceived { get; }
}
