using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

// The mission's end as each copy sees it: the vote panel, the result panel and the checks that open them.
public partial class Player
{
    public GameObject? endMissionPanel, missionFailPanel;
    public Text? hostilesArrestedCount, hostilesKilledCount, weaponsSecuredCount, unAuthorizedForceCount;
    public Text? missionText, rating;

    private MissionEnd? missionEndPart;
    internal MissionEnd missionEnd => Own(ref missionEndPart, static p => new MissionEnd(p));

    /// <summary>Every frame, on every copy: all players down, all suspects down, every vote in.</summary>
    public void EndMissionChecks() => missionEnd.EndMissionChecks();

    /// <summary>Master client: opens this copy's end-mission panel on every client.</summary>
    public void EndMissionPanelActiveRPC() => netView?.RPC(nameof(EndMissionPanelActiveNetwork), RpcTarget.All);

    [NetRpc(RpcSender.MasterClient)]
    public void EndMissionPanelActiveNetwork() => missionEnd.EndMissionPanelActiveNetwork();

    /// <summary>The vote control on the end-mission panel.</summary>
    public void VoteIncrease() => missionEnd.VoteIncrease();

    /// <summary>Shows this copy's result and freezes the game; local to this client (nothing of it is sent).</summary>
    public void GameOverPanelNetwork() => missionEnd.GameOverPanelNetwork();
}
