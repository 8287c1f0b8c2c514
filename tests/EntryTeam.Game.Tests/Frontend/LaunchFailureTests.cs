/*
 * Feeds the launcher options that are well formed but cannot be carried out, and checks how the
 * run ends. An unknown map or a taken port makes TryBuildWorld return false with an error text. An
 * address where nobody answers is only discovered while the world runs, so there the build
 * succeeds and the exit code and LaunchOutcome carry the failure. The tests use real UDP sockets
 * on this machine, and the preference files share one temporary folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>A command line that cannot be carried out stops the run with the reason instead of opening the menu.</summary>
public sealed class LaunchFailureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("entryteam-launch-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The name also picks the preferences file.
    /// </summary>
    private LaunchEnvironment Env(string name) => new()
    {
        WorldName = name,
        PrefsPath = Path.Combine(dir, name + "-prefs.json"),
        RegisterContent = TestContent.Register,
        Prepare = w => w.Log.Mute = true,
    };

    /// <summary>
    /// The port is free again on return, because the probe is disposed then; nothing reserves it
    /// for the caller.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(0);
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_map_is_refused_before_a_server_or_window_opens(bool host)
    {
        int port = FreeUdpPort();
        var options = host ? new LaunchOptions { Host = true, Port = port, Map = "NO SUCH MAP" } : new LaunchOptions { Offline = true, Map = "NO SUCH MAP" };
        Assert.False(GameLauncher.TryBuildWorld(options, out _, out var error, Env("map")));
        Assert.Contains("'NO SUCH MAP'", error);
        Assert.Contains("SUBURBAN HOUSE, RIVERSIDE SCHOOL", error);
        // Nothing was left listening.
        using var again = new UdpClient(port);
    }

    [Fact]
    public void Hosting_on_a_taken_port_is_refused_naming_the_port()
    {
        // The holder stays bound until the test ends, so the port is taken during the whole launch
        // attempt.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        Assert.False(GameLauncher.TryBuildWorld(new LaunchOptions { Host = true, Port = port, Headless = true }, out _, out var error, Env("busy")));
        Assert.Contains($"UDP port {port} is already in use", error);
        // Stack trace lines in .NET start this way, so the player must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_bot_with_nobody_at_its_address_gives_up_with_the_address_and_a_failing_exit_code()
    {
        int port = FreeUdpPort();
        Assert.True(GameLauncher.TryBuildWorld(new LaunchOptions { Headless = true, ConnectHost = "127.0.0.1", ConnectPort = port }, out var world, out var error, Env("bot")), error);
        // Started after the build, so the limit below covers only the run: the give-up time plus
        // two seconds of slack.
        var clock = Stopwatch.StartNew();
        int code = GameLauncher.RunHeadless(world, seconds: 40f);
        Assert.Equal(LaunchOutcome.FailedExitCode, code);
        Assert.True(clock.Elapsed.TotalSeconds < LaunchDirector.ConnectGiveUpSeconds + 2, $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal($"--connect 127.0.0.1:{port}: no server answered", LaunchOutcome.Of(world).Failure);
    }
}
