namespace EntryTeam.Game.Doors;

/// <summary>Which local axis of a door's own object is the normal of its door plane.</summary>
public enum DoorAxis
{
    x = 0,
    y = 1,
    z = 2,
}
