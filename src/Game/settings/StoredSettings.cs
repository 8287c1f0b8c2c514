namespace EntryTeam.Game.Frontend;

/// <summary>
/// Reads settings back from the preference store. A value outside what the setting can take (a quality level of
/// 99, a sensitivity of NaN) is not used: the setting falls back to its default and the log says why.
/// </summary>
public static class StoredSettings
{
    /// <summary>The stored integer, or <paramref name="fallback"/> when none is stored or it is outside <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static int Int(string key, int fallback, int min, int max)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Refuse(key, v.ToString(), $"{min} to {max}", fallback.ToString());
        return fallback;
    }

    /// <summary>The stored float, or <paramref name="fallback"/> when none is stored or it is not a number within the range.</summary>
    public static float Float(string key, float fallback, float min, float max)
    {
        if (!Prefs.HasKey(key)) return fallback;
        float v = Prefs.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Refuse(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{min:0.###} to {max:0.###}", fallback.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A stored 0 or 1.</summary>
    public static bool Flag(string key, bool fallback) => Int(key, fallback ? 1 : 0, 0, 1) == 1;

    public static void Refuse(string key, string value, string range, string fallback) =>
        World.Current.Log.Write(LogLevel.Warning, $"stored setting \"{key}\" is {value}, not {range}; using {fallback}");
}
