/*
 * Runs a four-player mission in one process and reports how near the traffic came to the server's
 * default limits. Run builds a hosting world and three that connect to it, gives each its own
 * thread, and attaches a metrics endpoint to the host's server. While the threads live it scrapes
 * that endpoint and prints progress; once they end, Report prints the peaks and MetricsMatch
 * compares a last scrape with the server's own counters. That comparison sets the exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EntryTeam.Game.Frontend;
using EntryTeam.Net;

namespace EntryTeam.HostileRun;

/// <summary>
/// A real four-player mission: a headless host (the game's own server inside it) and three headless bots that
/// join it, all with the game's content, playing in real time. Prints the largest per-client and per-room
/// figures the server saw, beside the default limits, so the margin is measured rather than guessed.
/// </summary>
public static class MissionPeaks
{
    /// <summary>
    /// Returns 0 when the closing scrape agrees with the server's counters, and 1 when a world
    /// cannot be built or a figure differs. The peaks are printed for reading and do not affect the
    /// result.
    /// </summary>
    public static int Run(double seconds, string? map)
    {
        // Chosen before any world is built, because the host's options and the bots' options must
        // carry the same number.
        int port = FreeUdpPort();
        var dir = Directory.CreateTempSubdirectory("entryteam-peaks-").FullName;
        var worlds = new List<EntryTeam.Engine.World>();
        try
        {
            // Index 0 must stay the host: the server is taken from worlds[0] and threads[0] gets
            // the head start.
            for (int i = 0; i < 4; i++)
            {
                var o = i == 0
                    ? new LaunchOptions { Host = true, Port = port, Headless = true, Name = "HOST", Map = map }
                    : new LaunchOptions { ConnectHost = "127.0.0.1", ConnectPort = port, Headless = true, Name = $"BOT {i}" };
                // The four worlds share a process, so each gets a name and a preferences file of
                // its own, such as bot2 with prefs2.json, inside the temporary directory that the
                // finally block deletes.
                var env = new LaunchEnvironment { WorldName = i == 0 ? "host" : $"bot{i}", PrefsPath = Path.Combine(dir, $"prefs{i}.json"), Prepare = w => w.Log.Mute = true };
                if (!GameLauncher.TryBuildWorld(o, out var world, out var error, env)) { Console.Error.WriteLine($"mission: {error}"); return 1; }
                worlds.Add(world);
            }
            var server = worlds[0].GetService<HostedServer>()!.Host;
            // The dedicated server's metrics endpoint on the same server core, scraped as an operator's Prometheus would.
            int metricsPort = FreeTcpPort();
            // Declared in the try block's own scope, so the endpoint outlives the mission threads
            // and can still answer the closing scrape.
            using var metrics = new EntryTeam.Server.ServerMetrics(server, new EntryTeam.Server.PassWatch(server, 5), "127.0.0.1", metricsPort);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Console.WriteLine($"mission: a host and three bots on UDP port {port} for {seconds:0} s (the host starts the mission 3 s after the last join); metrics on http://127.0.0.1:{metricsPort}/metrics");
            // Background threads do not keep the process alive if this method leaves early through
            // an exception.
            var threads = worlds.Select(w => new Thread(() => GameLauncher.RunHeadless(w, (float)seconds)) { IsBackground = true, Name = w.Name }).ToList();
            // The host first, so its room is open when the bots look for one.
            threads[0].Start();
            Thread.Sleep(1500);
            foreach (var t in threads.Skip(1)) t.Start();
            // Started after the bots, so the printed times leave out the host's head start of 1.5
            // seconds.
            var clock = Stopwatch.StartNew();
            while (threads.Any(t => t.IsAlive))
            {
                // The wait comes before the check of the threads, so the last progress line may
                // describe a mission that ended up to five seconds earlier.
                Thread.Sleep(5000);
                var m = Scrape(http, metricsPort);
                // A figure missing from the scrape prints as 0. Shifting by 10 turns bytes into
                // KiB, and 1e6 turns seconds into microseconds: a pass of 0.00025 prints as 250
                // us.
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,4:0} s: {server.Stats.MessagesIn} messages in, {server.Stats.BytesIn >> 10} KiB in, {server.Stats.BytesOut >> 10} KiB out; " +
                                  $"scraped: {m.GetValueOrDefault("entryteam_peers")} peers, {m.GetValueOrDefault("entryteam_rooms")} rooms, " +
                                  $"{m.GetValueOrDefault("entryteam_traffic_per_second{direction=\"in\",unit=\"messages\"}")} messages/s in, " +
                                  $"pass p50 {m.GetValueOrDefault("entryteam_pass_seconds{quantile=\"0.5\"}") * 1e6:0} us, p99 {m.GetValueOrDefault("entryteam_pass_seconds{quantile=\"0.99\"}") * 1e6:0} us, " +
                                  $"{m.GetValueOrDefault("process_working_set_bytes") / (1 << 20):0} MiB resident");
            }
            // The world threads have finished by now, so peaks and totals cover the whole run. A
            // fresh ServerOptions supplies the default limits, whatever options the host itself
            // runs with.
            Report(server.Stats, new ServerOptions());
            return MetricsMatch(server.Stats, Scrape(http, metricsPort)) ? 0 : 1;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void Report(ServerStats s, ServerOptions o)
    {
        Console.WriteLine("mission peaks, beside the default limits (margin = limit / peak):");
        // The cast to double keeps the division from truncating before it is rounded: limit 1000
        // with peak 40 prints x25. A peak of zero prints "never used" instead of dividing by it,
        // and a null limit prints a dash and no margin.
        void Row(string what, long peak, long? limit) =>
            Console.WriteLine($"  {what,-36} {peak,10} {(limit?.ToString() ?? "-"),12}   {(limit == null ? "" : peak > 0 ? $"x{limit / (double)peak:0}" : "never used")}");
        Console.WriteLine($"  {"",-36} {"peak",10} {"limit",12}");
        Row("bytes per second from one client", s.PeakPeerBytesInPerSecond, o.BytesPerSecond);
        Row("messages per second from one client", s.PeakPeerMessagesPerSecond, o.MessagesPerSecond);
        Row("bytes queued for one client", s.PeakQueuedBytesPerPeer, o.MaxQueuedBytesPerPeer);
        Row("bytes per second to one client", s.PeakPeerBytesOutPerSecond, null);
        Row("player properties (keys)", s.PeakPlayerProperties, o.MaxPlayerProperties);
        Row("player property bytes", s.PeakPlayerPropertyBytes, o.MaxPlayerPropertyBytes);
        Row("room properties (keys)", s.PeakRoomProperties, o.MaxRoomProperties);
        Row("room property bytes", s.PeakRoomPropertyBytes, o.MaxRoomPropertyBytes);
        Row("cached creations per player", s.PeakPlayerSpawns, o.MaxSpawnsPerPlayer);
        Row("cached creation bytes per player", s.PeakPlayerSpawnBytes, o.MaxSpawnBytesPerPlayer);
        Row("cached creations per room", s.PeakRoomSpawns, o.MaxSpawnsPerRoom);
        Row("cached creation bytes per room", s.PeakRoomSpawnBytes, o.MaxSpawnBytesPerRoom);
        Console.WriteLine($"  refused {s.Refused}, malformed {s.BadMessages}");
    }

    /// <summary>The endpoint's figures once the server has stopped, beside the server's own closing summary.</summary>
    private static bool MetricsMatch(ServerStats s, Dictionary<string, double> m)
    {
        Console.WriteLine($"server's summary at shutdown: {s.Summary()}, {s.BytesIn} bytes in, {s.BytesOut} out");
        var pairs = new (string name, long own)[]
        {
            ("entryteam_messages_received_total", s.MessagesIn), ("entryteam_messages_sent_total", s.MessagesOut),
            ("entryteam_bytes_received_total", s.BytesIn), ("entryteam_bytes_sent_total", s.BytesOut),
            ("entryteam_malformed_messages_total", s.BadMessages), ("entryteam_refused_total", s.Refused),
            ("entryteam_peers_disconnected_total", s.Kicked),
        };
        // Cleared by the first mismatch, but the loop goes on so that one run lists all the
        // differing figures.
        bool all = true;
        foreach (var (name, own) in pairs)
        {
            // The fallback is -1 rather than 0, so a metric absent from the endpoint counts as a
            // mismatch even when the server's own count is 0.
            long served = (long)m.GetValueOrDefault(name, -1);
            if (served != own) { all = false; Console.WriteLine($"  MISMATCH {name}: endpoint {served}, server {own}"); }
        }
        Console.WriteLine(all ? "metrics endpoint at shutdown: every figure matches the server's summary" : "metrics endpoint at shutdown: figures differ from the server's summary");
        return all;
    }

    /// <summary>
    /// Turns the endpoint's text into a lookup whose keys keep their label block, which is why
    /// callers ask for the full entryteam_pass_seconds{quantile="0.5"}. It blocks on the request,
    /// and a failed or timed-out one throws out of here.
    /// </summary>
    private static Dictionary<string, double> Scrape(HttpClient http, int port)
    {
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in http.GetStringAsync($"http://127.0.0.1:{port}/metrics").Result.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // Cutting at the last space keeps spaces within labels in the key: "entryteam_peers 4"
            // is cut at index 15 into that name and 4. The invariant culture makes the decimal
            // point parse alike on any machine.
            int cut = line.LastIndexOf(' ');
            if (double.TryParse(line[(cut + 1)..], System.Globalization.CultureInfo.InvariantCulture, out double v)) d[line[..cut]] = v;
        }
        return d;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning so that the metrics endpoint can bind the number itself.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// TCP and UDP port numbers are separate spaces, so the game port is probed with a UDP socket.
    /// The port is read before the using declaration closes the socket on return.
    /// </summary>
    internal static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
