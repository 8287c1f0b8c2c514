/*
 * Adds no data to its base; its type marks the map's optional laptop.
 */
namespace EntryTeam.Game.Content.Maps;

public sealed record LaptopPlacement(string Name, string File, int Line) : MapObjectPlacement(Name, File, Line);
