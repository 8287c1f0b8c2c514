/*
 * Drives a headless menu client through region choice, offline play, map selection and starts from
 * the command line, then checks the settings, scenes and panels that result. Most tests build a
 * MenuClient, act inside its world through In, and step frames with Until where a result needs
 * time. Preferences live in the client's directory, so a second client given the same directory
 * plays the part of the next launch. Tests that create a directory delete it in a finally block,
 * which also runs when an assertion fails.
 */
using System.Net;
using EntryTeam.Net;
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>Region choice, offline play, scene and map selection, and the command line's straight starts.</summary>
public class RegionAndOfflineTests
{
    /// <summary>
    /// The fixed region is "local", so a client that ends up on "eu" or "lan" can have got there
    /// only by a pick or a stored preference.
    /// </summary>
    private const string Regions = """{ "fixedRegion": "local", "regions": { "local": "local", "eu": "192.0.2.1:5055", "lan": "127.0.0.1:27015" } }""";

    /// <summary>
    /// Tests the condition before each step and once more after the last, so a condition met by the
    /// final frame still counts. The limit is in game time, not wall time: 600 frames of 1/60 s are
    /// 10 seconds. Running out returns false instead of throwing, so callers must assert the result
    /// if they depend on it.
    /// </summary>
    private static bool Until(MenuClient c, Func<bool> cond, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (cond()) return true;
            GameLoop.Step(c.World, 1f / 60f);
        }
        return cond();
    }

    private static string Scene(MenuClient c) => c.In(() => SceneManager.GetActiveScene().name);

    [Fact]
    public void First_launch_region_panel_is_asked_once_and_its_pick_is_used_on_the_next_launch()
    {
        var first = new MenuClient("r", Regions);
        try
        {
            Assert.True(first.Shown(first.Refs.regionPanel));
            Assert.Equal("local", first.Net.Settings.FixedRegion);
            first.Click(first.Refs.regionPanel.transform.FindDeep("Region lan")!.gameObject.GetComponent<Button>()!);
            Assert.False(first.Shown(first.Refs.regionPanel));
            Assert.Equal("lan", first.Net.Settings.FixedRegion);
            // firstR = 1 records that the question was answered and recentRegion holds the answer.
            // The next launch needs both: the test below shows that a stored region with firstR at
            // 0 is not used.
            Assert.Equal((1, "lan"), first.In(() => (Prefs.GetInt("firstR"), Prefs.GetString("recentRegion"))));

            // Nothing is clicked in this client, so "lan" can come only from the preferences the
            // first one left in the shared directory.
            var next = new MenuClient("r", Regions, dir: first.Dir);
            Assert.False(next.Shown(next.Refs.regionPanel));
            Assert.Equal("lan", next.Net.Settings.FixedRegion);
        }
        finally { Directory.Delete(first.Dir, true); }
    }

    [Fact]
    public void Changing_the_region_later_is_remembered_without_making_the_first_launch_choice()
    {
        var c = new MenuClient("r", Regions);
        try
        {
            c.In(() => c.Refs.regionPanel.SetActive(false)); // dismissed unanswered
            c.Click("Region");
            Assert.True(c.Shown(c.Refs.regionChanger));
            c.Click(c.Refs.regionChanger.transform.FindDeep("Region eu")!.gameObject.GetComponent<Button>()!);
            Assert.False(c.Shown(c.Refs.regionChanger));
            Assert.Equal("eu", c.Net.Settings.FixedRegion);
            // The changer stores the region but leaves firstR at 0, and that is what makes the
            // next launch ask again.
            Assert.Equal((0, "eu"), c.In(() => (Prefs.GetInt("firstR"), Prefs.GetString("recentRegion"))));

            // For this run only.
            c.In(() => c.L.ChangeRegion("lan"));
            Assert.Equal("lan", c.Net.Settings.FixedRegion);
            Assert.Equal("eu", c.In(() => Prefs.GetString("recentRegion")));

            // With firstR still 0, the stored "eu" is passed over: the panel is shown and the
            // client starts on the fixed "local".
            var next = new MenuClient("r", Regions, dir: c.Dir);
            Assert.True(next.Shown(next.Refs.regionPanel));
            Assert.Equal("local", next.Net.Settings.FixedRegion);
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    [Fact]
    public void Offline_play_from_the_menu_opens_the_local_room_and_loads_the_chosen_mission()
    {
        var c = new MenuClient("solo", Regions);
        try
        {
            // Outside a room, leaving does nothing.
            c.In(() => c.Refs.offlineCheck.OfflineLeaveRoom());
            Assert.False(c.Net.InRoom);
            Assert.Empty(c.Errors);

            // A client with a fresh directory starts with the region panel up, so it is put away
            // unanswered before the menu is used.
            c.In(() => c.Refs.regionPanel.SetActive(false));
            c.Click("PlayOffline");
            Assert.True(c.Shown(c.Refs.sceneSelector.offlineMapSelectPanel));
            c.Click("Offline RIVERSIDE SCHOOL");
            Assert.Equal("RIVERSIDE SCHOOL", c.Refs.offlineMaps.extraText!.text);
            c.Click("OfflinePlay");
            Assert.True(c.Shown(c.Refs.offlineCheck.loadingPanel));
            // An active mission scene does not yet prove that the player was spawned, so the wait
            // also needs an object tagged Player. Asking for exactly one makes a double spawn fail
            // too.
            Assert.True(Until(c, () => Scene(c) == "RIVERSIDE SCHOOL" && c.In(() => GameObject.FindGameObjectsWithTag("Player").Length) == 1), "mission not started offline");
            Assert.Equal(OfflineCheck.OfflineRoomName, c.Net.CurrentRoom!.Name);
            Assert.True(c.Net.IsMasterClient);
            Assert.True(c.Net.OfflineMode);

            // The mission has replaced the menu scene by now, so a new OfflineCheck is made here
            // instead of using the menu's.
            var oc = c.In(() => new GameObject("oc").AddComponent<OfflineCheck>());
            c.In(oc.OfflineLeaveRoom);
            // Leaving the room may take some frames, so it is waited for. ConnectOnline below is
            // checked with no step in between, so it must end offline mode at once.
            Assert.True(Until(c, () => !c.Net.InRoom));
            c.In(oc.ConnectOnline);
            Assert.False(c.Net.OfflineMode);

            // Back to the menu from an offline mission: offline play ends and the start screen shows.
            c.In(oc.ConnectOffline);
            c.In(() => SceneManager.LoadScene(0));
            // Waits for both conditions, because offline mode need not end in the same frame in
            // which the menu scene becomes active.
            Assert.True(Until(c, () => Scene(c) == MenuScene.SceneName && !c.Net.OfflineMode));
            // The condition is never true, so this just runs three frames for the menu to settle
            // before its panels are read. The false result is ignored on purpose.
            Until(c, () => false, 3);
            Assert.True(c.Shown(c.Refs.startCanvas) && c.Shown(c.Refs.sceneSelector.startPanel));
            Assert.False(c.Shown(c.Refs.menuCanvas));
            Assert.Empty(c.Errors);
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    [Fact]
    public void Map_selection_plays_scene_two_unless_changed_and_panels_toggle()
    {
        var c = new MenuClient("maps", Regions);
        try
        {
            var ms = c.In(() => new GameObject("ms").AddComponent<MapSelection>());
            Assert.Equal(2, ms.sceneId);
            c.In(ms.Play);
            Assert.True(Until(c, () => c.In(() => SceneManager.GetActiveScene().buildIndex) == 2));

            c.In(() => SceneManager.LoadScene(0));
            Assert.True(Until(c, () => Scene(c) == MenuScene.SceneName));
            var r = c.Refs;
            c.In(() => r.regionPanel.SetActive(false));
            Assert.False(c.Shown(r.menuCanvas));
            // The toggle goes by the canvas's present state: hidden here, so this call shows it,
            // and the same call at the end of the test hides it.
            c.In(r.sceneSelector.ToggleMenuCanvas);
            Assert.True(c.Shown(r.menuCanvas) && c.Shown(r.launcher.menuButtons));
            c.Click("CreateRoom");
            c.Click("Map");
            Assert.True(r.roomMaps.opened && c.Shown(r.roomMaps.mapSelection));
            c.Click("Room RIVERSIDE SCHOOL");
            // One click has to keep four values in step: the launcher's map name and level to
            // load, and the selector's scene number and label. If one lagged behind, the room
            // could show one map and load another.
            Assert.Equal(("RIVERSIDE SCHOOL", "RIVERSIDE SCHOOL", 2, "RIVERSIDE SCHOOL"), (r.launcher.mapName, r.launcher.levelToPlay, r.roomMaps.sceneId, r.roomMaps.extraText!.text));
            Assert.False(r.roomMaps.opened);
            c.In(() => r.startCanvas.SetActive(true));
            c.Click("Videos");
            c.Click("Community");
            // Opened lists the links in the order of the clicks, so swapping the two buttons'
            // targets would fail here.
            Assert.Equal(["https://example.org/v", "https://example.org/c"], c.Opened);
            // An empty level name is accepted and switches the label off.
            c.In(() => r.roomMaps.OnLevelSelect(""));
            Assert.False(r.roomMaps.extraText.enabled);
            c.In(r.sceneSelector.ToggleMenuCanvas);
            Assert.False(c.Shown(r.menuCanvas));
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    /// <summary>
    /// The lower-case name must find the upper-case scene, so map names are matched without regard
    /// to case. With no map given, the launch falls back to SUBURBAN HOUSE.
    /// </summary>
    [Theory]
    [InlineData("riverside school", "RIVERSIDE SCHOOL")]
    [InlineData(null, "SUBURBAN HOUSE")]
    public void Offline_command_line_goes_straight_into_the_mission(string? map, string expectedScene)
    {
        var c = new MenuClient("cli", Regions, new LaunchOptions { Offline = true, Map = map, Name = "Solo" });
        try
        {
            Assert.False(c.Shown(c.Refs.regionPanel));
            // The result is not asserted because the next line compares the scene's name: after
            // 300 frames (5 seconds) without a change, the failure shows which scene the client
            // was stuck in.
            Until(c, () => Scene(c) != MenuScene.SceneName, 300);
            Assert.Equal(expectedScene, Scene(c));
            Assert.Equal("OfflineRoom", c.Net.CurrentRoom?.Name);
            Assert.Empty(c.Errors);
            Assert.Empty(c.Warnings); // an offline start asks for nothing before the local service is up
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    [Fact]
    public void Host_and_connect_command_lines_meet_in_a_room_over_udp()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The probe is closed at the end of
        // this line, before the host opens the same port, which would otherwise still be taken.
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var hostC = new MenuClient("host", Regions, new LaunchOptions { Host = true, Port = port, Name = "Hoster", Map = "RIVERSIDE SCHOOL" });
        var guest = new MenuClient("guest", Regions, new LaunchOptions { ConnectHost = "127.0.0.1", ConnectPort = port, Name = "Guest" });
        // One host steps both worlds, so a single Step in the loop below moves host and guest
        // forward together.
        var frames = new HeadlessHost(hostC.World, guest.World);
        try
        {
            bool ok = false;
            // The packets travel over real UDP, so the 1 ms sleep gives them wall time to arrive
            // between frames. Both ends are checked, since the guest may be in the room before the
            // host counts two players.
            for (int i = 0; i < 3000 && !ok; i++) { frames.Step(); Thread.Sleep(1); ok = guest.Net.InRoom && hostC.Net.CurrentRoom?.PlayerCount == 2; }
            Assert.True(ok, "the guest did not join the hosted room");
            Assert.Equal("RIVERSIDE SCHOOL", guest.Net.CurrentRoom!.CustomProperties.Get(Launcher.MapKey, ""));
            Assert.Equal(["Hoster", "Guest"], guest.Net.PlayerList.Select(p => p.NickName));
            Assert.True(hostC.Shown(hostC.L.startButton));
            // The host's room screen tells what another machine joins with; the guest's does not.
            Assert.EndsWith($"--connect {LanAddress.Find()}:{port}", hostC.Refs.roomAddress.text);
            Assert.True(hostC.Shown(hostC.Refs.roomAddress.gameObject));
            Assert.Equal("", guest.Refs.roomAddress.text);
        }
        finally
        {
            // The worlds are shut down first, so that they are no longer running when their
            // directories are deleted.
            frames.Shutdown();
            Directory.Delete(hostC.Dir, true);
            Directory.Delete(guest.Dir, true);
        }
    }

    [Theory]
    [InlineData("127.0.0.1,192.0.2.7,10.1.2.3", "10.1.2.3")]
    [InlineData("169.254.3.4,172.20.0.9,192.168.1.5", "172.20.0.9")]
    [InlineData("fe80::1,169.254.3.4,192.0.2.7", "192.0.2.7")]
    [InlineData("::1,127.0.0.1", "127.0.0.1")]
    public void The_join_hint_names_an_address_other_machines_reach(string addresses, string expected) =>
        Assert.Equal(expected, LanAddress.Pick(addresses.Split(',').Select(IPAddress.Parse)).ToString());

    [Fact]
    public void Broken_settings_files_fall_back_to_local_play_with_a_fault()
    {
        var dir = Directory.CreateTempSubdirectory("entryteam-menu-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, MenuSettings.RegionsFile), "{ \"regions\": { \"eu\": \"nowhere\" } }");
            File.WriteAllText(Path.Combine(dir, MenuSettings.LinksFile), "{ \"video\": \"file:///etc/passwd\", \"chat\": 3 }");
            var s = MenuSettings.Load(dir);
            Assert.Equal("local", s.Servers.EffectiveRegion);
            Assert.Equal(("", ""), (s.VideoUrl, s.ChatUrl));
            // The two files hold three unusable values: a region's server, a file: link and a
            // number in place of a link. Loading carries on past them, leaves the links empty and
            // reports three faults.
            Assert.Equal(3, s.Faults.Count);

            // Without a directory, Load reads the settings shipped with the game, so a mistake in
            // those files fails here.
            var shipped = MenuSettings.Load();
            Assert.Empty(shipped.Faults);
            Assert.True(shipped.Servers.Regions.ContainsKey("local"));
            Assert.StartsWith("https://", shipped.VideoUrl);
        }
        finally { Directory.Delete(dir, true); }
    }
}
