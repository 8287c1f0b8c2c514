namespace EntryTeam.Engine;

/// <summary>Base of every collider; the physics module fills in shapes, queries and triggers.</summary>
public abstract partial class Collider : Behaviour
{
    public bool isTrigger;
}
