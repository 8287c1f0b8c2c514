namespace EntryTeam.Engine;

/// <summary>
/// PCM sound in memory: mono or interleaved stereo, given and read as floats in [-1, 1] and held as 16-bit samples
/// (what a sound card plays; half the memory of floats, and a world's banks hold some ten megabytes of floats).
/// Shared, read-only while playing.
/// </summary>
public sealed class AudioClip
{
    private short[] data;
    private int channelCount, rate, frames;
    // Set while the samples are still being made (see Later); the first reader waits for them or makes them itself.
    private volatile Lazy<AudioClip>? making;

    public string name { get; set; }
    public int channels { get { Ready(); return channelCount; } }
    public int frequency { get { Ready(); return rate; } }
    /// <summary>Frames (samples per channel).</summary>
    public int samples { get { Ready(); return frames; } }
    public float length => samples / (float)frequency;

    private AudioClip(string name, short[] data, int channels, int frequency)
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
        var clip = new AudioClip(name, Array.Empty<short>(), 1, 1000);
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
        return new AudioClip(name, new short[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip of <paramref name="interleaved"/>, to 16 bits.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(name, channels, frequency);
        if (interleaved.Length % channels != 0) throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not split into {channels} channels");
        for (int i = 0; i < interleaved.Length; i++)
            if (!float.IsFinite(interleaved[i])) throw new ArgumentException($"clip '{name}': sample {i} is not a number");
        var pcm = new short[interleaved.Length];
        Encode(interleaved, pcm);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>The 16-bit sample's value: a 16-bit file's samples come back exactly as it holds them.</summary>
    public const float SampleScale = 1f / 32768f;

    private static void Encode(ReadOnlySpan<float> from, Span<short> to)
    {
        for (int i = 0; i < from.Length; i++) to[i] = (short)Math.Clamp((int)MathF.Round(from[i] * 32768f), short.MinValue, short.MaxValue);
    }

    private static void Check(string name, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (mono or stereo only)");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': sample rate {frequency}");
    }

    /// <summary>A copy of the interleaved samples as floats (tools and tests; the mixer reads <see cref="RawData"/>).</summary>
    public float[] Data
    {
        get
        {
            Ready();
            var f = new float[data.Length];
            for (int i = 0; i < f.Length; i++) f[i] = data[i] * SampleScale;
            return f;
        }
    }

    /// <summary>The interleaved 16-bit samples, for the mixer (times <see cref="SampleScale"/>).</summary>
    internal short[] RawData { get { Ready(); return data; } }

    public bool GetData(float[] buffer, int offsetSamples)
    {
        Ready();
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - start);
        for (int i = 0; i < n; i++) buffer[i] = data[start + i] * SampleScale;
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        Ready();
        int start = offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        Encode(buffer.AsSpan(0, Math.Min(buffer.Length, data.Length - start)), data.AsSpan(start));
        return true;
    }

    public override string ToString() => IsReady ? $"AudioClip '{name}' ({length:0.###}s, {channels}ch, {frequency}Hz)" : $"AudioClip '{name}' (being made)";
}
