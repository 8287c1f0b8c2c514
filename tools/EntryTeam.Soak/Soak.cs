using System.Diagnostics;
using EntryTeam.Engine;
using EntryTeam.Game.Bots;
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.HostileRun;
using EntryTeam.Net;

namespace EntryTeam.Soak;

public sealed class SoakOptions
{
    public double Seconds = 600;
    public double RoundTripMs = 100;
    public double JitterMs = 10;
    public double LossPercent = 5;
    /// <summary>Mission time after which a mission that has not ended counts as a failure.</summary>
    public float MissionLimitSeconds = 900;
}

/// <summary>
/// Missions played by four bot officers over a bad link to a dedicated server, one after the other, the two maps
/// in turn, in real time (as players over a network play), for a given time. The server's memory is its own
/// process's; the four clients share this one, so their memory is given together.
/// </summary>
public static class Soak
{
    private const float Frame = 1f / 60f;
    private static readonly string[] Maps = [GameScenes.SuburbanHouse, GameScenes.RiversideSchool];

    public static int Run(SoakOptions o)
    {
        using var server = new ServerProcess(GameLauncher.GameVersion);
        using var link = new UdpLossProxy(server.Port, o.RoundTripMs / 2, o.JitterMs, o.LossPercent / 100);
        Console.WriteLine($"soak: server pid on UDP {server.Port}, four bots through a link of {o.RoundTripMs:0} ms round trip, ±{o.JitterMs:0} ms, {o.LossPercent:0.#} % loss each way, for {o.Seconds / 60:0.#} min");
        using var squad = new BotSquad("127.0.0.1", link.Port, 4, "SOAK");
        var clock = Stopwatch.StartNew();
        var pacer = new Pacer();
        // Stopped early (Ctrl+C, a service manager): the missions played so far are reported and the server stopped.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        pacer.Stop = stop.Token;
        int failures = 0, serverLinesSeen = 0, dropOutsPrinted = 0, played = 0;

        if (!Until(squad, pacer, () => squad.Seated, 30))
        {
            Console.WriteLine("soak: FAILED: the four bots did not get into one room within 30 s");
            PrintDropOuts(squad, ref dropOutsPrinted);
            return 1;
        }
        Console.WriteLine($"soak: four bots in the room after {clock.Elapsed.TotalSeconds:0.0} s; memory at the start: {Memory(server)}");

        for (int mission = 1; clock.Elapsed.TotalSeconds < o.Seconds && !stop.IsCancellationRequested; mission++)
        {
            string map = Maps[(mission - 1) % Maps.Length];
            var wall = Stopwatch.StartNew();
            if (!squad.Start(map) || !Until(squad, pacer, () => squad.InMission(map), 60))
            {
                Console.WriteLine($"mission {mission} {map}: FAILED: the mission did not load on every client");
                failures++;
                break;
            }
            bool ended = Until(squad, pacer, () => squad.Ended || squad.Members.Count == 0 || squad.Members.Any(m => m.Officer.MissionSeconds > o.MissionLimitSeconds), o.MissionLimitSeconds * 2) && squad.Ended;
            if (!ended && stop.IsCancellationRequested) { Console.WriteLine($"mission {mission} {map}: stopped before it ended"); break; }
            // The master's last counts may still be on their way to a client whose result is up.
            if (ended) Until(squad, pacer, () => squad.Agree, 5);
            played++;
            failures += Verdict(mission, map, squad, ended, wall.Elapsed.TotalSeconds) + PrintDropOuts(squad, ref dropOutsPrinted);
            Console.WriteLine($"  memory: {Memory(server)}");
            serverLinesSeen = PrintErrors(squad, server, serverLinesSeen);
            if (squad.Members.Count < 2) { Console.WriteLine("soak: fewer than two bots left; stopping"); failures++; break; }
        }
        string span = $"{played} missions in {clock.Elapsed.TotalMinutes:0.0} min{(stop.IsCancellationRequested ? ", stopped early" : "")}";
        Console.WriteLine(failures == 0 ? $"soak: passed, {span}" : $"soak: FAILED ({failures} missions or drop-outs with a fault), {span}");
        Console.WriteLine($"link: {link.Forwarded} datagrams forwarded, {link.Dropped} dropped");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Prints one mission's line; the count of faults it had (0 or 1).</summary>
    private static int Verdict(int mission, string map, BotSquad squad, bool ended, double wallSeconds)
    {
        var first = squad.Members.Select(m => m.Officer.Report).FirstOrDefault(r => r != null);
        string times = first == null ? "" : $"{first.MissionSeconds:0} s mission time, {first.Frames} frames, {wallSeconds:0} s wall";
        bool agree = ended && squad.Agree;
        Console.WriteLine(agree
            ? $"mission {mission} {map}: all {squad.Members.Count} agree: {BotSquad.Shown(squad.Members[0])}; {times}"
            : $"mission {mission} {map}: {(ended ? "DISAGREE" : "DID NOT END")}; {times}");
        foreach (var m in squad.Members)
        {
            string? shown = BotSquad.Shown(m);
            // A bot's first look differs from the settled panel when a count came in late: worth seeing, not a fault.
            string firstLook = m.Officer.Report is { } r && BotSquad.Verdict(r) != shown ? $" (first look: {BotSquad.Verdict(r)})" : "";
            string gaveUp = m.Officer.Stuck != null ? $" (the bot gave up: {m.Officer.Stuck})" : "";
            if (!agree || firstLook.Length > 0 || gaveUp.Length > 0)
                Console.WriteLine($"    {m.Name}: {shown ?? "no result"}{firstLook}{gaveUp}");
        }
        if (!ended)
            foreach (var m in squad.Members)
                Console.WriteLine($"    {m.Name}, last lines:\n      " + string.Join("\n      ", m.Recent()));
        return agree ? 0 : 1;
    }

    /// <summary>Prints the drop-outs not printed yet (the squad keeps every one, in order); how many there were.</summary>
    private static int PrintDropOuts(BotSquad squad, ref int printed)
    {
        int n = 0;
        foreach (var m in squad.Left.Skip(printed)) { Console.WriteLine($"    {m.Name} dropped out: {m.Seat.Failure ?? "left"}"); n++; }
        printed = squad.Left.Count;
        return n;
    }

    private static int PrintErrors(BotSquad squad, ServerProcess server, int serverSeen)
    {
        foreach (var m in squad.Members)
        {
            string[] lines;
            lock (m.Errors) { lines = m.Errors.ToArray(); m.Errors.Clear(); }
            foreach (var line in lines) Console.WriteLine($"  error {m.Name}: {line}");
        }
        var all = server.Lines;
        foreach (var line in all.Skip(serverSeen))
            if (line.Contains("\"error\"", StringComparison.OrdinalIgnoreCase) || line.Contains("\"warn", StringComparison.OrdinalIgnoreCase) || line.Contains("exception", StringComparison.OrdinalIgnoreCase))
                Console.WriteLine($"  server: {line}");
        return all.Length;
    }

    private static string Memory(ServerProcess server)
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        return $"server {server.ResidentBytes() / (1 << 20)} MiB resident; clients (four worlds, this process) {Environment.WorkingSet / (1 << 20)} MiB resident, {managed / (1 << 20)} MiB managed";
    }

    private static bool Until(BotSquad squad, Pacer pacer, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && !pacer.Stop.IsCancellationRequested)
        {
            if (done()) return true;
            squad.Step(Frame);
            pacer.Wait(Frame);
        }
        return done();
    }

    /// <summary>Keeps the frames to real time; a run that falls behind does not race to catch up.</summary>
    private sealed class Pacer
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double next;
        public CancellationToken Stop;

        public void Wait(float frame)
        {
            next += frame;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }
}
