using System.Text.Json;

namespace EntryTeam.Net;

/// <summary>
/// Where the regions are. Shipped by the game as JSON:
/// <code>{ "fixedRegion": "eu", "serverKey": "", "regions": { "eu": "203.0.113.5:5055", "local": "local" } }</code>
/// The region "local" (always available) starts an embedded server in this process on a free port.
/// </summary>
public sealed class ServerSettings
{
    public const string LocalRegion = "local";

    /// <summary>The region to connect to; empty means the first in <see cref="Regions"/>, or "local".</summary>
    public string FixedRegion { get; set; } = "";
    public string ServerKey { get; set; } = "";
    /// <summary>Region code to "host:port" (or "local").</summary>
    public Dictionary<string, string> Regions { get; set; } = new(StringComparer.Ordinal);

    public ServerSettings Clone() => new() { FixedRegion = FixedRegion, ServerKey = ServerKey, Regions = new(Regions, StringComparer.Ordinal) };

    /// <summary>Reads a settings file; a missing or broken file throws with the file name and the fault.</summary>
    public static ServerSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: cannot read server settings: {e.Message}", e); }
        try { return Parse(text); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    public static ServerSettings Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"server settings are not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("server settings must be a JSON object");
            var s = new ServerSettings();
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "fixedRegion": s.FixedRegion = Str(prop); break;
                    case "serverKey": s.ServerKey = Str(prop); break;
                    case "regions":
                        if (prop.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"regions\" must be an object of region code to \"host:port\"");
                        foreach (var r in prop.Value.EnumerateObject())
                        {
                            string addr = Str(r);
                            if (addr != LocalRegion && !TryParseAddress(addr, out _, out _)) throw new InvalidDataException($"region \"{r.Name}\": \"{addr}\" is not host:port");
                            s.Regions[r.Name] = addr;
                        }
                        break;
                }
            }
            return s;
        }
    }

    private static string Str(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException($"\"{p.Name}\" must be a string");

    public static bool TryParseAddress(string address, out string host, out int port)
    {
        host = ""; port = 0;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon];
        return int.TryParse(address[(colon + 1)..], out port) && port is > 0 and < 65536;
    }

    /// <summary>The region actually used: the fixed one, else the first listed, else "local".</summary>
    public string EffectiveRegion => FixedRegion.Length > 0 ? FixedRegion : Regions.Count > 0 ? Regions.Keys.First() : LocalRegion;

    /// <summary>Address of a region; "local" (listed or not) resolves to the embedded server.</summary>
    public bool TryResolve(string region, out string host, out int port, out bool local)
    {
        host = ""; port = 0; local = false;
        if (Regions.TryGetValue(region, out var addr))
        {
            if (addr == LocalRegion) { local = true; return true; }
            return TryParseAddress(addr, out host, out port);
        }
        if (region == LocalRegion) { local = true; return true; }
        return false;
    }
}
