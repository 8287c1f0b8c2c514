using EntryTeam.Net;

namespace EntryTeam.Game.Interaction;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// The arrest interactable on a suspect. It stays closed until the suspect's surrender has settled
/// (<see cref="AI.CanInteractTrueRPC"/>) and closes for good at the arrest; the restraint itself comes with
/// the arrest feature.
/// </summary>
public sealed class HostileInteraction : Interactable
{
    public AI? ai;
    public bool canStartArrest;
    public NetView? netView;

    // nobody restrains a suspect that has not given up
    protected override void Start()
    {
        canInteract = false;
        interactionMessage = "Arrest";
    }

    public void HostileInteractionRPC()
    {
        if (netView == null) return;
        netView.RPC(nameof(HostileInteractionNetwork), RpcTarget.All);
    }

    [NetRpc(RpcSender.MasterClient)]
    public void HostileInteractionNetwork()
    {
        canStartArrest = false;
        canInteract = false;
    }
}
