namespace EntryTeam.Game.AI;

/// <summary>The suspect animator's parameter names: the contract between <see cref="AI"/> and its clips.</summary>
public static class AiParams
{
    public const string Sprint = "sprint";
    public const string Aim = "aim";
    public const string Cover = "cover";
    public const string Flashed = "flashed";
    public const string Surrender = "surrender";
    public const string Arrested = "arrested";
    public const string Reload = "reload";
    public const string Shoot = "shoot";
    public const string Idle = "idle";
    public const string Turn = "turn";
    public const string Dead = "dead";
    public const string HInput = "hInput";
    public const string VInput = "vInput";

    /// <summary>The animation layer the suspect switches on to aim and fire.</summary>
    public const int UpperBodyLayer = 1;

    /// <summary>Every bool, in the order the clear-all call clears them ("arrested" and "dead" are never cleared).</summary>
    public static readonly string[] ClearedBools = [Surrender, Turn, Idle, Shoot, Reload, Flashed, Sprint, Cover, Aim];
    public static readonly string[] Bools = [Sprint, Aim, Cover, Flashed, Surrender, Arrested, Reload, Shoot, Idle, Turn, Dead];
}
