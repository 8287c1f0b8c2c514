namespace EntryTeam.Game.AI;

/// <summary>
/// Morale only falls: a shout or a gunshot lowers it when a player has the suspect in sight, each client by a draw
/// of its own; the shouting player's client decides the surrender with its value.
/// </summary>
internal sealed class AiMorale(AI ai)
{
    public const float SurrenderAt = 0.25f;
    public const float LeastLoss = 0.075f, MostLoss = 0.15f;
    public const float WarningLoss = 0.05f;

    public void Reduce() => ai.morale -= Random.Range(LeastLoss, MostLoss);

    public void ReduceByWarning() => ai.morale -= WarningLoss;

    /// <summary>A player's warning shout reached the suspect (this is the shouting player's client).</summary>
    public void OnShout()
    {
        if (ai.IsTargeted()) ai.ReduceMoraleRPC();
        // a dazed suspect gives up to any shout
        if (ai.aiState == AiState.flashed) ai.SurrenderStateRPC();
        else if (ai.aiState != AiState.surrender && ai.aiState != AiState.arrested && ai.morale <= SurrenderAt) ai.SurrenderStateRPC();
    }

    /// <summary>A player's gunshot noise reached the suspect (this is the shooter's client).</summary>
    public void OnGunshot()
    {
        if (ai.aiState is AiState.surrender or AiState.arrested or AiState.flashed || !ai.IsTargeted()) return;
        ai.ReduceMoraleRPC();
        if (ai.senses.Detects) ai.ShootStateRPC();
    }
}
