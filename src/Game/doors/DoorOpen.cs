/*
 * Labels itself Open while the door is closed or half open and Close otherwise, and forwards an
 * interaction to the door, if one is set.
 */
using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Doors;

/// <summary>Opens or closes its door.</summary>
public sealed class DoorOpen : Interactable
{
    public DoorMain? door;

    public const string OpenText = "Open", CloseText = "Close";

    protected override void Update()
    {
        if (door != null) interactionMessage = door.closed || door.halfOpened ? OpenText : CloseText;
    }

    public override void Interact(int viewId) => door?.OpenInteractDoorRPC(viewId);
}
