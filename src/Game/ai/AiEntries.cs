using EntryTeam.Game.Mission;

namespace EntryTeam.Game.AI;

/// <summary>
/// What a new state starts with, run by the master client alone and once per change: it resets the animation and
/// the timers, runs the state's entry, and then tells every client which state has been entered. A state call
/// for the state already entered therefore starts nothing.
/// </summary>
internal sealed class AiEntries(AI ai)
{
    public void CheckCurrentState()
    {
        // without a view the change could never be recorded, and the entry would run again every frame
        if (ai.aiState == ai.currentAIState || ai.netView == null || !ai.IsMaster) return;
        ai.IdleFalseRPC();
        ai.AnimLayer0RPC();
        ai.AnimSetFalseRPC();
        ai.AimTimer0RPC();
        ai.ShootTimer0RPC();
        ai.CoverTimer0RPC();
        switch (ai.aiState)
        {
            case AiState.goToCover:
                ai.SprintAnimRPC();
                ai.ShootAnimRPC();
                ai.AnimLayer1RPC();
                break;
            case AiState.cover:
                ai.NavMeshAgentDisableRPC();
                ai.CoverAnimRPC();
                // the others follow the master's placement
                ai.transform.localPosition = ai.startPos;
                ai.transform.localRotation = Quat.Euler(ai.startRot);
                break;
            case AiState.aim:
                ai.AimAnimRPC();
                break;
            case AiState.shoot:
                ai.IdleTrueRPC();
                if (!ai.hasCoverPosition) ai.SprintAnimRPC();
                ai.SeenAlreadyTrueRPC();
                ai.AnimLayer1RPC();
                break;
            case AiState.reload:
                ai.ReloadAnimRPC();
                break;
            case AiState.surrender:
                ai.FlashFalseRPC();
                ai.GunInteractionRPC();
                ai.SurrenderAnimRPC();
                break;
            case AiState.arrested:
                if (GameManager.instance is { } gm)
                {
                    gm.noOfEnemies -= 1;
                    gm.hostilesArrested += 1;
                }
                ai.SyncHostileCountRPC();
                ai.SyncArrestedCountRPC();
                ai.ReportArrestRPC();
                ai.hostileInteraction?.HostileInteractionRPC();
                if (AgentOn) ai.NavMeshAgentStopRPC();
                ai.ArrestedAnimRPC();
                break;
            case AiState.idle:
                ai.SeenInCoverTrueRPC();
                ai.FlashFalseRPC();
                ai.IdleTrueRPC();
                break;
            case AiState.flashed:
                ai.IdleFalseRPC();
                ai.FlashAnimRPC();
                if (AgentOn) ai.NavMeshAgentStopRPC();
                ai.Invoke(nameof(AI.CheckNextState), ai.flashEffectTime);
                break;
        }
        ai.ChangeCurrentStateRPC();
    }

    private bool AgentOn => ai.agent != null && ai.agent.enabled;

    /// <summary>
    /// This client has just become the master: a daze the old master entered would end by its scheduled call,
    /// which left with it (and would be refused from a non-master), so the new master schedules the end itself.
    /// The whole daze again is the bound it can keep, not knowing when the old one began.
    /// </summary>
    public void TakeOverDaze()
    {
        if (ai.aiState != AiState.flashed || ai.currentAIState != AiState.flashed || ai.IsInvoking(nameof(AI.CheckNextState))) return;
        ai.Invoke(nameof(AI.CheckNextState), ai.flashEffectTime);
    }

    /// <summary>Every client, when the master says the daze is over: a suspect that has not given up comes back shooting.</summary>
    public void EndOfDaze()
    {
        if (ai.aiState is AiState.surrender or AiState.arrested) return;
        ai.SeenInCoverTrueRPC();
        ai.FlashFalseRPC();
        ai.IdleTrueRPC();
        ai.ShootStateRPC();
    }
}
