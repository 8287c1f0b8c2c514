/*
 * Adds no data to its base; the type alone marks hostages in MapDocument.ObjectLines.
 */
namespace EntryTeam.Game.Content.Maps;

public sealed record HostagePlacement(string Name, string File, int Line) : MapObjectPlacement(Name, File, Line);
