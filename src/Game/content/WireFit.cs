using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Content;

/// <summary>Stretches the tripwire, its trigger and its two anchors between the ends the map gives.</summary>
public sealed class WireFit : MonoBehaviour, IMapPlaced<TrapPlacement>
{
    internal Transform wire = null!, anchorA = null!, anchorB = null!;
    internal CapsuleCollider capsule = null!;

    public void Place(TrapPlacement p) => Fit(p.Length);

    public void Fit(float length)
    {
        wire.localScale = Vector3.One;
        if (wire.GetComponent<MeshRenderer>() is { } r) r.mesh = Mesh.Box(length, 0.008f, 0.008f);
        capsule.height = length;
        anchorA.localPosition = new Vector3(-length * 0.5f, 0, 0);
        anchorB.localPosition = new Vector3(length * 0.5f, 0, 0);
    }
}
