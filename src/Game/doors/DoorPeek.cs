using EntryTeam.Game.Interaction;

namespace EntryTeam.Game.Doors;

/// <summary>Opens its door a crack, or closes a cracked one. Its collider (tagged "peekDoor") also takes the breaching shotgun.</summary>
public sealed class DoorPeek : Interactable
{
    public DoorMain? door;

    public const string Tag = "peekDoor";
    public const string PeekText = "Peek", CloseText = "Close";

    protected override void Update()
    {
        if (door == null) return;
        canInteract = !door.opened;
        interactionMessage = door.closed ? PeekText : CloseText;
    }

    public override void Interact(int viewId) => door?.PeekInteractDoorRPC(viewId);
}
