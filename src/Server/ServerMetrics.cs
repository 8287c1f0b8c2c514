/*
 * Serves metrics and a health answer on one HTTP port, through two listeners that differ by path.
 * The constructor declares the metrics, registers a callback that copies the host's counters into
 * them before each collection, hooks the pass timing, and only then starts listening. Scrapes are
 * answered from the registry, while a background loop answers health requests from `PassWatch`.
 * That watch compares the age of the host's last pass with the stall limit, and the fleet link
 * consults the same one before it pings. `Dispose` unhooks the timing and ends both listeners, and
 * the constructor also calls it when listening fails.
 */
using System.Net;
using EntryTeam.Net;
using Prometheus;

namespace EntryTeam.Server;

/// <summary>
/// The operator's view of a running server over HTTP: <c>/metrics</c> in the Prometheus text format and
/// <c>/healthz</c>, which fails once the server's pass has stalled. Figures are read from the server's own
/// counters when scraped, so the endpoint adds nothing to the server's pass but one timing per busy pass.
/// Each instance has a registry of its own: several servers in one process (tests) do not mix their figures.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";

    private readonly ServerHost host;
    private readonly PassWatch watch;
    private readonly MetricServer metrics;
    private readonly HttpListener health = new();
    private readonly CancellationTokenSource stop = new();

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    /// <exception cref="InvalidOperationException">The port cannot be listened on.</exception>
    public ServerMetrics(ServerHost host, PassWatch watch, string address, int port)
    {
        this.host = host;
        this.watch = watch;
        var f = Metrics.WithCustomRegistry(Registry);
        var s = host.Stats;

        var peers = f.CreateGauge("entryteam_peers", "Connected clients.");
        var rooms = f.CreateGauge("entryteam_rooms", "Open rooms.");
        var messagesIn = f.CreateCounter("entryteam_messages_received_total", "Messages received from clients.");
        var messagesOut = f.CreateCounter("entryteam_messages_sent_total", "Messages queued to clients.");
        var bytesIn = f.CreateCounter("entryteam_bytes_received_total", "Payload bytes received from clients.");
        var bytesOut = f.CreateCounter("entryteam_bytes_sent_total", "Payload bytes sent to clients.");
        // Two labels make four series from this one gauge: in or out, each counted in messages and
        // in bytes.
        var rate = f.CreateGauge("entryteam_traffic_per_second", "The last whole second's traffic.", "direction", "unit");
        var malformed = f.CreateCounter("entryteam_malformed_messages_total", "Messages that failed the checks and were dropped.");
        var refused = f.CreateCounter("entryteam_refused_total", "Requests refused to their sender (limits, wrong password, full).");
        var kicked = f.CreateCounter("entryteam_peers_disconnected_total", "Clients the server disconnected.");
        var ends = f.CreateCounter("entryteam_disconnects_total", "Connections ended, by reason.", "reason");
        var queries = f.CreateCounter("entryteam_room_queries_total", "Room-list queries from the region's lobbies: answered, dropped over a rate, malformed.", "result");
        var held = f.CreateGauge("entryteam_held_bytes", "Properties and cached creations of every room.");
        var queued = f.CreateGauge("entryteam_queued_bytes", "Bytes waiting to be sent to every client.");
        var age = f.CreateGauge("entryteam_pass_age_seconds", "Seconds since the server's pass last came round; the health check fails past --stall-seconds.");
        // Each objective pairs a quantile with its allowed error in rank, so 0.5 with 0.05 may
        // report a value ranked anywhere from 0.45 to 0.55, while 0.99 is held to within 0.001.
        // Observations older than a minute drop out of the quantiles, so they follow recent load.
        var pass = f.CreateSummary("entryteam_pass_seconds", "Duration of the server passes that carried traffic.", new SummaryConfiguration
        {
            Objectives = [new QuantileEpsilonPair(0.5, 0.05), new QuantileEpsilonPair(0.9, 0.01), new QuantileEpsilonPair(0.99, 0.001)],
            MaxAge = TimeSpan.FromMinutes(1),
        });
        // Memory: process_working_set_bytes, process_private_memory_bytes, dotnet_total_memory_bytes and the collections.
        DotNetStats.Register(Registry);

        // The figures are read one after another, so a scrape is not guaranteed to show a single
        // instant. Gauges are simply set and may fall; `IncTo` only ever raises a counter to the
        // host's running total, as Prometheus expects of counters.
        Registry.AddBeforeCollectCallback(() =>
        {
            peers.Set(s.Peers);
            rooms.Set(s.Rooms);
            messagesIn.IncTo(s.MessagesIn);
            messagesOut.IncTo(s.MessagesOut);
            bytesIn.IncTo(s.BytesIn);
            bytesOut.IncTo(s.BytesOut);
            rate.WithLabels("in", "messages").Set(s.MessagesInPerSecond);
            rate.WithLabels("out", "messages").Set(s.MessagesOutPerSecond);
            rate.WithLabels("in", "bytes").Set(s.BytesInPerSecond);
            rate.WithLabels("out", "bytes").Set(s.BytesOutPerSecond);
            malformed.IncTo(s.BadMessages);
            refused.IncTo(s.Refused);
            kicked.IncTo(s.Kicked);
            // `Labels` and `Disconnects` are matched by index, so both must keep the same order
            // and hold at least `Count` entries.
            for (int i = 0; i < PeerEnds.Count; i++) ends.WithLabels(PeerEnds.Labels[i]).IncTo(s.Disconnects[i]);
            queries.WithLabels("answered").IncTo(s.QueriesAnswered);
            queries.WithLabels("limited").IncTo(s.QueriesLimited);
            queries.WithLabels("malformed").IncTo(s.QueriesMalformed);
            held.Set(s.HeldBytes);
            queued.Set(s.QueuedBytes);
            age.Set(watch.Age.TotalSeconds);
        });
        // From here the host holds a reference into this object's summary, which is why `Dispose`
        // clears it, even after a failed start.
        host.PassTimed = pass.Observe;

        // "/metrics" becomes "metrics/", because the metric server takes the path without its
        // leading slash and listener prefixes must end in one.
        metrics = new MetricServer(address, port, MetricsPath.TrimStart('/') + "/", Registry);
        try
        {
            metrics.Start();
            // `HttpListener` routes by prefix, so this path can share the port with the metrics
            // path.
            health.Prefixes.Add($"http://{address}:{port}{HealthPath}/");
            health.Start();
        }
        catch (HttpListenerException e)
        {
            // One listener may already be running when the other fails, so everything is undone
            // before throwing. Program.cs catches `InvalidOperationException` and exits with code
            // 1.
            Dispose();
            throw new InvalidOperationException($"cannot serve metrics on {address}:{port}: {e.Message}", e);
        }
        _ = Task.Run(ServeHealth);
    }

    private async Task ServeHealth()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // `GetContextAsync` takes no token, so `WaitAsync` is what lets `stop` end the wait.
            // Cancellation or a closed listener ends the loop for good.
            try { ctx = await health.GetContextAsync().WaitAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Requests are answered one at a time. A client that leaves midway costs only its own
            // response, which is aborted before the loop takes the next request.
            try
            {
                bool ok = watch.Healthy;
                ctx.Response.StatusCode = ok ? 200 : 503;
                var body = System.Text.Encoding.UTF8.GetBytes(ok ? "ok\n" : $"stalled: the server's pass has not come round for {watch.Age.TotalSeconds:0.0} s\n");
                ctx.Response.ContentType = "text/plain";
                await ctx.Response.OutputStream.WriteAsync(body, stop.Token);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException) { ctx.Response.Abort(); }
        }
    }

    public void Dispose()
    {
        host.PassTimed = null;
        // Cancelled before the listeners close, so the health loop is told to leave rather than
        // wait for another request.
        stop.Cancel();
        try { metrics.Stop(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        try { if (health.IsListening) health.Stop(); health.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Whether the server's pass still comes round: what the health check and the orchestrator's pings stand on.</summary>
public sealed class PassWatch(Func<long> lastPass, int stallSeconds)
{
    private readonly TimeSpan stall = TimeSpan.FromSeconds(stallSeconds);

    /// <summary>
    /// The lambda reads the timestamp afresh at each check. It must be a `Stopwatch` timestamp,
    /// since `Age` measures it with `GetElapsedTime`.
    /// </summary>
    public PassWatch(ServerHost host, int stallSeconds) : this(() => host.LastPassTimestamp, stallSeconds) { }

    /// <summary>How long ago the server's pass last ended.</summary>
    public TimeSpan Age => System.Diagnostics.Stopwatch.GetElapsedTime(lastPass());
    /// <summary>
    /// The limit itself counts as stalled: with 5 seconds, an age of 4.9 is healthy and 5.0 is not.
    /// </summary>
    public bool Healthy => Age < stall;
}
