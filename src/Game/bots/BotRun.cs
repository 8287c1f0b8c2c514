using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Bots;

/// <summary>
/// The `--headless --bot` run: steps one client world until its bot officer has seen the mission's result, then
/// prints the report as one JSON line. Offline it may step mission time faster than real time (fixed frames,
/// no waiting); over a network it keeps to real time, as the others in the room do.
/// </summary>
public static class BotRun
{
    public const int Ended = 0;
    /// <summary>The mission could not end: the bot was stuck, the run crashed or went past its limit.</summary>
    public const int NotEnded = 1;
    /// <summary>Real seconds for the menu to reach a mission scene before the run gives up.</summary>
    public const float LoadLimitSeconds = 120f;

    private const float Frame = 1f / 60f;

    /// <summary>How a bot run ended: the report, or why there is none, and the exit code that says which.</summary>
    public sealed record Outcome(BotMissionReport? Report, string? Failure, int ExitCode, double WallSeconds);

    /// <summary>
    /// Steps <paramref name="world"/> until its bot has seen the result, gave up, the mission went past the
    /// options' limit, the game quit, or <paramref name="wallLimit"/> real seconds passed (0 = no such limit).
    /// Shuts the world down at the end.
    /// </summary>
    public static Outcome Play(World world, LaunchOptions options, CancellationToken cancel = default, double wallLimit = 0)
    {
        bool fast = options.BotFast ?? options.Offline;
        var bot = BotOfficer.Of(world);
        if (bot == null) { GameLoop.Shutdown(world); return new Outcome(null, "no bot officer in this world", NotEnded, 0); }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        string? failure = null;
        try
        {
            while (true)
            {
                if (cancel.IsCancellationRequested) { failure = "stopped before the mission ended"; break; }
                if (world.QuitRequested || bot.Report != null || bot.Stuck != null) break;
                if (bot.MissionSeconds > options.BotLimit)
                { failure = $"the mission did not end within {options.BotLimit:0.#} s of mission time"; break; }
                if (bot.MissionSeconds <= 0f && clock.Elapsed.TotalSeconds > LoadLimitSeconds)
                { failure = $"no mission started within {LoadLimitSeconds:0} s"; break; }
                if (wallLimit > 0 && clock.Elapsed.TotalSeconds > wallLimit)
                { failure = $"the run took more than {wallLimit:0} s of real time"; break; }
                GameLoop.Step(world, Frame);
                if (fast) continue;
                next += Frame;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
            }
        }
        catch (Exception e) { failure = $"crashed: {e}"; }
        finally { GameLoop.Shutdown(world); }

        double wall = clock.Elapsed.TotalSeconds;
        if (failure == null && bot.Report is { } report) return new Outcome(report, null, Ended, wall);
        var launch = world.GetService<LaunchOutcome>();
        if (failure == null && launch?.Failure is { } why) return new Outcome(null, why, launch.ExitCode, wall);
        failure ??= bot.Stuck != null ? $"stuck: {bot.Stuck}" : "the game quit before the mission ended";
        return new Outcome(null, $"{failure} (after {bot.MissionSeconds:0.#} s of mission time, {wall:0.#} s of real time)", NotEnded, wall);
    }

    /// <summary>Plays the run and prints the report's line on <paramref name="output"/>, or the reason on <paramref name="errors"/>.</summary>
    public static int Run(World world, LaunchOptions options, TextWriter output, TextWriter errors, CancellationToken cancel = default)
    {
        // stdout carries the report line alone; warnings and errors still reach stderr
        if (world.Log.ConsoleLevel < LogLevel.Warning) world.Log.ConsoleLevel = LogLevel.Warning;
        if (options.BotTrace && BotOfficer.Of(world) is { } bot) bot.Trace = line => errors.WriteLine($"bot: {line}");
        var outcome = Play(world, options, cancel);
        if (outcome.Report is { } report) output.WriteLine(report.ToJson());
        else errors.WriteLine($"bot: {outcome.Failure}");
        return outcome.ExitCode;
    }
}
