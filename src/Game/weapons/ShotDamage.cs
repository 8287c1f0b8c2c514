namespace EntryTeam.Game.Weapons;

/// <summary>How much a shot takes off whoever it hits: the weapon's fall-off with distance, times the region's factor.</summary>
public static class ShotDamage
{
    public const string Limb = "lDamage", Torso = "mDamage", Head = "hDamage";
    /// <summary>A door leaf: shots go through it.</summary>
    public const string Door = "door";
    /// <summary>A door's peek handle: the breaching shotgun opens the door there.</summary>
    public const string PeekDoor = "peekDoor";

    /// <summary>
    /// Damage at <paramref name="distance"/> metres from the muzzle: the full amount up to the near range, the fall-off
    /// curve between, the least amount from the far range on, or nothing there for a shotgun.
    /// </summary>
    public static float Base(Gun gun, float distance)
    {
        float near = gun.weaponRangeMin, far = gun.weaponRangeMax;
        if (distance <= near) return gun.maxDamage;
        if (distance >= far) return gun.isShotgun ? 0f : gun.minDamage;
        float t = (distance - near) / (far - near);
        float c = gun.distanceCurve.Evaluate(t);
        return (1f - c) * (gun.minDamage + (1f - t) * (gun.maxDamage - gun.minDamage));
    }

    /// <summary>The factor of the body region a hit box's tag names; 0 for a collider that is no hit box.</summary>
    public static float Multiplier(string tag) => tag switch
    {
        Limb => 0.5f,
        Torso => 1f,
        Head => 10f,
        _ => 0f,
    };

    public static bool IsHitBox(string tag) => tag is Limb or Torso or Head;
}
