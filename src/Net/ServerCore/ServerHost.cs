namespace EntryTeam.Net;

/// <summary>
/// Runs a <see cref="NetServer"/> on its own thread: the dedicated server, and the embedded server behind
/// the "local" region. Nothing else touches the server while it runs.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private readonly NetServer server;
    private readonly Thread thread;
    private volatile bool stopping;

    public int Port { get; }
    public ServerOptions Options => server.Options;
    /// <summary>Counters written by the server thread; read them for reports, not for logic.</summary>
    public ServerStats Stats => server.Stats;

    private ServerHost(NetServer server, int port)
    {
        this.server = server;
        Port = port;
        thread = new Thread(Run) { IsBackground = true, Name = $"net-server:{port}" };
        thread.Start();
    }

    /// <summary>Starts a UDP server on <paramref name="port"/> (0 picks a free one); throws when the port is taken.</summary>
    public static ServerHost StartUdp(int port, ServerOptions? options = null, Action<string>? output = null)
    {
        var server = new NetServer(new LiteNetServerTransport(output), options, output);
        if (!server.Start(port)) throw new InvalidOperationException($"cannot listen on UDP port {port}: it is in use");
        return new ServerHost(server, server.Port);
    }

    private void Run()
    {
        int idle = 0;
        while (!stopping)
        {
            long before = server.Stats.MessagesIn;
            try { server.Update(); }
            catch (Exception e) { server.Log("pass failed", "server pass failed: " + e); }
            // Right after traffic, look again at once; when quiet, sleep a millisecond.
            if (server.Stats.MessagesIn != before) { idle = 0; Thread.Yield(); }
            else if (++idle < 500) Thread.Yield();
            else Thread.Sleep(1);
        }
        try { server.Shutdown(); } catch (Exception e) { server.Log("shutdown failed: " + e.Message); }
    }

    /// <summary>Disconnects every client with a goodbye and stops listening.</summary>
    public void Stop()
    {
        stopping = true;
        if (Thread.CurrentThread != thread) thread.Join(2000);
    }

    public void Dispose() => Stop();
}
