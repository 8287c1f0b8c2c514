/*
 * Takes settings as key and text, finds the component member each key names, converts the text to
 * that member's type and sets it by reflection. Apply drives this: Member finds and caches the
 * field or property, TryParse converts, and failures come back as messages while the other keys
 * are still applied.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>Sets designer values from text onto components by member name.</summary>
public static class DesignerValues
{
    /// <summary>
    /// Shared by all calls, hence concurrent. A null is cached too, so a type without the member is
    /// searched only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> members = new();

    /// <summary>Applies every value to the object's components; returns the keys no component has (or that did not parse, with why).</summary>
    public static List<string> Apply(GameObject go, IReadOnlyDictionary<string, string> values, bool reportMissing = true)
    {
        var problems = new List<string>();
        // Children count too, inactive ones included. The order of this array decides which
        // component gets a key that several have.
        var components = go.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var (key, text) in values)
        {
            bool found = false;
            foreach (var c in components)
            {
                var m = Member(c.GetType(), key);
                if (m == null) continue;
                found = true;
                var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
                if (!TryParse(text, type, out var value))
                {
                    // The key counts as found, so a bad value gives this one message and no later
                    // component is tried.
                    problems.Add($"{key}='{text}' is not a {Describe(type)}");
                    break;
                }
                if (m is FieldInfo fi) fi.SetValue(c, value); else ((PropertyInfo)m).SetValue(c, value);
                // Only the first component with the member is set.
                break;
            }
            // reportMissing silences unknown keys only; values that do not parse are still
            // reported.
            if (!found && reportMissing) problems.Add($"no component of '{go.name}' has a setting '{key}'");
        }
        return problems;
    }

    private static MemberInfo? Member(Type t, string name) => members.GetOrAdd((t, name), static k =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var f = k.Item1.GetField(k.Item2, flags);
        // Readonly fields are passed over, and the search goes on to a property of that name.
        // Names are matched with case.
        if (f != null && !f.IsInitOnly && IsSettable(f.FieldType)) return f;
        var p = k.Item1.GetProperty(k.Item2, flags);
        // CanWrite is also true for a private setter, so the public one is asked for separately.
        return p != null && p.CanWrite && p.GetSetMethod() != null && IsSettable(p.PropertyType) ? p : null;
    });

    /// <summary>
    /// Keep in step with TryParse: a type added only here never parses, and one added only there is
    /// never reached through Apply.
    /// </summary>
    private static bool IsSettable(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t.IsEnum
        || t == typeof(Vector3) || t == typeof(Color);

    /// <summary>
    /// For an enum the message lists the choices, such as "HostageExtra (Tie, Backpack, Whistle)".
    /// </summary>
    private static string Describe(Type t) => t.IsEnum ? $"{t.Name} ({string.Join(", ", Enum.GetNames(t))})" : t.Name;

    public static bool TryParse(string s, Type t, out object? value)
    {
        value = null;
        // Makes "1.5" read alike on machines whose own decimal sign is a comma.
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var i)) value = i; return value != null; }
        // Refuses NaN and infinity, which float.TryParse accepts as text.
        if (t == typeof(float)) { if (float.TryParse(s, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) value = f; return value != null; }
        if (t == typeof(bool)) { if (s is "true" or "false") value = s == "true"; return value != null; }
        if (t.IsEnum)
        {
            // Enum.TryParse also takes numbers: for HostageExtra "7" would pass without IsDefined,
            // while "1" is accepted as Backpack.
            if (Enum.TryParse(t, s, ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) value = e;
            return value != null;
        }
        if (t == typeof(Color)) { if (Color.TryParseHex(s, out var c)) value = c; return value != null; }
        if (t == typeof(Vector3))
        {
            // Needs exactly three numbers; spaces round them are allowed, so "1, 2, 3" parses and
            // "1,2" does not.
            var p = s.Split(',');
            if (p.Length == 3 && float.TryParse(p[0], NumberStyles.Float, inv, out var x) && float.TryParse(p[1], NumberStyles.Float, inv, out var y)
                && float.TryParse(p[2], NumberStyles.Float, inv, out var z))
                value = new Vector3(x, y, z);
            return value != null;
        }
        return false;
    }
}
