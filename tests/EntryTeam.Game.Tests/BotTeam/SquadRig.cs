using System.Diagnostics;
using EntryTeam.Game.Bots;
using EntryTeam.Game.Frontend;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>
/// Four bot officers on a real server over UDP (its own thread), straight or through the loss proxy, stepped in
/// fixed frames as fast as the machine goes: mission time runs ahead of real time, so the link is, if anything,
/// worse in mission time than its figures say.
/// </summary>
public sealed class SquadRig : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>Mission time a test mission may take; a stuck or lost mission fails at this bound, not at the runner's.</summary>
    public const float MissionLimit = 600f;
    /// <summary>Real seconds a test mission may take.</summary>
    public const double WallLimit = 480;

    public readonly ServerHost Server;
    public readonly UdpLossProxy? Link;
    public readonly BotSquad Squad;
    public readonly List<string> ServerLog = new();

    private readonly Xunit.Abstractions.ITestOutputHelper output;
    private readonly Stopwatch wall = Stopwatch.StartNew();

    public SquadRig(Xunit.Abstractions.ITestOutputHelper output, int bots = 4, double roundTripMs = 0, double lossPercent = 0)
    {
        this.output = output;
        Server = ServerHost.StartUdp(0, new ServerOptions { GameVersion = GameLauncher.GameVersion }, line => { lock (ServerLog) ServerLog.Add(line); });
        int port = Server.Port;
        if (roundTripMs > 0 || lossPercent > 0)
        {
            Link = new UdpLossProxy(port, roundTripMs / 2, roundTripMs / 10, lossPercent / 100);
            port = Link.Port;
        }
        Squad = new BotSquad("127.0.0.1", port, bots, "TEST SQUAD");
        Assert.True(Until(() => Squad.Seated, 30), "the squad did not get into one room: " + string.Join("; ", Squad.Left.Select(m => $"{m.Name} {m.Seat.Failure}")));
    }

    /// <summary>Steps until the condition holds or <paramref name="seconds"/> of real time pass.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Squad.Step(Frame);
        }
        return done();
    }

    public void Start(string map)
    {
        Assert.True(Squad.Start(map), "no bot is the room's master");
        Assert.True(Until(() => Squad.InMission(map), 60), $"{map} did not load on every client");
    }

    /// <summary>Plays until every bot still in has seen the result, or gave up, or the bounds pass.</summary>
    public bool PlayOut(float missionLimit = MissionLimit, double wallLimit = WallLimit) =>
        Until(() => Squad.Ended || Squad.Members.Count == 0 || Squad.Members.Any(m => m.Officer.MissionSeconds > missionLimit), wallLimit) && Squad.Ended;

    /// <summary>What each bot still in saw, for a failure's message.</summary>
    public string Seen() => string.Join("; ", Squad.Members.Select(m =>
        $"{m.Name}: {(m.Officer.Report is { } r ? BotSquad.Verdict(r) : m.Officer.Stuck is { } s ? "stuck: " + s : $"{(m.Down ? "down" : "playing")} at {m.Officer.MissionSeconds:0} s")}"))
        + string.Concat(Squad.Left.Select(m => $"; {m.Name} left: {m.Seat.Failure ?? "by choice"}"));

    /// <summary>Lines that say some code threw: a crash inside a frame is caught and logged, never silent.</summary>
    public IEnumerable<string> Crashes() => Squad.Members.Concat(Squad.Left).SelectMany(m => { lock (m.Errors) return m.Errors.ToArray(); }).Where(l => l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>Asserts that every bot still in shows the same result once the last counts have come in, and returns it.</summary>
    public string Agreed()
    {
        Until(() => Squad.Agree, 10);
        var shown = Squad.Members.Select(m => BotSquad.Shown(m) ?? "no result").ToList();
        Assert.True(Squad.Agree, "the clients disagree: " + string.Join("; ", Squad.Members.Zip(shown, (m, v) => $"{m.Name}: {v}")));
        return shown[0];
    }

    public void Dispose()
    {
        // What was seen, for the figures a run is judged by.
        output.WriteLine($"{Seen()}; {wall.Elapsed.TotalSeconds:0} s wall; link {Link?.Forwarded} forwarded, {Link?.Dropped} dropped");
        foreach (var m in Squad.Members) if (m.Officer.Report is { } r) output.WriteLine($"{m.Name}: {r.ToJson()}");
        if (!Squad.Ended)
            foreach (var m in Squad.Members)
                output.WriteLine($"{m.Name}, last lines:\n  " + string.Join("\n  ", m.Recent()));
        Squad.Dispose();
        Link?.Dispose();
        Server.Stop();
    }
}
