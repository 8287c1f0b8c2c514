using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Streams the engine mixer to the sound card through one Raylib audio stream (32-bit float stereo).
/// With no sound card it stays silent: <see cref="FramesWanted"/> reads 0 and one line is logged.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Frames per stream buffer: big enough to ride out a slow software-rendered frame.</summary>
    public const int BufferFrames = 2048;
    private const int PendingFrames = BufferFrames * 3;

    private readonly AudioStream stream;
    private readonly float[] pending = new float[PendingFrames * 2];
    private int pendingFrames;
    private bool closed;

    public bool Ready { get; }
    public int SampleRate { get; } = 48000;

    public RaylibAudioDevice(Logger? log)
    {
        // Without a sound card the sound library and its backend print some thirty lines while they look for one;
        // the one line below says what matters.
        SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietAlsa.During())
            InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = IsAudioDeviceReady();
        if (!Ready)
        {
            log?.Once(LogLevel.Warning, "audio.none", "no audio device: running silent");
            return;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = LoadAudioStream((uint)SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            Ready = false;
            log?.Once(LogLevel.Warning, "audio.stream", "could not open an audio stream: running silent");
            return;
        }
        PlayAudioStream(stream);
    }

    public int FramesWanted
    {
        get
        {
            if (!Ready || closed) return 0;
            Pump();
            return PendingFrames - pendingFrames;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!Ready || closed) return;
        int frames = Math.Min(interleavedStereo.Length / 2, PendingFrames - pendingFrames);
        interleavedStereo[..(frames * 2)].CopyTo(pending.AsSpan(pendingFrames * 2));
        pendingFrames += frames;
        Pump();
    }

    // Hands whole buffers to the stream as it frees them.
    private void Pump()
    {
        while (pendingFrames >= BufferFrames && IsAudioStreamProcessed(stream))
        {
            fixed (float* p = pending) UpdateAudioStream(stream, p, BufferFrames);
            pendingFrames -= BufferFrames;
            Array.Copy(pending, BufferFrames * 2, pending, 0, pendingFrames * 2);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (Ready) UnloadAudioStream(stream);
        if (IsAudioDeviceReady()) CloseAudioDevice();
    }
}
