/*
 * Tests sound in three independent groups: playback through the mixer, reading and writing of clip
 * data, and synthesized sounds. The mixer tests place sources and a listener in a world, step a
 * headless host and inspect what a recording device received, either as started voices or as mixed
 * samples. The file tests build WAV bytes in memory and decode them, including broken ones that
 * must give a clear error. The synthesis tests measure level, frequency and repeatability instead
 * of comparing against stored sounds.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// Shared by the device and, by default, the test clips. One host frame of 1/100 s therefore
    /// covers 480 sample frames.
    /// </summary>
    private const int Rate = 48000;
    private readonly World world = new("audio");
    private readonly HeadlessHost host;

    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so voices from one
    /// case cannot sound in another.
    /// </summary>
    public AudioMixerTests()
    {
        world.Log.Mute = true;
        host = new HeadlessHost(1 / 100f);
        host.Add(world);
    }

    /// <summary>
    /// A constant level instead of a wave: the output then shows the gain directly, whichever
    /// moment is sampled.
    /// </summary>
    private static AudioClip Dc(float seconds, float value = 0.5f, int rate = Rate) =>
        AudioClip.Create("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Runs f with this world current. It needs a result, so callers with nothing to return give
    /// back 0.
    /// </summary>
    private T In<T>(Func<T> f) => HeadlessHost.In(world, f);

    /// <summary>
    /// Installs the device on this world's mixer and adds a listener at the origin, from which the
    /// distances in the tests are measured. Tests that read Output or Peak pass mix as true; a test
    /// that needs just the list of started voices can pass false.
    /// </summary>
    private RecordingAudioDevice Device(bool mix) => In(() =>
    {
        var d = new RecordingAudioDevice(mix, Rate);
        AudioMixer.Of(world).Device = d;
        new GameObject("Ears").AddComponent<AudioListener>();
        return d;
    });

    /// <summary>
    /// The building scope closes when the lambda returns, after setup has run. A source with
    /// playOnAwake therefore starts with its clip, loop flag and position already set.
    /// </summary>
    private AudioSource Source(Vector3 at, Action<AudioSource>? setup = null) => In(() =>
    {
        using var _ = world.Building(); // designer values first, then OnEnable (play on awake)
        var go = new GameObject("Speaker");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        setup?.Invoke(s);
        return s;
    });

    [Fact]
    public void The_recording_device_sees_each_one_shot_with_clip_volume_and_pitch()
    {
        var dev = Device(mix: false);
        var clip = Dc(0.5f);
        var src = Source(new Vector3(1, 2, 3), s => { s.volume = 0.8f; s.pitch = 1.25f; });
        In(() => { src.PlayOneShot(clip, 0.5f); src.PlayOneShot(clip); return 0; });
        // The voice's volume is the source's times the one-shot's scale: 0.8 * 0.5 = 0.4. Halving
        // a float is exact, so comparing with == works here.
        var first = Assert.Single(dev.Started, v => v.Volume == 0.4f);
        Assert.Same(src, first.Source);
        Assert.Same(clip, first.Clip);
        Assert.Equal(1.25f, first.Pitch);
        Assert.True(first.OneShot);
        Assert.Equal(new Vector3(1, 2, 3), first.Position);
        Assert.Equal(2, dev.Started.Count);
        // Without a scale argument the one-shot plays at the source's own volume.
        Assert.Equal(0.8f, dev.Started[1].Volume);
    }

    [Fact]
    public void Stop_silences_every_voice_of_the_source_one_shots_included()
    {
        var dev = Device(mix: true);
        var src = Source(Vector3.Zero, s => { s.clip = Dc(1f); s.loop = true; });
        In(() => { src.Play(); src.PlayOneShot(Dc(2f)); return 0; });
        host.Step(5);
        Assert.True(dev.Peak() > 0.9f); // two voices of 0.5
        Assert.True(src.isPlaying);
        In(() => { src.Stop(); return 0; });
        // Marks the end of what was written so far, so the later Peak looks at output made after
        // Stop.
        int from = dev.FramesWritten;
        host.Step(5);
        Assert.False(src.isPlaying);
        // Shows that the device kept receiving frames; without it, a peak of 0 could simply mean
        // that nothing was written.
        Assert.True(dev.FramesWritten > from);
        Assert.Equal(0f, dev.Peak(from));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void A_source_beyond_its_max_distance_is_inaudible_and_nearer_is_louder(AudioRolloffMode mode)
    {
        var dev = Device(mix: true);
        // Measures one distance on its own: it notes the write position, plays a full-level clip
        // for three frames and returns the peak since then.
        float Peak(float distance)
        {
            var s = Source(new Vector3(0, 0, distance), x => { x.spatialBlend = 1f; x.maxDistance = 20f; x.minDistance = 1f; x.rolloffMode = mode; });
            int from = dev.FramesWritten;
            In(() => { s.PlayOneShot(Dc(1f, 1f)); return 0; });
            host.Step(3);
            // The 1 s clip outlasts the three frames, so the source is destroyed to keep it out of
            // the next measurement.
            In(() => { EngineObject.DestroyImmediate(s.gameObject); return 0; });
            return dev.Peak(from);
        }
        float near = Peak(2f), mid = Peak(10f), far = Peak(25f);
        Assert.True(near > mid && mid > 0f, $"{near} {mid}");
        // At 25, past the maximum of 20, the gain must be exactly zero in both modes, not just
        // small.
        Assert.Equal(0f, far);
    }

    [Fact]
    public void A_source_to_the_listeners_right_is_louder_in_the_right_ear()
    {
        var dev = Device(mix: true);
        var s = Source(new Vector3(5, 0, 0), x => x.spatialBlend = 1f);
        In(() => { s.PlayOneShot(Dc(1f, 1f)); return 0; });
        host.Step(2);
        // Output interleaves left and right, so the last two values are the two ears of the final
        // frame.
        float l = dev.Output[^2], r = dev.Output[^1];
        Assert.True(r > 0.1f && l < 0.01f, $"L {l} R {r}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pitch_shortens_playback_by_its_factor_headless_or_mixed(bool mix)
    {
        var dev = Device(mix);
        var src = Source(Vector3.Zero, s => { s.clip = Dc(1f); s.pitch = 1.4f; });
        In(() => { src.Play(); return 0; });
        int frames = 0;
        // The cap of 500 frames ends the loop if the voice never stops; the range check below then
        // fails instead of the test hanging.
        while (src.isPlaying && frames < 500) { host.Step(); frames++; }
        // 1 / 1.4 is about 0.714 s. The margin is slightly over one 0.01 s frame, because the end
        // is noticed only at a frame boundary.
        Assert.InRange(frames / 100f, 1f / 1.4f - 0.011f, 1f / 1.4f + 0.011f);
        if (mix)
        {
            // Counts left-channel samples above half the clip's level of 0.5. At 48000 per second
            // that should be about 34286, a much finer check than whole frames allow.
            int sounding = 0;
            for (int i = 0; i < dev.Output.Count; i += 2) if (dev.Output[i] > 0.25f) sounding++;
            Assert.InRange(sounding, Rate / 1.4f - 10, Rate / 1.4f + 10);
        }
    }

    [Fact]
    public void Headless_voices_report_time_loop_and_end_by_frame_time()
    {
        AudioMixer.Of(world); // null device
        // This source is never told to play; it starts through playOnAwake when its building scope
        // closes.
        var looping = Source(Vector3.Zero, s => { s.clip = Dc(0.3f); s.loop = true; s.playOnAwake = true; });
        var once = Source(Vector3.Zero, s => s.clip = Dc(0.3f));
        In(() => { once.Play(); return 0; });
        host.Step(20); // 0.2 s
        Assert.Equal(0.2f, once.time, 2);
        Assert.True(once.isPlaying && looping.isPlaying);
        host.Step(20);
        Assert.False(once.isPlaying);
        Assert.True(looping.isPlaying);
        // After 0.4 s a 0.3 s loop has wrapped once, leaving 0.1 s.
        Assert.Equal(0.1f, looping.time, 2);
        // Disabling the component ends its voice at once, with no host step in between.
        In(() => { looping.enabled = false; return 0; });
        Assert.False(looping.isPlaying);
    }
}

public class AudioFileTests
{
    /// <summary>
    /// Writes a 44-byte header followed by the data. Nothing is checked, so callers can describe
    /// invalid formats, and blockAlign overrides the computed value to make a contradictory header.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, int? blockAlign = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The tags are written as raw bytes, since BinaryWriter would put a length prefix before a
        // string. The RIFF size is 36 plus the data because it leaves out the first 8 bytes.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        int ba = blockAlign ?? channels * bits / 8;
        w.Write(rate * ba); w.Write((short)ba); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// 8-bit samples are unsigned with silence at 128, so 255 gives 127/128. The wider integer
    /// formats are signed and little-endian: 0x4000 / 32768 = 0.5. Format 3 holds IEEE floats. The
    /// expected values all fit 16-bit steps, so they can be compared exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0x00, 0x40 }, new[] { -1f, 0f, 0.5f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0, 0, 0, 0x40 }, new[] { -1f, 0f, 0.5f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40 }, new[] { -1f, 0f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0xBF, 0, 0, 0, 0, 0, 0, 0, 0x3F }, new[] { -1f, 0f, 0.5f })]
    public void Wav_sample_formats_decode_to_floats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = AudioLoader.Decode(Wav(format, 1, 22050, bits, data), "x");
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(expected, clip.Data.ToArray());
    }

    [Fact]
    public void A_clip_holds_its_samples_to_16_bits_and_gives_back_what_it_was_given_to_within_one_step()
    {
        // Values such as 0.3 and 1e-6 fall between 16-bit steps, so they come back rounded; the
        // two ends of the range are covered too.
        var given = new[] { 0f, 0.3f, -0.3f, 0.99999f, -1f, 1e-6f };
        var clip = AudioClip.Create("c", given, 1, 48000);
        var back = new float[given.Length];
        Assert.True(clip.GetData(back, 0));
        for (int i = 0; i < given.Length; i++) Assert.InRange(back[i] - given[i], -AudioClip.SampleScale, AudioClip.SampleScale);
        // written over from a frame on, and read from there
        Assert.True(clip.SetData([0.5f, -0.25f], 4));
        var tail = new float[2];
        Assert.True(clip.GetData(tail, 4));
        Assert.Equal([0.5f, -0.25f], tail);
        Assert.Equal(0.5f, clip.Data[4]);
        // The clip has 6 frames, so a read starting at 7 is reported by returning false, not by an
        // exception.
        Assert.False(clip.GetData(tail, 7));
    }

    [Fact]
    public void A_synthesized_clip_survives_a_wav_round_trip_in_stereo()
    {
        var src = AudioClip.Create("s", new[] { 0.25f, -0.25f, 0.5f, -0.5f }, 2, 44100);
        var back = AudioLoader.Decode(AudioLoader.EncodeWav16(src), "s");
        Assert.Equal(2, back.channels);
        // The samples property counts frames per channel: four interleaved values in stereo make
        // 2.
        Assert.Equal(2, back.samples);
        for (int i = 0; i < 4; i++) Assert.Equal(src.Data[i], back.Data[i], 3);
    }

    /// <summary>
    /// Each key is also the text that the error message must contain. Cutting at 36 bytes keeps the
    /// RIFF and fmt parts but drops the data chunk. The 12-bit case sets its block align to 2
    /// because 12 / 8 would round down to 1.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a WAV or OGG", "hello world"u8.ToArray() },
        { "no RIFF/WAVE header", "RIFF\0\0\0\0AVIX"u8.ToArray() },
        { "no data chunk", Wav(1, 1, 8000, 16, [])[..36] },
        { "5 channels", Wav(1, 5, 8000, 16, new byte[10]) },
        { "format 2", Wav(2, 1, 8000, 16, new byte[4]) },
        { "12-bit", Wav(1, 1, 8000, 12, new byte[4], blockAlign: 2) },
        { "block align", Wav(1, 2, 8000, 16, new byte[8], blockAlign: 3) },
        { "bad OGG file", "OggS\0\u0002garbage garbage garbage garbage"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_sound_files_give_a_clear_error_naming_file_and_fault(string fault, byte[] bytes)
    {
        // The message must carry the path given as the third argument; the clip name alone would
        // not tell which file is bad.
        var ex = Assert.Throws<AudioFormatException>(() => AudioLoader.Decode(bytes, "voice", "voices/warn1.wav"));
        Assert.Contains("voices/warn1.wav", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_a_format_error_not_a_crash()
    {
        // Assert.Throws accepts this exact type only, so a plain file or directory exception
        // escaping from Load would fail the test.
        var ex = Assert.Throws<AudioFormatException>(() => AudioLoader.Load("/no/such/dir/x.ogg"));
        Assert.Contains("x.ogg", ex.Message);
    }
}

public class SynthTests
{
    /// <summary>
    /// Root mean square from a given sample on. The divisor is at least 1, so a start at or past
    /// the end gives 0 instead of a division by zero.
    /// </summary>
    private static float Rms(float[] a, int from = 0)
    {
        double s = 0; for (int i = from; i < a.Length; i++) s += a[i] * a[i];
        return (float)Math.Sqrt(s / Math.Max(1, a.Length - from));
    }

    [Theory]
    [InlineData(FilterKind.LowPass, 100f, 8000f)]
    [InlineData(FilterKind.HighPass, 8000f, 100f)]
    [InlineData(FilterKind.BandPass, 1000f, 60f)]
    public void Filters_pass_their_band_and_cut_the_rest(FilterKind kind, float passHz, float stopHz)
    {
        // The band-pass gets a higher Q for a narrower band, so that 60 Hz is cut well below the
        // 1000 Hz centre.
        float q = kind == FilterKind.BandPass ? 2f : 0.707f;
        var pass = Sound.Tone(0.5f, Wave.Sine, passHz).Filter(kind, 1000f, 1000f, q);
        var stop = Sound.Tone(0.5f, Wave.Sine, stopHz).Filter(kind, 1000f, 1000f, q);
        // The first 2000 samples are skipped so that the filter's starting transient does not
        // count. For scale, a sine of amplitude 1 has an RMS of about 0.707.
        Assert.True(Rms(pass.Samples, 2000) > 0.3f, $"pass {Rms(pass.Samples, 2000)}");
        Assert.True(Rms(stop.Samples, 2000) < 0.05f, $"stop {Rms(stop.Samples, 2000)}");
    }

    [Fact]
    public void A_pitch_sweep_ends_at_its_target_frequency()
    {
        var s = Sound.Sweep(1f, Wave.Sine, 200f, 800f).Samples;
        // Counts rising zero crossings, one per cycle of a sine.
        int Crossings(int from, int to) { int c = 0; for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) c++; return c; }
        int n = s.Length, w = n / 20;
        // The window is a twentieth of the 1 s sweep, so crossings times 20 gives hertz: 10
        // crossings mean 200 Hz. One crossing more or less moves the result by 20 Hz, hence the
        // loose ranges.
        Assert.InRange(Crossings(0, w) * 20f, 180f, 240f);
        Assert.InRange(Crossings(n - w, n) * 20f, 720f, 820f);
    }

    /// <summary>
    /// Each name needs its own arm in Make, where a name without one falls through to Shout.
    /// </summary>
    public static TheoryData<string> Recipes => new()
    {
        "Gunshot", "SilencedGunshot", "Casing", "FootstepWood", "FootstepConcrete", "FootstepMetal", "DoorCreak", "DoorSlam",
        "DoorKick", "Explosion", "MagOut", "MagIn", "BoltRack", "Click", "RadioStatic", "Beep", "Shout",
    };

    /// <summary>
    /// Beep takes a frequency instead of a seed, so the seed is added to it: seeds 1 and 2 give 801
    /// and 802 Hz, enough for the samples to differ.
    /// </summary>
    private static AudioClip Make(string recipe, int seed) => recipe switch
    {
        "Gunshot" => SoundRecipes.Gunshot(seed, 1f),
        "SilencedGunshot" => SoundRecipes.SilencedGunshot(seed),
        "Casing" => SoundRecipes.Casing(seed),
        "FootstepWood" => SoundRecipes.Footstep(FootstepSurface.Wood, seed),
        "FootstepConcrete" => SoundRecipes.Footstep(FootstepSurface.Concrete, seed),
        "FootstepMetal" => SoundRecipes.Footstep(FootstepSurface.Metal, seed),
        "DoorCreak" => SoundRecipes.DoorCreak(seed),
        "DoorSlam" => SoundRecipes.DoorSlam(seed),
        "DoorKick" => SoundRecipes.DoorKick(seed),
        "Explosion" => SoundRecipes.Explosion(seed),
        "MagOut" => SoundRecipes.MagOut(seed),
        "MagIn" => SoundRecipes.MagIn(seed),
        "BoltRack" => SoundRecipes.BoltRack(seed),
        "Click" => SoundRecipes.Click(seed),
        "RadioStatic" => SoundRecipes.RadioStatic(seed, 0.5f),
        "Beep" => SoundRecipes.Beep(800f + seed),
        _ => SoundRecipes.Shout(seed),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Recipes_make_audible_bounded_clips_that_depend_only_on_their_seed(string recipe)
    {
        var a = Make(recipe, 1);
        var again = Make(recipe, 1);
        var other = Make(recipe, 2);
        Assert.InRange(a.length, 0.01f, 8f);
        float peak = 0f;
        foreach (var v in a.Data) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); }
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(a.Data.SequenceEqual(again.Data));
        Assert.False(a.Data.SequenceEqual(other.Data));
        // It has ended by the end of the clip: the last 5 ms are much quieter than the loudest part.
        var tail = a.Data[^(a.frequency / 200)..];
        float tailPeak = 0f; foreach (var v in tail) tailPeak = MathF.Max(tailPeak, MathF.Abs(v));
        // Radio static is exempt, so its last samples may be as loud as the rest.
        if (recipe != "RadioStatic") Assert.True(tailPeak < peak * 0.5f, $"tail {tailPeak} of {peak}");
    }
}
