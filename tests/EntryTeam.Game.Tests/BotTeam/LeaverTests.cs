/*
 * Takes one client out of a running mission and checks the state of those who remain. The vote and
 * all-down tests share an ObjectiveLab of three and go through Leave, which returns only once the
 * others have seen the departure. The daze test uses a MissionLab with a suspect and has the
 * master itself leave, so the second client must finish what the first began.
 */
using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.AI;
using EntryTeam.Game.Tests.Interaction;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A player who leaves mid-mission is out of the living count and the votes, and what only the master ran is taken over.</summary>
public class LeaverTests
{
    private static bool Shown(ObjectiveClient c, GameObject? panel) => c.In(() => panel != null && panel.activeInHierarchy);

    private static void Leave(ObjectiveLab lab, ObjectiveClient c)
    {
        c.In(() => c.Gm.ExitButton_OnClick());
        // With three clients, both others must read a PlayerCount of 2; a client with no room
        // yields null, which never equals 2, so the wait goes on.
        Assert.True(lab.StepUntil(() => lab.Clients.Where(o => o != c).All(o => o.Net.CurrentRoom?.PlayerCount == lab.Clients.Count - 1)), "the leaver was not seen leaving: " + string.Join(",", lab.Clients.Select(o => o.Net.CurrentRoom?.PlayerCount)));
        // Callers read votes and player counts right after this without waiting, so the remaining
        // clients get a few more frames first.
        lab.Frames(5);
    }

    [Fact]
    public void A_vote_cast_by_a_player_who_then_left_does_not_stand_in_for_one_still_to_vote()
    {
        using var lab = new ObjectiveLab(3);
        foreach (var c in lab.Clients) c.Gm.noOfEnemies = 0;
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => Shown(c, c.Local.endMissionPanel))));

        Assert.True(lab[2].In(() => PlayerControls.Press(lab[2].Local, PlayerControls.Vote)));
        Assert.True(lab.StepUntil(() => lab[0].Gm.votes == 1 && lab[1].Gm.votes == 1));
        Leave(lab, lab[2]);
        // The leaver's vote is taken back on both clients, from 1 to 0.
        Assert.Equal((0, 0), (lab[0].Gm.votes, lab[1].Gm.votes));

        Assert.True(lab[0].In(() => PlayerControls.Press(lab[0].Local, PlayerControls.Vote)));
        // Had the departed vote still counted, this one would make two votes for two players; the
        // 30 frames give a wrong result time to show.
        lab.Frames(30);
        Assert.False(lab[0].Local.gameOverPanelActive || lab[1].Local.gameOverPanelActive);

        Assert.True(lab[1].In(() => PlayerControls.Press(lab[1].Local, PlayerControls.Vote)));
        Assert.True(lab.StepUntil(() => lab[0].Local.gameOverPanelActive && lab[1].Local.gameOverPanelActive));
    }

    [Fact]
    public void Once_everyone_still_there_is_down_the_result_shows_without_waiting_for_the_leaver()
    {
        using var lab = new ObjectiveLab(3);
        Leave(lab, lab[2]);
        Assert.Equal((2, 2), (lab[0].Gm.noOfPlayers, lab[1].Gm.noOfPlayers));

        foreach (var c in lab.Clients.Take(2)) c.In(() => c.Local.TakeDamage(1000));
        Assert.True(lab.StepUntil(() => lab[0].Local.gameOverPanelActive && lab[1].Local.gameOverPanelActive), "the all-down result waited for the player who left");
        // The count follows the living: 3 at the start, 2 after the departure, 0 now.
        Assert.Equal((0, 0), (lab[0].Gm.noOfPlayers, lab[1].Gm.noOfPlayers));
        Assert.Equal(MissionRating.Failed, lab[0].Local.rating!.text);
    }

    [Fact]
    public void A_daze_the_old_master_began_ends_under_the_new_one()
    {
        using var lab = new MissionLab(2, SuspectFixture.Directory());
        lab.JoinAll();
        lab.StartMission(SuspectFixture.Scene);
        // Single throws unless a world holds exactly one suspect, so ais[0] and ais[1] are the two
        // clients' copies of the same one.
        var ais = lab.Clients.Select(c => c.In(() => EngineObject.FindObjectsOfType<EntryTeam.Game.AI.AI>().Single())).ToArray();
        lab[0].In(() => ais[0].FlashedStateRPC(2));
        Assert.True(lab.Pump(() => ais.All(a => a.currentAIState == AiState.flashed)), "the daze did not start everywhere");

        lab[0].In(() => NetSession.LeaveRoom());
        Assert.True(lab.Pump(() => lab[1].Net.IsMasterClient), "the other client did not become master");
        // the daze lasts 2 s; the new master may count it again from the hand-over
        Assert.True(lab.Pump(() => ais[1].aiState != AiState.flashed, 10), "the suspect stayed dazed after the master changed");
    }
}
