/*
 * Plays the online menu with two or more clients against one server: naming, creating, listing,
 * joining, filling and leaving rooms, and starting a mission. Each test builds a MenuLab, brings
 * its clients to the lobby, clicks buttons and then pumps frames until the server's answer shows
 * on screen. Checks made straight after a click, with no pump, cover what the menu does by itself;
 * whatever depends on the server or another client has to be waited for. Worlds are touched
 * through In, and the lab is disposed at the end of each test.
 */
using EntryTeam.Net;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>The menu against a real server over UDP on 127.0.0.1, driven as players drive it.</summary>
public class LobbyTests
{
    /// <summary>
    /// The truth test on b comes before its info is read, so entries that test false are skipped.
    /// The result is null when no listed room has the name, which the tests use to wait for a room
    /// to appear or go.
    /// </summary>
    private static RoomButton? Entry(MenuClient c, string room) =>
        c.L.allRoomButtons.FirstOrDefault(b => b && b.info?.Name == room);

    private static string[] Names(MenuClient c) => c.L.allPlayerNames.Where(t => t).Select(t => t.text).ToArray();

    /// <summary>
    /// Expects the client to be on the lobby buttons and returns with it inside the new room. A
    /// null password leaves the room public, and a null map leaves the menu's default.
    /// </summary>
    private static void CreateRoom(MenuLab lab, MenuClient c, string name, string? password = null, string? map = null)
    {
        c.Click("CreateRoom");
        Assert.True(c.Shown(c.L.createRoomPanel));
        c.L.roomnameInput!.text = name;
        if (password != null)
        {
            // The password field is shown only once the private toggle is on, so the toggle comes
            // first.
            c.In(() => c.Refs.privateToggle.isOn = true);
            Assert.True(c.Shown(c.L.passwordObject));
            c.L.passwordInput!.text = password;
        }
        if (map != null)
        {
            c.Click("Map");
            c.Click("Room " + map);
            Assert.False(c.Shown(c.Refs.roomMaps.mapSelection));
        }
        c.Click("Create");
        // Checked before any frame is pumped, since the server's answer replaces the loading
        // screen.
        Assert.Equal("Creating Room", c.L.loadingtext!.text);
        Assert.True(lab.Pump(() => c.Shown(c.L.roomScreen)), "room not created");
    }

