namespace EntryTeam.Engine;

/// <summary>PCM sound in memory: mono or interleaved stereo floats in [-1, 1]. Shared, read-only while playing.</summary>
public sealed class AudioClip
{
    private float[] data;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; }
    public float length => samples / (float)frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name ?? "";
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(name, channels, frequency);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"clip '{name}': negative length");
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip over <paramref name="interleaved"/> (taken, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(name, channels, frequency);
        if (interleaved.Length % channels != 0) throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not split into {channels} channels");
        for (int i = 0; i < interleaved.Length; i++)
            if (!float.IsFinite(interleaved[i])) throw new ArgumentException($"clip '{name}': sample {i} is not a number");
        return new AudioClip(name, interleaved, channels, frequency);
    }

    private static void Check(string name, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (mono or stereo only)");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': sample rate {frequency}");
    }

    /// <summary>The interleaved samples, for the mixer and for tests.</summary>
    public ReadOnlySpan<float> Data => data;
    internal float[] RawData => data;

    public bool GetData(float[] buffer, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(data, start, buffer, 0, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(buffer, 0, data, start, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###}s, {channels}ch, {frequency}Hz)";
}
