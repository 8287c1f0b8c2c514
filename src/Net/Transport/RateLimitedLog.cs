namespace EntryTeam.Net;

/// <summary>
/// A log that a flood cannot drown: each kind of line is printed at most <c>perKind</c> times per interval,
/// then held back, and one line per interval says how many more of that kind there were. Kinds are counted
/// apart, so a flood of one kind never hides another. Thread-safe.
/// </summary>
public sealed class RateLimitedLog(string prefix, int perKind, TimeSpan interval)
{
    private sealed class Kind
    {
        public DateTime Start;
        public int Printed, Held;
        public string Last = "";
    }

    private const int MaxKinds = 256;
    private readonly object gate = new();
    private readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);
    private readonly List<string> due = new();

    public Action<string> Output { get; set; } = s => Console.Error.WriteLine(s);
    public TimeSpan Interval { get; set; } = interval;

    /// <summary>A line of its own kind (the text is the kind).</summary>
    public void Write(string text) => Write(text, text);

    public void Write(string kind, string text)
    {
        string? line = null;
        lock (gate)
        {
            var now = DateTime.UtcNow;
            // Beyond this many kinds at once, the rest share one, so the table stays small whatever is logged.
            if (!kinds.ContainsKey(kind) && kinds.Count >= MaxKinds) kind = "(other)";
            if (!kinds.TryGetValue(kind, out var k)) kinds[kind] = k = new Kind { Start = now };
            if (now - k.Start > Interval) { Summarise(k, now); }
            if (k.Printed < perKind) { k.Printed++; line = $"[{prefix}] {text}"; }
            else { k.Held++; k.Last = text; }
        }
        Emit();
        if (line != null) Output(line);
    }

    /// <summary>Prints the summaries of intervals that have ended, and forgets quiet kinds. Call it now and then.</summary>
    public void Tick()
    {
        lock (gate)
        {
            var now = DateTime.UtcNow;
            List<string>? quiet = null;
            foreach (var (name, k) in kinds)
            {
                if (now - k.Start <= Interval) continue;
                if (k.Held == 0 && k.Printed == 0) (quiet ??= new()).Add(name);
                else Summarise(k, now);
            }
            if (quiet != null) foreach (var name in quiet) kinds.Remove(name);
        }
        Emit();
    }

    private void Summarise(Kind k, DateTime now)
    {
        if (k.Held > 0) due.Add($"[{prefix}] {k.Held} more like this in {Interval.TotalSeconds:0} s, the last: {k.Last}");
        k.Start = now; k.Printed = 0; k.Held = 0; k.Last = "";
    }

    private void Emit()
    {
        string[] lines;
        lock (gate)
        {
            if (due.Count == 0) return;
            lines = due.ToArray();
            due.Clear();
        }
        foreach (var l in lines) Output(l);
    }
}