    [Fact]
    public void End_to_end_private_room_wrong_then_right_password_start_and_master_hand_over()
    {
        using var lab = new MenuLab();
        // The shipped maps are needed here because the test reads the spawn points of
        // PlayerSpawner, which the small test scenes do not have.
        var a = lab.AddNamed("Alpha", TestContent.RegisterGame);
        var b = lab.AddNamed("Bravo", TestContent.RegisterGame);
        lab.ToLobby(a);
        lab.ToLobby(b);
        Assert.Equal("Alpha", a.Net.NickName);

        CreateRoom(lab, a, "Night Shift", password: "s3cret", map: "RIVERSIDE SCHOOL");
        Assert.Equal("Night Shift", a.L.roomNameText!.text);
        Assert.True(a.Shown(a.L.startButton));
        Assert.Equal(4, a.Net.CurrentRoom!.MaxPlayers);
        Assert.Equal("RIVERSIDE SCHOOL", a.Net.CurrentRoom.CustomProperties.Get(Launcher.MapKey, ""));

        // Listed as private with its map; the password itself never reaches another client.
        b.Click("FindRoom");
        Assert.True(lab.Pump(() => Entry(b, "Night Shift") != null), "room not listed");
        var entry = Entry(b, "Night Shift")!;
        Assert.Equal(("RIVERSIDE SCHOOL", "1", "4"), (entry.mapText!.text, entry.currentNoPlayers!.text, entry.totalPlayers!.text));
        Assert.True(b.Shown(entry.privateMark));
        Assert.DoesNotContain(entry.info!.CustomProperties.Values, v => v is string s && s.Contains("s3cret"));

        b.Click(entry.GetComponent<Button>()!);
        Assert.True(b.Shown(entry.passwordPanel));
        Assert.False(b.Net.InRoom);

        // Differs from the real password only in the case of its first letter, so the comparison
        // must be case-sensitive.
        entry.joinPassword!.text = "S3cret";
        b.Click(entry.passwordPanel!.transform.Find("Join")!.gameObject.GetComponent<Button>()!);
        // The entry is looked up on each try and again below, so the test still holds if the list
        // has rebuilt its buttons since the click.
        Assert.True(lab.Pump(() => Entry(b, "Night Shift") is { } e && b.Shown(e.wrongPassword)), "wrong password not refused");
        Assert.False(b.Net.InRoom);
        Assert.True(b.Shown(b.L.roomBrowserScreen));

        entry = Entry(b, "Night Shift")!;
        Assert.True(b.Shown(entry.passwordPanel));
        entry.joinPassword!.text = "s3cret";
        b.Click(entry.passwordPanel!.transform.Find("Join")!.gameObject.GetComponent<Button>()!);
        Assert.True(lab.Pump(() => b.Shown(b.L.roomScreen) && Names(a).Length == 2), "did not join with the right password");
        Assert.Equal(["Alpha", "Bravo"], Names(a));
        Assert.Equal(["Alpha", "Bravo"], Names(b));
        Assert.False(b.Shown(b.L.startButton));
        Assert.True(b.Shown(b.Refs.waiting.gameObject));

        // The master starts: the limit drops to the two present and both load the chosen mission.
        a.Click(a.Refs.startButton);
        Assert.True(lab.Pump(() => a.In(() => SceneManager.GetActiveScene().name) == "RIVERSIDE SCHOOL"
                                && b.In(() => SceneManager.GetActiveScene().name) == "RIVERSIDE SCHOOL"), "mission not loaded on both");
        Assert.True(lab.Pump(() => a.Net.CurrentRoom!.MaxPlayers == 2 && b.Net.CurrentRoom!.MaxPlayers == 2));

        // Each sees the other's character at the other's spawn point (standing on the floor under it).
        static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // Looks in one client's own world for a character owned by the other actor, within half a
        // unit of the spawn point when height is ignored.
        bool SeesOther(MenuClient me, int otherActor, Vector3 spawn) => me.In(() =>
            GameObject.FindGameObjectsWithTag("Player").Any(p => p.GetComponent<NetView>()!.OwnerActorNr == otherActor
                                                              && Flat(p.transform.position - spawn) < 0.5f));
        Vector3 Spawn(MenuClient c, int slot) => c.In(() => PlayerSpawner.instance!.spawnPoints[slot].position);
        int actorA = a.Net.LocalActorNumber, actorB = b.Net.LocalActorNumber;
        // Slots follow join order: Alpha created the room and has slot 0, Bravo has slot 1.
        Assert.True(lab.Pump(() => SeesOther(a, actorB, Spawn(a, 1)) && SeesOther(b, actorA, Spawn(b, 0))), "characters not seen at their spawns");
        // If both points were the same, the check above could not tell a right spawn from a wrong
        // one.
        Assert.NotEqual(Spawn(a, 0), Spawn(a, 1));

        a.In(() => NetSession.LeaveRoom());
        Assert.True(lab.Pump(() => b.Net.IsMasterClient && b.Net.CurrentRoom!.PlayerCount == 1), "no hand-over");
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void Public_room_gets_the_default_map_and_a_new_master_gets_the_start_button()
    {
        using var lab = new MenuLab();
        var a = lab.AddNamed("Alpha");
        var b = lab.AddNamed("Bravo");
        lab.ToLobby(a);
        lab.ToLobby(b);

        // Empty name: nothing happens.
        a.Click("CreateRoom");
        a.Click("Create");
        Assert.True(a.Shown(a.L.createRoomPanel));
        a.Click("CreateBack");

        // The null character is dropped and the outer spaces are trimmed, which leaves "Open
        // Door".
        CreateRoom(lab, a, "  Open\u0000 Door ");
        Assert.Equal("Open Door", a.Net.CurrentRoom!.Name);
        b.Click("FindRoom");
        Assert.True(lab.Pump(() => Entry(b, "Open Door") != null));
        var entry = Entry(b, "Open Door")!;
        Assert.Equal("SUBURBAN HOUSE", entry.mapText!.text);
        Assert.False(b.Shown(entry.privateMark));

        // A client that skips the menu's cleaning still shows up clean.
        b.In(() => b.Net.NickName = "Bra\u0007vo\u202e\n");
        b.Click(entry.GetComponent<Button>()!);
        Assert.Equal("Joining Room", b.L.loadingtext!.text);
        Assert.True(lab.Pump(() => b.Shown(b.L.roomScreen) && Names(a).Length == 2));
        Assert.Equal(["Alpha", "Bravo"], Names(a));
        Assert.False(b.Shown(b.L.startButton));

        a.Click("Leave");
        Assert.Equal("Leaving Room", a.L.loadingtext!.text);
        Assert.True(lab.Pump(() => a.Shown(a.L.menuButtons) && b.Shown(b.L.startButton)), "new master has no start button");
        Assert.Equal(["Bravo"], Names(b));
        Assert.True(b.Net.IsMasterClient);

        // Back from a mission, still connected: the menu opens on the lobby or the room, not the start screen.
        a.In(() => SceneManager.LoadScene(0));
        b.In(() => SceneManager.LoadScene(0));
        // Both clients already show the expected screens before the reload, so the wait below
        // could pass on the old menu. These frames let the scene change happen first.
        lab.Frames(3);
        Assert.True(lab.Pump(() => a.Shown(a.L.menuButtons) && b.Shown(b.L.roomScreen) && b.Shown(b.L.startButton)));
        Assert.False(a.Shown(a.Refs.startCanvas));
        Assert.Equal(["Bravo"], Names(b));
    }

    [Fact]
    public void Full_and_removed_rooms_are_not_listed_and_a_room_that_fills_shows_the_notice()
    {
        using var lab = new MenuLab();
        var a = lab.AddNamed("Alpha");
        var b = lab.AddNamed("Bravo");
        lab.ToLobby(a);
        lab.ToLobby(b);
        CreateRoom(lab, a, "Stale");
        b.Click("FindRoom");
        Assert.True(lab.Pump(() => Entry(b, "Stale") != null));
        var stale = Entry(b, "Stale")!;

        // The room fills (its master cuts the limit) before this player's list hears of it.
        a.In(() => a.Net.CurrentRoom!.MaxPlayers = 1);
        // Only Alpha's world runs, so the new limit goes out while Bravo's list stays stale. The
        // pause gives the server's thread time to take it in.
        lab.StepOnly(a, 5);
        Thread.Sleep(50);
        b.Click(stale.GetComponent<Button>()!);
        Assert.True(lab.Pump(() => b.Shown(b.L.joinRoomInfoText)), "no full-room notice");
        Assert.False(b.Net.InRoom);
        Assert.True(lab.Pump(() => Entry(b, "Stale") == null), "full room still listed");
        // Enough frames for the notice to disappear without a click.
        lab.Frames(100);
        Assert.False(b.Shown(b.L.joinRoomInfoText));

        // Gone when its last player leaves.
        a.Click("Leave");
        // Click insists on a visible button, so Alpha must be back in the lobby before creating
        // another room.
        Assert.True(lab.Pump(() => a.Shown(a.L.menuButtons)));
        CreateRoom(lab, a, "Brief");
        Assert.True(lab.Pump(() => Entry(b, "Brief") != null));
        a.Click("Leave");
        Assert.True(lab.Pump(() => Entry(b, "Brief") == null), "removed room still listed");
    }

    [Fact]
    public void Quick_room_has_no_limit_or_map_so_choosing_it_shows_the_notice_and_a_second_one_fails()
    {
        using var lab = new MenuLab();
        var a = lab.AddNamed("Alpha");
        var b = lab.AddNamed("Bravo");
        lab.ToLobby(a);
        lab.ToLobby(b);

        a.Click("QuickJoin");
        Assert.Equal("CreatingRoom", a.L.loadingtext!.text);
        Assert.True(lab.Pump(() => a.Shown(a.L.roomScreen)));
        // Zero means no limit, and the browser shows it as a plain "0".
        Assert.Equal(0, a.Net.CurrentRoom!.MaxPlayers);

        b.Click("FindRoom");
        Assert.True(lab.Pump(() => Entry(b, "Test") != null));
        var entry = Entry(b, "Test")!;
        Assert.Equal(("0", ""), (entry.totalPlayers!.text, entry.mapText!.text));
        // No frame is pumped before the checks, so the notice comes from the menu itself and no
        // join is under way.
        b.Click(entry.GetComponent<Button>()!);
        Assert.True(b.Shown(b.L.joinRoomInfoText));
        Assert.False(b.Shown(b.L.loadingScreen));

        b.Click("BrowserBack");
        // Alpha still holds the room "Test", so creating it again must fail.
        b.Click("QuickJoin");
        Assert.True(lab.Pump(() => b.Shown(b.L.errorScreen)), "no error screen");
        Assert.StartsWith("Failed to create room", b.L.errortext!.text);
        // The text must go on after the fixed prefix, so that the player also sees a reason.
        Assert.True(b.L.errortext.text.Length > "Failed to create room".Length);
        b.Click("ErrorOk");
        Assert.True(b.Shown(b.L.menuButtons));
    }

    [Fact]
    public void First_launch_asks_for_a_clean_name_once_and_later_launches_use_the_stored_one()
    {
        using var lab = new MenuLab();
        // Added without stored preferences, unlike AddNamed, so the name screen must appear.
        var first = lab.Add("fresh");
        var title = new WindowTitle(first.World);
        Assert.Equal("Entry Team", title.Current);
        lab.ToLobby(first);
        Assert.True(first.Shown(first.L.nameInputScreen));
        Assert.False(first.Shown(first.L.menuButtons));

        // Only white space cleans to an empty name, which keeps the screen open.
        first.L.nameInput!.text = " \t ";
        first.Click("NameOk");
        Assert.True(first.Shown(first.L.nameInputScreen));

        first.L.nameInput.text = "  Ann\u0007 Lee\u202e ";
        first.Click("NameOk");
        Assert.True(first.Shown(first.L.menuButtons));
        Assert.Equal("Ann Lee", first.Net.NickName);
        Assert.Equal((1, "Ann Lee"), first.In(() => (Prefs.GetInt("hasName"), Prefs.GetString("playerName"))));
        // Two copies on one desktop are told apart by their window titles.
        Assert.Equal("Entry Team · Ann Lee", title.Current);

        // The preferences path is made from the folder and the client name, so both must match the
        // first launch for the stored name to be found.
        var later = lab.Add("fresh", dir: first.Dir);
        Assert.Equal("Entry Team · Ann Lee", new WindowTitle(later.World).Current); // before it connects
        lab.ToLobby(later);
        Assert.True(later.Shown(later.L.menuButtons));
        Assert.False(later.Shown(later.L.nameInputScreen));
        Assert.Equal("Ann Lee", later.Net.NickName);
    }
}
