namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// A template a map line may place: the kind of line that places it (by the placement record it takes) and its
/// front, the component the line's free-form <c>key=value</c> settings land on (null: it takes none).
/// </summary>
public sealed record MapTemplate(string Name, Type Placement, Type? Front);
