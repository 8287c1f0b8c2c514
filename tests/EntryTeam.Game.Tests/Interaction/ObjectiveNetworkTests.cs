using EntryTeam.Game.Content;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Interaction;

using Player = EntryTeam.Game.Players.Player;

/// <summary>The objectives and the mission's end with several clients over a real server.</summary>
public class ObjectiveNetworkTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_gun_secured_a_bomb_defused_a_wire_cut_or_the_laptop_used_on_one_client_is_so_on_the_other(int acting)
    {
        using var lab = new ObjectiveLab(2);
        var (doer, other) = (lab[acting], lab[1 - acting]);
        int id = doer.Local.netView!.ViewID;
        int left = doer.Gm.noOfEnemies;

        // a gun still in a suspect's hands cannot be taken, even by a call sent past the probe
        doer.In(() => doer.Find<PickUpGun>().PickGunRPC());
        lab.Frames(10);
        Assert.All(lab.Clients, c => Assert.True(c.Find<PickUpGun>().gameObject.activeInHierarchy));
        // the suspect falls on every client, and the gun with it
        foreach (var c in lab.Clients) c.In(() => c.Find<PickUpGun>().canInteract = true);

        doer.In(() =>
        {
            doer.Find<PickUpGun>().Interact(id);
            doer.Find<C4>().Interact(id);
            doer.Find<Wire>().Interact(id);
            doer.Find<Laptop>().Interact(id);
        });
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Find<C4>().defused && c.Find<Wire>().cut && c.Gm.weaponsSecured == 1 && c.Gm.noOfEnemies == left - 1)));
        foreach (var c in lab.Clients)
        {
            Assert.False(c.Find<PickUpGun>().gameObject.activeInHierarchy);
            Assert.False(c.Find<Laptop>().gameObject.activeInHierarchy);
            Assert.False(c.Find<Wire>().capsuleCollider!.enabled);
        }

        // a second player securing the same gun, or using the laptop, at the same moment counts for nothing more
        other.In(() => { other.Find<PickUpGun>().PickGunRPC(); other.Find<Laptop>().UseLaptopRPC(); });
        // past the bomb's time: defused, it never goes off anywhere
        lab.Frames((int)(31f * 50));
        Assert.All(lab.Clients, c => Assert.Equal((1, left - 1, false), (c.Gm.weaponsSecured, c.Gm.noOfEnemies, c.Find<C4>().exploded)));
        Assert.All(lab.Clients, c => Assert.All(c.Players(), p => Assert.Equal(100, p.health)));
    }

    [Fact]
    public void Online_the_vote_ends_the_mission_at_the_last_player_and_every_client_shows_the_same_result()
    {
        using var lab = new ObjectiveLab(3);
        foreach (var c in lab.Clients)
        {
            var gm = c.Gm;
            // the counters as the master client's calls keep them on every client
            (gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce) = (3, 2, 1, 1);
            gm.noOfEnemies = 1; // the suspect dealt with, the laptop left
        }
        lab.Frames(5);
        Assert.All(lab.Clients, c => Assert.False(Shown(c, c.Local.endMissionPanel)));

        // a non-master uses the laptop: the master's count reaches 0 and it opens the vote everywhere
        lab[2].In(() => lab[2].Find<Laptop>().Interact(lab[2].Local.netView!.ViewID));
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => Shown(c, c.Local.endMissionPanel))));
        Assert.All(lab.Clients, c => Assert.Equal(0, c.Gm.noOfEnemies));

        Vote(lab, lab[1]);
        // a client that repeats its vote is still one voter
        lab[1].In(() => lab[1].Gm.VoteIncreaseRPC());
        Vote(lab, lab[0]);
        lab.Frames(20);
        Assert.All(lab.Clients, c => Assert.Equal(2, c.Gm.votes));
        Assert.All(lab.Clients, c => Assert.False(c.Local.gameOverPanelActive));

        Vote(lab, lab[2]);
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Local.gameOverPanelActive)));
        foreach (var c in lab.Clients)
        {
            var p = c.Local;
            Assert.Equal(3, c.Gm.votes);
            Assert.True(Shown(c, p.missionFailPanel));
            Assert.Equal((MissionRating.CompletedText, "B"), (p.missionText!.text, p.rating!.text));
            Assert.Equal(["3", "2", "1", "1"], new[] { p.hostilesArrestedCount, p.hostilesKilledCount, p.weaponsSecuredCount, p.unAuthorizedForceCount }.Select(t => t!.text));
            Assert.Equal("B", c.In(() => Prefs.GetString(ObjectiveMap.RatingKey)));
            Assert.Equal(0f, c.World.Time.timeScale);
        }
    }

    [Fact]
    public void A_bomb_left_ticking_goes_off_on_every_client_and_a_team_all_in_reach_fails_the_mission()
    {
        using var lab = new ObjectiveLab(2);
        var bombAt = lab[0].In(() => lab[0].Find<C4>().transform.position);
        // each player walks up to the bomb; every client sees both there
        foreach (var c in lab.Clients)
            foreach (var (p, i) in c.Players().OrderBy(p => p.netView!.ViewID).Select((p, i) => (p, i)))
                c.Place(p, bombAt + new Vector3(-2f - i, 0.12f, 0f));
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Find<C4>().exploded), 31 * 50 + 100));
        // both fell at the same moment, each on both clients: every client counts both
        Assert.True(lab.StepUntil(() => lab.Clients.All(c => c.Local.gameOverPanelActive)));
        foreach (var c in lab.Clients)
        {
            Assert.All(c.Players(), p => Assert.False(p.isAlive));
            Assert.Equal(0, c.Gm.noOfPlayers);
            Assert.Equal((MissionRating.FailedText, MissionRating.Failed), (c.Local.missionText!.text, c.Local.rating!.text));
        }
    }

    private static bool Shown(ObjectiveClient c, GameObject? panel) => c.In(() => panel != null && panel.activeInHierarchy);

    private static void Vote(ObjectiveLab lab, ObjectiveClient c)
    {
        var p = c.Local;
        Assert.True(c.In(() => PlayerControls.Press(p, PlayerControls.Vote)));
        Assert.False(Shown(c, p.endMissionPanel));
    }
}
