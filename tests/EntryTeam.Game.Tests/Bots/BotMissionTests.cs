using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using EntryTeam.Game.Bots;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Bots;

/// <summary>Temporary preferences and the real launch path, as the command line takes it.</summary>
public abstract class BotLaunch : IDisposable
{
    /// <summary>Real seconds a run may take here: the mission itself is bounded in mission time by its limit.</summary>
    protected const double WallGuard = 100;

    private readonly string dir = Directory.CreateTempSubdirectory("entryteam-bot-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    protected World Launch(LaunchOptions options, string name)
    {
        var env = new LaunchEnvironment { WorldName = name, PrefsPath = Path.Combine(dir, name + "-prefs.json"), Prepare = w => w.Log.Mute = true };
        Assert.True(GameLauncher.TryBuildWorld(options, out var world, out var error, env), error);
        return world;
    }
}

/// <summary>
/// A bot officer plays a whole offline mission through its keys, mouse and stick alone, on a shipped map and
/// the real launch path: the guard that a change breaking the play loop fails the build. The seed makes each
/// run the same run every time. One class per map, so the two missions play side by side.
/// </summary>
public abstract class BotMissionRun(string map, int seed) : BotLaunch
{
    [Fact]
    public void A_bot_officer_clears_the_mission_without_harming_anyone_who_gave_up()
    {
        var options = new LaunchOptions { Offline = true, Bot = true, Headless = true, Map = map, BotSeed = seed, BotLimit = 900 };
        var outcome = BotRun.Play(Launch(options, "bot-" + seed), options, wallLimit: WallGuard);

        Assert.True(outcome.Report != null, outcome.Failure);
        var r = outcome.Report!;
        // a shot at a surrendered suspect or a hostage would show as unauthorised force and a worse letter
        Assert.Equal((map, BotMissionReport.Completed, "A", 0, 0), (r.Map, r.Outcome, r.Rating, r.UnAuthorizedForce, r.ErrorsLogged));
        Assert.True(r.HostilesArrested + r.HostilesKilled > 0 && r.Frames > 0 && r.MissionSeconds is > 0f and <= 900f, r.ToJson());
        Assert.Equal(BotRun.Ended, outcome.ExitCode);
    }
}

public sealed class HouseBotMissionTests() : BotMissionRun("SUBURBAN HOUSE", 101);

public sealed class SchoolBotMissionTests() : BotMissionRun("RIVERSIDE SCHOOL", 102);

/// <summary>What a bot run says when it cannot play, and how it is asked for.</summary>
public sealed class BotRunTests : BotLaunch
{
    [Fact]
    public void A_bot_that_cannot_reach_its_server_stops_with_the_address_and_a_failing_code()
    {
        int port;
        using (var probe = new UdpClient(0)) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var options = new LaunchOptions { Bot = true, Headless = true, ConnectHost = "127.0.0.1", ConnectPort = port };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = BotRun.Run(Launch(options, "bot-lost"), options, output, errors);

        Assert.Equal(LaunchOutcome.FailedExitCode, code);
        Assert.Equal("", output.ToString());
        Assert.Contains($"127.0.0.1:{port}", errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
    }

    [Fact]
    public void A_mission_past_its_limit_is_a_failure_naming_the_limit()
    {
        var options = new LaunchOptions { Offline = true, Bot = true, Headless = true, Map = "SUBURBAN HOUSE", BotSeed = 1, BotLimit = 3 };
        var outcome = BotRun.Play(Launch(options, "bot-late"), options, wallLimit: WallGuard);

        Assert.Null(outcome.Report);
        Assert.Equal(BotRun.NotEnded, outcome.ExitCode);
        Assert.Contains("did not end within 3 s of mission time", outcome.Failure);
    }

    [Fact]
    public void The_report_is_one_line_of_json_under_fixed_names()
    {
        var r = new BotMissionReport("SUBURBAN HOUSE", BotMissionReport.Completed, "A", 2, 1, 3, 0, 165, 212.3456f, 12741, 0);
        var line = r.ToJson();
        Assert.DoesNotContain('\n', line);
        var names = JsonDocument.Parse(line).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["map", "outcome", "rating", "hostilesArrested", "hostilesKilled", "weaponsSecured", "unAuthorizedForce",
                      "score", "missionSeconds", "frames", "errorsLogged"], names);
        Assert.Contains("\"missionSeconds\":212.35", line);
    }

    [Theory]
    [InlineData("--bot", true, false, null)]
    [InlineData("--bot --connect 10.0.0.2:27016", false, false, null)]
    [InlineData("--headless --bot --offline --bot-real-time --bot-limit 120.5 --bot-seed -7", true, false, false)]
    [InlineData("--bot --host --bot-fast", false, true, true)]
    public void A_bot_run_plays_offline_unless_told_where(string line, bool offline, bool host, bool? fast)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal((true, true, offline, host, fast), (o.Bot, o.Headless, o.Offline, o.Host, o.BotFast));
        if (line.Contains("--bot-limit")) Assert.Equal((120.5f, -7), (o.BotLimit, o.BotSeed!.Value));
        else Assert.Equal(LaunchOptions.DefaultBotLimit, o.BotLimit);
    }

    [Theory]
    [InlineData("--bot --bot-limit")]
    [InlineData("--bot --bot-limit 0")]
    [InlineData("--bot --bot-limit -5")]
    [InlineData("--bot --bot-limit NaN")]
    [InlineData("--bot --bot-limit ten")]
    [InlineData("--bot --bot-seed 1.5")]
    [InlineData("--bot --offline --connect a:1")]
    public void Bad_bot_switches_are_refused_with_a_message(string line)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains("--", error);
    }
}
