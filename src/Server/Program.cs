using System.Runtime.InteropServices;
using EntryTeam.Net;

// Dedicated server: dotnet run --project src/Server -- --port N --region CODE [--version V] [--key K] [limits]
var options = new ServerOptions();
int port = 5055;
bool peaks = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--port": port = int.Parse(Next()); break;
            case "--region": options.Region = Next(); break;
            case "--version": options.GameVersion = Next(); break;
            case "--key": options.ServerKey = Next(); break;
            case "--report-peaks": peaks = true; break;
            case "-h" or "--help": Console.WriteLine(Usage(new ServerOptions())); return 0;
            default:
                var setting = a.StartsWith("--", StringComparison.Ordinal) ? ServerOptions.Settings.FirstOrDefault(s => s.Name == a[2..]) : null;
                if (setting == null) throw new ArgumentException($"unknown option {a}");
                string text = Next();
                setting.Set(options, setting.Parse(text) ?? throw new ArgumentException($"{a} needs a whole number{(setting.IsBytes ? " (or a size such as 256K, 4M)" : "")}, not '{text}'"));
                break;
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"error: {e.Message} (try --help)");
        return 2;
    }
}
if (port is < 0 or > 65535) { Console.Error.WriteLine("error: port must be 0 to 65535"); return 2; }
var problems = options.Problems();
if (problems.Count > 0)
{
    foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
    return 2;
}

ServerHost host;
try { host = ServerHost.StartUdp(port, options, s => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {s}")); }
catch (InvalidOperationException e) { Console.Error.WriteLine($"error: {e.Message}"); return 1; }

Console.WriteLine($"Entry Team server listening on UDP port {host.Port}, region '{options.Region}'" +
                  (options.GameVersion.Length > 0 ? $", game version '{options.GameVersion}'" : "") + ". Ctrl+C stops it.");

using var done = new ManualResetEventSlim();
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
    if (peaks && tick % 30 == 0) Console.WriteLine($"{DateTime.Now:HH:mm:ss} {Holding()}; peaks: {host.Stats.Peaks()}");
}
if (peaks) Console.WriteLine($"At stop: {Holding()}");
Console.WriteLine("Stopping: telling clients the server is going away...");
host.Stop();
Console.WriteLine($"Stopped. {host.Stats.MessagesIn} messages in, {host.Stats.MessagesOut} out, {host.Stats.BadMessages} malformed, {host.Stats.Refused} refused, {host.Stats.Kicked} peers disconnected.");
if (peaks) Console.WriteLine($"Peaks: {host.Stats.Peaks()}");
return 0;

static void GiveBackMemory() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

static string Usage(ServerOptions defaults)
{
    var w = new System.Text.StringBuilder();
    w.AppendLine("usage: EntryTeam.Server --port N --region CODE [--version GAMEVERSION] [--key SERVERKEY] [--report-peaks] [limits]");
    w.AppendLine("  --report-peaks     print the largest per-client and per-room figures every minute and at exit");
    w.AppendLine("limits (sizes take K, M or G):");
    foreach (var s in ServerOptions.Settings) w.AppendLine($"  --{s.Name,-34} {s.Help} (default {s.Show(defaults)})");
    return w.ToString().TrimEnd();
}
