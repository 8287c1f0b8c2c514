using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.AI;

namespace EntryTeam.Game.Content;

/// <summary>
/// Fits a cover point to its map line: when the map gives the point a volume, adds the "getCover" trigger that hands
/// the point to any suspect entering it, lying square to the world wherever the point faces.
/// </summary>
public sealed class CoverFit : MonoBehaviour, IMapPlaced<CoverPlacement>
{
    public const string VolumeNode = "volume";

    public void Place(CoverPlacement p)
    {
        // the map's settings (how it leans) are on the point by now: its poses and animations follow from them
        GetComponent<Cover>()?.Fit();
        if (p.Volume is not { } v) return;
        var vol = gameObject.CreateChild(VolumeNode);
        vol.transform.SetPositionAndRotation(v.center, Quaternion.Identity);
        vol.tag = "getCover";
        vol.layer = GameLayers.Trigger;
        var box = vol.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = v.size;
        vol.AddComponent<GiveCoverPosition>().coverObject = gameObject;
    }
}
