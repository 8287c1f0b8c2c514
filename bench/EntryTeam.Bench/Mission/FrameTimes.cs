/*
 * Runs a headless mission on the calling thread and explains its slow frames. Run builds the
 * world, steps it past its first scene and through the warm-up, then hands it to Measure, which
 * reads a set of counters before and after each step and stores the differences as a Sample.
 * Meanwhile JitLog collects the names of compiled methods from runtime events. Report prints the
 * distribution and then joins the slow samples to those names through the time window kept for
 * each frame and the frame thread's id.
 */
using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using EntryTeam.Engine;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Bench.Mission;

/// <summary>
/// `-- --frame-times [--map NAME] [--frames N] [--warm N]`: a headless offline mission with the scripted bot
/// player (it walks, turns and fires), stepped back to back; every frame is timed and the frames above 4 ms are
/// printed with what happened in them (collections, methods compiled by the JIT and its time, bytes allocated), so
/// a rare slow frame gets a cause. The reference is the median frame of the same run.
/// </summary>
public static class FrameTimes
{
    /// <summary>
    /// Differences across one step. The CPU time, faults, waits, preempted, jittedHere and bytes
    /// belong to the frame's thread; the collections, jitted and jitMs cover the whole process. A
    /// collection also counts for the generations below it, so a single gen2 collection shows as
    /// 1/1/1.
    /// </summary>
    public readonly record struct Sample(int frame, double ms, double cpuMs, long faults, long waits, long preempted, int gc0, int gc1, int gc2, long jitted, long jittedHere, double jitMs, long bytes);

