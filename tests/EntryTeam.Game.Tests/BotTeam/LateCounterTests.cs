using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Interaction;

namespace EntryTeam.Game.Tests.BotTeam;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// The master's count that reaches a client after its result came up (a gun secured as the last vote went in,
/// seen by four bots at 5 % loss): the result on that client follows it, so every client ends showing the same.
/// </summary>
public class LateCounterTests
{
    [Fact]
    public void A_count_arriving_after_the_result_is_shown_updates_the_counters_and_the_letter()
    {
        using var lab = new ObjectiveLab(2);
        foreach (var c in lab.Clients) c.Gm.noOfEnemies = 0;
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.In(() => c.Local.endMissionPanel!.activeInHierarchy))));
        foreach (var c in lab.Clients) Assert.True(c.In(() => PlayerControls.Press(c.Local, PlayerControls.Vote)));
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Local.gameOverPanelActive)));
        var other = lab[1].Local;
        Assert.Equal(("0", "0", "A"), (other.hostilesKilledCount!.text, other.unAuthorizedForceCount!.text, other.rating!.text));

        var master = lab[0];
        master.In(() =>
        {
            var ai = master.Find<AI>();
            master.Gm.hostilesKilled = 1;
            ai.SyncHostileKilledRPC();
            master.Gm.unAuthorizedForce = 1;
            ai.SyncUnAuthorizedCountRPC();
        });
        Assert.True(lab.StepUntil(() => other.hostilesKilledCount.text == "1" && other.rating.text == "B"),
            $"the result stayed at killed {other.hostilesKilledCount.text}, letter {other.rating.text}");
        Assert.Equal("1", other.unAuthorizedForceCount.text);
        Assert.Equal(("1", "B"), (master.Local.hostilesKilledCount!.text, master.Local.rating!.text));
    }
}
