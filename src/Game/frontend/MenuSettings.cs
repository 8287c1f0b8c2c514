using System.Text.Json;
using EntryTeam.Net;

namespace EntryTeam.Game.Frontend;

/// <summary>The menu's shipped settings: the regions (server addresses) and the outbound links.</summary>
public sealed class MenuSettings
{
    public const string RegionsFile = "regions.json";
    public const string LinksFile = "links.json";

    public ServerSettings Servers = LocalOnly();
    public string VideoUrl = "";
    public string ChatUrl = "";
    public string StoreUrl = "";

    /// <summary>Faults met while reading the files; the menu still works on the defaults.</summary>
    public readonly List<string> Faults = new();

    public static ServerSettings LocalOnly() => new()
    {
        FixedRegion = ServerSettings.LocalRegion,
        Regions = new(StringComparer.Ordinal) { [ServerSettings.LocalRegion] = ServerSettings.LocalRegion },
    };

    /// <summary>The shipped assets folder: beside the executable, else the source tree's.</summary>
    public static string AssetsDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, RegionsFile))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>Reads both files from a folder. A missing or broken file is a fault, not a crash.</summary>
    public static MenuSettings Load(string? directory = null)
    {
        directory ??= AssetsDirectory();
        var s = new MenuSettings();
        var regions = Path.Combine(directory, RegionsFile);
        try
        {
            var servers = ServerSettings.Load(regions);
            if (!servers.Regions.ContainsKey(ServerSettings.LocalRegion)) servers.Regions[ServerSettings.LocalRegion] = ServerSettings.LocalRegion;
            s.Servers = servers;
        }
        catch (InvalidDataException e) { s.Faults.Add(e.Message); }

        var links = Path.Combine(directory, LinksFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(links), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("must be a JSON object");
            s.VideoUrl = Url(doc.RootElement, "video", links, s.Faults);
            s.ChatUrl = Url(doc.RootElement, "chat", links, s.Faults);
            s.StoreUrl = Url(doc.RootElement, "store", links, s.Faults);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            s.Faults.Add($"{links}: {e.Message}");
        }
        return s;
    }

    // Only web addresses: the link goes to the system's opener, which would run anything else.
    private static string Url(JsonElement root, string key, string file, List<string> faults)
    {
        if (!root.TryGetProperty(key, out var v)) return "";
        if (v.ValueKind == JsonValueKind.String && Uri.TryCreate(v.GetString(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
            return u.AbsoluteUri;
        faults.Add($"{file}: \"{key}\" must be an http or https address");
        return "";
    }
}
