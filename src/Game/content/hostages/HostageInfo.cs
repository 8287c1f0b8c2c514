namespace EntryTeam.Game.Content;

/// <summary>What a civilian wears besides its clothes, so one reads apart from another at a glance.</summary>
public enum HostageExtra { Tie, Backpack, Whistle }

/// <summary>
/// Everything about one kind of hostage: its template name, how much it takes, how far it looks for officers, its
/// clothes and its voice. Civilians dress bright and bareheaded, unlike the suspects' dark hoods and masks and the
/// officers' uniforms and helmets.
/// </summary>
public sealed record HostageInfo
{
    public required string name { get; init; }
    public float health { get; init; } = 100f;
    public float checkRadius { get; init; } = 12f;
    public required Color shirt { get; init; }
    public required Color trousers { get; init; }
    public Color skin { get; init; } = Color.FromBytes(0xD2, 0xA6, 0x84);
    public required Color hair { get; init; }
    public Color shoes { get; init; } = Color.FromBytes(0x4A, 0x36, 0x28);
    public HostageExtra extra { get; init; }
    public Color extraColour { get; init; } = Color.FromBytes(0x9C, 0x22, 0x2A);
    /// <summary>Voice pitch, 1 for an adult man's.</summary>
    public float voice { get; init; } = 1f;
}
