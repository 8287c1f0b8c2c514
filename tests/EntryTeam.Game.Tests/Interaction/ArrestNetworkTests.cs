/*
 * Two clients share the suspects' mission, and each holds its own copy of the one suspect. The
 * test first forges an arrest too early, then has the second client make the suspect surrender,
 * arrest it and report it, and finally forges another arrest. After each step it pumps frames
 * until both copies agree. The four mission counters are compared across the clients, because an
 * arrest must be counted once on each.
 */
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.AI;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.Interaction;

using AI = EntryTeam.Game.AI.AI;
using Player = EntryTeam.Game.Players.Player;

/// <summary>A suspect arrested and reported on one client of two over a real server, and arrests forged by a peer.</summary>
public class ArrestNetworkTests
{
    /// <summary>
    /// The order matters to the Item checks below: enemies left, killed, arrested, unauthorised
    /// force. A client without a game manager gives -1 throughout, which no real count matches.
    /// </summary>
    private static (int, int, int, int) Counters(MissionClient c) =>
        c.In(() => GameManager.instance is { } gm ? (gm.noOfEnemies, gm.hostilesKilled, gm.hostilesArrested, gm.unAuthorizedForce) : (-1, -1, -1, -1));

    [Fact]
    public void An_arrest_and_a_report_on_the_other_client_show_on_the_master_and_forged_arrests_are_refused()
    {
        using var lab = new MissionLab(2, SuspectFixture.Directory());
        lab.JoinAll();
        lab.StartMission(SuspectFixture.Scene);
        var master = lab[0].In(() => EngineObject.FindObjectsOfType<AI>().Single());
        var other = lab[1].In(() => EngineObject.FindObjectsOfType<AI>().Single());
        var log = new List<string>();
        lab[0].World.Log.Message += (level, text) => { if (level >= LogLevel.Warning) lock (log) log.Add(text); };
        // Taken before anything happens, since the number of enemies comes from the mission and
        // only its drop by one is asserted.
        var before = Counters(lab[0]);

        // a peer's arrest of a suspect that has not given up changes nothing
        lab[1].Net.SendUncheckedRpc(master.netView!.ViewID, nameof(AI.ArrestStateNetwork), 0, 0);
        lab[1].Net.SendUncheckedRpc(master.netView.ViewID, nameof(AI.CanInteractTrueNetwork), 0, 0);
        Assert.True(lab.Pump(() => log.Any(l => l.Contains("refused the arrest: it has not given up"))));
        // Only the first forged call is waited for by its log line; these frames let the second,
        // the opening of the arrest, arrive as well.
        lab.Frames(10);
        Assert.NotEqual(AiState.arrested, master.aiState);
        Assert.False(master.hostileInteraction!.canInteract);

        lab[1].In(() => other.SurrenderStateRPC());
        // Interact is called on the second client but the arrest must hold on both, so the test
        // waits until each copy can start one.
        Assert.True(lab.Pump(() => master.hostileInteraction!.canStartArrest && other.hostileInteraction!.canStartArrest), "the surrender did not settle on both");
        // Subtracting (1.5, -0.12, 0) puts the officer 1.5 m to the west and 0.12 m higher, and
        // yaw 90 turns it east towards the suspect.
        var officer = lab[1].In(() => NetSession.Instantiate(PlayerContent.TemplateName, other.transform.position - new Vector3(1.5f, -0.12f, 0f), Quat.Euler(0f, 90f, 0f))!.GetComponent<Player>()!);
        lab.Frames(2);
        lab[1].In(() => other.hostileInteraction!.Interact(officer.netView!.ViewID));
        Assert.True(officer.arresting);
        Assert.True(lab.Pump(() => master.currentAIState == AiState.arrested && other.currentAIState == AiState.arrested));
        // The animator flag is waited for separately, as it may follow the state by some frames.
        Assert.True(lab.Pump(() => lab[0].In(() => master.anim!.GetBool(AiParams.Arrested)) && lab[1].In(() => other.anim!.GetBool(AiParams.Arrested))), "the arrested pose is not on both");
        Assert.True(master.cuffs!.activeSelf && other.cuffs!.activeSelf);
        // Equal counters alone would already hold before the arrest is counted, so the wait also
        // asks for one arrest.
        Assert.True(lab.Pump(() => Counters(lab[0]) == Counters(lab[1]) && Counters(lab[1]).Item3 == 1));
        Assert.Equal((before.Item1 - 1, 0, 1, 0), Counters(lab[1]));
        Assert.True(lab.Pump(() => !master.hostileInteraction!.canInteract && !other.hostileInteraction!.canInteract));

        lab[1].In(() => other.report!.Interact(officer.netView!.ViewID));
        Assert.True(lab.Pump(() => !master.report!.canInteract));
        // As with hostages, only the reporting client's score gains the 20.
        Assert.Equal((0, 20), (lab[0].Manager!.score, lab[1].Manager!.score));

        // arrested already: a second arrest, forged, is refused and counts nothing
        lab[1].Net.SendUncheckedRpc(master.netView.ViewID, nameof(AI.ArrestStateNetwork), 0, 0);
        Assert.True(lab.Pump(() => log.Any(l => l.Contains("refused the arrest: it is already arrested"))));
        lab.Frames(10);
        Assert.Equal(Counters(lab[0]), Counters(lab[1]));
        // Equal counters could both have risen to two, so the count itself is checked as well.
        Assert.Equal(1, Counters(lab[0]).Item3);
    }
}
