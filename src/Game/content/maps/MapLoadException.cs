namespace EntryTeam.Game.Content.Maps;

/// <summary>A map was refused; <see cref="Faults"/> lists every fault found, not just the first.</summary>
public sealed class MapLoadException : Exception
{
    public IReadOnlyList<MapFault> Faults { get; }

    public MapLoadException(IReadOnlyList<MapFault> faults)
        : base(faults.Count == 1 ? faults[0].ToString() : $"{faults.Count} faults:{Environment.NewLine}" + string.Join(Environment.NewLine, faults))
        => Faults = faults;
}
