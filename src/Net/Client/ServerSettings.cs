using System.Text.Json;

namespace EntryTeam.Net;

/// <summary>
/// Where the regions are. Shipped by the game as JSON:
/// <code>{ "fixedRegion": "eu", "serverKey": "", "regions": { "eu": "203.0.113.5:27015", "us": ["198.51.100.7:27015", "198.51.100.8:27015"], "local": "local" } }</code>
/// A region is one server's address or a list of several: its lobby then shows the rooms of all of them and new
/// rooms go to the least loaded. The region "local" (always available) starts an embedded server in this process on a free port.
/// </summary>
public sealed class ServerSettings
{
    public const string LocalRegion = "local";
    /// <summary>A lobby asks each server of its region for its rooms every few seconds: a region past this is no list to ask.</summary>
    public const int MaxServersPerRegion = 32;

    /// <summary>The region to connect to; empty means the first in <see cref="Regions"/>, or "local".</summary>
    public string FixedRegion { get; set; } = "";
    public string ServerKey { get; set; } = "";
    /// <summary>Region code to "host:port" (or "local"): for a region of several servers, the first.</summary>
    public Dictionary<string, string> Regions { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Every address of the regions that list several.</summary>
    public Dictionary<string, string[]> Fleets { get; set; } = new(StringComparer.Ordinal);

    public ServerSettings Clone() => new() { FixedRegion = FixedRegion, ServerKey = ServerKey, Regions = new(Regions, StringComparer.Ordinal), Fleets = new(Fleets, StringComparer.Ordinal) };

    /// <summary>Every server of a region; one unless the settings list several (and nobody has since set the region to one address).</summary>
    public string[] AddressesOf(string region) =>
        Fleets.TryGetValue(region, out var all) && Regions.TryGetValue(region, out var first) && all.Length > 0 && all[0] == first ? all
        : Regions.TryGetValue(region, out var one) ? [one] : [];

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
                            if (r.Value.ValueKind == JsonValueKind.Array)
                            {
                                var all = r.Value.EnumerateArray().Select(a => a.ValueKind == JsonValueKind.String ? a.GetString()! : throw new InvalidDataException($"region \"{r.Name}\": every address must be a string")).ToArray();
                                if (all.Length == 0) throw new InvalidDataException($"region \"{r.Name}\": the list of servers is empty");
                                if (all.Length > MaxServersPerRegion) throw new InvalidDataException($"region \"{r.Name}\": at most {MaxServersPerRegion} servers");
                                foreach (var a in all)
                                    if (!TryParseAddress(a, out _, out _)) throw new InvalidDataException($"region \"{r.Name}\": \"{a}\" is not host:port");
                                if (all.Distinct(StringComparer.Ordinal).Count() != all.Length) throw new InvalidDataException($"region \"{r.Name}\": a server is listed twice");
                                s.Regions[r.Name] = all[0];
                                if (all.Length > 1) s.Fleets[r.Name] = all;
                                continue;
                            }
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
