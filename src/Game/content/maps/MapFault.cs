namespace EntryTeam.Game.Content.Maps;

/// <summary>One thing wrong with a map: the file, the line (0 when it concerns the whole file) and what is wrong.</summary>
public sealed record MapFault(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}
