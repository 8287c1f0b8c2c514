namespace EntryTeam.Game.Content;

/// <summary>
/// The suspects' synthesized sounds, made once per world and shared by every suspect in it: a shot per kind of
/// gun, the reload's clicks, trainers on hard floors, rough shouts and death cries.
/// </summary>
public sealed class HostileSounds
{
    private readonly Dictionary<float, AudioClip> shots = new();
    public readonly AudioClip[] reload;
    public readonly AudioClip[] footSteps;
    public readonly AudioClip[] shouts;
    public readonly AudioClip[] deathCries;

    public HostileSounds()
    {
        reload = [SoundRecipes.MagOut(141), SoundRecipes.MagIn(142)];
        footSteps =
        [
            SoundRecipes.Footstep(FootstepSurface.Concrete, 151),
            SoundRecipes.Footstep(FootstepSurface.Wood, 152),
            SoundRecipes.Footstep(FootstepSurface.Concrete, 153),
            SoundRecipes.Footstep(FootstepSurface.Wood, 154),
        ];
        // lower, harsher calls than the officers'
        shouts = [SoundRecipes.Shout(161, 0.78f, 0.7f), SoundRecipes.Shout(162, 0.7f, 0.55f), SoundRecipes.Shout(163, 0.82f, 0.8f)];
        deathCries = [SoundRecipes.Shout(171, 0.62f, 0.45f), SoundRecipes.Shout(172, 0.55f, 0.6f)];
    }

    /// <summary>The shot of a gun of this power (0.5 a pistol, 1 a rifle); the same power sounds the same everywhere.</summary>
    public AudioClip Shot(float power)
    {
        if (!shots.TryGetValue(power, out var clip)) shots[power] = clip = SoundRecipes.Gunshot(180 + (int)(power * 100f), power);
        return clip;
    }
}
