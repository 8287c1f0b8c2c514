/*
 * Start brings two clients into the fixture mission and returns each one's own copy of the same
 * suspect, client 0 being the master at first. Tests act on one copy through that client's In,
 * then call lab.Pump until a condition holds on both sides, since nothing sent arrives at once.
 * Where the claim is that something does not happen, extra frames are run after the condition so
 * that a late or duplicate call has time to show. Animation and Counters reduce a client's state
 * to values that can be compared directly.
 */
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.AI;

using AI = EntryTeam.Game.AI.AI;
using Player = EntryTeam.Game.Players.Player;

/// <summary>The fixture mission on two clients over a real server: one suspect, seen alike on both.</summary>
public class HostileNetworkTests
{
    /// <summary>
    /// The equal view IDs prove that the two AI objects are one networked suspect; without that
    /// check the comparisons between them would mean nothing. The caller must dispose of the
    /// returned lab.
    /// </summary>
    private static (MissionLab lab, AI master, AI other) Start()
    {
        var lab = new MissionLab(2, SuspectFixture.Directory());
        lab.JoinAll();
        lab.StartMission(SuspectFixture.Scene);
        var master = lab[0].In(() => EngineObject.FindObjectsOfType<AI>().Single());
        var other = lab[1].In(() => EngineObject.FindObjectsOfType<AI>().Single());
        Assert.Equal(master.netView!.ViewID, other.netView!.ViewID);
        return (lab, master, other);
    }

