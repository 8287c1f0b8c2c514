namespace EntryTeam.Game.Weapons;

/// <summary>A suspect as a shot reaches it: the damage call every client applies.</summary>
public interface ISuspectTarget
{
    void TakeDamageRPC(float damage, GameObject? damager);
}

/// <summary>A hostage as a shot reaches it.</summary>
public interface IHostageTarget
{
    void TakeDamageRPC(float damage);
}

/// <summary>The effects a hit leaves, taken from the scene's pools by tag; a pool that yields nothing shows nothing.</summary>
public interface IShotEffects
{
    GameObject? GetFromPool(string tag, Vector3 position, Quaternion rotation);
}

/// <summary>The pool tags of a hit's effects.</summary>
public static class ShotEffectTags
{
    public const string BloodFlow = "BloodFlow", WoodSmoke = "WoodSmoke", WoodDecal = "WoodDecal";
}
