using EntryTeam.Game.Players;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// The volume around the first-person weapon: scenery (an untagged collider) coming into it raises the weapon
/// and blocks it, scenery leaving it lowers it again. Each entry and each exit counts, so with two walls inside,
/// the first to leave lowers the weapon.
/// </summary>
/// <remarks>
/// Level geometry is merged into one static body that trigger volumes do not see, so the volume asks the physics
/// world what overlaps it each frame and compares with the frame before.
/// </remarks>
public sealed class WeaponDetetction : MonoBehaviour
{
    public const string SceneryTag = "Untagged";

    public Player? player;
    /// <summary>The volume, in this object's space.</summary>
    public Vector3 center = new(0.1f, -0.1f, 0.47f);
    public Vector3 halfExtents = new(0.06f, 0.06f, 0.22f);
    public int mask = 1;

    private const int Capacity = 16;
    private readonly Collider[] found = new Collider[Capacity];
    private readonly List<Collider> inside = new(Capacity);
    private readonly List<Collider> now = new(Capacity);

    protected override void Update()
    {
        var p = player;
        if (p == null || !p.IsMine || !p.isAlive) return;
        var t = transform;
        int n = Physics.OverlapBoxNonAlloc(t.TransformPoint(center), halfExtents, found, t.rotation, mask, QueryTriggerInteraction.Ignore);
        now.Clear();
        for (int i = 0; i < n; i++)
            if (found[i].gameObject.tag == SceneryTag && !found[i].transform.IsChildOf(p.transform)) now.Add(found[i]);
        foreach (var c in now)
            if (!inside.Contains(c)) p.RaiseForWall();
        foreach (var c in inside)
            if (!now.Contains(c)) p.LowerForWall();
        inside.Clear();
        inside.AddRange(now);
    }
}
