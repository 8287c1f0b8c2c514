namespace EntryTeam.Game.Content;

using static SpeechTones;

/// <summary>
/// The hostages' voices, synthesized once per world: for each kind, trembling pleas (after it gives up) and short
/// broken lines (as it is restrained), at that kind's pitch.
/// </summary>
public sealed class HostageSounds
{
    public sealed record Lines(AudioClip[] pleas, AudioClip[] giveUps);

    private readonly Dictionary<string, Lines> byKind = new(StringComparer.Ordinal);

    internal HostageSounds(IReadOnlyList<HostageInfo> kinds)
    {
        int seed = 600;
        foreach (var k in kinds)
        {
            var frightened = new Voice(165f * k.voice, 0.06f, 0.18f, 0.17f);
            var subdued = frightened with { Hz = 150f * k.voice, Waver = 0.04f, SyllableSeconds = 0.2f };
            byKind[k.name] = new Lines(
                [Clip(seed + 1, frightened, 3, Contour.Rising), Clip(seed + 2, frightened, 4, Contour.Rising), Clip(seed + 3, frightened, 2, Contour.Urgent)],
                [Clip(seed + 4, subdued, 2, Contour.Falling), Clip(seed + 5, subdued, 3, Contour.Falling)]);
            seed += 10;
        }
    }

    private static AudioClip Clip(int seed, Voice voice, int syllables, Contour contour) =>
        Sound.Later($"hostage-{seed}", () => Line(seed, voice, syllables, contour).Distort(1.4f).Reverb(0.35f, 0.12f, 0.3f).Normalize(0.7f));

    public Lines Of(string kind) => byKind[kind];

    public static HostageSounds Of(World w) => w.RequireService<HostageSounds>();
}
