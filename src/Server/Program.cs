using System.Runtime.InteropServices;
using EntryTeam.Net;
using EntryTeam.Server;

// Dedicated server: dotnet run --project src/Server -- [--config FILE] --port N --region CODE [options] [limits]
ServerConfig config;
try { config = ServerConfig.FromArgs(args); }
catch (ConfigException e)
{
    Console.Error.WriteLine($"error: {e.Message} (try --help)");
    return 2;
}
if (config.Help) { Console.WriteLine(ServerConfig.Usage()); return 0; }
var log = new ServerLog(config.JsonLog, Console.Out, Console.Error);
var problems = config.Problems();
if (problems.Count > 0)
{
    foreach (var p in problems) log.Error(p);
    return 2;
}
AgonesSdk? sdk;
try { sdk = AgonesSdk.FromEnvironment(Environment.GetEnvironmentVariable); }
catch (ConfigException e) { log.Error(e.Message); return 2; }

ServerHost host;
try { host = ServerHost.StartUdp(config.Port, config.Options, log.Line); }
catch (InvalidOperationException e) { log.Error(e.Message); return 1; }

var options = config.Options;
log.Info($"Entry Team server listening on UDP port {host.Port}, region '{options.Region}'" +
         (options.GameVersion.Length > 0 ? $", game version '{options.GameVersion}'" : "") + ". Ctrl+C stops it.",
         ("port", host.Port), ("region", options.Region), ("version", options.GameVersion));

using var done = new ManualResetEventSlim();
var watch = new PassWatch(host, config.StallSeconds);
ServerMetrics? metrics = null;
if (config.MetricsPort > 0)
{
    try { metrics = new ServerMetrics(host, watch, config.MetricsAddress, config.MetricsPort); }
    catch (InvalidOperationException e) { log.Error(e.Message); host.Stop(); return 1; }
    log.Info($"metrics on http://{config.MetricsAddress}:{config.MetricsPort}{ServerMetrics.MetricsPath}, health on {ServerMetrics.HealthPath}", ("metrics_port", config.MetricsPort));
}
FleetMember? fleet = sdk == null ? null : new FleetMember(sdk, host.Stats, watch, config.EmptyShutdownSeconds, log.Line, done.Set);

void Stop(PosixSignalContext ctx) { ctx.Cancel = true; done.Set(); }
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
string Holding() => $"holding {host.Stats.HeldBytes} B of room data, {host.Stats.QueuedBytes} B queued, {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MiB of managed memory";
for (int tick = 1; !done.Wait(TimeSpan.FromSeconds(2)); tick++)
{
    // A burst (a flood the limits cut off, a room full of objects that emptied) leaves the runtime holding memory
    // long after it is garbage, as a quiet server allocates too little to collect it. When it holds far more than
    // the server's own figures account for, one thorough collection hands the rest back to the system.
    long needed = host.Stats.HeldBytes + host.Stats.QueuedBytes + host.Stats.Peers * (64L << 10);
    if (GC.GetGCMemoryInfo().TotalCommittedBytes > 2 * needed + (32L << 20)) GiveBackMemory();
    if (config.ReportPeaks && tick % 30 == 0) log.Info($"{Holding()}; peaks: {host.Stats.Peaks()}");
}
if (config.ReportPeaks) log.Info($"At stop: {Holding()}");
log.Info("Stopping: telling clients the server is going away...");
fleet?.Dispose();
host.Stop();
var s = host.Stats;
log.Info($"Stopped. {s.Summary()}.",
         ("messages_in", s.MessagesIn), ("messages_out", s.MessagesOut), ("bytes_in", s.BytesIn), ("bytes_out", s.BytesOut),
         ("malformed", s.BadMessages), ("refused", s.Refused), ("disconnected", s.Kicked));
if (config.ReportPeaks) log.Info($"Peaks: {s.Peaks()}");
metrics?.Dispose();
return 0;

static void GiveBackMemory() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
