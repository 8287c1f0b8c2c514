namespace EntryTeam.Game.Weapons;

/// <summary>
/// Hit-box marker on the colliders of suspects, hostages and players (tagged "lDamage", "mDamage" or
/// "hDamage"): says whose body was hit. A player's hit box has <see cref="swat"/> set and neither
/// <see cref="hostile"/> nor <see cref="hostage"/>, so a hit shows blood and deals no damage.
/// </summary>
public sealed class BodyCollider : MonoBehaviour
{
    public bool swat;
    public bool hostile = true;
    public bool hostile2;
    public bool hostage;
    /// <summary>The hostage this box belongs to (its component).</summary>
    public MonoBehaviour? hAi;
    /// <summary>The suspect this box belongs to (its component).</summary>
    public MonoBehaviour? ai;
}
