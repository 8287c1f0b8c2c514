namespace EntryTeam.Game.AI;

/// <summary>
/// Everything the game knows about one kind of suspect: how it looks, what it carries, how it fights and what it
/// sees. Read-only and shared by every suspect of the kind; a map may still set any suspect's own values. The
/// live state is on each <see cref="AI"/>.
/// </summary>
public sealed record HostileInfo
{
    /// <summary>The template name a map places it by.</summary>
    public string name { get; init; } = "";

    // ---- looks ----
    public Color jacket { get; init; }
    public Color trousers { get; init; }
    public Color skin { get; init; }
    public Color headwear { get; init; }
    public Color shoes { get; init; }
    /// <summary>A mask over the face instead of a cap.</summary>
    public bool balaclava { get; init; }
    /// <summary>Carries a rifle (else a handgun).</summary>
    public bool rifle { get; init; }

    // ---- the fight ----
    public float health { get; init; } = 100f;
    public float noOfBullets { get; init; }
    public float spreadX { get; init; }
    public float spreadY { get; init; }
    public float minDamage { get; init; }
    public float maxDamage { get; init; }
    public float weaponRangeMin { get; init; }
    public float weaponRangeMax { get; init; }
    /// <summary>How much of the damage the fall-off curve takes away at the far end of the range.</summary>
    public float fallOff { get; init; }
    public float TimeAfterLeaveCover { get; init; }
    public float TimeAfterLeaveAim { get; init; }
    public float TimeAfterLeaveShoot { get; init; }
    /// <summary>How big its shot sounds (0.5 a pistol, 1 a rifle).</summary>
    public float shotPower { get; init; } = 0.6f;
    public float gunVolume { get; init; } = 0.9f;

    // ---- senses and legs ----
    public float sightRange { get; init; } = 28f;
    /// <summary>Full opening of the field of view across and up and down, degrees.</summary>
    public float sightWidth { get; init; } = 120f;
    public float sightHeight { get; init; } = 70f;
    public float runSpeed { get; init; } = 3.6f;
}
