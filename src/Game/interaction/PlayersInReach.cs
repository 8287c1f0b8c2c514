using EntryTeam.Game.Players;

namespace EntryTeam.Game.Interaction;

/// <summary>The player copies whose capsules lie within a sphere on this client, each hurt once however many of its colliders are found.</summary>
internal static class PlayersInReach
{
    /// <summary>Hurts every player copy in reach by <paramref name="damage"/>; returns how many were hurt.</summary>
    public static int Hurt(Vector3 centre, float radius, int mask, int damage, Collider[] buffer)
    {
        int found = Physics.OverlapSphereNonAlloc(centre, radius, buffer, mask, QueryTriggerInteraction.Ignore);
        int hurt = 0;
        for (int i = 0; i < found; i++)
        {
            var p = buffer[i].GetComponent<Player>();
            if (p == null || SeenBefore(buffer, i, p)) continue;
            p.TakeDamage(damage);
            hurt++;
        }
        return hurt;
    }

    private static bool SeenBefore(Collider[] buffer, int upTo, Player p)
    {
        for (int i = 0; i < upTo; i++)
            if (ReferenceEquals(buffer[i].GetComponent<Player>(), p)) return true;
        return false;
    }
}
