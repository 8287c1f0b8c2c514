using EntryTeam.Net;

namespace EntryTeam.Game.Interaction;

/// <summary>A suspect's gun as something to secure: closed while the suspect holds it, opened when it gives up or dies.</summary>
public sealed class PickUpGun : Interactable
{
    /// <summary>The gun's own view.</summary>
    public NetView? pv;
}
