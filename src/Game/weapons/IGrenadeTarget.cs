namespace EntryTeam.Game.Weapons;

/// <summary>
/// A suspect or hostage as a flash or gas grenade reaches it. The character keeps its own state: it says whether it
/// can still be dazed (not surrendered, arrested or dazed already) and dazes itself on every client.
/// </summary>
public interface IGrenadeTarget
{
    /// <summary>False while surrendered, arrested or already dazed: the grenade leaves it alone.</summary>
    bool canBeDazed { get; }

    /// <summary>Dazes it on every client for <paramref name="effectTime"/> seconds (a hostage keeps its own time).</summary>
    void Daze(int effectTime);
}
