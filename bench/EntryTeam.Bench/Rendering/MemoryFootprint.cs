using System.Diagnostics;
using EntryTeam.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --memory bare|MAP [--frames N] [--heap-keep MB] [--exact-lights]`: one process, one window at 1280x720: either a bare Raylib-cs loop
/// clearing the screen (the reference), or the game's offline mission on MAP seen by its player; after N frames the
/// peak working set and where the resident memory lies (the managed heap, other anonymous memory, mapped files)
/// are printed, with what the device has uploaded and compiled. Run each in its own process under xvfb-run, the
/// reference in the same run. MEM_PEAKS=1 prints what the resident memory is made of each time it climbs 4 MB past
/// its highest; MEM_MAPS=1 the resident memory of each mapping at every step; MEM_EXIT=1 ends the process at the
/// mission's steady state without cleaning up, so a heap profiler (heaptrack) shows what is live then as leaked;
/// MEM_EVICT=1 frees every upload at the steady state and draws again (what the uploads hold); MEM_FLAT=1 draws
/// everything with one unlit shader (what the lit shader programs hold: in RIVERSIDE SCHOOL nine fewer programs
/// took 28 MB off the C heap). `--exact-lights` compiles a variant for every light count a draw has, as before the
/// sets were padded to a few counts (in one run 9 lit variants and 85-89 MB of C heap in RIVERSIDE SCHOOL against
/// 8 and 82-83, SUBURBAN HOUSE 9-10 and 79-80 against 7 and 73-76; the peak within 3 MB).
/// </summary>
public static class MemoryFootprint
{
    public static void Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "bare";
        int frames = args.Contains("--frames") ? int.Parse(args[Array.IndexOf(args, "--frames") + 1]) : 600;
        if (what == "bare")
        {
            SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            InitWindow(1280, 720, "bare");
            for (int i = 0; i < frames; i++)
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(30, 33, 40, 255));
                DrawText("bare", 10, 10, 20, new Raylib_cs.Color(255, 255, 255, 255));
                EndDrawing();
            }
            Report("bare Raylib-cs window");
            CloseWindow();
            return;
        }
        int keep = RenderCompare.IntArg(args, "--heap-keep", GlibcHeap.DefaultKeepBytes >> 20) << 20;
        using var host = WindowHost.TryOpen(new WindowOptions { width = 1280, height = 720, targetFrameRate = 0, resizable = false, audio = false, keepFreedHeapBytes = keep }, out var error)
            ?? throw new InvalidOperationException(error);
        device = host.Device;
        if (Environment.GetEnvironmentVariable("MEM_FLAT") == "1") host.Device.ShadeFlat = true;
        if (Environment.GetEnvironmentVariable("MEM_PEAKS") == "1") new Thread(Sampler) { IsBackground = true }.Start();
        Report("  window open");
        // each draw's exact light count, as the device chose variants before it padded the sets to a few counts
        if (args.Contains("--exact-lights")) host.Device.LightBuckets = false;
        var m = MissionWindow.Load(host, what, stage: Report);
        Console.WriteLine($"  light bake: {m.World.GetService<EntryTeam.Game.Mission.MissionSceneBuilder.Built>()?.LightBake}");
        m.Look = true;
        for (int i = 0; i < frames; i++) m.Frame();
        Report($"mission {what}");
        if (Environment.GetEnvironmentVariable("MEM_EVICT") == "1")
        {
            var gpu = (GpuResources)typeof(RaylibRenderDevice).GetField("gpu", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(host.Device)!;
            gpu.Sweep(int.MaxValue / 2, 0);
            Report("  everything uploaded freed");
            m.Frame();
            Report("  one frame after");
            for (int i = 0; i < 60; i++) m.Frame();
            Report("  60 frames after");
        }
        // for a heap profiler: what is live now shows as never freed
        if (Environment.GetEnvironmentVariable("MEM_EXIT") == "1") { Console.Out.Flush(); _exit(0); }
        // how much of that is garbage the quiet frames never collect (no frame allocates, so no collection comes)
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        var pause = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        double compactMs = pause.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 60; i++) m.Frame();
        Report($"  after one full collection ({compactMs:0} ms)");
        // and one that also hands the freed managed memory back to the system
        pause.Restart();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double aggressiveMs = pause.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 60; i++) m.Frame();
        Report($"  after an aggressive collection ({aggressiveMs:0} ms)");
        // the two largest managed holdings of a built mission
        using (m.World.Enter())
        {
            long ArraysOf(object o) => o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
                .Select(f => f.GetValue(o)).OfType<Array>().Sum(a => (long)a.Length * (a.GetType().GetElementType()!.IsValueType ? System.Runtime.InteropServices.Marshal.SizeOf(a.GetType().GetElementType()!) : 8));
            var nav = EntryTeam.Engine.NavMeshSystem.Of(m.World).grid;
            if (nav != null) Console.WriteLine($"  navigation grid: {nav.WalkableNodeCount} walkable nodes, {ArraysOf(nav) >> 20} MB of arrays");
            var meshes = new HashSet<EntryTeam.Engine.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var r in EntryTeam.Engine.EngineObject.FindObjectsOfType<EntryTeam.Engine.MeshRenderer>(true)) if (r.mesh != null) meshes.Add(r.mesh);
            long mb = meshes.Sum(x => (long)x.vertices.Length * 12 + x.normals.Length * 12 + x.colors.Length * 16 + x.uv.Length * 8 + x.triangles.Length * 4);
            Console.WriteLine($"  meshes kept for drawing and queries: {meshes.Count}, {meshes.Sum(x => (long)x.vertices.Length)} vertices, {mb >> 20} MB of arrays");
        }
        m.Shutdown();
    }

    // glibc's view of the native heap (Raylib's and the GL driver's allocations)
    private struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }
    [System.Runtime.InteropServices.DllImport("libc")] private static extern MallInfo2 mallinfo2();
    [System.Runtime.InteropServices.DllImport("libc")] private static extern void _exit(int code);

    private static RaylibRenderDevice? device;
    private static volatile string stage = "start";

    // Each time the resident size climbs 4 MB past its highest, what it is made of then.
    private static void Sampler()
    {
        long max = 0;
        while (true)
        {
            var status = File.ReadAllLines("/proc/self/status").Select(l => l.Split(':', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
            long Kb(string key) => status.TryGetValue(key, out var v) ? long.Parse(v.Split(' ')[0]) : 0;
            long rss = Kb("VmRSS");
            if (rss > max + 4096)
            {
                max = rss;
                var mi = mallinfo2();
                Console.WriteLine($"      rss {rss >> 10} MB after '{stage}': {Kb("RssAnon") >> 10} anon + {Kb("RssFile") >> 10} files + {Kb("RssShmem") >> 10} shared; managed {GC.GetTotalMemory(false) >> 20} MB, native in use {(long)(mi.uordblks + mi.hblkhd) >> 20} MB, free kept {(long)mi.fordblks >> 20} MB; {device?.MeshUploads} uploads so far");
            }
            Thread.Sleep(2);
        }
    }

    // What the device has uploaded and compiled (its private holdings, read for the bench alone).
    private static string Uploaded(RaylibRenderDevice d)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        object? Field(object o, string name) => o.GetType().GetField(name, Private)?.GetValue(o);
        var gpu = (GpuResources)Field(d, "gpu")!;
        int Compiled(object? holder) => Field(holder!, "variants") is Array a ? a.Cast<object?>().Count(x => x != null) : -1;
        if (Field(d, "lit") is { } lit && Field(lit, "variants") is Array all)
            Console.WriteLine("    lit variants: " + string.Join(" ", Enumerable.Range(0, all.Length).Where(i => all.GetValue(i) != null)));
        int posts = Field(d, "postTargets") is System.Collections.ICollection c ? c.Count : -1;
        return $"{gpu.Census()}, {posts} view targets, {Compiled(Field(d, "lit"))} lit shader variants, {Compiled(Field(d, "post"))} look variants";
    }

    // Resident kilobytes by mapping: the brk heap, anonymous mappings by size, each file, shared memory.
    private static string Mappings()
    {
        var by = new Dictionary<string, long>();
        string key = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
            {
                var range = parts[0].Split('-');
                long size = (Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16)) >> 10;
                string name = parts.Length >= 6 ? string.Join(' ', parts[5..]) : "";
                key = name == "" ? $"anon {(size >= 65536 ? ">=64M" : size >= 8192 ? ">=8M" : size >= 1024 ? ">=1M" : "<1M")}" : name.StartsWith('/') ? (name.Contains("/dev/shm") || name.Contains("memfd") ? "shm " + name : Path.GetFileName(name)) : name;
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:") by[key] = by.GetValueOrDefault(key) + long.Parse(parts[1]);
        }
        return string.Join("\n", by.Where(p => p.Value >= 1024).OrderByDescending(p => p.Value).Select(p => $"      {p.Value >> 10,5} MB  {p.Key}"));
    }

    private static void Report(string what)
    {
        stage = what.Trim();
        var mi = mallinfo2();
        var status = File.ReadAllLines("/proc/self/status").Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => p[1].Trim());
        long Kb(string key) => status.TryGetValue(key, out var v) ? long.Parse(v.Split(' ')[0]) : 0;
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"{what}: peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB; resident now {Kb("VmRSS") >> 10} MB = "
            + $"{Kb("RssAnon") >> 10} MB anonymous + {Kb("RssFile") >> 10} MB mapped files + {Kb("RssShmem") >> 10} MB shared; "
            + $"managed heap {gc.HeapSizeBytes >> 20} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB committed), "
            + $"native heap {(long)(mi.uordblks + mi.hblkhd) >> 20} MB in use ({(long)mi.hblkhd >> 20} MB of it in large blocks, {(long)mi.fordblks >> 20} MB free kept), "
            + $"{AppDomain.CurrentDomain.GetAssemblies().Length} assemblies, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
        if (device != null) Console.WriteLine($"    uploaded: {Uploaded(device)}");
        if (Environment.GetEnvironmentVariable("MEM_MAPS") == "1") Console.WriteLine(Mappings());
    }
}
