using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// Warnings a broken or hostile peer can repeat at will: the first line of each kind in an interval is
/// written, the rest are counted and summed up in one line when the interval is over.
/// </summary>
internal sealed class LineLimiter(Action<LogLevel, string> write)
{
    private sealed class Kind
    {
        public float until = float.NegativeInfinity;
        public int held;
        public LogLevel level;
    }

    private readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    /// <summary>Seconds (unscaled) per interval.</summary>
    public float Interval { get; set; } = 10f;

    /// <param name="kind">What the lines are about, as the summary names them ("refused calls").</param>
    public void Write(string kind, LogLevel level, float now, string text)
    {
        if (!kinds.TryGetValue(kind, out var k)) kinds[kind] = k = new Kind();
        if (now < k.until)
        {
            k.held++;
            if (level > k.level) k.level = level;
            return;
        }
        Summarise(kind, k);
        k.until = now + Interval;
        k.level = level;
        write(level, text);
    }

    /// <summary>Writes the summary of each interval that is over.</summary>
    public void Tick(float now)
    {
        foreach (var (kind, k) in kinds)
            if (k.held > 0 && now >= k.until) Summarise(kind, k);
    }

    private void Summarise(string kind, Kind k)
    {
        if (k.held == 0) return;
        write(k.level, $"{k.held} more {kind} in the last {Interval:0.#} s");
        k.held = 0;
    }
}
