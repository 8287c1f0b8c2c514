using System.Diagnostics;
using System.Globalization;

namespace EntryTeam.Bench.Rendering;

/// <summary>
/// `-- --startup [ROUNDS]`: whole launches timed from the spawn of the process to its first frame, the cases taken in
/// turn round after round (the order rotating, so a busy machine slows them alike), medians printed:
/// the game to its menu, the game straight into an offline mission on each map, and a bare Raylib-cs window (this program with
/// `--bare-window`: the window opened, one cleared frame drawn). The game runs from its Release build
/// (`dotnet build src/Game -c Release`; `--game PATH` for another) with ENTRYTEAM_STARTUP=quit, which prints its
/// stage times and ends the run at the goal's first frame; the slowest run's stages are printed too. `--before PATH`
/// adds another build of the game (one with the same timeline) to the same rounds.
/// Run under xvfb-run with a 1280x720x24 screen.
/// </summary>
public static class StartupBench
{
    private static readonly string[] MissionMaps = ["SUBURBAN HOUSE", "RIVERSIDE SCHOOL"];

    private sealed record Case(string name, string file, string[] args, string goal);

    private sealed class Run
    {
        public double spawnToFrame;
        public double inProcess = double.NaN;
        public string stages = "";
    }

    public static int Time(string[] args)
    {
        int rounds = 5;
        string? game = null, before = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--before" && i + 1 < args.Length) before = args[++i];
            else if (int.TryParse(args[i], out var r) && r > 0) rounds = r;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("startup bench: the game's Release build was not found; run `dotnet build src/Game -c Release` (or pass --game PATH)");
            return 2;
        }
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var selfArgs = self.EndsWith("dotnet", StringComparison.Ordinal) ? new[] { typeof(StartupBench).Assembly.Location } : Array.Empty<string>();
        var cases = new List<Case>
        {
            new("bare Raylib-cs window", self, [.. selfArgs, "--bare-window"], "first frame"),
            new("game to the menu", game, [], "first menu frame"),
        };
        foreach (var map in MissionMaps) cases.Add(new($"game to the mission ({map})", game, ["--offline", "--map", map], "first mission frame"));
        // another build of the game (an older commit with the timeline) timed in the same rounds
        if (before != null)
        {
            cases.Add(new("before: to the menu", before, [], "first menu frame"));
            foreach (var map in MissionMaps) cases.Add(new($"before: to the mission ({map})", before, ["--offline", "--map", map], "first mission frame"));
        }
        var runs = cases.Select(_ => new List<Run>()).ToArray();
        // One unmeasured launch of each: the disk cache and the shader cache are warm for every measured one.
        for (int c = 0; c < cases.Count; c++) Launch(cases[c]);
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < cases.Count; k++)
            {
                int c = (k + r) % cases.Count;
                var run = Launch(cases[c]);
                if (run != null) runs[c].Add(run);
                else Console.Error.WriteLine($"startup bench: {cases[c].name} did not reach its first frame (round {r + 1})");
            }
        double bare = Median(runs[0].Select(x => x.spawnToFrame));
        Console.WriteLine($"{"case",-40} {"spawn to frame",15} {"in process",11} {"x bare",7}  runs");
        for (int c = 0; c < cases.Count; c++)
        {
            double m = Median(runs[c].Select(x => x.spawnToFrame));
            double inside = Median(runs[c].Select(x => x.inProcess).Where(double.IsFinite));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cases[c].name,-40} {m,12:0} ms {(double.IsFinite(inside) ? $"{inside,8:0} ms" : "       -   "),11} {m / bare,7:0.00}  {runs[c].Count}"));
        }
        for (int c = 1; c <= MissionMaps.Length + 1; c++)
        {
            if (runs[c].Count == 0) continue;
            var slowest = runs[c].MaxBy(x => x.spawnToFrame)!;
            Console.WriteLine($"-- stages of the slowest run, {cases[c].name}:");
            Console.Write(slowest.stages);
        }
        return 0;
    }

    private static Run? Launch(Case c)
    {
        var psi = new ProcessStartInfo(c.file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in c.args) psi.ArgumentList.Add(a);
        psi.Environment["ENTRYTEAM_STARTUP"] = "quit";
        var run = new Run();
        var stages = new System.Text.StringBuilder();
        var reached = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        void Line(string? line)
        {
            if (line == null || !line.StartsWith("startup:", StringComparison.Ordinal)) return;
            lock (stages) stages.AppendLine(line);
            if (!line.Contains(c.goal, StringComparison.Ordinal) || reached.IsSet) return;
            run.spawnToFrame = clock.Elapsed.TotalMilliseconds;
            // "startup:   812.3 ms (+35.0) first mission frame"
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 1 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var ms)) run.inProcess = ms;
            reached.Set();
        }
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool ok = reached.Wait(TimeSpan.FromSeconds(30));
        if (!p.WaitForExit(15000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        lock (stages) run.stages = stages.ToString();
        return ok ? run : null;
    }

    /// <summary>`--bare-window`: the reference launch, a Raylib-cs window and one frame, as a game's smallest start.</summary>
    public static int BareWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(30, 33, 40, 255));
        Raylib_cs.Raylib.EndDrawing();
        Console.Error.WriteLine("startup: first frame");
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    // The repository's game build, found up from this program's folder.
    private static string? FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EntryTeam.slnx")))
                return Path.Combine(d.FullName, "src", "Game", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "EntryTeam.exe" : "EntryTeam");
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}
