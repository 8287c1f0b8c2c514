using EntryTeam.Net;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Doors;

/// <summary>
/// Kicks its door in: the kicker stops and turns its view to level while every client swings the door away from
/// it; the crash sounds only on the kicker's client, timed to the boot landing.
/// </summary>
public sealed class DoorKick : Interactable
{
    public DoorMain? door;
    public float kickVolume = 1f;

    public const float KickSoundDelay = 0.4f;

    public override void Interact(int viewId)
    {
        var kicker = NetView.Find(viewId)?.GetComponent<Player>();
        if (kicker == null) return;
        kicker.kicking = true;
        door?.KickDoorRPC(viewId);
        // the view's turn belongs to this kick: it stops if the kick's collider goes away
        StartCoroutine(kicker.KickDoorCam());
        StartCoroutine(kicker.WeaponUp());
        Invoke(nameof(PlayKickSound), KickSoundDelay);
    }

    public void PlayKickSound() => door?.Play(DoorMain.KickClip, kickVolume);
}
