namespace EntryTeam.Net;

/// <summary>
/// A room's or a player's properties as the server holds them, with their encoded size kept current, so a
/// limit applies to the merged set rather than to each change alone.
/// </summary>
internal sealed class HeldProperties
{
    public readonly NetProperties Values = new();

    /// <summary>Encoded bytes of the keys and values (the count in front is not included).</summary>
    public int Bytes { get; private set; }
    public int Count => Values.Count;

    private static int Entry(string key, object? value) => NetWriter.StringSize(key) + NetValues.SizeOf(value);

    /// <summary>Keys and bytes the set would have with <paramref name="changes"/> applied (null values remove keys).</summary>
    public (int keys, long bytes) After(NetProperties changes)
    {
        int keys = Values.Count;
        long bytes = Bytes;
        foreach (var (k, v) in changes)
        {
            if (Values.TryGetValue(k, out var old)) { keys--; bytes -= Entry(k, old); }
            if (v is not null) { keys++; bytes += Entry(k, v); }
        }
        return (keys, bytes);
    }

    /// <summary>Applies the changes; returns how many bytes the set grew by (negative when it shrank).</summary>
    public int Apply(NetProperties changes)
    {
        int before = Bytes;
        Bytes = (int)After(changes).bytes;
        Values.Merge(changes);
        return Bytes - before;
    }

    /// <summary>Why the changes cannot be held within the limits, or null when they can.</summary>
    public string? Refusal(NetProperties changes, int maxKeys, int maxBytes, string whose)
    {
        var (keys, bytes) = After(changes);
        if (keys > maxKeys && keys > Values.Count) return $"{whose} properties would have {keys} keys; the limit is {maxKeys}";
        if (bytes > maxBytes && bytes > Bytes) return $"{whose} properties would take {bytes} bytes; the limit is {maxBytes}";
        return null;
    }

    public void Write(NetWriter w) => Values.Write(w);
}
