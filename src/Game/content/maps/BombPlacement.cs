using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// The bomb, standing at the first of its candidate positions until the mission draws one; <paramref name="TimeToExplode"/>
/// is the map's countdown, null for the template's own.
/// </summary>
public sealed record BombPlacement(string Name, string File, int Line, IReadOnlyList<Transform> Positions, float? TimeToExplode = null) : MapObjectPlacement(Name, File, Line);
