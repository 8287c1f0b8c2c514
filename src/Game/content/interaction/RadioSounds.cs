namespace EntryTeam.Game.Content;

using static SpeechTones;

/// <summary>
/// The radio traffic of reports, synthesized once per world: the reporting officer's lines for each kind of report
/// (two takes each) and command's answers, all squelched and narrow like a handheld radio.
/// </summary>
public sealed class RadioSounds
{
    public readonly AudioClip[] hostageArrested, hostageKilled, hostileArrested, hostileKilled, answers;

    private static readonly Voice Officer = new(128f, 0.015f, 0.05f, 0.13f);
    private static readonly Voice Command = new(104f, 0.01f, 0.04f, 0.15f);

    internal RadioSounds()
    {
        hostageArrested = [Take(501, Officer, 6, Contour.Falling), Take(502, Officer, 7, Contour.Falling)];
        hostageKilled = [Take(511, Officer with { Hz = 150f }, 5, Contour.Urgent), Take(512, Officer with { Hz = 155f }, 4, Contour.Urgent)];
        hostileArrested = [Take(521, Officer, 5, Contour.Falling), Take(522, Officer, 6, Contour.Falling)];
        hostileKilled = [Take(531, Officer, 3, Contour.Falling), Take(532, Officer, 4, Contour.Falling)];
        answers = [Take(541, Command, 3, Contour.Falling), Take(542, Command, 4, Contour.Falling), Take(543, Command, 2, Contour.Falling)];
    }

    private static AudioClip Take(int seed, Voice voice, int syllables, Contour contour) =>
        Sound.Later($"radio-{seed}", () => OverRadio(Line(seed, voice, syllables, contour), seed + 50));

    /// <summary>The world's radio traffic, put there by the reports content module.</summary>
    public static RadioSounds Of(World w) => w.RequireService<RadioSounds>();
}
