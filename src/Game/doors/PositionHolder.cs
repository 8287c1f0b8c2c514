namespace EntryTeam.Game.Doors;

/// <summary>Stand positions on one side of a door, for placing units beside it.</summary>
public sealed class PositionHolder : MonoBehaviour
{
    public Transform[] positions = [];
}
