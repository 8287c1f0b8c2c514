namespace EntryTeam.Game.Content.Maps;

/// <summary>Reads and validates map files. A map with any fault is refused as a whole, with every fault listed.</summary>
public static class MapLoader
{
    public const string Extension = ".map";
    /// <summary>The shipped maps are some 15 KB; a file past this is not a map.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>
    /// Reads, parses and validates; throws <see cref="MapLoadException"/> naming the file and each fault. With the
    /// world's <paramref name="templates"/>, every template a line names and every setting it gives is checked too.
    /// </summary>
    public static MapDocument Load(string path, MapTemplates? templates = null)
    {
        string text;
        try
        {
            // A pipe would stall the start-up and a device never end: neither is read.
            if (FileKind.Of(path) == FileKindResult.Other) throw new IOException("it is not a regular file");
            if (new FileInfo(path).Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes >> 20} MiB");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new MapLoadException(new[] { new MapFault(Path.GetFileName(path), 0, $"cannot be read: {e.Message}") });
        }
        return Parse(text, path, templates);
    }

    public static MapDocument Parse(string text, string path, MapTemplates? templates = null)
    {
        var faults = new List<MapFault>();
        var map = MapParser.Parse(text, path, faults);
        MapValidator.Validate(map, templates is null ? null : templates.Exists, faults);
        if (templates != null) MapPlacementCheck.Check(map, templates, faults);
        if (faults.Count > 0) throw new MapLoadException(faults);
        map.NoOfEnemies ??= map.ExpectedNoOfEnemies;
        return map;
    }

    public static bool TryLoad(string path, MapTemplates? templates, out MapDocument? map, out IReadOnlyList<MapFault> faults)
    {
        try
        {
            map = Load(path, templates);
            faults = Array.Empty<MapFault>();
            return true;
        }
        catch (MapLoadException e)
        {
            map = null;
            faults = e.Faults;
            return false;
        }
    }

    /// <summary>
    /// The shipped maps folder: beside the executable (copied there by the build), else the nearest maps/ above the
    /// working directory (running from a source checkout).
    /// </summary>
    public static string MapsDirectory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "maps");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "maps");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>The map files of a folder in name order (the scene list's order).</summary>
    public static string[] MapFiles(string directory) =>
        Directory.Exists(directory)
            ? Directory.GetFiles(directory, "*" + Extension).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
}
