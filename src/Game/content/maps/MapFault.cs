namespace EntryTeam.Game;

/// <summary>One thing wrong with a map: the file, the line (0 when it concerns the whole file) and what is wrong.</summary>
public sealed record MapFault(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>A map was refused; <see cref="Faults"/> lists every fault found, not just the first.</summary>
public sealed class MapLoadException : Exception
{
    public IReadOnlyList<MapFault> Faults { get; }

    public MapLoadException(IReadOnlyList<MapFault> faults)
        : base(faults.Count == 1 ? faults[0].ToString() : $"{faults.Count} faults:{Environment.NewLine}" + string.Join(Environment.NewLine, faults))
        => Faults = faults;
}
