using System.Globalization;
using System.Text;
using System.Text.Json;
using EntryTeam.Net;

namespace EntryTeam.Server;

/// <summary>A setting that cannot be used: where it was given (a file's line or the command line) and what is wrong.</summary>
public sealed class ConfigException(string message) : Exception(message);

/// <summary>
/// Everything the dedicated server process is told: where it listens, its monitoring, and every limit of
/// <see cref="ServerOptions"/>. A settings file (<c>--config PATH</c>, a JSON object whose keys are the
/// command-line names without the dashes) is read first; the command line then overrides it.
/// </summary>
public sealed class ServerConfig
{
    /// <summary>The game's own default, so the shipped "lan" region finds a server started with no --port.</summary>
    public const int DefaultPort = 27015;
    /// <summary>A settings file is a page of text; anything larger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    public int Port = DefaultPort;
    public ServerOptions Options = new();
    public bool ReportPeaks;
    /// <summary>Port of the HTTP metrics and health endpoint; 0 = none.</summary>
    public int MetricsPort;
    /// <summary>Address the metrics endpoint listens on ("+" = every interface, as a container needs).</summary>
    public string MetricsAddress = "+";
    public bool JsonLog;
    /// <summary>The health check fails once the server's pass has not come round for this long.</summary>
    public int StallSeconds = 5;
    /// <summary>Under an orchestrator: seconds without a room, after the last one empties, before the server asks to be replaced.</summary>
    public int EmptyShutdownSeconds = 30;
    public bool Help;

    private sealed record Entry(string Name, string Value, string Help, Action<ServerConfig, string, Func<string, ConfigException>> Apply, bool IsFlag = false);

    private static int Whole(string text, int min, int max, string name, Func<string, ConfigException> fault)
    {
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        throw fault($"{name} needs a whole number from {min} to {max}, not '{text}'");
    }

