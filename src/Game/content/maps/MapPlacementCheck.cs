namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// Checks every line that places an object against the world's templates: the template exists and is one that
/// kind of line places, and each free-form setting names a member of the template's front and reads as its type.
/// </summary>
public static class MapPlacementCheck
{
    public static void Check(MapDocument map, MapTemplates templates, List<MapFault> faults)
    {
        foreach (var line in map.ObjectLines())
        {
            void Fault(string message) => faults.Add(new MapFault(map.FileName, line.Line, $"{line.What}: {message}"));
            var template = templates.Find(line.Template);
            if (template == null)
            {
                Fault(templates.Exists(line.Template) ? $"template '{line.Template}' is not one a map line places" : $"unknown template '{line.Template}'");
                continue;
            }
            if (template.Placement != line.Placement)
            {
                Fault($"template '{line.Template}' is not placed by a '{line.Keyword}' line");
                continue;
            }
            MapSettings.Resolve(template, line.Settings, Fault);
        }
    }
}
