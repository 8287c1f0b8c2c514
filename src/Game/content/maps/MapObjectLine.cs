namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// A map line that places an object from a template: what it is, the record its object takes, and its free-form
/// settings. <paramref name="Name"/> is null for what a map has one of (the bomb, the laptop).
/// </summary>
public sealed record MapObjectLine(MapItem Def, string Keyword, string? Name, string Template, Type Placement, IReadOnlyDictionary<string, string> Settings)
{
    public int Line => Def.Line;

    /// <summary>How a fault names it: "door 'front'", or "laptop".</summary>
    public string What => Name == null ? Keyword : $"{Keyword} '{Name}'";
}
