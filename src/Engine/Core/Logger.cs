namespace EntryTeam.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A small per-world log. Lines go to the console (unless muted) and to any listeners.</summary>
public sealed class Logger
{
    private readonly string prefix;
    private readonly HashSet<string> onceKeys = new();
    public event Action<LogLevel, string>? Message;
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public bool Mute { get; set; }

    public Logger(string prefix) => this.prefix = prefix;

    public void Write(LogLevel level, string text)
    {
        Message?.Invoke(level, text);
        if (Mute || level < ConsoleLevel) return;
        var line = $"[{prefix}] {Tag(level)}{text}";
        if (level >= LogLevel.Warning) Console.Error.WriteLine(line); else Console.WriteLine(line);
    }

    /// <summary>Logs a message only the first time its key is seen (misconfiguration that repeats every frame).</summary>
    public void Once(LogLevel level, string key, string text)
    {
        if (onceKeys.Add(key)) Write(level, text);
    }

    private static string Tag(LogLevel l) => l switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        LogLevel.Debug => "debug: ",
        _ => "",
    };
}

/// <summary>Static log facade resolving through the current world.</summary>
public static class Debug
{
    private static Logger? L => World.CurrentOrNull?.Log;
    public static void Log(object? message) { if (L is { } l) l.Write(LogLevel.Info, message?.ToString() ?? "null"); else Console.WriteLine(message); }
    public static void LogWarning(object? message) { if (L is { } l) l.Write(LogLevel.Warning, message?.ToString() ?? "null"); else Console.Error.WriteLine(message); }
    public static void LogError(object? message) { if (L is { } l) l.Write(LogLevel.Error, message?.ToString() ?? "null"); else Console.Error.WriteLine(message); }
    public static void LogDebug(object? message) => L?.Write(LogLevel.Debug, message?.ToString() ?? "null");
    public static void LogException(Exception e) => LogError(e.ToString());
}
