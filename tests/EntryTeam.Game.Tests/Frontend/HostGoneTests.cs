/*
 * Runs a hosting client and a joining client in one process, starts a real mission, then takes the
 * host away in one of three ways. Each case follows the same path: join, start, lose the host,
 * wait for the guest's menu and notice, dismiss the notice. The local Step function drives
 * whichever worlds the frames variable holds, and the switch narrows that to the guest when the
 * host must fall silent. Time is measured on the wall clock, because the network timeout under
 * test runs in real seconds.
 */
using System.Diagnostics;
using EntryTeam.Game.Frontend;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>A player in a mission on another player's hosted server, when that host leaves, closes or vanishes (real missions).</summary>
public class HostGoneTests
{
    private const string Regions = """{ "fixedRegion": "local", "regions": { "local": "local" } }""";

    private static string Scene(MenuClient c) => c.In(() => SceneManager.GetActiveScene().name);

    [Theory]
    [InlineData("leaves", SessionWatch.HostLeftTitle, "Hoster ran this room's server")]
    [InlineData("closes", SessionWatch.DisconnectedTitle, "shut down: the host closed the game")]
    [InlineData("vanishes", SessionWatch.DisconnectedTitle, "stopped answering")]
    public void The_joiner_is_brought_to_the_menu_and_told_why(string how, string title, string reason)
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The probe is closed at the end of
        // this statement, so the host can bind the same number.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var hostC = new MenuClient("host", Regions, new LaunchOptions { Host = true, Port = port, Name = "Hoster" }, content: TestContent.RegisterGame);
        // The joiner reaches the host through a relay, so the host's machine can drop off the network.
        using var link = new UdpLossProxy(port, 0, 0, 0);
        var guest = new MenuClient("guest", Regions, new LaunchOptions { ConnectHost = "127.0.0.1", ConnectPort = link.Port, Name = "Guest" }, content: TestContent.RegisterGame);
        var frames = new HeadlessHost(hostC.World, guest.World);
        // The lambda captures the frames variable itself, so replacing frames later changes which
        // worlds advance here. The condition is tried once more after the deadline.
        bool Step(Func<bool> until, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                frames.Step();
                if (until()) return true;
                Thread.Sleep(1);
            }
            return until();
        }
        try
        {
            Assert.True(Step(() => guest.Net.InRoom && hostC.Net.CurrentRoom?.PlayerCount == 2, 10), "the guest did not join");
            hostC.Click(hostC.Refs.startButton);
            Assert.True(Step(() => Scene(hostC) == "SUBURBAN HOUSE" && Scene(guest) == "SUBURBAN HOUSE", 10), "the mission did not start");
            Assert.False(guest.Shown(guest.Refs.notice));

            // Built before the switch, so the guest can be stepped without the host's world.
            var guestOnly = new HeadlessHost(guest.World);
            var clock = Stopwatch.StartNew();
            // Only "leaves" goes on stepping the host, which stays alive after quitting the room.
            // In "vanishes" the host's world is not shut down; it is cut off by the loss of the
            // relay and gets no more frames.
            switch (how)
            {
                case "leaves": hostC.In(() => NetSession.LeaveRoom()); break;
                case "closes": GameLoop.Shutdown(hostC.World); frames = guestOnly; break;
                case "vanishes": link.Dispose(); frames = guestOnly; break;
            }
            Assert.True(Step(() => Scene(guest) == MenuScene.SceneName && guest.Shown(guest.Refs.notice), 10), $"the guest is still in '{Scene(guest)}' after {clock.Elapsed.TotalSeconds:0.0} s");
            // A vanished host is noticed when the link times out (5 s); the bound is loose so a loaded machine passes.
            Assert.True(clock.Elapsed.TotalSeconds < 12, $"noticed after {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.Equal(title, guest.Refs.notice.transform.FindDeep("Title")!.gameObject.GetComponent<Text>()!.text);
            Assert.Contains(reason, guest.Refs.noticeText.text);
            Assert.False(guest.Net.InRoom);

            guest.Click("NoticeOk");
            Assert.False(guest.Shown(guest.Refs.notice));
            Assert.Empty(guest.Errors);
        }
        finally
        {
            frames.Shutdown();
            // By now frames may cover the guest alone, so the host's world is shut down by name.
            // After "closes" this is its second shutdown, which must stay harmless. The folders go
            // last, once both worlds have ended.
            GameLoop.Shutdown(hostC.World);
            Directory.Delete(hostC.Dir, true);
            Directory.Delete(guest.Dir, true);
        }
    }
}
