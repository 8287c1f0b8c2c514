using EntryTeam.Engine;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// What a map said about a placed object: the kind of line, and the typed record it was placed with (a
/// <see cref="DoorPlacement"/>, a <see cref="HostilePlacement"/> with its cover and doors…) with its name and line,
/// for components that arrive later to read.
/// </summary>
public sealed class MapPlacement : MonoBehaviour, IMapPlaced<MapObjectPlacement>
{
    public string kind { get; internal set; } = "";
    public MapObjectPlacement? placement { get; private set; }

    public string mapName => placement?.Name ?? "";
    public string file => placement?.File ?? "";
    public int line => placement?.Line ?? 0;

    public void Place(MapObjectPlacement p) => placement = p;
}
