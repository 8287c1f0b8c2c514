using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// What a map said about a placed object: its name, the line it came from, and the designer values it gave,
/// for components that arrive later to read. The builder also applies each value to the first component of the
/// object that has a public field or property of that name.
/// </summary>
public sealed class MapPlacement : MonoBehaviour
{
    public string mapName = "";
    public string kind = "";
    public string file = "";
    public int line;
    public Dictionary<string, string> values = new(StringComparer.Ordinal);
    /// <summary>Suspects: the cover point the map gave them.</summary>
    public Transform? cover;
    /// <summary>Suspects: the doors near them that the map listed.</summary>
    public GameObject[] doors = Array.Empty<GameObject>();
}
