namespace EntryTeam.Game.Interaction;

/// <summary>
/// What a report tells: the banner's two texts, whether they read as a correct (green) or a wrong (red) report, and
/// the radio lines to pick from. The score label is a fixed text: every report adds the same 20 to the score.
/// </summary>
public sealed record ReportEvent(string Text, string Score, bool Correct, AudioClip?[] Clips)
{
    public const int ScorePerReport = 20;

    public static ReportEvent Of(Report r) =>
        r.hostage
            ? r.isAlive ? new("Hostage Arrested", "+20", true, r.hostageArrestedClips) : new("Hostage Killed", "-150", false, r.hostageKilledClips)
            : r.isAlive ? new("Hostile Arrested", "+75", true, r.hostileArrestedClips)
            : !r.isUnauthorized ? new("Hostile Killed", "+35", true, r.hostileKilledClips)
            : new("Hostile Killed", "-150", false, r.hostileKilledClips);
}
