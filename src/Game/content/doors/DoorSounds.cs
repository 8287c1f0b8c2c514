namespace EntryTeam.Game.Content;

/// <summary>
/// A door's four synthesized sounds in the order its <c>clips</c> hold them: opening, closing, locked, kick.
/// Made once per world and kind of leaf, shared by every door of that kind (clips are read-only once made).
/// </summary>
public sealed class DoorSounds
{
    public readonly AudioClip opening, closing, locked, kick;

    public AudioClip?[] Clips => [opening, closing, locked, kick];

    public DoorSounds(bool metal)
    {
        int seed = metal ? 700 : 600;
        // the handle turns and the latch lets go while the hand is still on it; the leaf starts to move 0.4 s in
        opening = Sound.Later($"door-open-{seed}", () => Handle(seed).Mix(Latch(seed + 1, metal), 0.8f, 0.22f)
            .Mix(Creak(seed + 2, 0.7f, metal), 0.55f, 0.4f).Normalize(0.7f));
        // the swing, then the latch catching as the leaf meets the frame
        closing = Sound.Later($"door-close-{seed}", () => Creak(seed + 3, 0.55f, metal).Gain(0.5f)
            .Mix(Thud(seed + 4, metal), 1f, 0.62f).Mix(Latch(seed + 5, metal), 0.7f, 0.64f).Normalize(0.8f));
        // a handle tried hard against its lock: four rattles
        locked = Sound.Later($"door-locked-{seed}", () =>
        {
            var rattle = Sound.Silence(0.45f);
            float[] at = [0f, 0.09f, 0.21f, 0.3f];
            for (int i = 0; i < at.Length; i++) rattle.Mix(Rattle(seed + 10 + i, metal), i % 2 == 0 ? 1f : 0.75f, at[i]);
            return rattle.Normalize(0.7f);
        });
        kick = SoundRecipes.DoorKick(seed + 20);
    }

    private static Sound Handle(int seed) =>
        Sound.Noise(0.12f, NoiseColor.White, seed).BandPass(1600f, 1.4f).Adsr(0.01f, 0.04f, 0.3f, 0.05f).Gain(0.35f);

    private static Sound Latch(int seed, bool metal) =>
        Sound.Partials(0.12f, 0.016f, Sound.DefaultRate, (metal ? 1500f : 2200f, 0.5f), (metal ? 2650f : 3400f, 0.3f))
            .Mix(Sound.Noise(0.02f, NoiseColor.White, seed).BandPass(3000f, 1.5f).Decay(0.004f), 0.5f);

    private static Sound Thud(int seed, bool metal)
    {
        var thud = Sound.Noise(0.35f, NoiseColor.Brown, seed).LowPass(metal ? 420f : 320f).Decay(0.05f, 0.002f).Gain(1.2f);
        if (metal) thud.Mix(Sound.Partials(0.5f, 0.12f, Sound.DefaultRate, (310f, 0.4f), (740f, 0.25f), (1330f, 0.15f)), 0.6f);
        else thud.Mix(Sound.Noise(0.15f, NoiseColor.Pink, seed + 1).BandPass(650f, 1.5f).Decay(0.03f), 0.7f);
        return thud.Reverb(0.4f, 0.2f, 0.35f);
    }

    private static Sound Rattle(int seed, bool metal) =>
        Sound.Noise(0.06f, NoiseColor.Pink, seed).BandPass(metal ? 1200f : 850f, 1.5f).Decay(0.018f)
            .Mix(Sound.Partials(0.08f, 0.02f, Sound.DefaultRate, (metal ? 1700f : 1900f, 0.4f), (2900f, 0.25f)), 0.6f);

    /// <summary>A hinge creak: stick-slip grabs of a bowed tone; a metal leaf groans lower.</summary>
    private static Sound Creak(int seed, float seconds, bool metal)
    {
        var r = new System.Random(seed);
        float baseHz = (metal ? 190f : 430f) * (0.85f + 0.3f * (float)r.NextDouble()), ph = (float)r.NextDouble() * 6f;
        var tone = Sound.Tone(seconds, Wave.Saw, t => baseHz * (1f + 0.2f * MathF.Sin(4f * t + ph) + 0.12f * t));
        var grabs = Sound.Tone(seconds, Wave.Saw, t => 24f + 14f * MathF.Sin(3f * t + ph));
        var a = tone.Samples;
        var g = grabs.Samples;
        for (int i = 0; i < a.Length; i++) a[i] *= MathF.Pow(0.5f + 0.5f * g[i], 6f);
        return tone.BandPass(metal ? 700f : 1400f, 2.5f).Adsr(0.06f, 0.1f, 0.8f, 0.15f);
    }
}
