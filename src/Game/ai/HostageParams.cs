namespace EntryTeam.Game.AI;

/// <summary>The hostage animator's parameter names: the contract between <see cref="Hostage"/> and its clips.</summary>
public static class HostageParams
{
    public const string Idle = "idle";
    public const string Flashed = "flashed";
    public const string Surrender = "surrender";
    public const string Arrested = "arrested";
    public const string Dead = "dead";

    public static readonly string[] Bools = [Idle, Flashed, Surrender, Arrested, Dead];
}
