using System.Diagnostics;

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
    /// <summary>Quiet passes taken back to back before the loop sleeps a millisecond (a bench's bare relay matches it).</summary>
    public const int IdleSpins = 500;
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

    private long lastPass = Stopwatch.GetTimestamp();

    /// <summary>When the server's last pass ended (<see cref="Stopwatch"/> ticks); a health check reads it from any thread.</summary>
    public long LastPassTimestamp => Interlocked.Read(ref lastPass);

    /// <summary>Given the seconds of each pass that carried traffic, on the server's thread (an idle pass says nothing of load).</summary>
    public Action<double>? PassTimed { get; set; }

    private void Run()
    {
        int idle = 0;
        while (!stopping)
        {
            long before = server.Stats.MessagesIn, sent = server.Stats.PacketsOut;
            long start = Stopwatch.GetTimestamp();
            try { server.Update(); }
            catch (Exception e) { server.Log("pass failed", "server pass failed: " + e); }
            long end = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref lastPass, end);
            if (PassTimed is { } timed && (server.Stats.MessagesIn != before || server.Stats.PacketsOut != sent))
                timed((end - start) / (double)Stopwatch.Frequency);
            // Right after traffic, look again at once; when quiet, sleep a millisecond.
            if (server.Stats.MessagesIn != before) { idle = 0; Thread.Yield(); }
            else if (++idle < IdleSpins) Thread.Yield();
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
