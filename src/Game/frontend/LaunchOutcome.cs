namespace EntryTeam.Game.Frontend;

/// <summary>
/// Whether the command line's request could be carried out. A request that cannot (no server answers, no room
/// to join, the room cannot be opened) stops the run: opening the menu instead would hide the failure from a
/// script or a bot that waits for the game to end.
/// </summary>
public sealed class LaunchOutcome
{
    /// <summary>Exit code of a run whose command line could not be carried out.</summary>
    public const int FailedExitCode = 2;

    /// <summary>Why the run stopped; null while nothing failed.</summary>
    public string? Failure { get; private set; }

    public int ExitCode => Failure == null ? 0 : FailedExitCode;

    public static LaunchOutcome Of(World w) => w.RequireService<LaunchOutcome>();

    /// <summary>Records the first failure, logs it and asks the world to quit.</summary>
    public void Fail(World w, string message)
    {
        if (Failure != null) return;
        Failure = message;
        w.Log.Write(LogLevel.Error, message);
        w.QuitRequested = true;
    }
}
