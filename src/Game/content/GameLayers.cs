using EntryTeam.Engine;

namespace EntryTeam.Game.Content;

/// <summary>
/// Every physics and render layer the game uses, and which of them never collide: the one place both are
/// decided. Level geometry stays on layer 0.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Hostage = 10;
    public const int Door = 11;
    public const int Interactable = 12;
    public const int Trigger = 13;
    /// <summary>Thrown grenades: they bounce off the level, doors and characters but never off players, thrower included.</summary>
    public const int Grenade = 14;
    /// <summary>The player's hit boxes: shots find them, the player's own capsule does not.</summary>
    public const int PlayerHitbox = 20;
    /// <summary>The first-person arms and weapons, drawn by the player's own camera only.</summary>
    public const int FirstPerson = 21;

    public static readonly IReadOnlyList<(int layer, string name)> Names =
    [
        (Default, "Default"),
        (IgnoreRaycast, "Ignore Raycast"),
        (Player, "Player"),
        (Enemy, "Enemy"),
        (Hostage, "Hostage"),
        (Door, "Door"),
        (Interactable, "Interactable"),
        (Trigger, "Trigger"),
        (Grenade, "Grenade"),
        (PlayerHitbox, "PlayerHitbox"),
        (FirstPerson, "FirstPerson"),
    ];

    /// <summary>Pairs of layers whose bodies pass through each other; every other pair collides.</summary>
    public static readonly IReadOnlyList<(int a, int b)> NoCollision =
    [
        // The capsule must not catch on its own hit boxes, nor on a team mate's.
        (Player, PlayerHitbox),
        (PlayerHitbox, PlayerHitbox),
        // The first-person model is only drawn: it never pushes or is pushed.
        (FirstPerson, Player),
        (FirstPerson, PlayerHitbox),
        (FirstPerson, Default),
        // A suspect meets trigger volumes (cover points, shouts, gunshot noise) with its root capsule alone, so each
        // volume reaches it once; its hit boxes are for rays.
        (Enemy, Trigger),
        (Enemy, IgnoreRaycast),
        // A grenade meets no player, thrower included, so it leaves the hand cleanly.
        (Grenade, Player),
        (Grenade, PlayerHitbox),
        (Grenade, FirstPerson),
        // Only a hostage's root capsule meets shouts and other volumes, so each reaches it once; the hit boxes and
        // the restraint and report volumes below it are for rays.
        (Hostage, IgnoreRaycast),
        (Hostage, Trigger),
    ];

    public static void Define(World w)
    {
        foreach (var (layer, name) in Names) w.Layers.Define(layer, name);
        var physics = PhysicsWorld.Of(w);
        foreach (var (a, b) in NoCollision) physics.IgnoreLayerCollision(a, b);
    }
}
