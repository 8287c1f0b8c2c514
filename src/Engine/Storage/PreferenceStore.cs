using System.Globalization;
using System.Text.Json;

namespace EntryTeam.Engine;

/// <summary>
/// Integers, floats and strings under string keys, kept in one JSON file. Each value carries its type, so an int
/// read back is still an int. Saves are atomic (temp file, then rename), and a file that cannot be read is moved
/// aside and replaced by defaults rather than stopping the game. A path that is not a regular file (a device, a
/// pipe) is neither read nor written; floats must be finite.
/// </summary>
public sealed class PreferenceStore
{
    public const string EnvironmentVariable = "ENTRYTEAM_PREFS";
    /// <summary>A preferences file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1 << 20;
    private const int FormatVersion = 1;
    private static readonly TimeSpan StrayTempAge = TimeSpan.FromMinutes(10);

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry : IEquatable<Entry>
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0f; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.String; I = 0; F = 0f; S = s; }
        // Bitwise float comparison so NaN counts as unchanged and -0 as changed.
        public bool Equals(Entry o) => Kind == o.Kind && I == o.I && BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(o.F) && S == o.S;
        public override bool Equals(object? obj) => obj is Entry e && Equals(e);
        public override int GetHashCode() => HashCode.Combine(Kind, I, F, S);
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string>? warn;
    private readonly object gate = new();
    private bool dirty;
    // The path names something that must not be replaced by a file of ours (a device, a pipe).
    private bool untouchable;

    /// <summary>The file this store reads and writes.</summary>
    public string FilePath { get; }

    /// <param name="path">File to use; null picks $ENTRYTEAM_PREFS, else the user's configuration folder.</param>
    /// <param name="warn">Receives a line for every problem that was recovered from (corrupt file, failed save).</param>
    public PreferenceStore(string? path = null, Action<string>? warn = null)
    {
        this.warn = warn;
        FilePath = Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? DefaultPath() : path);
        Load();
    }

    /// <summary>$ENTRYTEAM_PREFS if set, else $XDG_CONFIG_HOME/entryteam/preferences.json, else ~/.config/entryteam/preferences.json.</summary>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable);

    internal static string DefaultPath(Func<string, string?> getEnv)
    {
        var overridePath = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridePath)) return overridePath;
        var config = getEnv("XDG_CONFIG_HOME");
        // The XDG rules say to ignore a relative value.
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            var home = getEnv("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "entryteam", "preferences.json");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return TryGet(key, Kind.Int, out var e) ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return TryGet(key, Kind.Float, out var e) ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return TryGet(key, Kind.String, out var e) ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    /// <summary>NaN and infinity are refused with a warning: every reader of a setting expects a number.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { ArgumentNullException.ThrowIfNull(key); warn?.Invoke($"Preference '{key}' not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number."); return; }
        Set(key, new Entry(value));
    }
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) if (entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the file if anything changed since the last save; cheap otherwise, so it may be called after every Set.
    /// Returns false (after a warning) if the file could not be written; the values stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            if (untouchable) return false; // said once, when it was found
            string? temp = null;
            try
            {
                var dir = Path.GetDirectoryName(FilePath)!;
                Directory.CreateDirectory(dir);
                // A unique name per save, so two processes saving at once never write into one temp file.
                temp = Path.Combine(dir, $"{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                        Write(w);
                    // On disk before the rename, so a power cut cannot leave the new name on empty contents.
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                temp = null;
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                warn?.Invoke($"Could not save preferences to '{FilePath}': {e.Message}");
                return false;
            }
            finally
            {
                if (temp != null) TryDelete(temp);
            }
        }
    }

    private bool TryGet(string key, Kind kind, out Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out e) && e.Kind == kind;
    }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(value)) return;
            entries[key] = value;
            dirty = true;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("entries");
        foreach (var (key, e) in entries)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", e.I);
                    break;
                case Kind.Float:
                    w.WriteString("type", "float");
                    w.WriteNumber("value", e.F);
                    break;
                default:
                    w.WriteString("type", "string");
                    w.WriteString("value", e.S);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        CleanStrayTemps();
        byte[]? bytes;
        try
        {
            switch (FileKind.Of(FilePath))
            {
                case FileKindResult.Missing: return;
                case FileKindResult.Directory:
                    warn?.Invoke($"Preferences path '{FilePath}' is a folder; started with defaults and cannot save.");
                    return;
                case FileKindResult.Other:
                    untouchable = true;
                    warn?.Invoke($"Preferences path '{FilePath}' is not a regular file (a device, pipe or socket); started with defaults and will not write to it.");
                    return;
            }
            if (new FileInfo(FilePath).Length > MaxFileBytes)
            {
                Recover($"is larger than {MaxFileBytes / 1024} KiB");
                return;
            }
            bytes = ReadBounded(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Recover($"could not be read ({e.Message})");
            return;
        }
        if (bytes == null)
        {
            // More came out than the file's length said: something that is not a plain file, where the type is unknown.
            untouchable = true;
            warn?.Invoke($"Preferences path '{FilePath}' gives more than {MaxFileBytes / 1024} KiB, so it is not a preferences file; started with defaults and will not write to it.");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            entries.Clear();
            Recover($"is corrupt ({e.Message})");
        }
    }

    /// <summary>The whole file, or null when it yields more than <see cref="MaxFileBytes"/>.</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // One byte past what the file says it holds, to see whether it holds more.
        var buffer = new byte[Math.Clamp((fs.CanSeek ? fs.Length : 0) + 1, 4096, MaxFileBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxFileBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total > MaxFileBytes ? null : buffer[..total];
    }

    private void Parse(byte[] bytes)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.GetInt32() != FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("no entries object");
        foreach (var p in list.EnumerateObject())
        {
            var item = p.Value;
            if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{p.Name}' is not an object");
            if (!item.TryGetProperty("type", out var type) || !item.TryGetProperty("value", out var value))
                throw new FormatException($"entry '{p.Name}' lacks a type or value");
            var entry = type.GetString() switch
            {
                "int" => new Entry(value.GetInt32()),
                // Older saves wrote NaN and infinity as text.
                "float" => new Entry(value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle()),
                "string" => new Entry(value.GetString() ?? throw new FormatException($"entry '{p.Name}' has a null string")),
                var t => throw new FormatException($"entry '{p.Name}' has unknown type '{t}'"),
            };
            if (entry.Kind == Kind.Float && !float.IsFinite(entry.F))
            {
                // One unusable value costs that setting, not the whole file.
                warn?.Invoke($"Preference '{p.Name}' in '{FilePath}' is {entry.F.ToString(CultureInfo.InvariantCulture)}, not a finite number; its default is used.");
                continue;
            }
            entries[p.Name] = entry;
        }
    }

    /// <summary>Moves the bad file out of the way so the next save does not destroy what may be recoverable by hand.</summary>
    private void Recover(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            warn?.Invoke($"Preferences file '{FilePath}' {problem}; moved it to '{aside}' and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn?.Invoke($"Preferences file '{FilePath}' {problem} and could not be moved aside ({e.Message}); started with defaults.");
        }
    }

    /// <summary>Removes temp files left by saves that crashed before their rename. Recent ones may belong to a save in progress.</summary>
    private void CleanStrayTemps()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (dir == null || !Directory.Exists(dir)) return;
            var cutoff = DateTime.UtcNow - StrayTempAge;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < cutoff) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Housekeeping only.
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
