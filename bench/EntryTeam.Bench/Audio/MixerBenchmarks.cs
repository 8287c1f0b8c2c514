using System.Numerics;
using BenchmarkDotNet.Attributes;
using EntryTeam.Engine;

namespace EntryTeam.Bench.Audio;

/// <summary>
/// Mixer cost per second of 48 kHz stereo output with 32 looping voices (mono and stereo clips, pitches
/// 0.7 to 1.5, half of them positioned in 3D around a listener), rendered in 60 frame-sized blocks.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private AudioMixer mixer = null!;

    private sealed class Sink : IAudioDevice
    {
        public int SampleRate => 48000;
        public int FramesWanted => int.MaxValue;
        public float last;
        public void Write(ReadOnlySpan<float> s) { if (s.Length > 0) last = s[^1]; }
    }

    private AudioMixer headless = null!;

    private static AudioMixer Build(IAudioDevice device)
    {
        var world = new World("mix-bench") { Log = { Mute = true } };
        using (world.Enter())
        {
            var mixer = AudioMixer.Of(world);
            mixer.Device = device;
            new GameObject("Ears").AddComponent<AudioListener>();
            var mono = SoundRecipes.Gunshot(1);
            var stereoData = new float[44100 * 2];
            for (int i = 0; i < stereoData.Length; i++) stereoData[i] = 0.3f * MathF.Sin(i * 0.01f);
            var stereo = AudioClip.Create("stereo", stereoData, 2, 44100);
            for (int v = 0; v < 32; v++)
            {
                var go = new GameObject("Voice" + v);
                go.transform.position = new Vector3(MathF.Cos(v) * 10, 0, MathF.Sin(v) * 10);
                var s = go.AddComponent<AudioSource>();
                s.clip = v % 3 == 0 ? stereo : mono;
                s.loop = true;
                s.pitch = 0.7f + (v % 9) * 0.1f;
                s.spatialBlend = v % 2;
                s.volume = 0.3f;
                s.Play();
            }
            return mixer;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        mixer = Build(new Sink());
        headless = Build(new NullAudioDevice());
        OneSecond();
        OneSecondHeadless();
    }

    /// <summary>One second of output, mixed.</summary>
    [Benchmark(Baseline = true)]
    public void OneSecond()
    {
        for (int f = 0; f < 60; f++) mixer.Render(800);
    }

    /// <summary>The same voices tracked without mixing (headless worlds).</summary>
    [Benchmark]
    public void OneSecondHeadless()
    {
        for (int f = 0; f < 60; f++) headless.Render(800);
    }
}
