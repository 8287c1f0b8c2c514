using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.AI;

// The suspect's remote calls. Each sender does nothing without a view (not even its local effect); a call to all
// clients runs here at once, before the send returns. State calls only set the state, so the same call from several
// clients is harmless; entries, the counters and the end of a daze come from the master client alone. Calls from
// different clients cross on the way, so a state call that arrives after the surrender (or the arrest) is dropped:
// those states are never left, and a late "shoot" from a client that had not seen the surrender yet must not take
// one client's copy out of it while the others stay, or the clients never agree on the arrest again.
public sealed partial class AI
{
    // ---- state calls ----

    // The view's id that four of them carry, boxed once: a fight sends them every few seconds.
    private object?[]? viewIdArgs;
    private object?[] ViewIdArgs() =>
        viewIdArgs is [int id] && id == netView!.ViewID ? viewIdArgs : viewIdArgs = [netView!.ViewID];

    public void GoToCoverStateRPC() => netView?.RPC(nameof(GoToCoverStateNetwork), RpcTarget.All, ViewIdArgs());
    [NetRpc(RpcSender.Anyone)] public void GoToCoverStateNetwork(int viewId) => Enter(AiState.goToCover);

    public void CoverStateRPC() => netView?.RPC(nameof(CoverStateNetwork), RpcTarget.All, ViewIdArgs());
    [NetRpc(RpcSender.Anyone)] public void CoverStateNetwork(int viewId) => Enter(AiState.cover);

    public void AimStateRPC() => netView?.RPC(nameof(AimStateNetwork), RpcTarget.All, ViewIdArgs());
    [NetRpc(RpcSender.Anyone)] public void AimStateNetwork(int viewId) => Enter(AiState.aim);

    public void ShootStateRPC() => netView?.RPC(nameof(ShootStateNetwork), RpcTarget.All, ViewIdArgs());
    [NetRpc(RpcSender.Anyone)] public void ShootStateNetwork(int viewId) => Enter(AiState.shoot);

