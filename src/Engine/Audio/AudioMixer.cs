/*
 * Mixes the playing voices into interleaved stereo for an audio device. StartVoice appends to a
 * packed array; AfterLateUpdate turns elapsed time into a frame count, and Render advances each
 * voice, sums it into the mix, applies the master volume and passes the block through a ring
 * buffer to the device. With a device that needs no samples, voices only advance. Removal moves
 * the last voice into the gap, so loops that remove run backward and array order says nothing
 * about age. No locks are taken, so calls must not overlap.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// A world's software mixer. Every frame (after LateUpdate) it renders the frame's worth of output at the
/// device's rate from every playing voice: pitch by resampling, distance attenuation and stereo pan from the
/// listener. The clock is the world's unscaled frame time, so voices end on time even when the device takes
/// nothing (headless); a short buffer evens out a real device's uneven pulls.
/// </summary>
public sealed class AudioMixer : ILateStage
{
    /// <summary>
    /// One playing sound. A source has at most one main voice, which can loop and seek, plus any
    /// number of one-shots. This is a mutable struct, so changes must go through the array slot or
    /// a ref to it, not a copy.
    /// </summary>
    private struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double position;      // clip frames
        public float volumeScale;
        public bool oneShot;
        public float gainL, gainR;   // last applied, ramped toward the new gains across a block
        /// <summary>
        /// True until the first mixed block, which then starts at its target gains instead of
        /// fading in from zero.
        /// </summary>
        public bool fresh;
        /// <summary>
        /// Start sequence number, by which StealOne finds the oldest one-shot.
        /// </summary>
        public long order;
    }

    private readonly World world;
    private IAudioDevice device = new NullAudioDevice();
    private Voice[] voices = new Voice[32];
    private int count;
    private long nextOrder;
    private readonly List<AudioListener> listeners = new();
    /// <summary>
    /// Fraction of an output frame carried to the next update. At 44100 Hz and 144 updates a second
    /// each one owes 306.25 frames: 306 are rendered and the quarter is kept, so about every fourth
    /// update renders 307.
    /// </summary>
    private double frameDebt;
    private float[] mix = new float[2048];
    /// <summary>
    /// Stereo output waiting for the device, oldest float at ringStart. Length, start and count all
    /// stay even, so left samples remain at even indices.
    /// </summary>
    private float[] ring = new float[2];
    private int ringStart, ringCount; // in floats
    private int rate = 48000;

    public float Volume { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>Voices beyond this steal the oldest one-shot.</summary>
    public int MaxVoices { get; set; } = 64;
    /// <summary>Output buffered for the device before the oldest is dropped, in seconds.</summary>
    public float BufferSeconds { get; set; } = 0.25f;

    internal AudioMixer(World world)
    {
        this.world = world;
        ResizeRing();
    }

    public static AudioMixer Of(World world) => world.RequireService<AudioMixer>();

    /// <summary>The output; <see cref="NullAudioDevice"/> unless the host sets one.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            device = value ?? new NullAudioDevice();
            rate = Math.Max(1000, device.SampleRate);
            // Output buffered at the old rate is discarded. Voices carry on, since their positions
            // are in clip frames and do not depend on the output rate.
            ringStart = ringCount = 0;
            ResizeRing();
        }
    }

    private void ResizeRing()
    {
        // Doubling after the cast keeps the size even: 0.25 s at 48000 Hz gives 24000 floats. The
        // floor of 2 keeps the ring's modulo from dividing by zero.
        int floats = Math.Max(2, (int)(BufferSeconds * rate) * 2);
        if (ring.Length != floats) ring = new float[floats];
    }

    public int VoiceCount => count;
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    internal void AddListener(AudioListener l)
    {
        // A listener is held once, so a single RemoveListener is enough to drop it.
        if (listeners.Contains(l)) return;
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---- voices ----
    internal void StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, float startSeconds)
    {
        // Replaces the source's main voice and leaves its one-shots playing. Doing this before the
        // limit check means a restart does not cost another voice its slot.
        if (!oneShot) RemoveWhere(source, mainOnly: true);
        if (count >= Math.Max(1, MaxVoices)) StealOne();
        if (count == voices.Length) Array.Resize(ref voices, voices.Length * 2);
        // Reading the clip's rate waits for a clip from AudioClip.Later whose samples are still
        // being made.
        double pos = Math.Clamp(startSeconds * (double)clip.frequency, 0, clip.samples);
        voices[count++] = new Voice { source = source, clip = clip, position = pos, volumeScale = volumeScale, oneShot = oneShot, fresh = true, order = nextOrder++ };
        // Mirrors the source's entries in the array; RemoveAt takes the one back, so voices must
        // leave only through it.
        source.voiceCount++;
        Vector3 where = source.gameObjectRef != null ? source.transform.position : default;
        // The device hears of each start, even when nothing is mixed. The volume given is before
        // distance, pan and master volume.
        device.OnVoiceStarted(new VoiceStart(source, clip, source.volume * volumeScale, source.pitch, oneShot, where));
    }

    private void StealOne()
    {
        int victim = -1;
        for (int i = 0; i < count; i++)
            if (voices[i].oneShot && (victim < 0 || voices[i].order < voices[victim].order)) victim = i;
        // With no one-shot to cut, the voice in slot 0 goes. The caller ensures that there is at
        // least one.
        if (victim < 0) victim = 0;
        world.Log.Once(LogLevel.Debug, "audio-steal", $"more than {MaxVoices} voices; the oldest one-shot is cut");
        RemoveAt(victim);
    }

    internal void StopSource(AudioSource source) => RemoveWhere(source, mainOnly: false);

    private void RemoveWhere(AudioSource source, bool mainOnly)
    {
        // Backward, because RemoveAt fills slot i with the last voice, which this loop has already
        // tested.
        for (int i = count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].source, source) && (!mainOnly || !voices[i].oneShot)) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        // Must come before the slot is overwritten, or the wrong source would lose a count.
        voices[i].source.voiceCount--;
        voices[i] = voices[--count];
        // Clears the vacated slot so the array does not keep its source and clip alive.
        voices[count] = default;
    }

    internal bool TryGetMainPosition(AudioSource source, out double seconds)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(voices[i].source, source) && !voices[i].oneShot) { seconds = voices[i].position / voices[i].clip.frequency; return true; }
        seconds = 0;
        return false;
    }

    internal bool SeekMain(AudioSource source, float seconds)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(voices[i].source, source) && !voices[i].oneShot)
            {
                voices[i].position = Math.Clamp(seconds * (double)voices[i].clip.frequency, 0, voices[i].clip.samples);
                return true;
            }
        return false;
    }

    // ---- the frame ----
    public void AfterLateUpdate(float deltaTime)
    {
        // Checked once a frame, not on enable: a copied player's listener is on for a moment before its set-up turns it off.
        if (listeners.Count > 1) world.Log.Once(LogLevel.Warning, "audio-2-listeners", "more than one AudioListener is enabled; the first one hears");
        frameDebt += Math.Max(0f, world.Time.unscaledDeltaTime) * rate;
        int frames = (int)frameDebt;
        // The full count is subtracted before the cap below, so a 3 s stall at 48000 Hz renders
        // 48000 frames and forgets the other 96000.
        frameDebt -= frames;
        if (frames <= 0) return;
        frames = Math.Min(frames, rate); // a stall longer than a second is not caught up
        Render(frames);
    }

    /// <summary>Advances every voice by <paramref name="frames"/> output frames and hands the mix to the device.</summary>
    public void Render(int frames)
    {
        bool silent = device is NullAudioDevice || device is RecordingAudioDevice { Mix: false };
        // The buffer at least doubles when it grows and can be longer than the block; only the
        // first frames * 2 floats are valid.
        if (!silent && mix.Length < frames * 2) mix = new float[Math.Max(frames * 2, mix.Length * 2)];
        if (!silent) Array.Clear(mix, 0, frames * 2);

        // Without a listener, sounds are heard from the origin with +X to the right.
        Vector3 lp = default, lr = Vector3.UnitX;
        var listener = Listener;
        if (listener != null && listener.gameObjectRef != null) { var t = listener.transform; lp = t.position; lr = t.right; }

        for (int i = count - 1; i >= 0; i--)
        {
            // The ref points at the slot, not the voice: after RemoveAt the slot holds another
            // voice or is cleared, so v must not be used again.
            ref var v = ref voices[i];
            var src = v.source;
            if (src.IsDestroyed) { RemoveAt(i); continue; }
            if (Paused || src.paused) continue;
            // Clip frames per output frame: a 44100 Hz clip at pitch 1 on a 48000 Hz device steps
            // 0.91875. Negative pitch counts as zero, which holds the voice in place.
            double step = Math.Max(0f, src.pitch) * v.clip.frequency / rate;
            bool looping = !v.oneShot && src.loop;
            bool ended;
            if (silent) ended = Skip(ref v, frames, step, looping);
            else
            {
                Gains(src, v.volumeScale, lp, lr, out float gl, out float gr);
                if (v.fresh) { v.gainL = gl; v.gainR = gr; v.fresh = false; }
                ended = MixVoice(ref v, frames, step, looping, gl, gr);
            }
            if (ended) RemoveAt(i);
        }
        if (silent) return;

        // The sum is clamped after the master volume: voices adding up to 1.5 clip to 1 at full
        // volume, but reach 0.75 unclipped at half.
        float master = Math.Clamp(Volume, 0f, 1f);
        var span = mix.AsSpan(0, frames * 2);
        for (int i = 0; i < span.Length; i++)
        {
            float s = span[i] * master;
            span[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
        Push(span);
        Drain();
    }

    private static bool Skip(ref Voice v, int frames, double step, bool looping)
    {
        // Follows MixVoice's end rule without touching samples. With 1000 frames, a voice at 900
        // advancing 300 reaches 1200: it ends, or continues at 200 when looping. An empty clip
        // ends even when looping, since the modulo by zero would make the position NaN.
        int n = v.clip.samples;
        v.position += frames * step;
        if (v.position < n) return false;
        if (!looping || n == 0) return true;
        v.position %= n;
        return false;
    }

    private void Gains(AudioSource s, float scale, Vector3 lp, Vector3 lr, out float gl, out float gr)
    {
        float vol = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * scale;
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        float pan = Math.Clamp(s.panStereo, -1f, 1f);
        if (blend > 0f && s.gameObjectRef != null)
        {
            var d = s.transform.position - lp;
            float dist = d.Length();
            float att = s.DistanceGain(dist);
            // Blends from no attenuation to full: a distance gain of 0.2 at blend 0.5 scales the
            // volume by 0.6.
            vol *= 1f + (att - 1f) * blend;
            // The direction projected on the listener's right: 1 is fully right, 0 straight ahead
            // or behind. A source almost on the listener counts as centred, which avoids dividing
            // by zero.
            float pan3 = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d / dist, lr), -1f, 1f) : 0f;
            pan += (pan3 - pan) * blend;
        }
        // Equal power, normalised so a centred sound plays at full volume in both ears.
        float theta = (pan + 1f) * (MathF.PI / 4f);
        // The cap holds the nearer side at 1 while the other falls: pan 0.5 gives about 0.54 left
        // and 1 right.
        gl = vol * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(theta));
        gr = vol * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(theta));
    }

    private bool MixVoice(ref Voice v, int frames, double step, bool looping, float gl, float gr)
    {
        var data = v.clip.RawData;
        int n = v.clip.samples;
        if (n == 0) return true;
        bool stereo = v.clip.channels == 2;
        // the samples are 16-bit: the gains carry their scale
        const float k = AudioClip.SampleScale;
        float l = v.gainL * k, r = v.gainR * k;
        // Gains move in equal steps and reach their targets on the block's last frame, which
        // avoids clicks when volume or position changes.
        float dl = (gl - v.gainL) * k / frames, dr = (gr - v.gainR) * k / frames;
        double pos = v.position;
        var buf = mix;
        bool ended = false;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            // The last frame blends toward the first when looping, so the seam is smooth;
            // otherwise it blends with itself and stays in bounds.
            if (i1 >= n) i1 = looping ? 0 : i0;
            l += dl; r += dr;
            if (stereo)
            {
                float a = data[2 * i0], b = data[2 * i1];
                float c = data[2 * i0 + 1], d = data[2 * i1 + 1];
                buf[2 * f] += (a + (b - a) * frac) * l;
                buf[2 * f + 1] += (c + (d - c) * frac) * r;
            }
            else
            {
                float a = data[i0], b = data[i1];
                float s = a + (b - a) * frac;
                buf[2 * f] += s * l;
                buf[2 * f + 1] += s * r;
            }
            pos += step;
            if (pos >= n)
            {
                if (!looping) { ended = true; break; }
                // Keeps the overshoot so the loop stays in time: in a 100-frame clip, 100.5
                // becomes 0.5. The modulo handles a step longer than the clip.
                pos -= n;
                if (pos >= n) pos %= n;
            }
        }
        v.position = pos;
        // Stores the exact targets, so rounding in the ramp does not build up over blocks.
        v.gainL = gl; v.gainR = gr;
        return ended;
    }

    private void Push(ReadOnlySpan<float> block)
    {
        int cap = ring.Length;
        // A block as long as the ring or longer replaces everything, keeping only its newest part.
        if (block.Length >= cap) { block = block[^cap..]; ringStart = 0; ringCount = 0; }
        int overflow = ringCount + block.Length - cap;
        // Drops the oldest floats to make room: with capacity 8, 6 held and 4 arriving, the start
        // moves on by 2 and 4 remain.
        if (overflow > 0) { ringStart = (ringStart + overflow) % cap; ringCount -= overflow; }
        int end = (ringStart + ringCount) % cap;
        int first = Math.Min(block.Length, cap - end);
        block[..first].CopyTo(ring.AsSpan(end));
        block[first..].CopyTo(ring);
        ringCount += block.Length;
    }

    private void Drain()
    {
        long wantFloats = Math.Min((long)device.FramesWanted * 2, ringCount);
        // Clearing the lowest bit takes whole stereo frames only, so left and right cannot swap.
        int take = (int)wantFloats & ~1;
        if (take <= 0) return;
        int cap = ring.Length;
        // The waiting stretch may wrap past the ring's end, in which case it goes out as two
        // writes in order.
        int first = Math.Min(take, cap - ringStart);
        device.Write(ring.AsSpan(ringStart, first));
        if (take > first) device.Write(ring.AsSpan(0, take - first));
        ringStart = (ringStart + take) % cap;
        ringCount -= take;
    }
}
