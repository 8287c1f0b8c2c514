using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Interaction;

namespace EntryTeam.Game.Tests.BotTeam;

/// <summary>A player who leaves mid-mission is out of the living count and out of the votes on every client that stays.</summary>
public class LeaverTests
{
    private static bool Shown(ObjectiveClient c, GameObject? panel) => c.In(() => panel != null && panel.activeInHierarchy);

    private static void Leave(ObjectiveLab lab, ObjectiveClient c)
    {
        c.In(() => c.Gm.ExitButton_OnClick());
        Assert.True(lab.StepUntil(() => lab.Clients.Where(o => o != c).All(o => o.Net.CurrentRoom?.PlayerCount == lab.Clients.Count - 1)), "the leaver was not seen leaving: " + string.Join(",", lab.Clients.Select(o => o.Net.CurrentRoom?.PlayerCount)));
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
        Assert.Equal((0, 0), (lab[0].Gm.votes, lab[1].Gm.votes));

        Assert.True(lab[0].In(() => PlayerControls.Press(lab[0].Local, PlayerControls.Vote)));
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
        Assert.Equal((0, 0), (lab[0].Gm.noOfPlayers, lab[1].Gm.noOfPlayers));
        Assert.Equal(MissionRating.Failed, lab[0].Local.rating!.text);
    }
}
