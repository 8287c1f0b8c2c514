using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Mission;

/// <summary>
/// The end of the mission for one player copy: the checks its per-frame step runs (everyone down, every suspect
/// dealt with, every vote in), the vote panel, and the result panel with its counters, text and letter. Each copy
/// runs these on every client with its own flags; a remote copy's panels sit in its hidden screen, so each player
/// sees one of each.
/// </summary>
internal sealed class MissionEnd : PlayerPart
{
    public MissionEnd(Player player) : base(player) { }

    // What the result panel shows: the master's counters reach each client through its own calls, and the last of
    // them (a gun secured as the last vote went in) can arrive after this client's result came up.
    private (int, int, int, int, bool) shown;

    public void EndMissionChecks()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var p = player;
        if (p.gameOverPanelActive) KeepResultInStep(gm);
        else if (gm.noOfPlayers <= 0) ShowResult();

        var client = NetSession.ClientOf(p.World);
        // The send runs here at once and sets the flag, so each copy on the master client sends once.
        if (client.IsMasterClient && !p.endMissionPanelActive && gm.noOfEnemies <= 0) p.EndMissionPanelActiveRPC();

        if (!p.gameOverPanelActive && EveryVoteIn(client, gm)) ShowResult();
    }

    private static bool EveryVoteIn(NetClient client, GameManager gm) =>
        client.OfflineMode ? gm.votes >= 1 : client.CurrentRoom is { } room && gm.votes >= room.PlayerCount;

    private void ShowResult()
    {
        player.gameOverPanelActive = true;
        GameOverPanelNetwork();
    }

    public void EndMissionPanelActiveNetwork()
    {
        var p = player;
        p.endMissionPanelActive = true;
        if (p.endMissionPanel != null && !p.endMissionPanel.activeSelf) p.endMissionPanel.SetActive(true);
    }

    public void VoteIncrease()
    {
        GameManager.instance?.VoteIncreaseRPC();
        // Nothing shows the panel again, so each player votes once.
        player.endMissionPanel?.SetActive(false);
    }

    public void GameOverPanelNetwork()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var p = player;
        ShowCounters(gm);
        // Once per copy that shows the result, as the score has always been kept.
        gm.score += MissionRating.EndBonus(gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce);
        p.missionFailPanel?.SetActive(true);
        p.World.Time.timeScale = 0f;
    }

    private void KeepResultInStep(GameManager gm)
    {
        if (shown != (gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce, gm.noOfEnemies <= 0)) ShowCounters(gm);
    }

    private void ShowCounters(GameManager gm)
    {
        var p = player;
        // Completed is about the suspects alone: a team that cleared the building and then fell still completed it.
        bool completed = gm.noOfEnemies <= 0;
        shown = (gm.hostilesArrested, gm.hostilesKilled, gm.weaponsSecured, gm.unAuthorizedForce, completed);
        Write(p.hostilesArrestedCount, gm.hostilesArrested);
        Write(p.hostilesKilledCount, gm.hostilesKilled);
        Write(p.weaponsSecuredCount, gm.weaponsSecured);
        Write(p.unAuthorizedForceCount, gm.unAuthorizedForce);
        string letter = completed ? MissionRating.Letter(gm.unAuthorizedForce) : MissionRating.Failed;
        if (p.missionText != null)
        {
            p.missionText.text = completed ? MissionRating.CompletedText : MissionRating.FailedText;
            p.missionText.color = completed ? MissionRating.CompletedColor : MissionRating.FailedColor;
        }
        if (p.rating != null) p.rating.text = letter;
        MissionRating.StoreBest(gm.ratingKey, letter);
    }

    private static void Write(Text? t, int value)
    {
        if (t != null) t.text = value.ToString();
    }
}
