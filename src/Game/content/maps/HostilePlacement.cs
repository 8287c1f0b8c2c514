using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>A suspect with the cover point and the doors near it that the map gives.</summary>
public sealed record HostilePlacement(string Name, string File, int Line, Transform? Cover, IReadOnlyList<GameObject> Doors) : MapObjectPlacement(Name, File, Line);
