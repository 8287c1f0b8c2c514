using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.AI;

// A flash or gas grenade reaching the hostage: dazed for its own time unless it has given up, is restrained, is dazed
// already or is dead.
public sealed partial class Hostage : IGrenadeTarget
{
    public bool canBeDazed => health > 0f && hostageState is not (HostageState.surrender or HostageState.arrested or HostageState.flashed);

    public void Daze(int effectTime) => HostageFlashedStateRPC();
}