    private static bool Flag(string text, string name, Func<string, ConfigException> fault) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw fault($"{name} is true or false, not '{text}'"),
    };

    private static readonly Entry[] Own =
    [
        new("port", "N", "UDP port for players (0 picks a free one)", (c, v, f) => c.Port = Whole(v, 0, 65535, "port", f)),
        new("region", "CODE", "region code the server reports to clients", (c, v, f) => c.Options.Region = v),
        new("version", "GAMEVERSION", "clients of another game version are refused (empty: any)", (c, v, f) => c.Options.GameVersion = v),
        new("key", "SERVERKEY", "shared key clients must present (empty: none)", (c, v, f) => c.Options.ServerKey = v),
        new("report-peaks", "", "print the largest per-client and per-room figures every minute and at exit", (c, v, f) => c.ReportPeaks = Flag(v, "report-peaks", f), IsFlag: true),
        new("metrics-port", "N", "HTTP port for /metrics and /healthz (0: no endpoint)", (c, v, f) => c.MetricsPort = Whole(v, 0, 65535, "metrics-port", f)),
        new("metrics-address", "ADDRESS", "address the metrics endpoint listens on (+: every interface)", (c, v, f) => c.MetricsAddress = v.Length > 0 ? v : throw f("metrics-address is empty")),
        new("log-format", "text|json", "json: one JSON object per log line", (c, v, f) => c.JsonLog = v switch { "json" => true, "text" => false, _ => throw f($"log-format is text or json, not '{v}'") }),
        new("stall-seconds", "N", "the health check fails when the server's pass stalls this long", (c, v, f) => c.StallSeconds = Whole(v, 1, 3600, "stall-seconds", f)),
        new("empty-shutdown-seconds", "N", "under an orchestrator: seconds with no room left before the server asks to be replaced", (c, v, f) => c.EmptyShutdownSeconds = Whole(v, 1, 86400, "empty-shutdown-seconds", f)),
    ];

    private static Entry? Find(string name)
    {
        foreach (var e in Own) if (e.Name == name) return e;
        if (ServerOptions.Settings.FirstOrDefault(s => s.Name == name) is not { } s) return null;
        return new Entry(s.Name, "N", s.Help, (c, v, f) =>
            s.Set(c.Options, s.Parse(v) ?? throw f($"{s.Name} needs a whole number{(s.IsBytes ? " (or a size such as 256K, 4M)" : "")}, not '{v}'")));
    }

    /// <summary>The settings file named by --config, if any, then every other argument over it.</summary>
    /// <exception cref="ConfigException">A bad argument, or a bad settings file (with its line).</exception>
    public static ServerConfig FromArgs(IReadOnlyList<string> args)
    {
        var config = new ServerConfig();
        for (int i = 0; i < args.Count; i++)
            if (args[i] == "--config")
            {
                if (i + 1 >= args.Count) throw new ConfigException("--config needs a file");
                config.ApplyFile(args[i + 1]);
            }
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help") { config.Help = true; continue; }
            if (a == "--config") { i++; continue; }
            var entry = a.StartsWith("--", StringComparison.Ordinal) ? Find(a[2..]) : null;
            if (entry == null) throw new ConfigException($"unknown option {a}");
            string value = entry.IsFlag ? "true" : i + 1 < args.Count ? args[++i] : throw new ConfigException($"{a} needs a value");
            entry.Apply(config, value, m => new ConfigException("--" + m));
        }
        return config;
    }

    /// <summary>Reads a settings file over these settings; a fault names the file and line.</summary>
    public void ApplyFile(string path)
    {
        byte[] bytes;
        try
        {
            switch (EntryTeam.Engine.FileKind.Of(path))
            {
                case EntryTeam.Engine.FileKindResult.Missing: throw new ConfigException($"{path}: no such settings file");
                // A pipe blocks and a device may never end: a settings file is a regular file.
                case EntryTeam.Engine.FileKindResult.Directory or EntryTeam.Engine.FileKindResult.Other: throw new ConfigException($"{path}: not a regular file");
            }
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) throw new ConfigException($"{path}: {length} bytes is too large for a settings file (at most {MaxFileBytes})");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ConfigException($"{path}: cannot read: {e.Message}"); }
        ApplyJson(bytes, path);
    }

    /// <summary>Applies a settings file's text; <paramref name="where"/> names it in faults.</summary>
    public void ApplyJson(ReadOnlySpan<byte> bytes, string where)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var text = bytes.ToArray();
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ConfigException($"{where}:{LineOf(text, reader.TokenStartIndex)}: a settings file is one JSON object of \"name\": value");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                int line = LineOf(text, reader.TokenStartIndex);
                string name = reader.GetString()!;
                ConfigException Fault(string m) => new($"{where}:{line}: {m}");
                if (!seen.Add(name)) throw Fault($"\"{name}\" is given twice");
                var entry = name == "config" ? null : Find(name);
                if (entry == null) throw Fault($"unknown setting \"{name}\" (the names are those of --help, without the dashes)");
                reader.Read();
                string value = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    _ => throw Fault($"\"{name}\" takes a number, a string or true/false"),
                };
                if (entry.IsFlag != (reader.TokenType is JsonTokenType.True or JsonTokenType.False))
                    throw Fault(entry.IsFlag ? $"\"{name}\" is true or false" : $"\"{name}\" takes a number or a string, not true/false");
                entry.Apply(this, value, m => Fault(m));
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new ConfigException($"{where}: the settings end before the closing brace");
            reader.Read(); // anything after the object is the reader's fault to report
        }
        catch (JsonException e)
        {
            // The reader's own message ends with its position; ours leads with the line, as the others do.
            string what = e.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new ConfigException($"{where}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {what}");
        }
    }

    private static int LineOf(byte[] text, long offset)
    {
        int line = 1;
        for (long i = 0; i < offset && i < text.Length; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>Settings that cannot work together, as the server refuses them at start.</summary>
    public List<string> Problems() => Options.Problems();

    public static string Usage()
    {
        var defaults = new ServerConfig();
        var w = new StringBuilder();
        w.AppendLine("usage: EntryTeam.Server [--config FILE] [--port N] [--region CODE] [options] [limits]");
        w.AppendLine("  --config FILE                       a JSON object of these settings by name (\"max-peers\": 1000); the command line overrides it");
        foreach (var e in Own)
        {
            string shown = (e.Name + (e.Value.Length > 0 ? " " + e.Value : ""));
            w.AppendLine($"  --{shown,-34} {e.Help}{(e.IsFlag ? "" : $" (default {defaults.Show(e.Name)})")}");
        }
        w.AppendLine("limits (sizes take K, M or G):");
        foreach (var s in ServerOptions.Settings) w.AppendLine($"  --{s.Name,-34} {s.Help} (default {s.Show(defaults.Options)})");
        return w.ToString().TrimEnd();
    }

    private string Show(string name) => name switch
    {
        "port" => Port.ToString(CultureInfo.InvariantCulture),
        "region" => Options.Region,
        "version" or "key" => "empty",
        "metrics-port" => MetricsPort == 0 ? "0: off" : MetricsPort.ToString(CultureInfo.InvariantCulture),
        "metrics-address" => MetricsAddress,
        "log-format" => JsonLog ? "json" : "text",
        "stall-seconds" => StallSeconds.ToString(CultureInfo.InvariantCulture),
        "empty-shutdown-seconds" => EmptyShutdownSeconds.ToString(CultureInfo.InvariantCulture),
        _ => "",
    };
}
