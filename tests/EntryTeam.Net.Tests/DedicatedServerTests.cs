/*
 * Checks the dedicated server from its configuration up to a real process. The settings tests feed
 * files and arguments to ServerConfig and compare the resulting options or the refusal message.
 * The metrics tests read the endpoint as Prometheus text through Scrape and compare it with the
 * server's own counters, first inside the test process and then against a child process stopped by
 * a signal. The orchestrator test needs no game server: it changes a ServerStats and a fake pass
 * time by hand and watches which calls FleetMember makes to FakeSdk. Counters are compared only
 * once the peers are gone, because a moving count could differ between two reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using EntryTeam.Engine;
using EntryTeam.HostileRun;
using EntryTeam.Server;

namespace EntryTeam.Net.Tests;

/// <summary>The dedicated server as an operator runs it: its settings file, metrics, health and the fleet link.</summary>
public class DedicatedServerTests
{
    [Fact]
    public void A_settings_file_sets_options_and_limits_and_the_command_line_overrides_it()
    {
        string path = Path.GetTempFileName();
        try
        {
            // The comment and the trailing comma are part of the test: strict JSON allows neither,
            // and the settings file has to accept both.
            File.WriteAllText(path, """
                {
                  // what a fleet's server runs with
                  "port": 7777, "region": "eu", "report-peaks": true, "log-format": "json",
                  "metrics-port": 9100, "bytes-per-second": "128K", "max-peers": 300,
                }
                """);
            // One overriding option stands before --config and one after it, so the command line
            // must win by its source and not by its position: 50 replaces 300 and port 0 replaces
            // 7777.
            var c = ServerConfig.FromArgs(["--max-peers", "50", "--config", path, "--port", "0"]);
            Assert.Equal((0, "eu", true, true, 9100), (c.Port, c.Options.Region, c.ReportPeaks, c.JsonLog, c.MetricsPort));
            // The K suffix counts in units of 1024, so "128K" becomes 128 << 10 = 131072 bytes per
            // second.
            Assert.Equal((128 << 10, 50), (c.Options.BytesPerSecond, c.Options.MaxPeers));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("{\n \"port\": 0,\n \"max-peers\": \"12K\"\n}", 3, "max-peers needs a whole number")]
    [InlineData("{\n \"region\": \"x\"\n \"port\": 1\n}", 3, "not valid JSON")]
    [InlineData("{\n \"prot\": 1\n}", 2, "unknown setting \"prot\"")]
    [InlineData("{\n \"port\": 1,\n \"port\": 2\n}", 3, "\"port\" is given twice")]
    [InlineData("{\n \"report-peaks\": \"yes\"\n}", 2, "\"report-peaks\" is true or false")]
    [InlineData("{\n\n \"port\": 70000\n}", 3, "port needs a whole number from 0 to 65535")]
    [InlineData("{\n \"metrics-port\": { \"a\": 1 }\n}", 2, "takes a number, a string or true/false")]
    [InlineData("[1]", 1, "one JSON object")]
    [InlineData("{ \"port\": 1 } {", 1, "not valid JSON")]
    public void A_bad_settings_file_is_refused_with_its_line_and_the_fault(string text, int line, string fault)
    {
        // The bytes go in directly, so no such file has to exist; the name serves as the prefix of
        // the message, as in "server.json:3: ".
        var e = Assert.Throws<ConfigException>(() => new ServerConfig().ApplyJson(Encoding.UTF8.GetBytes(text), "server.json"));
        Assert.StartsWith($"server.json:{line}: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// /dev/zero exists but has no end, so a loader that tried to read it whole would never come
    /// back with an error. The kind of file has to be checked before its contents are read.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("/nonexistent/server.json", "no such settings file")]
    public void A_settings_path_that_is_no_file_is_refused_without_reading_it(string path, string fault) =>
        Assert.Contains(fault, Assert.Throws<ConfigException>(() => ServerConfig.FromArgs(["--config", path])).Message);

    [Fact]
    public void The_metrics_endpoint_serves_the_servers_own_figures_and_health_fails_while_the_pass_stalls()
    {
        using var lab = new NetLab(4);
        using var metrics = new ServerMetrics(lab.Server, new PassWatch(lab.Server, 1), "127.0.0.1", FreeTcpPort(out int port));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // GetAsync is used because it also returns the body of an error status; GetStringAsync
        // would throw on the 503 that the stall check wants to read.
        string Get(string path, out HttpStatusCode code)
        {
            var r = http.GetAsync($"http://127.0.0.1:{port}{path}").Result;
            code = r.StatusCode;
            return r.Content.ReadAsStringAsync().Result;
        }

        foreach (var c in lab.Clients) c.Net.AutomaticallySyncScene = true;
        lab.JoinAll("Metered");
        lab[0].Net.LoadLevel("Mission");
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.SceneSink("Door") != null)));
        var door = lab[0].SceneSink("Door")!.GetComponent<NetView>()!;
        // The frames between the calls let the worlds and the network move on, so the traffic is
        // spread over several passes before the figures are read.
        for (int i = 0; i < 20; i++) { door.RPC("Mark", RpcTarget.Others, i); lab.Frames(2); }
        Assert.True(lab.Pump(() => lab[3].SceneSink("Door")!.calls.Count == 20));
        var live = Scrape(Get(ServerMetrics.MetricsPath, out var code));
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal((4, 1), ((int)live["entryteam_peers"], (int)live["entryteam_rooms"]));
        Assert.True(live["entryteam_pass_seconds_count"] > 0);
        Assert.True(live["process_working_set_bytes"] > 0);

        // One malformed message, and a stall: the server's log line waits on the lab's log, which the test holds.
        using var bad = new HostileClient(lab.ConnectPort, "bad");
        // The raw peer has to be connected before the lock is taken, since its malformed message
        // must reach the server while the log is held.
        Assert.True(bad.Await(() => bad.Connected));
        // The server's thread blocks when it tries to log the bad message, which stops its pass.
        // The 1.6 s sleep outlasts the limit of 1 given to PassWatch, and the health request must
        // be made before the lock is released, or the pass would already be running again.
        lock (lab.ServerLog)
        {
            bad.SendRaw([2, 200, 0]);
            Thread.Sleep(1600);
            Assert.Contains("stalled", Get(ServerMetrics.HealthPath, out code));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, code);
        }
        // With the lock released the pass resumes, and health must return to "ok" without a
        // restart; polling allows it up to 5 seconds.
        Assert.True(lab.Pump(() => Get(ServerMetrics.HealthPath, out var c) == "ok\n" && c == HttpStatusCode.OK, 5));

        foreach (var c in lab.Clients) c.Net.Disconnect();
        // The raw peer counts as a peer too, so the wait for zero below needs it gone as well as
        // the four clients.
        bad.Dispose();
        var s = lab.Server.Stats;
        Assert.True(lab.Pump(() => s.Peers == 0, 15), "the clients did not all go");
        // Scraped after the last peer left, when no more traffic changes the counters, and before
        // Stop, while the server is still up.
        var end = Scrape(Get(ServerMetrics.MetricsPath, out _));
        lab.Server.Stop();
        Assert.Equal(
            (s.MessagesIn, s.MessagesOut, s.BytesIn, s.BytesOut, s.BadMessages, s.Refused, s.Kicked),
            ((long)end["entryteam_messages_received_total"], (long)end["entryteam_messages_sent_total"], (long)end["entryteam_bytes_received_total"],
             (long)end["entryteam_bytes_sent_total"], (long)end["entryteam_malformed_messages_total"], (long)end["entryteam_refused_total"], (long)end["entryteam_peers_disconnected_total"]));
        Assert.Equal(1, end["entryteam_malformed_messages_total"]);
        Assert.Equal(s.Disconnects[(int)PeerEnd.Left], (long)end["entryteam_disconnects_total{reason=\"left\"}"]);
        // The four lab clients leave properly and must be counted; the lower bound leaves open how
        // the raw peer's end is classed.
        Assert.True(end["entryteam_disconnects_total{reason=\"left\"}"] >= 4);
    }

    [Fact]
    public void The_server_process_run_from_a_settings_file_logs_json_and_its_closing_figures_are_what_its_endpoint_served()
    {
        string config = Path.GetTempFileName();
        // The game port is 0, so the system picks it and the test learns it from the first log
        // line. The metrics port is not read back that way, so it is chosen beforehand, and the
        // out argument declares it inside the interpolated string.
        File.WriteAllText(config, $$"""{ "port": 0, "region": "ops", "version": "test-1", "log-format": "json", "metrics-port": {{FreeTcpPort(out int metrics)}}, "metrics-address": "127.0.0.1" }""");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "EntryTeam.Server.dll"), "--config", config }) psi.ArgumentList.Add(a);
        using var proc = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // ReadLine blocks until the server writes its first line, which also serves as the
            // sign that it has started.
            using var first = System.Text.Json.JsonDocument.Parse(proc.StandardOutput.ReadLine()!);
            Assert.Equal("ops", first.RootElement.GetProperty("region").GetString());
            int port = first.RootElement.GetProperty("port").GetInt32();

            var c = new TestClient("remote");
            var frames = new HeadlessHost(c.World);
            c.Net.Connect("127.0.0.1", port);
            // The client only advances when its frames are stepped, so the test drives it by hand,
            // at most 3000 times. A timeout is not reported here but shows up as wrong peer and
            // room counts below.
            for (int i = 0; i < 3000 && !c.Net.IsConnected; i++) { frames.Step(); Thread.Sleep(1); }
            c.Net.CreateRoom("Ops", new RoomOptions { MaxPlayers = 4 });
            for (int i = 0; i < 3000 && !c.Net.InRoom; i++) { frames.Step(); Thread.Sleep(1); }
            using var http = new HttpClient();
            string Metrics() => http.GetStringAsync($"http://127.0.0.1:{metrics}/metrics").Result;
            Assert.Equal((1, 1), ((int)Scrape(Metrics())["entryteam_peers"], (int)Scrape(Metrics())["entryteam_rooms"]));
            c.Net.Disconnect();
            Assert.True(SpinWait.SpinUntil(() => Scrape(Metrics())["entryteam_peers"] == 0, 5000));
            // Taken once the peer count is zero, so these are the figures the closing log line has
            // to repeat.
            var served = Scrape(Metrics());

            // SIGTERM lets the process shut down in order and write its closing line; Process.Kill
            // would end it at once without one.
            Process.Start("kill", $"-TERM {proc.Id}")!.WaitForExit();
            Assert.True(proc.WaitForExit(5000));
            var closing = proc.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Last();
            Assert.StartsWith("Stopped.", closing.GetProperty("message").GetString());
            // The field name is put in both tuples so that a failed comparison says which counter
            // differs.
            foreach (var (field, metric) in new[] { ("messages_in", "entryteam_messages_received_total"), ("messages_out", "entryteam_messages_sent_total"), ("bytes_in", "entryteam_bytes_received_total"), ("bytes_out", "entryteam_bytes_sent_total"), ("malformed", "entryteam_malformed_messages_total"), ("disconnected", "entryteam_peers_disconnected_total") })
                Assert.Equal((field, (long)served[metric]), (field, closing.GetProperty(field).GetInt64()));
            // Without this, the comparisons above would also hold for a server that had counted
            // nothing.
            Assert.True(served["entryteam_messages_received_total"] > 0);
        }
        finally
        {
            // Reached with a live process only when something above failed; otherwise the signal
            // has already ended it.
            if (!proc.HasExited) proc.Kill();
            File.Delete(config);
        }
    }

    [Fact]
    public void Under_the_orchestrator_the_server_is_ready_pings_health_labels_its_rooms_and_asks_for_shutdown_once_empty()
    {
        using var sdkServer = new FakeSdk();
        // The lookup function stands in for the environment: no port variable means no
        // orchestrator and a null result, while a port that is not a number is a configuration
        // error.
        Assert.Null(AgonesSdk.FromEnvironment(_ => null));
        Assert.Throws<ConfigException>(() => AgonesSdk.FromEnvironment(_ => "nine"));
        var sdk = AgonesSdk.FromEnvironment(v => v == AgonesSdk.PortVariable ? sdkServer.Port.ToString(CultureInfo.InvariantCulture) : null)!;
        var stats = new ServerStats();
        long lastPass = System.Diagnostics.Stopwatch.GetTimestamp();
        using var stopped = new ManualResetEventSlim();
        // The first two calls get a 503 and are not recorded, so the calls expected below appear
        // only if the member tries again. It has to be set before the member is created, which
        // starts calling.
        sdkServer.FailFirst = 2; // the sidecar starts after the server
        using var member = new FleetMember(sdk, stats, new PassWatch(() => Interlocked.Read(ref lastPass), 1), 1, _ => { }, stopped.Set, TimeSpan.FromMilliseconds(50));

        // Matches a whole recorded call, with method, path and any body, and polls for up to 5
        // seconds because the member works in the background.
        bool Seen(string call) => SpinWait.SpinUntil(() => sdkServer.Calls.Contains(call), 5000);
        Assert.True(Seen("POST /health"), string.Join(", ", sdkServer.Calls));
        Assert.True(Seen("PUT /metadata/label {\"key\":\"rooms\",\"value\":\"0\"}"));
        // No real server is running; raising the counters is what tells the member that a room was
        // opened, which must lead to the allocation and a new label.
        stats.Rooms = 1; stats.RoomsCreated = 1;
        Assert.True(Seen("POST /allocate"));
        Assert.True(Seen("PUT /metadata/label {\"key\":\"rooms\",\"value\":\"1\"}"));

        // A stalled pass stops the pings, so the orchestrator replaces the server.
        Interlocked.Exchange(ref lastPass, System.Diagnostics.Stopwatch.GetTimestamp() - 10 * System.Diagnostics.Stopwatch.Frequency);
        // The first wait lets a ping already under way arrive before counting; the second is the
        // period in which the count must not rise.
        Thread.Sleep(300);
        int pings = sdkServer.Count("POST /health");
        Thread.Sleep(300);
        Assert.Equal(pings, sdkServer.Count("POST /health"));
        // A time far ahead of the clock keeps the pass from looking stalled for the rest of the
        // test.
        Interlocked.Exchange(ref lastPass, long.MaxValue / 2);

        // The server began with no rooms and was not shut down for it: being empty counts only
        // after a room has existed.
        Assert.False(sdkServer.Calls.Contains("POST /shutdown"));
        stats.Rooms = 0;
        Assert.True(stopped.Wait(5000), "the server did not stop after its last room emptied");
        Assert.Contains("POST /shutdown", sdkServer.Calls);
        var order = sdkServer.Calls.ToList();
        Assert.True(order.IndexOf("POST /ready") < order.IndexOf("POST /allocate") && order.IndexOf("POST /allocate") < order.IndexOf("POST /shutdown"));
    }

    /// <summary>Prometheus text: "name{labels} value" to value (the labels kept in the name).</summary>
    private static Dictionary<string, double> Scrape(string text)
    {
        // Comment lines and blank lines are skipped, and a repeated name keeps its last value. For
        // example, a_total{reason="left"} 4 gives the key a_total{reason="left"} with the value 4.
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // Cutting at the last space keeps any space inside a label value as part of the name.
            int cut = line.LastIndexOf(' ');
            d[line[..cut]] = double.Parse(line[(cut + 1)..], CultureInfo.InvariantCulture);
        }
        return d;
    }

    /// <summary>
    /// Binds port 0 so that the system picks a free port, then releases it for the caller to bind.
    /// The number is both returned and passed out, so one expression can use it and name it for
    /// later.
    /// </summary>
    internal static int FreeTcpPort(out int port)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The orchestrator's SDK gateway as far as the server uses it: records each call ("POST /ready").</summary>
    private sealed class FakeSdk : IDisposable
    {
        private readonly HttpListener http = new();
        private readonly List<string> calls = new();
        public int Port { get; }
        public int FailFirst;

        public FakeSdk()
        {
            http.Prefixes.Add($"http://127.0.0.1:{FreeTcpPort(out int port)}/");
            Port = port;
            http.Start();
            // One loop answers one request at a time, so the order of the recorded calls is the
            // order in which they were handled.
            _ = Task.Run(async () =>
            {
                while (http.IsListening)
                {
                    HttpListenerContext ctx;
                    // Closing the listener makes the pending wait throw, which is how Dispose ends
                    // this loop.
                    try { ctx = await http.GetContextAsync(); } catch (Exception) { return; }
                    string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                    // An empty body or "{}" is left off, giving "POST /ready", while a label call
                    // keeps its JSON after the path.
                    string call = $"{ctx.Request.HttpMethod} {ctx.Request.Url!.AbsolutePath}" + (body is "" or "{}" ? "" : " " + body);
                    // Counts down past zero: starting from 2, the results 1 and 0 fail and -1 and
                    // below succeed. Starting from 0, nothing fails.
                    bool fail = Interlocked.Decrement(ref FailFirst) >= 0;
                    if (!fail) lock (calls) calls.Add(call);
                    ctx.Response.StatusCode = fail ? 503 : 200;
                    ctx.Response.Close();
                }
            });
        }

        /// <summary>
        /// Returns a copy made under the lock, so a test can search it while the loop goes on
        /// adding calls.
        /// </summary>
        public string[] Calls { get { lock (calls) return calls.ToArray(); } }
        public int Count(string call) => Calls.Count(c => c == call);
        public void Dispose() => http.Close();
    }
}
