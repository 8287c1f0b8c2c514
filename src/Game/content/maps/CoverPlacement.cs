using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>A cover point, and the volume that hands it to any suspect entering (world bounds), when the map gives one.</summary>
public sealed record CoverPlacement(string Name, string File, int Line, Bounds? Volume) : MapObjectPlacement(Name, File, Line);
