using System.Globalization;
using System.Numerics;
using System.Reflection;
using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// Resolves a map line's free-form settings against the public fields and properties of the component they land on:
/// a key that names no member, or a value that does not read as the member's type, is a fault.
/// </summary>
public static class MapSettings
{
    /// <summary>The settings a line gives, each resolved; <paramref name="fault"/> hears every one that does not resolve.</summary>
    public static List<MapSetting> Resolve(MapTemplate template, IReadOnlyDictionary<string, string> values, Action<string> fault)
    {
        var resolved = new List<MapSetting>();
        foreach (var (key, text) in values)
        {
            var member = template.Front is { } front ? Member(front, key) : null;
            if (member == null)
            {
                var known = template.Front is { } t ? Settable(t).Select(m => m.Name).ToList() : [];
                fault($"unknown setting '{key}' (template '{template.Name}' takes {(known.Count == 0 ? "none" : string.Join(", ", known))})");
                continue;
            }
            var type = TypeOf(member);
            if (TryParse(text, type, out var value)) resolved.Add(new MapSetting(key, member, value!));
            else fault($"{key} '{text}' is not {Describe(type)}");
        }
        return resolved;
    }

    /// <summary>The members a map may set on a component type, in declaration order.</summary>
    public static IEnumerable<MemberInfo> Settable(Type t) =>
        t.GetMembers(BindingFlags.Public | BindingFlags.Instance).Where(m => Member(t, m.Name) == m).OrderBy(m => m.MetadataToken);

    // Only the front's own designer values: what the engine's component base carries (enabled, name, tag) is no setting.
    private static MemberInfo? Member(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? m = t.GetField(name, flags) is { IsInitOnly: false } f && IsSettable(f.FieldType) ? f
            : t.GetProperty(name, flags) is { } p && p.GetSetMethod() != null && IsSettable(p.PropertyType) ? p
            : null;
        return m?.DeclaringType?.Assembly == t.Assembly ? m : null;
    }

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static bool IsSettable(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t.IsEnum
        || t == typeof(Vector3) || t == typeof(Color);

    private static string Describe(Type t) =>
        t == typeof(int) ? "a whole number"
        : t == typeof(float) ? "a number"
        : t == typeof(bool) ? "true or false"
        : t == typeof(Vector3) ? "a vector x,y,z"
        : t == typeof(Color) ? "a colour #RRGGBB"
        : t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}"
        : t.Name;

    private static bool TryParse(string s, Type t, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) value = s;
        else if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var i)) value = i; }
        else if (t == typeof(float)) { if (Float(s, out var f)) value = f; }
        else if (t == typeof(bool)) { if (s is "true" or "false") value = s == "true"; }
        else if (t.IsEnum) { if (Enum.GetNames(t).Contains(s)) value = Enum.Parse(t, s); }
        else if (t == typeof(Color)) { if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) value = c; }
        else if (t == typeof(Vector3))
        {
            var p = s.Split(',');
            if (p.Length == 3 && Float(p[0], out var x) && Float(p[1], out var y) && Float(p[2], out var z)) value = new Vector3(x, y, z);
        }
        return value != null;
    }

    private static bool Float(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
}
