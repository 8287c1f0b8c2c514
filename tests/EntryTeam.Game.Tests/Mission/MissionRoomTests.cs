/*
 * Runs the mission scene over a real local server with one world per player, and checks what must
 * agree between clients: spawn places, the drawn mission, the loading screens and the handover of
 * the master role. MissionLab joins the clients and starts the mission; Pump then steps everything
 * until a condition holds, because changes take time to arrive. The last two tests cover the spare
 * spawn slots and a mission opened with no connection at all.
 */
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Tests.Mission;

/// <summary>The mission scene with a real server on 127.0.0.1 and a client world per player.</summary>
public class MissionRoomTests
{
    [Fact]
    public void Four_players_stand_at_their_spawn_points_in_player_number_order_and_draw_the_same_mission()
    {
        using var lab = new MissionLab(4);
        lab.JoinAll();
        lab.StartMission(GameScenes.SuburbanHouse);
        // Each of the four clients must hold all four characters, its own and three copies, before
        // positions are compared.
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.In(() => GameObject.FindGameObjectsWithTag("Player").Length) == 4)), "not every player character appeared everywhere");

        var spawnPoints = lab[0].In(() => PlayerSpawner.instance!.spawnPoints.Select(t => (t.position, t.rotation)).ToArray());
        foreach (var c in lab.Clients)
        {
            int slot = Array.IndexOf(c.Net.PlayerList, c.Net.LocalPlayer);
            // Player numbers start at 1 and slots at 0, so player 3 stands at spawn point 2.
            Assert.Equal(c.Net.LocalActorNumber - 1, slot);
            var mine = c.In(() => GameObject.FindGameObjectsWithTag("Player").Single(p => p.GetComponent<NetView>()!.IsMine));
            Assert.Equal(spawnPoints[slot].position, mine.transform.position);
            // The dot product of two equal unit rotations is 1, so this allows only for rounding.
            Assert.True(Quaternion.Dot(spawnPoints[slot].rotation, mine.transform.rotation) > 0.9999f);
        }

        // Everyone drew the same bomb position and armed the same traps; the master removed two suspects everywhere.
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.Manager!.drawSeed != null)), "a client never drew the mission");
        var first = Snapshot(lab[0]);
        Assert.Contains("traps 1:", first); // two of the three armed, one left in the list
        // Six suspects minus the two removed leaves four.
        Assert.Equal(4, lab[0].Manager!.enemies.Count(e => e.activeSelf));
        foreach (var c in lab.Clients.Skip(1)) Assert.Equal(first, Snapshot(c));

        // The loading screens lift on every client once all four characters exist.
        Assert.True(lab.Pump(() => lab.Clients.All(c => c.Manager!.isLoaded)));
        // A client counts on its own copies, so exactly 1 on each shows that no screen was lifted
        // twice.
        foreach (var c in lab.Clients)
            Assert.All(c.In(() => GameObject.FindGameObjectsWithTag("Player")), p => Assert.Equal(1, p.GetComponent<LoadingScreenProbe>()!.lifted));
        Assert.All(lab.Clients, c => Assert.Empty(c.Errors));
    }

    /// <summary>
    /// Puts the drawn mission into one string, so clients can be compared with a single equality.
    /// The number before the colon is what is left in the manager's trap list; the names after it
    /// are the armed traps. Only direct children of Traps count, and they are sorted so that child
    /// order cannot cause a difference.
    /// </summary>
    private static string Snapshot(MissionClient c) => c.In(() =>
    {
        var gm = GameManager.instance!;
        var traps = gm.traps.Count.ToString() + ":" + string.Join(",", GameObject.Find("Traps")!.GetComponentsInChildren<Transform>(includeInactive: true)
            .Where(t => t.parent != null && t.parent.name == "Traps" && t.gameObject.activeSelf).Select(t => t.name).OrderBy(n => n));
        var suspects = string.Join(",", gm.enemies.Where(e => e.activeSelf).Select(e => e.name));
        return $"bomb {gm.c4!.transform.position} | traps {traps} | suspects {suspects}";
    });

    [Fact]
    public void In_a_room_of_four_the_masters_exit_hands_the_role_to_player_3_and_it_goes_to_the_menu()
    {
        using var lab = new MissionLab(4);
        lab.JoinAll();
        lab.StartMission(GameScenes.SuburbanHouse);
        var master = lab[0];
        master.In(() => master.Manager!.ExitButton_OnClick());
        // The role goes to player 3, not to the next number, 2. Waiting for a player count of 3
        // also makes sure the others have seen the exit.
        Assert.True(lab.Pump(() => lab.Clients.Skip(1).All(c => c.Net.CurrentRoom?.MasterClientId == 3 && c.Net.CurrentRoom.PlayerCount == 3)));
        Assert.True(lab.Pump(() => master.Scene == "Menu"));
        Assert.False(master.Net.InRoom);
        // With others still in the room the old master leaves only the room and keeps its
        // connection, unlike the lone master in the next test.
        Assert.True(master.Net.IsConnected);
        Assert.True(lab[2].Net.IsMasterClient);
        // The new master now holds the room to its three players.
        Assert.True(lab.Pump(() => lab[1].Net.CurrentRoom!.MaxPlayers == 3));
    }

    [Fact]
    public void A_lone_master_leaves_completely_and_lands_in_the_menu()
    {
        using var lab = new MissionLab(1);
        lab.JoinAll();
        lab.StartMission(GameScenes.SuburbanHouse);
        var c = lab[0];
        Assert.True(lab.Pump(() => c.In(() => GameObject.FindGameObjectsWithTag("Player").Length) == 1));
        c.In(() => c.Manager!.ExitButton_OnClick());
        Assert.True(lab.Pump(() => c.Scene == "Menu"));
        Assert.False(c.Net.IsConnected);
    }

    [Fact]
    public void The_spare_dispenser_cycles_through_limit_plus_one_slots()
    {
        // One player sits in a room with a limit of 4, so the cycle follows the limit and not the
        // head count: 4 + 1 slots, and the sixth request wraps round to slot0.
        using var lab = new MissionLab(1);
        lab.JoinAll(maxPlayers: 4);
        var c = lab[0];
        var slots = c.In(() =>
        {
            var go = new GameObject("SpawnManager");
            go.AddComponent<NetView>();
            var sm = go.AddComponent<SpawnManager>();
            sm.spawnPoints = Enumerable.Range(0, 5).Select(i => new GameObject($"slot{i}").transform).ToArray();
            return Enumerable.Range(0, 6).Select(_ => sm.GetSpawnPoint()!.name).ToArray();
        });
        Assert.Equal(["slot0", "slot1", "slot2", "slot3", "slot4", "slot0"], slots);
    }

    [Fact]
    public void Opening_a_mission_without_a_connection_returns_to_the_menu()
    {
        var w = MissionWorld.Create("alone");
        var host = new HeadlessHost(1f / 60f);
        host.Add(w);
        // No session was opened in this world, so the mission scene has no room to run in and must
        // go back to the menu within two frames.
        HeadlessHost.In(w, () => w.Scenes.LoadNow(w.Scenes.IndexOf(GameScenes.SuburbanHouse)));
        host.Step(2);
        Assert.Equal("Menu", w.Scenes.Active.name);
    }
}
