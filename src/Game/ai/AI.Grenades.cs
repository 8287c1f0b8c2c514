using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.AI;

// A flash or gas grenade reaching the suspect: dazed unless it has given up, is restrained or is dazed already.
public sealed partial class AI : IGrenadeTarget
{
    public bool canBeDazed => aiState is not (AiState.surrender or AiState.arrested or AiState.flashed);

    public void Daze(int effectTime) => FlashedStateRPC(effectTime);
}
