namespace EntryTeam.Game.Doors;

/// <summary>An entry point beside a door: stand positions on each side, and which side a position is on.</summary>
public sealed class EntryController : MonoBehaviour
{
    /// <summary>The object carrying the <see cref="DoorMain"/>.</summary>
    public GameObject? door;
    public PositionHolder? positionHolder1;
    public PositionHolder? positionHolder2;

    /// <summary>True when the position lies on the positive side of the door's plane.</summary>
    public bool GetDoorSide(Vector3 position) => door?.GetComponent<DoorMain>() is { } d && d.Side(position);
}
