/*
 * Plays the end of a mission for one offline client: finishing the objectives, voting, the result
 * panel, the rating letter and the stored best. The constructor sets up a fresh mission for each
 * test through ObjectiveLab. Tests set the manager's counters directly, step the host so the
 * players react, and press controls through PlayerControls. The last two tests use worlds of their
 * own to check how letters are compared, stored and shown in the menu.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Tests.Frontend;
using EntryTeam.Game.Tests.Interaction;

namespace EntryTeam.Game.Tests.Mission;

using Player = EntryTeam.Game.Players.Player;

/// <summary>How a mission ends on one client: the vote panel, the result, its letter and what is kept of it.</summary>
public class MissionEndTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 50f);
    private readonly ObjectiveClient c;
    private readonly Player p;

    public MissionEndTests()
    {
        c = ObjectiveLab.Offline(host);
        p = c.Local;
    }

    public void Dispose() => host.Shutdown();

    /// <summary>
    /// The fallback "none" is not a letter, so a test can tell that nothing has been stored yet.
    /// </summary>
    private string Stored => c.In(() => Prefs.GetString(ObjectiveMap.RatingKey, "none"));
    /// <summary>
    /// Asks for activeInHierarchy, so a panel that is switched on under a hidden parent does not
    /// count as shown.
    /// </summary>
    private bool Shown(GameObject? panel) => c.In(() => panel != null && panel.activeInHierarchy);

    /// <summary>
    /// The letter of a completed mission drops with unauthorized force: 0 gives A, 2 gives C, and 7
    /// still gives E, since F is the letter of a failed mission.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(2, "C")]
    [InlineData(7, "E")]
    public void Offline_the_laptop_as_last_objective_opens_the_vote_and_one_vote_shows_the_completed_result(int force, string letter)
    {
        var gm = c.Gm;
        gm.unAuthorizedForce = force;
        gm.noOfEnemies = 1; // the suspect dealt with, the laptop left
        host.Step(3);
        Assert.False(Shown(p.endMissionPanel));

        c.In(() => c.Find<Laptop>().Interact(p.netView!.ViewID));
        host.Step(2);
        Assert.Equal(0, gm.noOfEnemies);
        Assert.True(Shown(p.endMissionPanel));
        Assert.False(Shown(p.missionFailPanel));

        // Press returns whether the control was there to press, which the last assert of this test
        // relies on.
        Assert.True(c.In(() => PlayerControls.Press(p, PlayerControls.Vote)));
        host.Step();
        Assert.False(Shown(p.endMissionPanel));
        Assert.True(Shown(p.missionFailPanel));
        Assert.Equal((MissionRating.CompletedText, MissionRating.CompletedColor), (p.missionText!.text, p.missionText.color));
        Assert.Equal(letter, p.rating!.text);
        Assert.Equal(letter, Stored);
        // The result freezes game time, but the host can still step frames.
        Assert.Equal(0f, c.World.Time.timeScale);
        // nothing shows the vote again, so the control is gone
        Assert.False(c.In(() => PlayerControls.Press(p, PlayerControls.Vote)));
    }

    [Theory]
    [InlineData(1, MissionRating.FailedText, "F")]
    [InlineData(0, MissionRating.CompletedText, "B")]
    public void When_every_player_is_down_the_result_shows_at_once_completed_only_if_no_suspect_was_left(int left, string text, string letter)
    {
        var gm = c.Gm;
        gm.noOfEnemies = left;
        gm.unAuthorizedForce = 1;
        host.Step(3);
        // Even in the row with no suspect left, nothing is rated until the mission has really
        // ended.
        Assert.Equal("none", Stored);
        c.In(() => p.TakeDamage(1000));
        host.Step();
        Assert.True(Shown(p.missionFailPanel));
        Assert.Equal(text, p.missionText!.text);
        // With one suspect left the result is failed and F. With none left it is completed, and
        // the single unauthorized force makes it B.
        Assert.Equal(left > 0 ? MissionRating.FailedColor : MissionRating.CompletedColor, p.missionText.color);
        Assert.Equal(letter, p.rating!.text);
        Assert.Equal(letter, Stored);
    }

    [Fact]
    public void Each_copy_showing_the_result_adds_the_end_bonus_once_and_shows_the_counters()
    {
        // Adds a second player character to the same world, so two copies show the result against
        // one manager.
        var other = c.In(() => EngineObject.Instantiate(PlayerContent.TemplateName, new Vector3(4f, 0.12f, -3f), Quaternion.Identity).GetComponent<Player>()!);
        var gm = c.Gm;
        (gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce) = (3, 2, 1, 1);
        gm.noOfEnemies = 0;
        host.Step(2);
        c.In(() => PlayerControls.Press(p, PlayerControls.Vote));
        // Many frames pass so that a bonus added per frame would show. Two copies at 40 each must
        // give exactly 80.
        host.Step(30);
        Assert.True(p.gameOverPanelActive && other.gameOverPanelActive);
        Assert.Equal(2 * 40, gm.score);
        Assert.Equal(["3", "2", "1", "1"], new[] { p.hostilesArrestedCount, p.hostilesKilledCount, p.weaponsSecuredCount, p.unAuthorizedForceCount }.Select(t => t!.text));
        Assert.Equal("B", p.rating!.text);
    }

    [Fact]
    public void Leaving_a_frozen_result_for_the_menu_unfreezes_the_game()
    {
        c.Gm.noOfEnemies = 0;
        host.Step(2);
        c.In(() => PlayerControls.Press(p, PlayerControls.Vote));
        host.Step();
        Assert.Equal(0f, c.World.Time.timeScale);
        c.In(() => PlayerControls.Press(p, PlayerControls.ToMenu));
        Assert.True(host.StepUntil(() => c.World.Scenes.Active.buildIndex == 0, 60));
        // The time scale belongs to the world and not to the scene, so without a reset the menu
        // would stay frozen at 0.
        Assert.Equal(1f, c.World.Time.timeScale);
    }

    /// <summary>
    /// A is best and F is worst, and the better of the stored and fresh letters is kept: A stored
    /// against a fresh C stays A. A null row stores nothing beforehand. Lower case "a" is not a
    /// letter either, so B replaces it.
    /// </summary>
    [Theory]
    [InlineData("B", "A", "A")]
    [InlineData("A", "C", "A")]
    [InlineData(null, "F", "F")]
    [InlineData("F", "E", "E")]
    // what another program or a damaged file left under the key is no rating: it neither blocks a letter nor wins
    [InlineData("Z", "C", "C")]
    [InlineData("0", "E", "E")]
    [InlineData("", "D", "D")]
    [InlineData("AB", "B", "B")]
    [InlineData("a", "B", "B")]
    public void The_best_letter_is_kept_and_a_stored_value_that_is_not_a_letter_counts_as_none(string? stored, string fresh, string kept)
    {
        var w = new World("prefs");
        using var _ = w.Enter();
        if (stored != null) Prefs.SetString("key", stored);
        MissionRating.StoreBest("key", fresh);
        Assert.Equal(kept, Prefs.GetString("key"));
        Assert.Equal(kept, MissionRating.StoredBest("key"));
    }

    [Fact]
    public void The_menu_shows_each_maps_best_letter_and_a_foreign_value_as_none()
    {
        // The preferences are filled in before the menu is read. Their keys are the map name
        // without spaces followed by "Rating".
        var menu = new MenuClient("menu", MenuClient.Regions(1), content: TestContent.RegisterGame,
            prefs: s => { s.SetString("SuburbanHouseRating", "B"); s.SetString("RiversideSchoolRating", "excellent"); });
        string Best(string map) => menu.In(() => menu.Refs.buttons["Offline " + map].transform.Find("Best")!.GetComponent<Text>()!.text);
        Assert.Equal("B", Best(GameScenes.SuburbanHouse));
        Assert.Equal(MissionRating.None, Best(GameScenes.RiversideSchool));
    }
}
