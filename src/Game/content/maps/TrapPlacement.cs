namespace EntryTeam.Game.Content.Maps;

/// <summary>A tripwire stretched between its two ends, <paramref name="Length"/> apart along the object's local x.</summary>
public sealed record TrapPlacement(string Name, string File, int Line, float Length) : MapObjectPlacement(Name, File, Line);
