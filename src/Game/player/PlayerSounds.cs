using EntryTeam.Engine;

namespace EntryTeam.Game.Players;

/// <summary>
/// The player's synthesized footsteps, landings and warning shouts, made once per world and shared by every
/// player copy in it (clips are read-only once made).
/// </summary>
public sealed class PlayerSounds
{
    public readonly AudioClip?[] footSteps;
    public readonly AudioClip?[] landings;
    public readonly AudioClip?[] warnings;
    /// <summary>Cuffs ratcheting shut on a wrist.</summary>
    public readonly AudioClip? cuffs;

    internal PlayerSounds()
    {
        // Boots on the wooden and tiled floors of a house; the last one is never drawn (the pick runs to length − 2).
        footSteps =
        [
            SoundRecipes.Footstep(FootstepSurface.Wood, 11),
            SoundRecipes.Footstep(FootstepSurface.Concrete, 12),
            SoundRecipes.Footstep(FootstepSurface.Wood, 13),
            SoundRecipes.Footstep(FootstepSurface.Concrete, 14),
            SoundRecipes.Footstep(FootstepSurface.Wood, 15),
        ];
        landings = [Landing(21), Landing(22), Landing(23)];
        // "Police! Drop it!": three calls of different pitch and length.
        warnings =
        [
            SoundRecipes.Shout(31, 0.9f, 1.1f),
            SoundRecipes.Shout(32, 1.0f, 0.9f),
            SoundRecipes.Shout(33, 0.85f, 1.3f),
        ];
        cuffs = Ratchet(41);
    }

    /// <summary>The sounds of the world a component is being made in (its designer defaults).</summary>
    public static PlayerSounds OfCurrentWorld() => Of(World.Current);

    /// <summary>The world's bank, put there by the sounds content module.</summary>
    public static PlayerSounds Of(World world) => world.RequireService<PlayerSounds>();

    /// <summary>Both boots meeting the floor at once, with the kit rattling.</summary>
    private static AudioClip Landing(int seed) => Sound.Later($"landing-{seed}", () =>
    {
        var r = new System.Random(seed);
        float j = 1f + 0.1f * (float)(r.NextDouble() * 2 - 1);
        var thud = Sound.Noise(0.35f, NoiseColor.Brown, seed).LowPass(260f * j).Decay(0.06f, 0.001f);
        var boots = Sound.Noise(0.15f, NoiseColor.Pink, seed + 1).BandPass(650f * j, 1.1f).Decay(0.03f);
        var rattle = Sound.Crackle(0.2f, 60f, seed + 2).BandPass(3000f, 0.8f).Decay(0.06f);
        return thud.Gain(1.2f).Mix(boots, 0.8f, 0.012f).Mix(rattle, 0.25f, 0.02f).Normalize(0.8f);
    });

    /// <summary>A ratchet: a run of quick metal clicks, slowing as the cuff closes, with a ring at the end.</summary>
    private static AudioClip Ratchet(int seed) => Sound.Later($"cuffs-{seed}", () =>
    {
        var s = Sound.Silence(0.4f);
        float at = 0f;
        for (int i = 0; i < 7; i++)
        {
            var click = Sound.Noise(0.012f, NoiseColor.White, seed + i).BandPass(4200f - 150f * i, 3f).Decay(0.002f, 0.0002f);
            s.Mix(click, 1f - 0.06f * i, at);
            at += 0.03f + 0.006f * i;
        }
        var ring = Sound.Partials(0.2f, 0.05f, Sound.DefaultRate, (2900f, 0.4f), (4700f, 0.25f));
        return s.Mix(ring, 0.3f, at).Normalize(0.6f);
    });
}
