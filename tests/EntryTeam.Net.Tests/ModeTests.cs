/*
 * Exercises the ways a client can run besides joining an ordinary server: offline, hosting an
 * embedded server, and talking to a server in a child process. It also covers the parsing of
 * server settings and the holding of calls whose view does not exist yet. Nothing moves unless a
 * test steps its host or lab, so each wait is a loop of steps with a limit. Tests that involve a
 * real server also sleep between steps, because the other side runs on its own time.
 */
using System.Diagnostics;
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Net.Tests;

/// <summary>Offline mode, the "local" region, server settings, held calls, and the dedicated server process.</summary>
public class ModeTests
{
    [Fact]
    public void Offline_mode_gives_a_local_room_with_the_local_client_as_master_and_calls_run_locally()
    {
        var c = new TestClient("solo");
        var host = new HeadlessHost(c.World);
        c.Net.OfflineMode = true;
        Assert.True(c.Net.IsConnected);
        Assert.True(c.Net.IsMasterClient);
        host.Step(2);
        Assert.Contains("master", c.Rec.events);
        c.Net.CreateRoom("OfflineRoom");
        c.Net.LoadLevel("Mission");
        Assert.True(host.StepUntil(() => c.Net.InRoom && c.SceneSink("Door") != null, 10));
        // The comparison is exact, so an extra event, such as a lobby one, or a changed order
        // fails here.
        Assert.Equal(["master", "created", "joined"], c.Rec.events);
        Assert.Equal("OfflineRoom", c.Net.CurrentRoom!.Name);
        Assert.Single(c.Net.PlayerList);

        var go = c.In(() => NetSession.Instantiate("Player", Vector3.Zero, Quaternion.Identity))!;
        var view = go.GetComponent<NetView>()!;
        Assert.True(view.IsMine);
        view.RPC("Mark", RpcTarget.All, 1);
        view.RPC("Mark", RpcTarget.Others, 2);
        view.RPC("Mark", RpcTarget.MasterClient, 3);
        view.RPC("Mark", c.Net.LocalPlayer, 4);
        // Value 2 went to Others, and an offline room has none, so it runs nowhere. All,
        // MasterClient and the direct target each reach the local player once.
        Assert.Equal([1, 3, 4], go.GetComponent<CallSink>()!.calls.Select(x => x.value));

        c.Net.LocalPlayer.SetCustomProperties(new NetProperties { ["cIndex"] = 1 });
        host.Step(3);
        Assert.Single(c.Rec.playerProps);
        c.In(() => NetSession.DestroyPlayerObjects(c.Net.LocalPlayer));
        host.Step(2);
        Assert.Empty(c.Players());

        c.Net.LeaveRoom();
        host.Step(3);
        Assert.Contains("left", c.Rec.events);
        Assert.False(c.Net.InRoom);
        c.Net.OfflineMode = false;
        Assert.False(c.Net.IsConnected);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public void The_local_region_hosts_an_embedded_server_that_others_can_join()
    {
        var hostClient = new TestClient("host");
        var guest = new TestClient("guest");
        var frames = new HeadlessHost(hostClient.World, guest.World);
        // Gives up after 3000 steps of at least 1 ms each. The condition is tested before each
        // step and once more after the last, so a result of the final step still counts.
        bool Pump(Func<bool> cond) { for (int i = 0; i < 3000; i++) { if (cond()) return true; frames.Step(); Thread.Sleep(1); } return cond(); }
        try
        {
            // The fixed region wins over the listed "eu", so the connection is made to an embedded
            // server and the listed address is not used.
            hostClient.Net.Settings = ServerSettings.Parse("""{ "fixedRegion": "local", "regions": { "eu": "192.0.2.1:5055" } }""");
            Assert.True(hostClient.Net.ConnectUsingSettings());
            Assert.True(Pump(() => hostClient.Net.IsConnected));
            Assert.Equal("local", hostClient.Net.CurrentRegion);
            hostClient.Net.CreateRoom("Home", new RoomOptions { MaxPlayers = 4 });
            Assert.True(Pump(() => hostClient.Net.InRoom));
            // The guest connects by plain address and port. The port is known only once the host
            // is running its server, which is why the host connects first.
            Assert.True(guest.Net.Connect("127.0.0.1", hostClient.Net.LocalServerPort));
            Assert.True(Pump(() => guest.Net.IsConnected));
            guest.Net.JoinRoom("Home");
            Assert.True(Pump(() => guest.Net.InRoom && hostClient.Net.PlayerList.Length == 2));
        }
        finally { frames.Shutdown(); }
        Assert.Equal(0, hostClient.Net.LocalServerPort);
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("""{ "regions": { "eu": "nohostport" } }""", "is not host:port")]
    [InlineData("""{ "regions": { "eu": "h:99999" } }""", "is not host:port")]
    [InlineData("""{ "fixedRegion": 3 }""", "must be a string")]
    public void Broken_server_settings_are_refused_with_the_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => ServerSettings.Parse(json));
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Server_settings_resolve_regions_and_an_unknown_region_ends_in_a_disconnect()
    {
        var s = ServerSettings.Parse("""{ "fixedRegion": "", "regions": { "asia": "10.0.0.2:6000", "eu": "local" } }""");
        // With an empty fixed region the choice falls to "asia". It is both first in the list and
        // first by alphabet, so this does not show which of the two decides.
        Assert.Equal("asia", s.EffectiveRegion);
        Assert.True(s.TryResolve("asia", out var host, out int port, out bool local));
        Assert.Equal(("10.0.0.2", 6000, false), (host, port, local));
        Assert.True(s.TryResolve("eu", out _, out _, out local) && local);

        var c = new TestClient("lost");
        c.Net.Settings = s;
        // The refusal is returned at once, while the disconnect event is checked only after a step
        // has run.
        Assert.False(c.Net.ConnectToRegion("mars"));
        new HeadlessHost(c.World).Step();
        Assert.Equal(DisconnectCause.InvalidRegion, c.Rec.disconnected);
    }