    /// <summary>
    /// The officer is created through the network session of the given client, so the other client
    /// receives a copy, and it faces east toward the suspect's end of the room.
    /// </summary>
    private static Player Officer(MissionClient c, float x, float z) =>
        c.In(() => NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(x, 0.12f, z), Quat.Euler(0f, 90f, 0f))!.GetComponent<Player>()!);

    /// <summary>
    /// Packs the animator's bools as a row of ones and zeros with the upper body layer's weight, so
    /// one string comparison covers the whole pose and a failure shows which flag differs.
    /// </summary>
    private static string Animation(MissionClient c, AI ai) =>
        c.In(() => string.Concat(AiParams.Bools.Select(b => ai.anim!.GetBool(b) ? "1" : "0")) + $" layer {ai.anim!.GetLayerWeight(AiParams.UpperBodyLayer)}");

    /// <summary>
    /// Order matters, because the tests read the items by position: enemies left, killed, arrested,
    /// unauthorized force. A client without a manager yields four times -1, which a started
    /// mission's counts should not match.
    /// </summary>
    private static (int, int, int, int) Counters(MissionClient c) =>
        c.In(() => GameManager.instance is { } gm ? (gm.noOfEnemies, gm.hostilesKilled, gm.hostilesArrested, gm.unAuthorizedForce) : (-1, -1, -1, -1));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_clients_see_the_suspect_fight_and_die_alike_and_end_with_the_same_counters(bool surrenderFirst)
    {
        var (lab, master, other) = Start();
        using var _ = lab;
        // The spot (12, 5) is in the suspect's own room, east of the wall at x 10, so the closed
        // door does not hide the officer.
        Officer(lab[0], 12f, 5f);
        Assert.True(lab.Pump(() => master.currentAIState == AiState.shoot && other.currentAIState == AiState.shoot), $"states {master.aiState}/{other.aiState}");
        Assert.True(lab.Pump(() => Animation(lab[0], master) == Animation(lab[1], other) && master.seenInCover == other.seenInCover, 3));
        // Positions reach the other client with some lag, so 0.25 m apart counts as the same
        // place.
        Assert.True(lab.Pump(() => Vector3.Distance(lab[0].In(() => master.transform.position), lab[1].In(() => other.transform.position)) < 0.25f, 3),
            $"{lab[0].In(() => master.transform.position)} and {lab[1].In(() => other.transform.position)}");

        // Taken before the surrender, so the differences asserted below cover the surrender and
        // the kill together.
        var before = Counters(lab[0]);
        if (surrenderFirst)
        {
            lab[1].In(() => other.SurrenderStateRPC());
            Assert.True(lab.Pump(() => master.currentAIState == AiState.surrender && other.currentAIState == AiState.surrender));
        }
        // the shooter is the client that is not the master
        var shooter = lab[1].In(() => EngineObject.FindObjectsOfType<Player>().First().gameObject);
        // The suspect's health is 100, so 250 kills in a single call.
        lab[1].In(() => other.TakeDamageRPC(250f, shooter));
        Assert.True(lab.Pump(() => !master.isAlive && !other.isAlive));
        // Equality alone would already hold before the kill is counted anywhere; requiring a
        // change from the earlier value makes the wait last until both clients have counted it.
        Assert.True(lab.Pump(() => Counters(lab[0]) == Counters(lab[1]) && Counters(lab[0]) != before, 3), $"{Counters(lab[0])} and {Counters(lab[1])}");
        var after = Counters(lab[0]);
        Assert.Equal(before.Item1 - 1, after.Item1);
        Assert.Equal(before.Item2 + 1, after.Item2);
        // Killing a suspect that had surrendered adds one unauthorized use of force, while killing
        // a fighting one adds none. The report flag below must agree on both clients.
        Assert.Equal(before.Item4 + (surrenderFirst ? 1 : 0), after.Item4);
        Assert.Equal(surrenderFirst, master.report!.isUnauthorized);
        Assert.Equal(surrenderFirst, other.report!.isUnauthorized);
        Assert.Equal(Animation(lab[0], master), Animation(lab[1], other));
        Assert.True(lab[1].In(() => other.anim!.GetBool(AiParams.Dead)));
        Assert.Same(lab[1].Manager!.weaponHolder, other.weapon!.transform.parent);
        Assert.All(lab.Clients, c => Assert.Empty(c.Errors));
    }

    [Fact]
    public void A_state_both_clients_call_in_one_frame_runs_its_entry_once_and_a_new_master_runs_the_next_one_once()
    {
        var (lab, master, other) = Start();
        using var _ = lab;
        // the opening entry (into the designer's first state) has reached both before anything is counted
        Assert.True(lab.Pump(() => master.currentAIState == AiState.startState && other.currentAIState == AiState.startState));
        lab.Frames(30);
        // The spies are attached only after the opening entry has settled, so both start from zero
        // and count just the entries caused below.
        var spies = new[] { lab[0].In(() => master.gameObject.AddComponent<EntrySpy>()), lab[1].In(() => other.gameObject.AddComponent<EntrySpy>()) };
        const int start = 0;

        lab[0].In(() => master.ShootStateRPC());
        // No frame is pumped between the two requests, so each client asks before it can know of
        // the other's call.
        lab[1].In(() => other.ShootStateRPC());
        Assert.True(lab.Pump(() => master.currentAIState == AiState.shoot && other.currentAIState == AiState.shoot));
        // A second entry would arrive after the state already matches; these frames give it time
        // to raise a count to 2.
        lab.Frames(30);
        Assert.Equal(start + 1, spies[0].entries);
        Assert.Equal(start + 1, spies[1].entries);

        lab[0].In(() => lab[0].Net.SetMasterClient(lab[0].Net.CurrentRoom!.GetPlayer(lab[1].Net.LocalActorNumber)!));
        Assert.True(lab.Pump(() => lab[1].Net.IsMasterClient && !lab[0].Net.IsMasterClient));
        lab.Frames(30);
        // Handing over the master role must not run the current state's entry again on the client
        // that gave it up.
        Assert.Equal(start + 1, spies[0].entries);

        // The request now comes from the former master, while the entry has to come from the new
        // one, as entries are accepted from the master client only.
        lab[0].In(() => master.CoverStateRPC());
        Assert.True(lab.Pump(() => master.currentAIState == AiState.cover && other.currentAIState == AiState.cover));
        lab.Frames(30);
        Assert.Equal(start + 2, spies[0].entries);
        Assert.Equal(start + 2, spies[1].entries);
        Assert.All(lab.Clients, c => Assert.Empty(c.Errors));
    }

    [Fact]
    public void A_state_call_that_crosses_the_surrender_on_the_way_leaves_both_clients_surrendered()
    {
        var (lab, master, other) = Start();
        using var _ = lab;
        Officer(lab[0], 12f, 5f);
        Assert.True(lab.Pump(() => master.currentAIState == AiState.shoot && other.currentAIState == AiState.shoot));
        // the other client's shout and the master's reload in the same frame: each arrives after the other's own
        lab[1].In(() => other.SurrenderStateRPC());
        lab[0].In(() => master.ReloadStateRPC());
        Assert.True(lab.Pump(() => master.currentAIState == AiState.surrender && other.aiState == AiState.surrender), $"states {master.aiState}/{other.aiState}");
        // The wait above can end while the reload call is still on its way; the extra frames let
        // it land, and surrender must still stand.
        lab.Frames(60);
        Assert.Equal((AiState.surrender, AiState.surrender), (master.aiState, other.aiState));
        Assert.All(lab.Clients, c => Assert.Empty(c.Errors));
    }

    [Fact]
    public void Forged_suspect_calls_are_refused_with_a_line_and_change_nothing()
    {
        var (lab, master, other) = Start();
        using var _ = lab;
        var (host, peer) = (lab[0], lab[1]);
        var lines = new List<string>();
        // Warnings and errors of both clients go into one list, since some refusals are logged by
        // the host and the counter's by the receiving peer.
        foreach (var c in lab.Clients) c.World.Log.Message += (level, text) => { if (level >= LogLevel.Warning) lock (lines) lines.Add(text); };
        int view = master.netView!.ViewID;
        int manager = host.In(() => GameManager.instance!.GetComponent<NetView>()!.ViewID);
        // damage to a suspect that does not exist and to something that is no suspect, damage that is no number, a
        // state's entry from a client that is not the master
        host.Net.HoldSeconds = 0.5f;
        peer.Net.SendUncheckedRpc(900, nameof(AI.TakeDamage), 0, 0, 50f, 0);
        peer.Net.SendUncheckedRpc(manager, nameof(AI.TakeDamage), 0, 0, 50f, 0);
        // NaN makes ordered comparisons false, so if it reached the health value, checks against
        // zero would stop working.
        peer.Net.SendUncheckedRpc(view, nameof(AI.TakeDamage), 0, 0, float.NaN, 0);
        peer.Net.SendUncheckedRpc(view, nameof(AI.ChangeCurrentStateNetwork), 0, 0);
        peer.Net.SendUncheckedRpc(view, nameof(AI.SurrenderAnimNetwork), 0, 0);
        // a count no mission reaches, from the master itself
        host.In(() => master.netView!.RPC(nameof(AI.SyncHostileKilledNetwork), RpcTarget.Others, 1_000_000));
        // Waiting for the refusals first matters: the unchanged values below would also hold if
        // the calls had simply not arrived yet.
        Assert.True(lab.Pump(() => host.Net.RefusedCalls >= 3 && lines.Any(l => l.Contains("refused a mission counter")) && lines.Any(l => l.Contains("call for view 900"))),
            $"refused {host.Net.RefusedCalls}: {string.Join(" | ", lines)}");
        lab.Frames(30);
        Assert.Equal(0, peer.Manager!.hostilesKilled);
        Assert.True(master.isAlive && other.isAlive);
        Assert.Equal(100f, master.health);
        Assert.False(host.In(() => master.anim!.GetBool(AiParams.Surrender)));
        // Had the forged entry been applied, the current state would have moved away from the
        // requested one.
        Assert.Equal(master.aiState, master.currentAIState);
    }
}
