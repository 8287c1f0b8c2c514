namespace EntryTeam.Game.Mission;

/// <summary>
/// What a mission's result says: the letter for the unauthorised force used, the completed or failed text in
/// its colour, the end bonus added to the score, and the best letter this device keeps per mission.
/// </summary>
public static class MissionRating
{
    public const string CompletedText = "任务完成";
    public const string FailedText = "任务失败";
    public static readonly Color CompletedColor = Color.FromBytes(98, 166, 99);
    public static readonly Color FailedColor = Color.FromBytes(123, 45, 38);

    /// <summary>Every failed mission's letter.</summary>
    public const string Failed = "F";
    /// <summary>What a mission never rated on this device reads as.</summary>
    public const string None = "-";

    /// <summary>A completed mission's letter: A for no unauthorised force, one letter worse for each act, E from four on.</summary>
    public static string Letter(int unAuthorizedForce) => unAuthorizedForce switch
    {
        0 => "A",
        1 => "B",
        2 => "C",
        3 => "D",
        _ => "E",
    };

    public static int EndBonus(int arrested, int killed, int secured, int unAuthorizedForce) =>
        arrested * 50 + killed * 15 + secured * 10 - unAuthorizedForce * 150;

    /// <summary>
    /// A stored value as a letter. Anything but one letter from A to F (a value another program left under the
    /// key, a damaged file) is no rating, so it neither blocks a real letter nor shows in the menu.
    /// </summary>
    public static string Read(string? stored) => stored is [>= 'A' and <= 'F'] ? stored : None;

    /// <summary>The letter to keep: the new one, unless the stored one is better (A is best, F is worst).</summary>
    public static string Best(string? stored, string fresh)
    {
        string kept = Read(stored);
        return kept == None || fresh[0] < kept[0] ? fresh : kept;
    }

    /// <summary>The best letter this device reached on the mission stored under <paramref name="key"/>, or <see cref="None"/>.</summary>
    public static string StoredBest(string key) => key.Length == 0 ? None : Read(Prefs.GetString(key, None));

    /// <summary>Keeps <paramref name="letter"/> under <paramref name="key"/> when it beats what is stored there.</summary>
    public static void StoreBest(string key, string letter)
    {
        // a mission built without a key (a test scene) has nowhere to keep its letter
        if (key.Length == 0) return;
        string stored = Prefs.GetString(key, None);
        string best = Best(stored, letter);
        if (best != stored) Prefs.SetString(key, best);
    }
}
