namespace EntryTeam.Engine;

/// <summary>PCM sound in memory: mono or interleaved stereo floats in [-1, 1]. Shared, read-only while playing.</summary>
public sealed class AudioClip
{
    private float[] data;
    private int channelCount, rate, frames;
    // Set while the samples are still being made (see Later); the first reader waits for them or makes them itself.
    private volatile Lazy<AudioClip>? making;

    public string name { get; set; }
    public int channels { get { Ready(); return channelCount; } }
    public int frequency { get { Ready(); return rate; } }
    /// <summary>Frames (samples per channel).</summary>
    public int samples { get { Ready(); return frames; } }
    public float length => samples / (float)frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name ?? "";
        this.data = data;
        channelCount = channels;
        rate = frequency;
        frames = data.Length / channels;
    }

    /// <summary>
    /// A clip whose samples <paramref name="make"/> produces on a worker thread: a world's synthesized sound banks
    /// hold dozens of clips, and making them all while the content registers held a launch up by a fifth of a
    /// second. Whoever reads the clip first waits for the worker, or makes it on the spot if no worker has begun.
    /// A fault in <paramref name="make"/> is thrown to that reader.
    /// </summary>
    public static AudioClip Later(string name, Func<AudioClip> make)
    {
        var clip = new AudioClip(name, [], 1, 1000);
        var lazy = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        clip.making = lazy;
        // A window's launch starts the workers after its first frame (see FirstFrameGate); a reader before then makes the clip itself.
        FirstFrameGate.Queue(World.CurrentOrNull, () =>
        {
            try { _ = lazy.Value; }
            catch (Exception) { } // kept by the Lazy for the clip's first reader
        });
        return clip;
    }

    /// <summary>True once the samples are there (always, except for a <see cref="Later"/> clip still being made).</summary>
    public bool IsReady => making == null;

    private void Ready()
    {
        var m = making;
        if (m == null) return;
        var made = m.Value;
        lock (m)
        {
            if (making == null) return;
            data = made.data;
            channelCount = made.channelCount;
            rate = made.rate;
            frames = made.frames;
            making = null;
        }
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
    public ReadOnlySpan<float> Data { get { Ready(); return data; } }
    internal float[] RawData { get { Ready(); return data; } }

    public bool GetData(float[] buffer, int offsetSamples)
    {
        Ready();
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(data, start, buffer, 0, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        Ready();
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(buffer, 0, data, start, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    public override string ToString() => IsReady ? $"AudioClip '{name}' ({length:0.###}s, {channels}ch, {frequency}Hz)" : $"AudioClip '{name}' (being made)";
}