    [Fact]
    public void A_call_for_a_view_not_there_yet_is_held_until_it_appears_and_dropped_after_ten_seconds()
    {
        var lab = new MemoryLab(2);
        lab.Mission();
        var (a, b) = (lab.Clients[0], lab.Clients[1]);
        // B must not follow the master's scene, so that it can stay in the menu while A already
        // has the Door and calls it.
        b.Net.AutomaticallySyncScene = false;
        a.Net.LoadLevel(0);
        b.In(() => SceneManager.LoadScene(0));
        a.Net.LoadLevel("Mission");
        Assert.True(lab.StepUntil(() => a.SceneSink("Door") != null && b.SceneSink("Door") == null));
        var door = a.SceneSink("Door")!.GetComponent<NetView>()!;
        door.RPC("Mark", RpcTarget.Others, 1);
        // The lab counts 60 steps to a second, so 120 steps stay well below the ten-second limit
        // and the call must still be delivered.
        lab.Step(120); // two seconds: B is still in the menu
        b.In(() => SceneManager.LoadScene("Mission"));
        Assert.True(lab.StepUntil(() => b.SceneSink("Door")?.calls.Count == 1));

        b.In(() => SceneManager.LoadScene(0));
        lab.Step(2);
        door.RPC("Mark", RpcTarget.Others, 2);
        // 660 steps are eleven seconds, just past the limit, so the call is given up and an error
        // is logged on B.
        lab.Step(11 * 60);
        Assert.Contains(b.Errors, e => e.Contains("did not appear within 10 s"));
        b.In(() => SceneManager.LoadScene("Mission"));
        lab.Step(5);
        // Loading the scene again builds a new sink with an empty list. It stays empty only if the
        // second call was really dropped and not merely late.
        Assert.Empty(b.SceneSink("Door")!.calls);
    }

    [Fact]
    public void The_dedicated_server_runs_from_the_command_line_and_stops_gracefully_on_sigterm()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "EntryTeam.Server.dll");
        Assert.True(File.Exists(dll), dll);
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The port
        // actually chosen has to be read from the server's output.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --region test --version test-1")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var proc = Process.Start(psi)!;
        try
        {
            // Blocks until the server prints its first line, which also marks the point where a
            // client may connect. The result is null if the process ends without printing.
            string? line = proc.StandardOutput.ReadLine();
            Assert.NotNull(line);
            var m = System.Text.RegularExpressions.Regex.Match(line!, @"UDP port (\d+), region 'test'");
            Assert.True(m.Success, line);
            int port = int.Parse(m.Groups[1].Value);

            var c = new TestClient("remote");
            var frames = new HeadlessHost(c.World);
            c.Net.Connect("127.0.0.1", port);
            for (int i = 0; i < 3000 && !c.Net.IsConnected; i++) { frames.Step(); Thread.Sleep(1); }
            Assert.True(c.Net.IsConnected);
            Assert.Equal("test", c.Net.CurrentRegion);

            // Needs a system with a kill command. The signal asks the process to stop, where
            // Process.Kill would end it with no chance to notify its clients.
            Process.Start("kill", $"-TERM {proc.Id}")!.WaitForExit();
            // The client must keep stepping here, since it learns of the shutdown only by handling
            // the server's message in a frame.
            for (int i = 0; i < 3000 && c.Rec.disconnected == null; i++) { frames.Step(); Thread.Sleep(1); }
            Assert.Equal(DisconnectCause.ServerShutdown, c.Rec.disconnected);
            Assert.True(proc.WaitForExit(5000));
            Assert.Equal(0, proc.ExitCode);
        }
        finally { if (!proc.HasExited) proc.Kill(); }
    }
}
