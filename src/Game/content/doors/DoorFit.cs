using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Content;

/// <summary>
/// Fits a built door to the opening its map line gives: turns it so its hinge is on its local +x edge, sizes the
/// leaf and everything on it, gives it the line's material and the sounds of that kind of leaf, and sets how it
/// starts (flags, lock, axis and the leaf turned to match).
/// </summary>
public sealed class DoorFit : MonoBehaviour, IMapPlaced<DoorPlacement>
{
    public void Place(DoorPlacement p)
    {
        // The door's rules swing a leaf away from its actor only with the hinge on local +x: an opening hinged on
        // the other edge gets the door turned round, which also turns its plane round; its sides are only names.
        if (!p.HingeAtLocalRight) transform.rotation *= Quat.Euler(0f, 180f, 0f);
        DoorTemplate.Fit(gameObject, p.Width, p.Height, metal: p.Look.Surface == SurfaceKind.Metal);
        var leaf = transform.Find(DoorTemplate.Nodes.Hinge)?.Find(DoorTemplate.Nodes.Leaf);
        if (leaf?.GetComponent<MeshRenderer>() is { } r) r.material = new Material(p.Look.Color, p.Look.Name);
        if (leaf?.GetComponent<ImpactSelector>() is { } marker) marker.wood = p.Look.Surface == SurfaceKind.Wood;
        if (GetComponent<DoorMain>() is { } main) Start(main, p.State, p.Locked, p.Axis);
    }

    /// <summary>
    /// How the door starts; a door that starts half open or open is turned by its own angles as if opened from its
    /// positive side (the map's settings are on it by now).
    /// </summary>
    public static void Start(DoorMain main, DoorState state, bool locked, DoorAxis axis)
    {
        main.closed = state == DoorState.Closed;
        main.halfOpened = state == DoorState.Half;
        main.opened = state == DoorState.Open;
        main.isLocked = locked && state == DoorState.Closed;
        main.doorAxis = axis;
        // built before the door woke, the plane is made when it does; a door placed later needs it made again
        main.plane = DoorMain.PlaneOf(main.transform, axis);
        float yaw = state switch { DoorState.Half => -main.halfYRot, DoorState.Open => -main.fullYRot, _ => 0f };
        if (main.door != null) main.door.localRotation = Quat.Euler(0, yaw, 0);
    }
}
