using EntryTeam.Engine;

namespace EntryTeam.Game.Doors;

/// <summary>
/// Keeps suspects and hostages from walking through a door whose leaf is in the way: its leaf carves the
/// navigation grid unless the door is fully open.
/// </summary>
public sealed class DoorCarving : MonoBehaviour
{
    public DoorMain? door;
    public NavMeshObstacle? obstacle;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (door == null || obstacle == null) return;
        bool carve = !door.opened;
        if (obstacle.enabled != carve) obstacle.enabled = carve;
    }
}
