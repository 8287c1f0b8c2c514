using EntryTeam.Net;
using EntryTeam.Game.AI;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// The restraint of a hostage. Closed until the hostage's surrender has settled; the press closes it on every
/// client at once, the acting player cuffs, and a second later the hostage is restrained everywhere. A player whose
/// hands are not free (a reload, the weapon away) is refused before anything is closed, so the hostage stays
/// restrainable and the next press works.
/// </summary>
public sealed class HostageInteraction : Restrainable
{
    public Hostage? hostage;
    public NetView? netView;

    protected override bool subjectAlive => hostage == null || hostage.isAlive;

    // nobody restrains a hostage that has not given up
    protected override void Start() => canInteract = false;

    public override void Interact(int viewId)
    {
        if (!canInteract || hostage == null) return;
        var p = Restraint.ActingPlayer(this, viewId);
        if (p == null || !Restraint.HandsFree(p)) return;
        HostageInteractionRPC();
        Restraint.Begin(p);
        Invoke(nameof(StartAnimation), CuffSeconds);
    }

    public void StartAnimation() => hostage?.HostageArrestStateRPC();

    public void HostageInteractionRPC() => netView?.RPC(nameof(SubjectCalls.HostageInteractionFalseNetwork), RpcTarget.All);

    /// <summary>Every client, through the hostage's <see cref="SubjectCalls"/>: a player is restraining it.</summary>
    public void HostageInteractionFalseNetwork() => canInteract = false;
}
