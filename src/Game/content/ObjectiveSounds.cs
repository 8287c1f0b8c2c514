using EntryTeam.Engine;

namespace EntryTeam.Game.Content;

/// <summary>
/// The synthesized sounds of the bomb and the tripwires, made once per world the first time a template asks
/// (a world that never builds a mission does not pay for the blast).
/// </summary>
public sealed class ObjectiveSounds
{
    private readonly Lazy<AudioClip> explosion = new(() => SoundRecipes.Explosion(71, 1.6f));
    private readonly Lazy<AudioClip> tick = new(() => SoundRecipes.Beep(2400f, 0.07f));
    private readonly Lazy<AudioClip> defuse = new(() => SoundRecipes.Click(72));
    private readonly Lazy<AudioClip> trip = new(Trip);
    private readonly Lazy<AudioClip> snip = new(() => SoundRecipes.Click(73));

    public AudioClip Explosion => explosion.Value;
    public AudioClip Tick => tick.Value;
    public AudioClip Defuse => defuse.Value;
    public AudioClip WireTrip => trip.Value;
    public AudioClip WireCut => snip.Value;

    /// <summary>A taut wire pulled loose: a twang that drops in pitch over a sharp snap.</summary>
    private static AudioClip Trip() => Sound.Later("wire-trip", () =>
    {
        var twang = Sound.Sweep(0.35f, Wave.Triangle, 520f, 180f).Decay(0.09f);
        var snap = Sound.Noise(0.05f, NoiseColor.White, 74).HighPass(2500f).Decay(0.008f);
        return twang.Mix(snap, 0.9f).Normalize(0.8f);
    });
}
