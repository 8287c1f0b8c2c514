using EntryTeam.Net;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// A restrained or dead subject reported to command. It sits on its own object beside the subject with a box
/// collider that stays off until the subject is restrained or killed; the report itself comes with reporting.
/// </summary>
public sealed class Report : Interactable
{
    public bool hostage;
    public bool hostile;
    public bool isAlive = true;
    public AudioClip[] hostageKilledClips = [];
    public AudioClip[] hostageArrestedClips = [];
    public AudioClip[] hostileKilledClips = [];
    public AudioClip[] hostileArrestedClips = [];
    public AudioClip[] radioClips = [];
    public AudioSource? audioSource;
    public bool isUnauthorized;
    /// <summary>The subject's view.</summary>
    public NetView? netView;

    /// <summary>Switches on the collider the interaction probe finds the report by.</summary>
    public void Open()
    {
        if (GetComponent<BoxCollider>() is { } box) box.enabled = true;
        canInteract = true;
    }
}
