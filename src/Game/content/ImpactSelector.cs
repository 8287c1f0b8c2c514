using EntryTeam.Engine;

namespace EntryTeam.Game.Content;

/// <summary>Surface marker on scenery colliders; a hit on one with <see cref="wood"/> set makes the wood impact.</summary>
public sealed class ImpactSelector : MonoBehaviour
{
    public bool metal;
    public bool wood;
    public bool concrete;
    public bool flesh;
}
