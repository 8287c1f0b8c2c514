using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>The player's physics and render layers (defined on first use when the scene has not).</summary>
public static class PlayerLayers
{
    public const string Player = "Player", Hitbox = "PlayerHitbox", FirstPerson = "FirstPerson";

    public static (int player, int hitbox, int firstPerson) Ensure(World w)
    {
        int p = Define(w, Player, 8), h = Define(w, Hitbox, 20), f = Define(w, FirstPerson, 21);
        using (w.Enter())
        {
            // the capsule must not catch on its own (or a team mate's) hit boxes
            Physics.IgnoreLayerCollision(p, h);
            Physics.IgnoreLayerCollision(h, h);
            Physics.IgnoreLayerCollision(f, p);
            Physics.IgnoreLayerCollision(f, h);
            Physics.IgnoreLayerCollision(f, 0);
        }
        return (p, h, f);
    }

    private static int Define(World w, string name, int preferred)
    {
        int i = w.Layers.NameToLayer(name);
        if (i >= 0) return i;
        if (string.IsNullOrEmpty(w.Layers.LayerToName(preferred))) { w.Layers.Define(preferred, name); return preferred; }
        for (int l = 20; l < 32; l++)
            if (string.IsNullOrEmpty(w.Layers.LayerToName(l))) { w.Layers.Define(l, name); return l; }
        throw new InvalidOperationException("no free layer for " + name);
    }
}
