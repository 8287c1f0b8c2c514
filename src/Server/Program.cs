using System.Runtime.InteropServices;
using EntryTeam.Net;

// Dedicated server: dotnet run --project src/Server -- --port N --region CODE [--version V] [--key K]
var options = new ServerOptions();
int port = 5055;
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
            case "--max-rooms": options.MaxRooms = int.Parse(Next()); break;
            case "--max-peers": options.MaxPeers = int.Parse(Next()); break;
            case "-h" or "--help":
                Console.WriteLine("usage: EntryTeam.Server --port N --region CODE [--version GAMEVERSION] [--key SERVERKEY] [--max-rooms N] [--max-peers N]");
                return 0;
            default: throw new ArgumentException($"unknown option {a}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"error: {e.Message} (try --help)");
        return 2;
    }
}
if (port is < 0 or > 65535) { Console.Error.WriteLine("error: port must be 0 to 65535"); return 2; }

ServerHost host;
try { host = ServerHost.StartUdp(port, options, s => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {s}")); }
catch (InvalidOperationException e) { Console.Error.WriteLine($"error: {e.Message}"); return 1; }

Console.WriteLine($"Entry Team server listening on UDP port {host.Port}, region '{options.Region}'" +
                  (options.GameVersion.Length > 0 ? $", game version '{options.GameVersion}'" : "") + ". Ctrl+C stops it.");

using var done = new ManualResetEventSlim();
void Stop(PosixSignalContext ctx) { ctx.Cancel = true; done.Set(); }
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
done.Wait();
Console.WriteLine("Stopping: telling clients the server is going away...");
host.Stop();
Console.WriteLine($"Stopped. {host.Stats.MessagesIn} messages in, {host.Stats.MessagesOut} out, {host.Stats.BadMessages} malformed, {host.Stats.Kicked} peers disconnected.");
return 0;
