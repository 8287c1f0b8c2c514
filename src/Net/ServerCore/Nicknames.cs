using System.Text;

namespace EntryTeam.Net;

/// <summary>Nicknames as a room shows them: a name already taken there gets a number, so players can be told apart.</summary>
internal static class Nicknames
{
    private static bool Taken(string name, IEnumerable<ServerPeer> others, ServerPeer self)
    {
        foreach (var o in others)
            if (o != self && string.Equals(o.Nick.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary><paramref name="wanted"/>, or "wanted (n)" with the lowest free n from 2, within the name limit.</summary>
    public static string Unique(string wanted, IEnumerable<ServerPeer> members, ServerPeer self)
    {
        if (wanted.Trim().Length == 0 || !Taken(wanted, members, self)) return wanted;
        string stem = wanted.Trim();
        for (int n = 2; ; n++)
        {
            string suffix = $" ({n})";
            string name = Fit(stem, Protocol.MaxNameBytes - Encoding.UTF8.GetByteCount(suffix)) + suffix;
            if (!Taken(name, members, self)) return name;
        }
    }

    /// <summary>The longest start of <paramref name="s"/> within <paramref name="maxBytes"/>, not splitting a character.</summary>
    private static string Fit(string s, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(s) <= maxBytes) return s;
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int len = char.IsSurrogatePair(s, i) ? 2 : 1;
            int b = Encoding.UTF8.GetByteCount(s.AsSpan(i, len));
            if (bytes + b > maxBytes) break;
            bytes += b; i += len;
        }
        return s[..i].TrimEnd();
    }
}
