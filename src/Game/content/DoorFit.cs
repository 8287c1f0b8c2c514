using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Content;

/// <summary>
/// The door template's front: sizes the leaf, its handle and its trigger volume to the opening the map gives, hangs
/// it on the hinge edge, gives it the map's material and turns it to its starting state.
/// </summary>
public sealed class DoorFit : MonoBehaviour, IMapPlaced<DoorPlacement>
{
    private const float Thickness = 0.045f;

    /// <summary>Yaw of a door that starts half open, and of one that starts open, away from its hinge side.</summary>
    public float halfOpenYaw = 35f;
    public float openYaw = 90f;

    internal Transform hinge = null!, leaf = null!, handle = null!, trigger = null!;

    public void Place(DoorPlacement p)
    {
        Fit(p.Width, p.Height, p.HingeAtLocalRight);
        if (leaf.GetComponent<MeshRenderer>() is { } r) r.material = new Material(p.Look.Color, p.Look.Name);
        if (leaf.GetComponent<ImpactSelector>() is { } marker) marker.wood = p.Look.Surface == SurfaceKind.Wood;
        float yaw = p.State switch { DoorState.Open => openYaw, DoorState.Half => halfOpenYaw, _ => 0f };
        hinge.localRotation = Quat.Euler(0, yaw * (p.HingeAtLocalRight ? -1f : 1f), 0);
    }

    /// <summary>Sizes the door to an opening and puts the hinge on its local +x edge when <paramref name="hingeAtLocalRight"/>.</summary>
    public void Fit(float width, float height, bool hingeAtLocalRight)
    {
        float side = hingeAtLocalRight ? 1f : -1f;
        hinge.localPosition = new Vector3(side * width * 0.5f, 0, 0);
        // The leaf hangs from the hinge toward the opening's other edge.
        leaf.localPosition = new Vector3(-side * width * 0.5f, height * 0.5f, 0);
        leaf.localScale = Vector3.One;
        if (leaf.GetComponent<MeshRenderer>() is { } r) r.mesh = Mesh.Box(width - 0.01f, height, Thickness);
        if (leaf.GetComponent<BoxCollider>() is { } c) c.size = new Vector3(width - 0.01f, height, Thickness);
        if (leaf.GetComponent<NavMeshObstacle>() is { } o) { o.shape = NavMeshObstacleShape.Box; o.size = new Vector3(width, height, 0.1f); }
        handle.localPosition = new Vector3(-side * (width - 0.12f), 1.0f, 0);
        trigger.localPosition = new Vector3(-side * width * 0.5f, height * 0.5f, 0);
        if (trigger.GetComponent<BoxCollider>() is { } t) t.size = new Vector3(width + 0.05f, height, 0.2f);
    }
}
