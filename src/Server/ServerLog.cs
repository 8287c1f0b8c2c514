using System.Text;
using System.Text.Json;

namespace EntryTeam.Server;

/// <summary>
/// The dedicated server's console: plain lines with the time, or one JSON object per line for a log collector
/// ("time", "level", "message", and for the start and the closing figures their fields one by one).
/// Thread-safe: the server's thread, the metrics endpoint and the fleet link all write here.
/// </summary>
public sealed class ServerLog(bool json, TextWriter output, TextWriter errors)
{
    private readonly object gate = new();
    // A log line is read by people and collectors, not put into a page: quotes and '+' stay as they are.
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void Info(string message, params (string Key, object Value)[] fields) => Write(output, "info", message, fields);
    public void Error(string message) => Write(errors, "error", message, []);

    /// <summary>A line from the server core, the transport or the fleet link ("[server] ...").</summary>
    public void Line(string text) => Write(output, "info", text, []);

    private void Write(TextWriter to, string level, string message, (string Key, object Value)[] fields)
    {
        string line;
        if (!json) line = level == "error" ? "error: " + message : $"{DateTime.Now:HH:mm:ss} {message}";
        else
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, Relaxed))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow);
                w.WriteString("level", level);
                w.WriteString("message", message);
                foreach (var (key, value) in fields)
                {
                    switch (value)
                    {
                        case long l: w.WriteNumber(key, l); break;
                        case int i: w.WriteNumber(key, i); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        default: w.WriteString(key, value.ToString()); break;
                    }
                }
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        lock (gate) { to.WriteLine(line); to.Flush(); }
    }
}
