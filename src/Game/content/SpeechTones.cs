namespace EntryTeam.Game.Content;

/// <summary>
/// Speech-like sound without words: a run of syllables, each a consonant's burst of breath and a voiced vowel
/// whose pitch follows the line's intonation. A voice is its pitch and how it speaks; a line is its syllables and
/// its contour. Everything is seeded, so a seed always gives the same line.
/// </summary>
public static class SpeechTones
{
    /// <summary>How a line's pitch runs from its first syllable to its last: a statement falls, a plea rises and breaks.</summary>
    public enum Contour { Falling, Rising, Urgent }

    /// <summary>A speaker: base pitch in Hz, how much the pitch wavers, how breathy the voice is, how fast it speaks.</summary>
    public readonly record struct Voice(float Hz, float Waver, float Breath, float SyllableSeconds);

    // vowel formants (Hz): a, e, i, o, u, and the neutral vowel
    private static readonly (float f1, float f2, float f3)[] Vowels =
        [(730, 1090, 2440), (530, 1840, 2480), (300, 2200, 2960), (570, 840, 2410), (300, 870, 2240), (500, 1500, 2500)];

    /// <summary>A line of <paramref name="syllables"/> syllables.</summary>
    public static Sound Line(int seed, Voice voice, int syllables, Contour contour)
    {
        var r = new System.Random(seed);
        var line = Sound.Silence(0.05f);
        float at = 0.02f;
        for (int i = 0; i < syllables; i++)
        {
            float t = syllables > 1 ? i / (float)(syllables - 1) : 0f;
            float rise = contour switch
            {
                Contour.Falling => 1.08f - 0.22f * t,
                Contour.Rising => 0.95f + 0.3f * t * t,
                _ => 1.15f + 0.1f * MathF.Sin(t * 7f),
            };
            // the last syllable of a statement is held a little; an urgent line clips its syllables short
            float len = voice.SyllableSeconds * (0.75f + 0.5f * (float)r.NextDouble()) * (contour == Contour.Falling && i == syllables - 1 ? 1.5f : 1f)
                * (contour == Contour.Urgent ? 0.8f : 1f);
            line.Mix(Syllable(r, seed + i * 7, voice, voice.Hz * rise, len), 1f, at);
            at += len + 0.02f + 0.05f * (float)r.NextDouble();
        }
        return line;
    }

    private static Sound Syllable(System.Random r, int seed, Voice voice, float hz, float seconds)
    {
        var v = Vowels[r.Next(Vowels.Length)];
        float wob = 4f + 3f * (float)r.NextDouble();
        float drop = 0.9f + 0.15f * (float)r.NextDouble();
        var buzz = Sound.Tone(seconds, Wave.Saw, t => hz * (1f + (drop - 1f) * t / seconds) * (1f + voice.Waver * MathF.Sin(6.28f * wob * t)));
        var vowel = Sound.Silence(seconds)
            .Mix(buzz.Clone().BandPass(v.f1, 4f), 1f)
            .Mix(buzz.Clone().BandPass(v.f2, 5f), 0.55f)
            .Mix(buzz.BandPass(v.f3, 7f), 0.25f)
            .Mix(Sound.Noise(seconds, NoiseColor.Pink, seed).BandPass(v.f2, 1.5f), voice.Breath)
            .Adsr(0.015f, 0.05f, 0.8f, 0.06f);
        // a consonant in front of most syllables: a short hiss or a plosive's puff
        if (r.NextDouble() < 0.7)
        {
            bool hiss = r.NextDouble() < 0.5;
            var consonant = Sound.Noise(hiss ? 0.06f : 0.025f, NoiseColor.White, seed + 3)
                .BandPass(hiss ? 5200f : 1800f, hiss ? 2f : 0.8f).Decay(hiss ? 0.03f : 0.008f);
            return Sound.Silence(0.01f).Mix(consonant, hiss ? 0.35f : 0.6f).Mix(vowel, 1f, hiss ? 0.045f : 0.015f);
        }
        return vowel;
    }

    /// <summary>A line as heard over a handheld radio: narrow band, overdriven, under a hiss, opened and closed by the squelch.</summary>
    public static Sound OverRadio(Sound line, int seed)
    {
        float seconds = line.Seconds + 0.25f;
        var voice = line.BandPass(1400f, 0.55f).HighPass(350f).Distort(3f).Normalize(0.7f);
        var hiss = Sound.Noise(seconds, NoiseColor.White, seed).BandPass(2600f, 0.7f).Tremolo(9f, 0.35f).Gain(0.08f);
        var crackle = Sound.Crackle(seconds, 18f, seed + 1).BandPass(2800f, 1f).Gain(0.15f);
        var open = Sound.Tone(0.05f, Wave.Square, 1250f).LowPass(3000f).Adsr(0.003f, 0.01f, 0.8f, 0.01f).Gain(0.12f);
        var close = Sound.Noise(0.12f, NoiseColor.White, seed + 2).BandPass(3200f, 0.8f).Decay(0.05f).Gain(0.35f);
        return hiss.Mix(crackle).Mix(open).Mix(voice, 1f, 0.07f).Mix(close, 1f, seconds - 0.14f)
            .FadeIn(0.005f).FadeOut(0.02f).Normalize(0.75f);
    }
}
