using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// A door in its opening: the opening's size, the hinge edge in the door's own frame (local +x when
/// <paramref name="HingeAtLocalRight"/>), how it stands at the start, and the leaf's material.
/// </summary>
public sealed record DoorPlacement(string Name, string File, int Line, float Width, float Height, bool HingeAtLocalRight, DoorState State, bool Locked,
    DoorAxis Axis, MapMaterial Look) : MapObjectPlacement(Name, File, Line);
