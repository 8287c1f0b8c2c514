using EntryTeam.Net;
using EntryTeam.Game.AI;

namespace EntryTeam.Game.Interaction;

using AI = EntryTeam.Game.AI.AI;

/// <summary>
/// The arrest of a suspect. Closed until the suspect's surrender has settled (<see cref="AI.CanInteractTrueRPC"/>);
/// the press makes the acting player cuff, and a second later the suspect is sent into its arrest, whose entry
/// (the master client's) counts it and closes this on every client. The suspect stays arrestable during that
/// second, so two players pressing at once both cuff and it is counted once. A player whose hands are not free (a
/// reload, the weapon away) is refused and the suspect stays arrestable.
/// </summary>
public sealed class HostileInteraction : Restrainable
{
    public const string Prompt = "Arrest";

    public AI? ai;
    public bool canStartArrest;
    public NetView? netView;

    protected override bool subjectAlive => ai == null || ai.isAlive;

    // nobody restrains a suspect that has not given up
    protected override void Start()
    {
        canInteract = false;
        interactionMessage = Prompt;
    }

    public override void Interact(int viewId)
    {
        if (!canStartArrest || ai == null || ai.aiState == AiState.arrested) return;
        var p = Restraint.ActingPlayer(this, viewId);
        if (p == null || !Restraint.HandsFree(p)) return;
        Restraint.Begin(p);
        Invoke(nameof(StartAnimation), CuffSeconds);
    }

    public void StartAnimation() => ai?.ArrestStateRPC();

    public void HostileInteractionRPC() => netView?.RPC(nameof(SubjectCalls.HostileInteractionNetwork), RpcTarget.All);

    /// <summary>Every client, through the suspect's <see cref="SubjectCalls"/>: arrested, nobody arrests it again.</summary>
    public void HostileInteractionNetwork()
    {
        canStartArrest = false;
        canInteract = false;
    }
}
