using System.Diagnostics;

namespace EntryTeam.Engine;

/// <summary>
/// Where a launch spends its time before the first frame: each stage's end, counted from the process's start, to
/// standard error as "startup: 412.3 ms (+35.1) window open [...]", the brackets holding the collections so far, the
/// bytes allocated and the methods the JIT compiled (the ones ahead-of-time code did not cover). Off unless the ENTRYTEAM_STARTUP variable is set;
/// "quit" as its value also ends the run once the first frame of the scene the launch aims at is drawn, so a
/// script can time whole launches. A world that has one holds it as a service; stages that finish inside
/// engine or game code mark it through <see cref="Of"/>.
/// </summary>
public sealed class StartupTimeline
{
    public const string Variable = "ENTRYTEAM_STARTUP";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Milliseconds the process ran before this timeline was made (the runtime's own start and the JIT of Main).
    private readonly double before;
    private readonly TextWriter output;
    private double last;

    /// <summary>Ends the run at the first frame of the launch's goal (menu or mission).</summary>
    public bool QuitAtGoal { get; }
    /// <summary>The goal's first frame has been drawn.</summary>
    public bool Done { get; private set; }

    public StartupTimeline(bool quitAtGoal, TextWriter? output = null, double msBefore = 0)
    {
        QuitAtGoal = quitAtGoal;
        this.output = output ?? Console.Error;
        before = msBefore;
        last = before;
    }

    /// <summary>The timeline the environment asks for, or null when ENTRYTEAM_STARTUP is unset or empty.</summary>
    public static StartupTimeline? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(v) || v == "0") return null;
        var t = new StartupTimeline(v.Equals("quit", StringComparison.OrdinalIgnoreCase), null, SinceProcessStart());
        t.Mark("runtime start");
        return t;
    }

    public static StartupTimeline? Of(World? world) => world?.GetService<StartupTimeline>();

    /// <summary>Milliseconds since the process began (the kernel's start time, to about 10 ms), 0 when unknown.</summary>
    public static double SinceProcessStart()
    {
        try { return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception) { return 0; }
    }

    public double ElapsedMs => before + clock.Elapsed.TotalMilliseconds;

    /// <summary>Records that <paramref name="stage"/> ended now.</summary>
    public void Mark(string stage)
    {
        if (Done) return; // later scene loads are not the launch's
        double now = ElapsedMs;
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"startup: {now,7:0.0} ms (+{now - last:0.0}) {stage} [gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {GC.GetTotalAllocatedBytes() >> 20} MB allocated, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods jitted]"));
        last = now;
    }

    /// <summary>The goal's first frame is on screen: the last mark; true when the run should end here.</summary>
    public bool ReachGoal(string what)
    {
        if (Done) return false;
        Mark($"first {what} frame");
        Done = true;
        return QuitAtGoal;
    }
}
