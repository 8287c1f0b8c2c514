using System.Diagnostics;

namespace EntryTeam.Net;

/// <summary>
/// Connections and connection attempts per network address, so one machine cannot take every slot or keep the
/// server busy with handshakes. Addresses with nothing open are forgotten once their attempts have cooled down.
/// </summary>
internal sealed class AddressBook
{
    private sealed class Entry
    {
        public int Open;
        public RateBucket Attempts;
        public RateBucket Queries;
        public bool QueriesStarted;
        public long LastAttempt;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>Counts an attempt from <paramref name="address"/>; the reason it must be refused, or null.</summary>
    public string? Admit(string address, ServerOptions o, long now)
    {
        if (!entries.TryGetValue(address, out var e))
        {
            e = new Entry();
            e.Attempts.Init(o.ConnectBurstPerAddress, now);
            entries[address] = e;
        }
        e.LastAttempt = now;
        if (!e.Attempts.Take(1, o.ConnectsPerSecondPerAddress, o.ConnectBurstPerAddress, now)) return "Too many connection attempts from this address; wait a moment";
        if (e.Open >= o.MaxConnectionsPerAddress) return $"Too many connections from this address (at most {o.MaxConnectionsPerAddress})";
        return null;
    }

    /// <summary>
    /// Counts a room-list query from <paramref name="address"/> against its own rate and then the server's; an address
    /// not seen before is only taken on while the server's rate has room, so forged senders cannot fill this book.
    /// </summary>
    public bool AdmitQuery(string address, ServerOptions o, ref RateBucket server, long now)
    {
        if (!entries.TryGetValue(address, out var e))
        {
            if (!server.TryTake(1, o.QueriesPerSecond, o.QueryBurst, now)) return false;
            e = new Entry();
            e.Attempts.Init(o.ConnectBurstPerAddress, now);
            e.Queries.Init(o.QueryBurstPerAddress, now);
            e.QueriesStarted = true;
            entries[address] = e;
            e.LastAttempt = now;
            return e.Queries.TryTake(1, o.QueriesPerSecondPerAddress, o.QueryBurstPerAddress, now);
        }
        if (!e.QueriesStarted) { e.Queries.Init(o.QueryBurstPerAddress, now); e.QueriesStarted = true; }
        e.LastAttempt = now;
        return e.Queries.TryTake(1, o.QueriesPerSecondPerAddress, o.QueryBurstPerAddress, now)
               && server.TryTake(1, o.QueriesPerSecond, o.QueryBurst, now);
    }

    public void Opened(string address)
    {
        if (!entries.TryGetValue(address, out var e)) entries[address] = e = new Entry { LastAttempt = Stopwatch.GetTimestamp() };
        e.Open++;
    }

    public void Closed(string address)
    {
        if (entries.TryGetValue(address, out var e) && e.Open > 0) e.Open--;
    }

    /// <summary>Forgets addresses with no connection whose last attempt is older than <paramref name="idleTicks"/>.</summary>
    public void Prune(long now, long idleTicks)
    {
        List<string>? stale = null;
        foreach (var (a, e) in entries)
            if (e.Open == 0 && now - e.LastAttempt > idleTicks) (stale ??= new()).Add(a);
        if (stale != null) foreach (var a in stale) entries.Remove(a);
    }
}
