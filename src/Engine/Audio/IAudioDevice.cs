namespace EntryTeam.Engine;

/// <summary>Where a world's mixed sound goes: a sound card, nothing (headless) or a test recorder.</summary>
public interface IAudioDevice
{
    /// <summary>Output frames per second, stereo interleaved.</summary>
    int SampleRate { get; }
    /// <summary>How many stereo frames the device can take now.</summary>
    int FramesWanted { get; }
    /// <summary>Mixed frames, values in [-1, 1].</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
    /// <summary>A voice began (a recording device lists these).</summary>
    void OnVoiceStarted(in VoiceStart start) { }
}

public readonly record struct VoiceStart(AudioSource Source, AudioClip Clip, float Volume, float Pitch, bool OneShot, System.Numerics.Vector3 Position);

/// <summary>The headless default: takes no samples. The mixer still tracks voices by frame time, so
/// <see cref="AudioSource.isPlaying"/> and <see cref="AudioSource.time"/> behave as with a sound card.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public int SampleRate { get; }
    public int FramesWanted => 0;
    public NullAudioDevice(int sampleRate = 48000) => SampleRate = sampleRate;
    public void Write(ReadOnlySpan<float> interleavedStereo) { }
}

/// <summary>Lists every voice that started; with <see cref="Mix"/> it also keeps the mixed output.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public int SampleRate { get; }
    public bool Mix { get; }
    public List<VoiceStart> Started { get; } = new();
    /// <summary>Mixed stereo output so far (only when <see cref="Mix"/>).</summary>
    public List<float> Output { get; } = new();
    public int FramesWanted => Mix ? int.MaxValue : 0;

    public RecordingAudioDevice(bool mix = false, int sampleRate = 48000) { Mix = mix; SampleRate = sampleRate; }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!Mix) return;
        foreach (var s in interleavedStereo) Output.Add(s);
    }

    public void OnVoiceStarted(in VoiceStart start) => Started.Add(start);

    /// <summary>Peak absolute sample of the output from <paramref name="fromFrame"/> on.</summary>
    public float Peak(int fromFrame = 0)
    {
        float p = 0f;
        for (int i = fromFrame * 2; i < Output.Count; i++) p = MathF.Max(p, MathF.Abs(Output[i]));
        return p;
    }

    public int FramesWritten => Output.Count / 2;

    public void Clear() { Started.Clear(); Output.Clear(); }
}
