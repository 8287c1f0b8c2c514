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

    public static int Run(World world, LaunchOptions options, TextWriter output, TextWriter errors, CancellationToken cancel = default)
    {
        bool fast = options.BotFast ?? options.Offline;
        // stdout carries the report line alone; warnings and errors still reach stderr
        if (world.Log.ConsoleLevel < LogLevel.Warning) world.Log.ConsoleLevel = LogLevel.Warning;
        var bot = BotOfficer.Of(world);
        if (bot == null) { errors.WriteLine("bot: no bot officer in this world"); GameLoop.Shutdown(world); return NotEnded; }
        if (options.BotTrace) bot.Trace = line => errors.WriteLine($"bot: {line}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        string? failure = null;
        try
        {
            while (true)
            {
                if (cancel.IsCancellationRequested) { failure = "stopped before the mission ended"; break; }
                if (world.QuitRequested) break;
                if (bot.Report != null || bot.Stuck != null) break;
                if (bot.MissionSeconds > options.BotLimit)
                { failure = $"the mission did not end within {options.BotLimit:0.#} s of mission time"; break; }
                if (bot.MissionSeconds <= 0f && clock.Elapsed.TotalSeconds > LoadLimitSeconds)
                { failure = $"no mission started within {LoadLimitSeconds:0} s"; break; }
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

        if (failure == null && bot.Report is { } report)
        {
            output.WriteLine(report.ToJson());
            return Ended;
        }
        var launch = world.GetService<LaunchOutcome>();
        if (failure == null && launch?.Failure is { } why)
        {
            errors.WriteLine($"bot: {why}");
            return launch.ExitCode;
        }
        errors.WriteLine($"bot: {failure ?? (bot.Stuck != null ? $"stuck: {bot.Stuck}" : "the game quit before the mission ended")}" +
                         $" (after {bot.MissionSeconds:0.#} s of mission time, {clock.Elapsed.TotalSeconds:0.#} s of real time)");
        return NotEnded;
    }
}
