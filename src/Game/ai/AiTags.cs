namespace EntryTeam.Game.AI;

/// <summary>The object tags that bind suspects to the scene.</summary>
public static class AiTags
{
    /// <summary>The suspect's own body, which the cover points recognise.</summary>
    public const string Enemy = "enemy";
    /// <summary>A player's warning shout.</summary>
    public const string Warn = "warnAudioCollider";
    /// <summary>A player's gunshot noise.</summary>
    public const string Noise = "audioCollider";
    /// <summary>A volume that hands a cover point to any suspect entering it.</summary>
    public const string GetCover = "getCover";
    public const string Player = "Player";
    public const string LightDamage = "lDamage";
    public const string MediumDamage = "mDamage";
    public const string HeavyDamage = "hDamage";
}
