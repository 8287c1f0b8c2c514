using System.Globalization;
using System.Text;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Display names reach every client of a room and the stored preferences, so they are cleaned before use:
/// control and format characters go, whitespace runs become one space, the ends are trimmed and the
/// length is capped (in text elements, so a cut never splits a character). Names that came from other
/// clients are cleaned again before they are shown.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 20;

    public static string Clean(string? raw) => Clean(raw, MaxLength);

    /// <summary>The same cleaning for other shown names (rooms), with their own cap.</summary>
    public static string Clean(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune) || cat is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
        }
        string s = sb.ToString();
        var e = StringInfo.GetTextElementEnumerator(s);
        int count = 0;
        while (e.MoveNext())
        {
            if (++count > maxLength) return s[..e.ElementIndex].TrimEnd();
        }
        return s;
    }
}
