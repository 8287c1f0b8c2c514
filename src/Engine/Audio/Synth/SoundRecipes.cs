/*
 * Composes clips from layers of noise, tones, partials and crackle. In a typical recipe the layers
 * are filtered and given their own decay, then mixed into the first one at a gain and a start
 * time, and the sum is normalized at the end, so the gains inside set balance rather than
 * loudness. Random generators are created inside the recipe, so recipes share no random state, and
 * offsets such as seed + 1 give layers different noise. ClickSound and Slide return plain sounds
 * for the small mechanical recipes to combine.
 */
namespace EntryTeam.Engine;

public enum FootstepSurface { Wood, Concrete, Metal, Carpet }

/// <summary>
/// Ready-made game sounds. Each takes a seed, so content can make a few variants of one sound and pick among
/// them; the same seed always gives the same samples. Each is made on a worker thread (<see cref="Sound.Later"/>).
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// An amount of 0.15 gives 0.85 up to 1.15. A call uses one draw from r, so adding or
    /// reordering calls in a recipe changes the values that follow.
    /// </summary>
    private static float Jitter(System.Random r, float amount) => 1f + amount * (float)(r.NextDouble() * 2 - 1);

    /// <summary>A firearm report: supersonic crack, muzzle blast, low thump and a short room tail. Power 0.5 (pistol) to 2 (shotgun).</summary>
    public static AudioClip Gunshot(int seed, float power = 1f) => Sound.Later($"gunshot-{seed}", () =>
    {
        var r = new System.Random(seed);
        // Clamp before building the layers: the thump divides by √power, which must not be zero.
        power = Math.Clamp(power, 0.2f, 3f);
        var crack = Sound.Noise(0.05f, NoiseColor.White, seed).HighPass(2500f * Jitter(r, 0.15f)).Decay(0.006f, 0.0003f);
        var blast = Sound.Noise(0.6f, NoiseColor.Pink, seed + 1)
            .Filter(FilterKind.LowPass, 6000f * Jitter(r, 0.2f), 350f, 0.8f).Decay(0.05f + 0.035f * power, 0.0008f);
        // More power lowers the starting pitch: before jitter, power 2 starts near 99 Hz and power
        // 0.5 near 198 Hz.
        var thump = Sound.Sweep(0.35f, Wave.Sine, 140f * Jitter(r, 0.1f) / MathF.Sqrt(power), 38f).Decay(0.05f + 0.04f * power, 0.001f);
        // Distortion comes after the mix so the layers saturate together. FadeOut must follow
        // Reverb, which adds a tail of 0.45 s × power: at power 1 the sound grows from 0.6 to 1.05
        // s.
        return blast.Gain(1f).Mix(crack, 0.7f).Mix(thump, 0.9f * power)
            .Distort(1.5f + power).Reverb(0.45f, 0.22f, 0.45f * power).FadeOut(0.05f).Normalize(0.95f)
            ;
    });

    /// <summary>A suppressed shot: a dull puff and the action's clatter.</summary>
    public static AudioClip SilencedGunshot(int seed) => Sound.Later($"silenced-{seed}", () =>
    {
        var r = new System.Random(seed);
        var puff = Sound.Noise(0.25f, NoiseColor.Pink, seed).LowPass(900f * Jitter(r, 0.2f)).Decay(0.035f, 0.002f);
        var action = Sound.Partials(0.08f, 0.012f, Sound.DefaultRate, (2900f * Jitter(r, 0.05f), 0.5f), (4400f, 0.3f))
            .Mix(Sound.Noise(0.03f, NoiseColor.White, seed + 2).BandPass(3500f, 2f).Decay(0.006f));
        return puff.Mix(action, 0.5f, 0.012f).Normalize(0.8f);
    });

    /// <summary>A spent case hitting the floor and bouncing twice.</summary>
    public static AudioClip Casing(int seed) => Sound.Later($"casing-{seed}", () =>
    {
        var r = new System.Random(seed);
        float f = 3100f * Jitter(r, 0.12f);
        // Builds a new Sound per call, needed because Mix writes into its receiver; the shared f
        // keeps the three hits at the same pitch, like one case.
        Sound Tink(float gain) => Sound.Partials(0.12f, 0.03f, Sound.DefaultRate, (f, 0.6f), (f * 1.47f, 0.4f), (f * 2.09f, 0.25f)).Gain(gain);
        // The second gap is 60% of the first, as a bounce loses height. With gap1 between 0.07 and
        // 0.12 s, the last hit comes 0.112 to 0.192 s in.
        float gap1 = 0.07f + 0.05f * (float)r.NextDouble(), gap2 = gap1 * 0.6f;
        return Tink(1f).Mix(Tink(0.45f), 1f, gap1).Mix(Tink(0.2f), 1f, gap1 + gap2).Normalize(0.6f);
    });

    public static AudioClip Footstep(FootstepSurface surface, int seed) => Sound.Later($"step-{surface}-{seed}".ToLowerInvariant(), () =>
    {
        var r = new System.Random(seed);
        // Just the chosen arm runs, so the number of draws taken from r depends on the surface.
        // Values without an arm of their own, Carpet included, get the soft brown noise.
        Sound s = surface switch
        {
            FootstepSurface.Wood =>
                Sound.Sweep(0.12f, Wave.Sine, 130f * Jitter(r, 0.1f), 70f).Decay(0.03f)
                    .Mix(Sound.Noise(0.12f, NoiseColor.Pink, seed).BandPass(700f * Jitter(r, 0.15f), 1.2f).Decay(0.035f), 0.9f)
                    .Mix(Sound.Noise(0.1f, NoiseColor.White, seed + 1).BandPass(2200f, 3f).Decay(0.02f), 0.15f, 0.02f),
            FootstepSurface.Concrete =>
                Sound.Noise(0.1f, NoiseColor.White, seed).BandPass(2400f * Jitter(r, 0.2f), 0.9f).Decay(0.018f)
                    .Mix(Sound.Noise(0.08f, NoiseColor.Pink, seed + 1).LowPass(500f).Decay(0.02f), 0.6f)
                    .Mix(Sound.Noise(0.06f, NoiseColor.White, seed + 2).HighPass(4000f).Decay(0.01f), 0.25f, 0.035f),
            FootstepSurface.Metal =>
                Sound.Partials(0.25f, 0.06f, Sound.DefaultRate, (420f * Jitter(r, 0.1f), 0.5f), (1130f, 0.3f), (2210f, 0.2f))
                    .Mix(Sound.Noise(0.05f, NoiseColor.White, seed).BandPass(3000f, 1f).Decay(0.01f), 0.5f),
            _ =>
                Sound.Noise(0.12f, NoiseColor.Brown, seed).LowPass(400f * Jitter(r, 0.2f)).Decay(0.03f, 0.004f),
        };
        return s.Normalize(0.5f * Jitter(r, 0.1f));
    });

    /// <summary>A slow hinge creak: stick-slip pulses of a bowed tone.</summary>
    public static AudioClip DoorCreak(int seed, float seconds = 0.9f) => Sound.Later($"creak-{seed}", () =>
    {
        var r = new System.Random(seed);
        // The tone functions below receive progress from 0 to 1, so wob is swings per sound, not
        // per second, and a longer creak wavers more slowly.
        float baseHz = 420f * Jitter(r, 0.25f), wob = 0.5f + (float)r.NextDouble(), ph = (float)r.NextDouble() * 6f;
        var tone = Sound.Tone(seconds, Wave.Saw, t => baseHz * (1f + 0.25f * MathF.Sin(6.28f * wob * t + ph) + 0.15f * t));
        var pulses = Sound.Tone(seconds, Wave.Saw, t => 28f + 18f * MathF.Sin(3.1f * t + ph));
        var a = tone.Samples; var p = pulses.Samples;
        // Edits tone through its live buffer; p is as long as a because both tones use the same
        // seconds and rate. The power narrows the pulses: p = 0 gives about 0.016, while p = 0.8
        // gives 0.53.
        for (int i = 0; i < a.Length; i++) a[i] *= MathF.Pow(0.5f + 0.5f * p[i], 6f); // sharp grabs of the hinge
        return tone.BandPass(1400f, 2.5f).Mix(Sound.Tone(seconds, Wave.Sine, baseHz).Gain(0.05f))
            .Adsr(0.08f, 0.1f, 0.8f, 0.2f).Normalize(0.6f);
    });

    /// <summary>A door closing hard: low thud, wooden knock, latch rattle, room tail.</summary>
    public static AudioClip DoorSlam(int seed) => Sound.Later($"slam-{seed}", () =>
    {
        var r = new System.Random(seed);
        var thud = Sound.Noise(0.5f, NoiseColor.Brown, seed).LowPass(380f).Decay(0.09f, 0.002f);
        var knock = Sound.Noise(0.2f, NoiseColor.Pink, seed + 1).BandPass(650f * Jitter(r, 0.15f), 1.5f).Decay(0.04f);
        var latch = Sound.Partials(0.15f, 0.02f, Sound.DefaultRate, (2300f * Jitter(r, 0.1f), 0.5f), (3600f, 0.3f));
        // The layers can sum beyond ±1 here, which Distort bends back softly; the reverb tail then
        // doubles the length to 1 s.
        return thud.Gain(1.2f).Mix(knock, 0.8f).Mix(latch, 0.25f, 0.01f).Distort(1.5f).Reverb(0.5f, 0.25f, 0.5f)
            .Normalize(0.9f);
    });

    /// <summary>A door kicked in: a heavy slam, splintering wood and the crash of the swing.</summary>
    public static AudioClip DoorKick(int seed) => Sound.Later($"kick-{seed}", () =>
    {
        var r = new System.Random(seed);
        var boot = Sound.Noise(0.4f, NoiseColor.Brown, seed).LowPass(300f).Decay(0.07f, 0.001f);
        var crack = Sound.Noise(0.08f, NoiseColor.White, seed + 1).BandPass(1800f * Jitter(r, 0.2f), 0.8f).Decay(0.015f);
        var splinters = Sound.Crackle(0.35f, 90f, seed + 2).BandPass(2500f, 0.7f).Decay(0.12f);
        var slam = Sound.Noise(0.5f, NoiseColor.Pink, seed + 3).BandPass(500f, 1.2f).Decay(0.08f);
        // The slam enters at 0.18 s, after the boot, and stretches the sound from 0.4 to 0.68 s;
        // the reverb tail makes it 1.28 s.
        return boot.Gain(1.3f).Mix(crack, 0.8f).Mix(splinters, 0.6f, 0.01f).Mix(slam, 0.8f, 0.18f)
            .Distort(2f).Reverb(0.55f, 0.25f, 0.6f).Normalize(0.95f);
    });

    /// <summary>A blast: a crack, a long low roar that darkens as it fades, a sub-bass thump and debris. Size scales the length.</summary>
    public static AudioClip Explosion(int seed, float size = 1f) => Sound.Later($"explosion-{seed}", () =>
    {
        size = Math.Clamp(size, 0.3f, 3f);
        // Between 0.66 and 6.6 s after the clamp. The roar's filter glide spans this whole length,
        // so a bigger blast darkens more slowly.
        float len = 2.2f * size;
        var roar = Sound.Noise(len, NoiseColor.Brown, seed).Filter(FilterKind.LowPass, 3500f, 90f, 0.9f).Decay(0.45f * size, 0.004f);
        var crack = Sound.Noise(0.15f, NoiseColor.White, seed + 1).LowPass(7000f).Decay(0.02f, 0.0005f);
        var sub = Sound.Sweep(1f * size, Wave.Sine, 70f, 25f).Decay(0.25f * size, 0.003f);
        var debris = Sound.Crackle(len * 0.7f, 40f, seed + 2).HighPass(1500f).Decay(0.5f * size);
        return roar.Gain(1.5f).Mix(crack, 0.8f).Mix(sub, 1.2f).Mix(debris, 0.25f, 0.15f)
            .Distort(2.5f).Reverb(0.8f, 0.3f, 1f * size).FadeOut(0.3f).Normalize(0.98f);
    });

    /// <summary>
    /// Returns a Sound rather than a clip so that callers can layer several before normalizing.
    /// Jitter moves the noise band by up to 8%, while the two partials stay at fixed multiples of
    /// hz.
    /// </summary>
    private static Sound ClickSound(int seed, float hz, float gain)
    {
        var r = new System.Random(seed);
        return Sound.Noise(0.02f, NoiseColor.White, seed).BandPass(hz * Jitter(r, 0.08f), 1.5f).Decay(0.003f, 0.0002f)
            .Mix(Sound.Partials(0.03f, 0.006f, Sound.DefaultRate, (hz * 1.3f, 0.4f), (hz * 2.1f, 0.2f)))
            .Gain(gain);
    }

    private static Sound Slide(int seed, float seconds, float fromHz, float toHz) =>
        Sound.Noise(seconds, NoiseColor.White, seed).Filter(FilterKind.BandPass, fromHz, toHz, 2f).Adsr(0.02f, 0.02f, 0.7f, 0.04f);

    /// <summary>A small mechanical click (safety, trigger, UI).</summary>
    public static AudioClip Click(int seed = 0) => Sound.Later($"click-{seed}", () => ClickSound(seed, 3000f, 1f).Normalize(0.5f));

    public static AudioClip MagOut(int seed = 0) => Sound.Later($"magout-{seed}", () =>
        ClickSound(seed, 2400f, 1f).Mix(Slide(seed + 1, 0.14f, 1800f, 900f), 0.35f, 0.015f).Normalize(0.6f));

    /// <summary>
    /// The order of MagOut turned round: the slide comes first and rises, then clicks follow at 90
    /// and 110 ms, the second at half gain.
    /// </summary>
    public static AudioClip MagIn(int seed = 0) => Sound.Later($"magin-{seed}", () =>
        Slide(seed, 0.1f, 900f, 1800f).Gain(0.35f).Mix(ClickSound(seed + 1, 2000f, 1f), 1f, 0.09f)
            .Mix(ClickSound(seed + 2, 3200f, 0.5f), 1f, 0.11f).Normalize(0.7f));

    /// <summary>
    /// The slide ends at 0.13 s and the closing click falls at 0.16 s, with silence in between. The
    /// metal ring then carries on to 0.365 s.
    /// </summary>
    public static AudioClip BoltRack(int seed = 0) => Sound.Later($"bolt-{seed}", () =>
        ClickSound(seed, 2600f, 0.8f).Mix(Slide(seed + 1, 0.12f, 2500f, 1400f), 0.4f, 0.01f)
            .Mix(ClickSound(seed + 2, 1900f, 1f), 1f, 0.16f)
            .Mix(Sound.Partials(0.2f, 0.04f, Sound.DefaultRate, (1700f, 0.3f), (2650f, 0.2f)), 0.5f, 0.165f)
            .Normalize(0.75f));

    /// <summary>Radio hiss with crackle and flutter between squelch tones.</summary>
    public static AudioClip RadioStatic(int seed, float seconds = 1f) => Sound.Later($"static-{seed}", () =>
    {
        seconds = Math.Clamp(seconds, 0.1f, 30f);
        var hiss = Sound.Noise(seconds, NoiseColor.White, seed).BandPass(2200f, 0.6f).Tremolo(7f + seed % 5, 0.5f).Gain(0.5f);
        var crackle = Sound.Crackle(seconds, 25f, seed + 1).BandPass(2500f, 1f);
        var squelch = Sound.Tone(0.06f, Wave.Square, 1400f).LowPass(3000f).Gain(0.15f);
        // The same squelch is mixed in twice, which works because Mix leaves its argument
        // unchanged. In a 1 s sound the closing one starts at 0.94 s.
        return hiss.Mix(crackle, 0.6f).Mix(squelch).Mix(squelch, 1f, MathF.Max(0f, seconds - 0.06f))
            .FadeIn(0.01f).FadeOut(0.02f).Normalize(0.5f);
    });

    /// <summary>An electronic beep (timers, devices).</summary>
    public static AudioClip Beep(float hz = 1000f, float seconds = 0.15f) => Sound.Later($"beep-{(int)hz}", () =>
        Sound.Tone(seconds, Wave.Sine, hz).Mix(Sound.Tone(seconds, Wave.Square, hz).LowPass(hz * 3f).Gain(0.15f))
            .Adsr(0.005f, 0.01f, 0.9f, 0.02f).Normalize(0.5f));

    /// <summary>
    /// A shouted vowel: a glottal buzz with a rising-falling pitch through three vowel formants, with breath.
    /// Not words, but reads as a voice calling out.
    /// </summary>
    public static AudioClip Shout(int seed, float pitch = 1f, float seconds = 0.6f) => Sound.Later($"shout-{seed}", () =>
    {
        var r = new System.Random(seed);
        (float f1, float f2, float f3)[] vowels = [(730, 1090, 2440), (660, 1720, 2410), (570, 840, 2410), (300, 870, 2240), (530, 1840, 2480)];
        var v = vowels[r.Next(vowels.Length)];
        float f0 = 170f * Math.Clamp(pitch, 0.5f, 2f) * Jitter(r, 0.08f);
        // Counted over the sound's progress, not in Hz: 6 cycles in 0.6 s make a 10 Hz vibrato.
        float vib = 5f + (float)r.NextDouble() * 2f;
        // The half-sine lifts the pitch by 18% at the middle, 170 to about 201 Hz, and brings it
        // back by the end.
        var buzz = Sound.Tone(seconds, Wave.Saw, t => f0 * (1f + 0.18f * MathF.Sin(MathF.PI * t)) * (1f + 0.02f * MathF.Sin(6.28f * vib * t)));
        // Filters work in place, so the first two formants take clones; the third filters buzz
        // itself and must stay the last to use it.
        var voice = Sound.Silence(seconds)
            .Mix(buzz.Clone().BandPass(v.f1, 5f), 1f)
            .Mix(buzz.Clone().BandPass(v.f2, 6f), 0.6f)
            .Mix(buzz.BandPass(v.f3, 8f), 0.3f)
            .Mix(Sound.Noise(seconds, NoiseColor.Pink, seed).BandPass(v.f2, 2f), 0.08f);
        // The envelope follows the distortion, since tanh would lift its quiet ends again.
        return voice.Distort(2f).Adsr(0.04f, 0.1f, 0.85f, 0.15f).Normalize(0.8f);
    });
}
