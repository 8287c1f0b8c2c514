/*
 * Fills a player's room with bots and follows the whole team into the mission, all in one process.
 * Each test builds a MenuClient, hands its world to a HeadlessHost and advances frames through
 * Step until a condition holds or real time runs out. The bot team is a service of the player's
 * world, and its Members give access to each bot's own world for checking. One test starts from
 * launch options and also covers leaving; the other reaches the same team by clicking through the
 * menus. Shutdown sits in a finally block so that a failed assertion still ends the worlds.
 */
using System.Diagnostics;
using EntryTeam.Game.Bots;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Frontend;
using EntryTeam.Net;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A lone player's room filled with bot officers, each its own client world stepped with the player's.</summary>
public class TeamFillTests
{
    /// <summary>
    /// The fixed region is the single one listed, so both tests stay on the local region.
    /// </summary>
    private const string Regions = """{ "fixedRegion": "local", "regions": { "local": "local" } }""";

    /// <summary>
    /// The condition is tested after each frame, not before the first, so a state left over from
    /// earlier still gets one frame to change. A timeout returns false and leaves the message to
    /// the caller's assertion.
    /// </summary>
    private static bool Step(HeadlessHost frames, Func<bool> until, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frames.Step();
            if (until()) return true;
            // The limit counts real seconds, so a short pause per frame keeps the loop from
            // spinning while connections make progress.
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>
    /// Scene and object lookups are static and answer for the current world, so they have to run
    /// inside the world being asked about.
    /// </summary>
    private static string SceneOf(World w) => HeadlessHost.In(w, () => SceneManager.GetActiveScene().name);
    private static int Players(World w) => HeadlessHost.In(w, () => EngineObject.FindObjectsOfType<Player>().Length);

    [Theory]
    [InlineData("host")]
    [InlineData("offline")]
    public void The_bots_take_the_free_seats_follow_the_player_into_the_mission_and_leave_with_them(string how)
    {
        int port;
        // Binding to port 0 makes the system pick a free port; the probe is closed at once so that
        // the host can bind the same number.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var options = how == "host"
            ? new LaunchOptions { Host = true, Port = port, Name = "Hoster", Bots = 3 }
            : new LaunchOptions { Offline = true, Name = "Hoster", Bots = 3 };
        var owner = new MenuClient("owner", Regions, options, content: TestContent.RegisterGame);
        var frames = new HeadlessHost(owner.World);
        try
        {
            var team = owner.World.GetService<EntryTeam.Game.Bots.BotTeam>()!;
            // Four is the player plus the three bots asked for in either row's options.
            Assert.True(Step(frames, () => owner.Net.CurrentRoom?.PlayerCount == 4, 20), $"the room did not fill: {owner.Net.CurrentRoom?.PlayerCount} players");
            // The three bots connect side by side over UDP, so they may be seated in any order.
            var names = owner.Net.PlayerList.Select(p => p.NickName).ToList();
            Assert.Equal("Hoster", names[0]);
            Assert.Equal(["BOT 1", "BOT 2", "BOT 3"], names.Skip(1).Order(StringComparer.Ordinal));
            Assert.Equal(how == "offline", team.Offline);
            // Offline, the start follows once every bot is seated; a host starts when they choose.
            if (how == "host") owner.Click(owner.Refs.startButton);

            // The player's world goes first, so Skip(1) below leaves just the bots' worlds. The
            // array is filled now because Members is empty once the team has left, and the worlds
            // are still needed then.
            var worlds = team.Members.Select(m => m.World).Prepend(owner.World).ToArray();
            Assert.True(Step(frames, () => worlds.All(w => SceneOf(w) == "SUBURBAN HOUSE" && Players(w) == 4), 30),
                "not every world is in the mission with four players: " + string.Join(", ", worlds.Select(w => $"{w.Name} {SceneOf(w)} {Players(w)}")));
            Assert.All(team.Members, m => Assert.Null(m.Seat.Failure));

            // Just the player leaves; the bots have to follow without being told by the test.
            owner.In(() => NetSession.LeaveRoom());
            Assert.True(Step(frames, () => team.Members.Count == 0, 10), "the bots did not leave with the player");
            Assert.All(worlds.Skip(1), w => Assert.False(NetSession.ClientOf(w).IsConnected));
            // Bots going along with their player is expected and must not be logged as a loss.
            Assert.DoesNotContain(owner.Warnings, line => line.Contains("left the team"));
            if (how == "offline") Assert.True(Step(frames, () => !owner.Net.IsConnected, 5), "the offline team's server kept the player connected");
        }
        finally { frames.Shutdown(); }
    }

    [Theory]
    [InlineData("offline panel")]
    [InlineData("room")]
    public void The_menus_fill_with_bots_seats_a_team_of_four(string where)
    {
        // No host, offline or bot option is set, so the team can come only from the clicks below.
        var owner = new MenuClient("owner", Regions, new LaunchOptions { Name = "Solo" }, content: TestContent.RegisterGame);
        var frames = new HeadlessHost(owner.World);
        try
        {
            owner.In(() => owner.Refs.regionPanel.SetActive(false));
            if (where == "offline panel")
            {
                owner.Click("PlayOffline");
                // The toggle is set before the play click, and this branch never presses the start
                // button, unlike the room branch.
                owner.In(() => owner.Refs.offlineBots.isOn = true);
                owner.Click("OfflinePlay");
            }
            else
            {
                owner.Click("PlayOnline");
                Assert.True(Step(frames, () => owner.Shown(owner.L.menuButtons), 10), "the local lobby did not open");
                owner.Click("QuickJoin");
                Assert.True(Step(frames, () => owner.Shown(owner.Refs.buttons["FillWithBots"].gameObject), 10), "the room did not open with its fill button");
                owner.Click("FillWithBots");
                Assert.True(Step(frames, () => owner.Net.CurrentRoom?.PlayerCount == 4, 20), "the room did not fill");
                // a full room offers no more bots
                frames.Step();
                Assert.False(owner.Shown(owner.Refs.buttons["FillWithBots"].gameObject));
                owner.Click(owner.Refs.startButton);
            }
            var team = owner.World.GetService<EntryTeam.Game.Bots.BotTeam>()!;
            // All is true for an empty list, so this wait alone does not prove that bots exist;
            // the count of 3 below does.
            Assert.True(Step(frames, () => SceneOf(owner.World) == "SUBURBAN HOUSE" && Players(owner.World) == 4 && team.Members.All(m => Players(m.World) == 4), 30),
                $"no team of four in the mission: {owner.Net.CurrentRoom?.PlayerCount} in the room");
            Assert.Equal(3, team.Members.Count);
            // This holds for the offline panel too: the bots are separate clients, so the player
            // needs a real connection to share a room with them.
            Assert.False(owner.Net.OfflineMode);
        }
        finally { frames.Shutdown(); }
    }
}