    public void ReloadStateRPC() => netView?.RPC(nameof(ReloadStateNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ReloadStateNetwork() => Enter(AiState.reload);

    public void SurrenderStateRPC() => netView?.RPC(nameof(SurrenderStateNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void SurrenderStateNetwork() => Enter(AiState.surrender);

    /// <summary>A state call's effect: the surrender is left only for the arrest (its own call), the arrest never.</summary>
    private void Enter(AiState state)
    {
        if (aiState == AiState.arrested || aiState == AiState.surrender && state != AiState.surrender)
        {
            World.Log.Write(LogLevel.Debug, $"suspect '{name}': dropped a late call for {state}: it is {aiState}");
            return;
        }
        aiState = state;
    }

    public void ArrestStateRPC() => netView?.RPC(nameof(ArrestStateNetwork), RpcTarget.All);
    /// <summary>
    /// The end of an arrest: only a surrendered suspect alive is arrested. A dead one is not (killed during the
    /// cuffing), nor one arrested already or never given up; each such call is refused with a line.
    /// </summary>
    [NetRpc(RpcSender.Anyone)]
    public void ArrestStateNetwork()
    {
        if (!isAlive || aiState != AiState.surrender)
        {
            World.Log.Write(LogLevel.Warning, $"suspect '{name}': refused the arrest: {(!isAlive ? "it is dead" : aiState == AiState.arrested ? "it is already arrested" : $"it has not given up ({aiState})")}");
            return;
        }
        aiState = AiState.arrested;
    }

    public void IdleStateRPC() => netView?.RPC(nameof(IdleStateNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void IdleStateNetwork() => Enter(AiState.idle);

    /// <summary>A flash or gas explosion: the daze lasts <paramref name="effectTime"/> as this client counts it.</summary>
    public void FlashedStateRPC(int effectTime)
    {
        if (netView == null) return;
        flashEffectTime = effectTime;
        netView.RPC(nameof(FlashedStateNetwork), RpcTarget.All);
    }
    [NetRpc(RpcSender.Anyone)] public void FlashedStateNetwork() => Enter(AiState.flashed);

    public void ChangeCurrentStateRPC() => netView?.RPC(nameof(ChangeCurrentStateNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void ChangeCurrentStateNetwork() => currentAIState = aiState;

    public void CheckNextStateRPC() => netView?.RPC(nameof(CheckNextStateNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void CheckNextStateNetwork() => entries.EndOfDaze();

    // ---- animation calls ----

    public void SprintAnimRPC() => netView?.RPC(nameof(SprintAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void SprintAnimNetwork() => SetBool(AiParams.Sprint, true);

    public void AimAnimRPC() => netView?.RPC(nameof(AimAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void AimAnimNetwork() => SetBool(AiParams.Aim, true);

    public void CoverAnimRPC() => netView?.RPC(nameof(CoverAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void CoverAnimNetwork() => SetBool(AiParams.Cover, true);

    public void FlashAnimRPC() => netView?.RPC(nameof(FlashAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void FlashAnimNetwork() => SetBool(AiParams.Flashed, true);

    public void FlashFalseRPC() => netView?.RPC(nameof(FlashFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void FlashFalseNetwork() => SetBool(AiParams.Flashed, false);

    public void SurrenderAnimRPC() => netView?.RPC(nameof(SurrenderAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void SurrenderAnimNetwork() => SetBool(AiParams.Surrender, true);

    public void ArrestedAnimRPC() => netView?.RPC(nameof(ArrestedAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)]
    public void ArrestedAnimNetwork()
    {
        SetBool(AiParams.Arrested, true);
        if (cuffs != null) cuffs.SetActive(true);
    }

    public void ReloadAnimRPC() => netView?.RPC(nameof(ReloadAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void ReloadAnimNetwork() => SetBool(AiParams.Reload, true);

    public void ShootAnimRPC() => netView?.RPC(nameof(ShootAnimNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ShootAnimNetwork() => SetBool(AiParams.Shoot, true);

    public void ShootFalseRPC() => netView?.RPC(nameof(ShootFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ShootFalseNetwork() => SetBool(AiParams.Shoot, false);

    public void IdleTrueRPC() => netView?.RPC(nameof(IdleTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void IdleTrueNetwork() => SetBool(AiParams.Idle, true);

    public void IdleFalseRPC() => netView?.RPC(nameof(IdleFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void IdleFalseNetwork() => SetBool(AiParams.Idle, false);

    public void AnimLayer1RPC() => netView?.RPC(nameof(AnimLayer1Network), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void AnimLayer1Network() => anim?.SetLayerWeight(AiParams.UpperBodyLayer, 1f);

    public void AnimLayer0RPC() => netView?.RPC(nameof(AnimLayer0Network), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void AnimLayer0Network() => anim?.SetLayerWeight(AiParams.UpperBodyLayer, 0f);

    public void AnimSetFalseRPC() => netView?.RPC(nameof(AnimSetFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)]
    public void AnimSetFalseNetwork()
    {
        foreach (var b in AiParams.ClearedBools) SetBool(b, false);
    }

    private void SetBool(string parameter, bool value) => anim?.SetBool(parameter, value);

    // ---- flags, timers and navigation ----

    public void AimTimer0RPC() => netView?.RPC(nameof(AimTimer0Network), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void AimTimer0Network() => aimTimer = 0f;

    public void CoverTimer0RPC() => netView?.RPC(nameof(CoverTimer0Network), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void CoverTimer0Network() => coverTimer = 0f;

    public void ShootTimer0RPC() => netView?.RPC(nameof(ShootTimer0Network), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void ShootTimer0Network() => shootTimer = 0f;

    public void SeenAlreadyTrueRPC() => netView?.RPC(nameof(SeenAlreadyTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void SeenAlreadyTrueNetwork() => seenAlready = true;

    public void SeenInCoverTrueRPC() => netView?.RPC(nameof(SeenInCoverTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void SeenInCoverTrueNetwork() => seenInCover = true;

    public void HasTargetTrueRPC() => netView?.RPC(nameof(HasTargetTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void HasTargetTrueNetwork() => hasTarget = true;

    public void IsInCoverTrueRPC() => netView?.RPC(nameof(IsInCoverTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void IsInCoverTrueNetwork() => isInCover = true;

    public void IsInCoverFalseRPC() => netView?.RPC(nameof(IsInCoverFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void IsInCoverFalseNetwork() => isInCover = false;

    public void IsAtCoverTrueRPC() => netView?.RPC(nameof(IsAtCoverTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void IsAtCoverTrueNetwork() => isAtCoverPosition = true;

    public void ReloadCompletedTrueRPC() => netView?.RPC(nameof(ReloadCompletedTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)]
    public void ReloadCompletedTrueNetwork()
    {
        reloadCompleted = true;
        noOfBullets = currentBullets;
    }

    public void ReloadCompletedFalseRPC() => netView?.RPC(nameof(ReloadCompletedFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ReloadCompletedFalseNetwork() => reloadCompleted = false;

    public void BulletsReduceRPC() => netView?.RPC(nameof(BulletsReduceNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void BulletsReduceNetwork() => noOfBullets -= 1f;

    public void ReduceMoraleRPC() => netView?.RPC(nameof(ReduceMoraleNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ReduceMoraleNetwork() => moraleOf.Reduce();

    public void ReduceMoraleWarnRPC() => netView?.RPC(nameof(ReduceMoraleWarnNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void ReduceMoraleWarnNetwork() => moraleOf.ReduceByWarning();

    public void NavMeshAgentDisableRPC() => netView?.RPC(nameof(NavMeshAgentDisableNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void NavMeshAgentDisableNetwork() { if (agent != null) agent.enabled = false; }

    public void NavMeshAgentStopRPC() => netView?.RPC(nameof(NavMeshAgentStopNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void NavMeshAgentStopNetwork() { if (agent != null) agent.isStopped = true; }

    public void CanInteractTrueRPC() => netView?.RPC(nameof(CanInteractTrueNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)]
    public void CanInteractTrueNetwork()
    {
        // a client's surrender clip may settle after the arrest (or the death): that must not open the arrest again
        if (hostileInteraction == null || !isAlive || aiState != AiState.surrender) return;
        hostileInteraction.canInteract = true;
        hostileInteraction.canStartArrest = true;
    }

    public void GunInteractionRPC() => netView?.RPC(nameof(GunInteractionNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void GunInteractionNetwork() { if (pickUpGun != null) pickUpGun.canInteract = true; }

    public void ReportArrestRPC() => netView?.RPC(nameof(ReportArrestNetwork), RpcTarget.All);
    [NetRpc(RpcSender.MasterClient)] public void ReportArrestNetwork() => report?.Open();

    public void PlaySurrenderBoolFalseRPC() => netView?.RPC(nameof(PlaySurrenderBoolFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void PlaySurrenderBoolFalseNetwork() => playSurrenderAnim = false;

    public void PlayArrestedBoolFalseRPC() => netView?.RPC(nameof(PlayArrestedBoolFalseNetwork), RpcTarget.All);
    [NetRpc(RpcSender.Anyone)] public void PlayArrestedBoolFalseNetwork() => playArrestedAnim = false;

    // ---- counters: the master's value, to the other clients ----

    public void SyncHostileCountRPC() { if (GameManager.instance is { } gm) netView?.RPC(nameof(SyncHostileCountNetwork), RpcTarget.Others, gm.noOfEnemies); }
    [NetRpc(RpcSender.MasterClient)] public void SyncHostileCountNetwork(int value) => AdoptCounter(value, static (gm, v) => gm.noOfEnemies = v);

    public void SyncArrestedCountRPC() { if (GameManager.instance is { } gm) netView?.RPC(nameof(SyncArrestedCountNetwork), RpcTarget.Others, gm.hostilesArrested); }
    [NetRpc(RpcSender.MasterClient)] public void SyncArrestedCountNetwork(int value) => AdoptCounter(value, static (gm, v) => gm.hostilesArrested = v);

    public void SyncHostileKilledRPC() { if (GameManager.instance is { } gm) netView?.RPC(nameof(SyncHostileKilledNetwork), RpcTarget.Others, gm.hostilesKilled); }
    [NetRpc(RpcSender.MasterClient)] public void SyncHostileKilledNetwork(int value) => AdoptCounter(value, static (gm, v) => gm.hostilesKilled = v);

    public void SyncUnAuthorizedCountRPC() { if (GameManager.instance is { } gm) netView?.RPC(nameof(SyncUnAuthorizedCountNetwork), RpcTarget.Others, gm.unAuthorizedForce); }
    [NetRpc(RpcSender.MasterClient)] public void SyncUnAuthorizedCountNetwork(int value) => AdoptCounter(value, static (gm, v) => gm.unAuthorizedForce = v);

    /// <summary>A count no mission can reach is a forged call: refused, and said so.</summary>
    public const int MaxCounter = 10_000;

    private void AdoptCounter(int value, Action<GameManager, int> write)
    {
        if (value < -MaxCounter || value > MaxCounter)
        {
            World.Log.Write(LogLevel.Warning, $"suspect '{name}': refused a mission counter of {value}");
            return;
        }
        if (GameManager.instance is { } gm) write(gm, value);
    }
}
