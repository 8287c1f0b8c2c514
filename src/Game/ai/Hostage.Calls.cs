using EntryTeam.Net;

namespace EntryTeam.Game.AI;

// The hostage's remote calls, all to every client through its view (nothing at all without one; the sender runs
// its own call at once). Any client may send them, as each client's entries and each player's shouts and shots do,
// so a handler refuses, with a log line, what the hostage's state cannot take: the surrender and the arrest are
// never left, only a surrendered hostage is restrained, a dead one is neither restrained nor reported.
public sealed partial class Hostage
{
    public void SetAValueRPC() => netView?.RPC(nameof(SetAValueNetwork), RpcTarget.All);

    [NetRpc(RpcSender.MasterClient)]
    public void SetAValueNetwork() => warnings.DrawThreshold();

    public void HostageIdleStateRPC() => netView?.RPC(nameof(HostageIdleStateNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void HostageIdleStateNetwork()
    {
        // a daze ending on one client may cross a surrender sent from another
        if (hostageState is HostageState.surrender or HostageState.arrested) { Refuse("idle", $"it is {hostageState}"); return; }
        hostageState = HostageState.idle;
    }

    public void HostageSurrenderStateRPC() => netView?.RPC(nameof(HostageSurrenderStateNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void HostageSurrenderStateNetwork()
    {
        if (hostageState == HostageState.arrested) { Refuse("surrender", "it is already restrained"); return; }
        hostageState = HostageState.surrender;
    }

    public void HostageArrestStateRPC() => netView?.RPC(nameof(HostageArrestStateNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void HostageArrestStateNetwork()
    {
        if (!isAlive) { Refuse("the arrest", "it is dead"); return; }
        if (hostageState != HostageState.surrender) { Refuse("the arrest", hostageState == HostageState.arrested ? "it is already restrained" : $"it has not given up ({hostageState})"); return; }
        hostageState = HostageState.arrested;
    }

    public void HostageFlashedStateRPC() => netView?.RPC(nameof(HostageFlashedStateNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void HostageFlashedStateNetwork()
    {
        if (hostageState is HostageState.surrender or HostageState.arrested) { Refuse("the daze", $"it is {hostageState}"); return; }
        hostageState = HostageState.flashed;
    }

    public void GoToSurrenderRPC() => netView?.RPC(nameof(GoToSurrenderNetwork), RpcTarget.All);

    /// <summary>One warning, counted by every client towards its own threshold.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void GoToSurrenderNetwork() => warnings.CountWarning();

    public void CanInteractTrueRPC() => netView?.RPC(nameof(CanInteractTrueNetwork), RpcTarget.All);

    /// <summary>The surrender animation has settled: the hostage can be restrained.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void CanInteractTrueNetwork()
    {
        if (!isAlive || hostageState != HostageState.surrender) { Refuse("the restraint's opening", isAlive ? $"it is {hostageState}" : "it is dead"); return; }
        if (hostageInteraction != null) hostageInteraction.canInteract = true;
    }

    public void HostageInteractionRPC() => netView?.RPC(nameof(HostageInteractionNetwork), RpcTarget.All);

    /// <summary>Restrained: nobody restrains it again, and it can be reported.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void HostageInteractionNetwork()
    {
        if (!isAlive || hostageState != HostageState.arrested) { Refuse("the report's opening", isAlive ? $"it is {hostageState}" : "it is dead"); return; }
        if (hostageInteraction != null) hostageInteraction.canInteract = false;
        if (report != null) report.canInteract = true;
    }

    public void ReportRPC() => netView?.RPC(nameof(ReportNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void ReportNetwork()
    {
        if (!isAlive || hostageState != HostageState.arrested) { Refuse("the report's opening", isAlive ? $"it is {hostageState}" : "it is dead"); return; }
        if (report == null) return;
        report.isAlive = true;
        report.Open();
    }

    /// <summary>A player's shot, the damage already scaled by the body zone hit.</summary>
    public void TakeDamageRPC(float damage) => netView?.RPC(nameof(TakeDamageNetwork), RpcTarget.All, damage);

    [NetRpc(RpcSender.Anyone)]
    public void TakeDamageNetwork(float damage) => wounds.TakeDamage(damage);
}