    // The frame's thread's own CPU time, page faults and context switches (Linux getrusage, RUSAGE_THREAD):
    // a slow frame that used the CPU ran long; one that did not waited (a lock, a runtime suspension) or was pushed off.
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        /// <summary>
        /// The native call fills the whole structure by position, so the order, number and width of
        /// these fields must stay as they are, including those that are not read.
        /// </summary>
        public long userSec, userMicros, sysSec, sysMicros;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }
    private struct TimeSpec { public long sec, nanos; }
    [DllImport("libc")] private static extern int getrusage(int who, out Usage usage);
    [DllImport("libc")] private static extern int clock_gettime(int clock, out TimeSpec t);
    /// <summary>
    /// Reads the calling thread, so both readings around a step must be taken on the thread that
    /// runs it.
    /// </summary>
    private static Usage Now() { getrusage(1, out var u); return u; }
    // getrusage's CPU times tick in whole scheduler ticks (4 ms here); the thread's clock is exact
    private static double CpuMs() { clock_gettime(3, out var t); return t.sec * 1e3 + t.nanos / 1e6; }

    public static void Run(string[] args)
    {
        string map = Arg(args, "--map") ?? "SUBURBAN HOUSE";
        int frames = int.Parse(Arg(args, "--frames") ?? "3000"), warm = int.Parse(Arg(args, "--warm") ?? "300");
        var dir = Directory.CreateTempSubdirectory("entryteam-frames-").FullName;
        var launch = new LaunchOptions { Offline = true, Headless = true, Map = map };
        // The preferences path points into a fresh temporary directory, which keeps this run's
        // settings apart from others; it is removed at the end.
        if (!GameLauncher.TryBuildWorld(launch, out var world, out var error, new LaunchEnvironment { WorldName = "frames", PrefsPath = Path.Combine(dir, "prefs.json") }))
            throw new InvalidOperationException(error);
        world.Log.Mute = true;
        const float dt = 1f / 60f;
        // Steps until a scene with a build index above 0 is active, for at most 3000 steps (50
        // simulated seconds).
        for (int i = 0; i < 3000 && world.Scenes.Active.buildIndex <= 0; i++) GameLoop.Step(world, dt);
        for (int i = 0; i < warm; i++) GameLoop.Step(world, dt);

        var samples = Measure(world, frames);
        Report(map, warm, samples);
        GameLoop.Shutdown(world);
        // The report is already printed here, so a directory that cannot be deleted does not fail
        // the run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Entry i is the UTC window of frame i, which Report reads as spans[s.frame]. Measure adds one
    /// entry per step, so the list must be empty when the first frame is measured.
    /// </summary>
    private static readonly List<(DateTime from, DateTime to)> spans = new();

    /// <summary>Methods the JIT compiled, with when and on which thread (runtime events, delivered late but stamped).</summary>
    private sealed class JitLog : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, so this list exists even when that
        /// constructor already reports event sources. Access it under its own lock, because events
        /// can arrive while Report reads.
        /// </summary>
        public readonly List<(DateTime at, ulong thread, string name, long il)> Compiled = new();
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10); // JIT
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("MethodJittingStarted") != true || e.Payload == null) return;
            // Payload fields are looked up by name; IndexOf gives -1 for a missing one, which then
            // becomes an empty string or a size of 0.
            string ns = e.PayloadNames!.IndexOf("MethodNamespace") is var a and >= 0 ? e.Payload[a]?.ToString() ?? "" : "";
            string name = e.PayloadNames!.IndexOf("MethodName") is var b and >= 0 ? e.Payload[b]?.ToString() ?? "" : "";
            long il = e.PayloadNames!.IndexOf("MethodILSize") is var c and >= 0 ? Convert.ToInt64(e.Payload[c]) : 0;
            lock (Compiled) Compiled.Add((e.TimeStamp.ToUniversalTime(), (ulong)e.OSThreadId, ns + "::" + name, il));
        }
    }
    private static JitLog? jitLog;
    [DllImport("libc")] private static extern int gettid();
    private static int frameThread;

    public static List<Sample> Measure(World world, int frames)
    {
        // Must exist before the first step, or the methods compiled in it would go unrecorded.
        // Later calls reuse the same listener.
        jitLog ??= new JitLog();
        frameThread = gettid();
        // Sized up front, so adding samples does not grow the list during the run.
        var samples = new List<Sample>(frames);
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(), here = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), bytes = GC.GetAllocatedBytesForCurrentThread();
            var jitTime = System.Runtime.JitInfo.GetCompilationTime();
            var u0 = Now();
            double cpu0 = CpuMs();
            var t0 = DateTime.UtcNow;
            // The stopwatch starts last and is read first, which keeps the cost of the other
            // probes out of ms. The thread's CPU clock is read just outside it, so cpuMs can come
            // out slightly above ms for a frame that never waited.
            clock.Restart();
            GameLoop.Step(world, 1f / 60f);
            double ms = clock.Elapsed.TotalMilliseconds;
            double cpu1 = CpuMs();
            var u1 = Now();
            spans.Add((t0, DateTime.UtcNow));
            samples.Add(new Sample(i, ms, cpu1 - cpu0, u1.minflt - u0.minflt, u1.nvcsw - u0.nvcsw, u1.nivcsw - u0.nivcsw, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                System.Runtime.JitInfo.GetCompiledMethodCount() - jit, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - here, (System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds,
                GC.GetAllocatedBytesForCurrentThread() - bytes));
        }
        return samples;
    }

    /// <summary>
    /// Needs at least one sample, since the maximum and the average per frame have no value without
    /// one.
    /// </summary>
    public static void Report(string map, int warm, List<Sample> samples)
    {
        var ms = samples.Select(s => s.ms).OrderBy(x => x).ToArray();
        // Takes the sorted value at index q times the count, rounded down: for 3000 frames P(0.5)
        // is ms[1500]. The Min keeps a q of 1 inside the array.
        double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        Console.WriteLine($"{map}: {samples.Count} headless frames after {warm} warm ones ({GCSettings.IsServerGC switch { true => "server", false => "workstation" }} GC, {GCSettings.LatencyMode})");
        Console.WriteLine($"  p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, p99.9 {P(0.999):0.00} ms, max {ms[^1]:0.00} ms");
        // Each bucket includes its lower edge and excludes its upper one. A 5 ms frame falls
        // between 4 and 8 and is counted under "<8"; the last bucket has no upper limit and is
        // labelled by its lower edge, ">=16".
        double[] edges = [0.5, 1, 2, 4, 8, 16, double.MaxValue];
        double lo = 0;
        var row = new List<string>();
        foreach (var e in edges)
        {
            int n = ms.Count(x => x >= lo && x < e);
            row.Add($"{(e == double.MaxValue ? $">={lo:0.#}" : $"<{e:0.#}")} ms: {n}");
            lo = e;
        }
        Console.WriteLine("  " + string.Join(", ", row));
        Console.WriteLine($"  frames above 4 ms: {samples.Count(s => s.ms > 4)} of wall time, {samples.Count(s => s.cpuMs > 4)} of the thread's CPU time (the rest waited or were pushed off the CPU)");
        long jitted = samples.Sum(s => s.jitted);
        Console.WriteLine($"  {samples.Sum(s => s.gc0)} gen0 / {samples.Sum(s => s.gc1)} gen1 / {samples.Sum(s => s.gc2)} gen2 collections, {jitted} methods compiled ({samples.Sum(s => s.jittedHere)} on the frame's thread) in {samples.Sum(s => s.jitMs):0.0} ms, {samples.Sum(s => s.bytes) / samples.Count} B allocated per frame");
        foreach (var s in samples.Where(s => s.ms > 4))
        {
            Console.WriteLine($"  frame {s.frame}: {s.ms:0.00} ms, {s.cpuMs:0.00} ms on the CPU, {s.faults} page faults, {s.waits} waits, {s.preempted} pre-emptions; collections {s.gc0}/{s.gc1}/{s.gc2}, {s.jitted} methods compiled ({s.jittedHere} on this thread, {s.jitMs:0.00} ms of JIT on all), {s.bytes} B allocated");
            // Names are looked up only for frames in which this thread compiled something itself;
            // compilation on other threads shows in the totals alone.
            if (jitLog == null || s.jittedHere == 0) continue;
            var (from, to) = spans[s.frame];
            // A method belongs to the frame when its UTC stamp lies within the frame's window and
            // its thread is the frame's. At most four are listed per frame.
            lock (jitLog.Compiled)
                foreach (var j in jitLog.Compiled.Where(j => j.at >= from && j.at <= to && j.thread == (ulong)frameThread).Take(4))
                    Console.WriteLine($"      compiled here: {j.name} ({j.il} B of IL)");
        }
    }

    private static string? Arg(string[] args, string name)
    {
        // The value is the argument after the first occurrence of the name. A missing name, or one
        // that comes last, gives null, and Run then uses its default.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
