using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>The bomb, standing at the first of its candidate positions until the mission draws one.</summary>
public sealed record BombPlacement(string Name, string File, int Line, IReadOnlyList<Transform> Positions) : MapObjectPlacement(Name, File, Line);
