namespace EntryTeam.Game.Interaction;

/// <summary>
/// What a restraint of a suspect or a hostage shares: the press starts a cuffing of <see cref="CuffSeconds"/> before
/// the subject is restrained, and the volume the probe finds it by is there only while it can be used, so aiming at
/// a subject that has not given up and pressing shouts.
/// </summary>
public abstract class Restrainable : Interactable
{
    /// <summary>Seconds from the press to the restraint.</summary>
    public const float CuffSeconds = 1f;

    public Collider? volume;

    /// <summary>A dead subject is not restrained: its body is to be reported.</summary>
    protected abstract bool subjectAlive { get; }

    protected override void Update()
    {
        if (canInteract && !subjectAlive) canInteract = false;
        if (volume != null && volume.enabled != canInteract) volume.enabled = canInteract;
    }
}
