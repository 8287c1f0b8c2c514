/*
 * Synthesizes mono sample buffers and turns them into clips. A generator fills a new float array,
 * and the shaping, filtering and combining methods then pass over it in turn, so the order of a
 * chain is the order of processing. Shape asks an Envelope for a gain at each sample's time, and
 * Mix is the base of Append, Echo and Partials. Samples may go beyond ±1 on the way; ToClip clamps
 * a copy when the clip is made.
 */
namespace EntryTeam.Engine;

public enum Wave { Sine, Square, Saw, Triangle }
public enum NoiseColor { White, Pink, Brown }
public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A gain over a sound's time (t in seconds, of <c>total</c>).</summary>
public abstract class Envelope
{
    public abstract float At(float t, float total);

    /// <summary>Attack, decay to a sustain level, release at the end of the sound.</summary>
    public static Envelope Adsr(float attack, float decay, float sustain, float release) => new AdsrEnvelope(attack, decay, sustain, release);
    /// <summary>A linear rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static Envelope Exp(float attack, float decay) => new ExpEnvelope(attack, decay);
    /// <summary>A designer curve over seconds.</summary>
    public static Envelope Curve(AnimationCurve curve) => new CurveEnvelope(curve);

    /// <summary>
    /// The release multiplies the gain of whichever stage is running, so it may overlap the attack
    /// or decay. With a 0.08, d 0.1, s 0.8, r 0.2 and a total of 0.9 s, t = 0.8 is halfway through
    /// the release and gives 0.8 × 0.5 = 0.4.
    /// </summary>
    private sealed class AdsrEnvelope(float a, float d, float s, float r) : Envelope
    {
        public override float At(float t, float total)
        {
            float g;
            if (t < a) g = a > 0 ? t / a : 1f;
            else if (t < a + d) g = 1f - (1f - s) * ((t - a) / d);
            else g = s;
            float relStart = total - r;
            if (r > 0 && t > relStart) g *= MathF.Max(0f, 1f - (t - relStart) / r);
            return g;
        }
    }

    private sealed class ExpEnvelope(float a, float d) : Envelope
    {
        /// <summary>
        /// One time constant after the attack the gain is 1/e, about 0.37. The floor under d keeps
        /// a zero decay from giving 0 / 0, which is NaN, at t = a.
        /// </summary>
        public override float At(float t, float total) =>
            t < a ? (a > 0 ? t / a : 1f) : MathF.Exp(-(t - a) / MathF.Max(d, 1e-5f));
    }

    private sealed class CurveEnvelope(AnimationCurve c) : Envelope
    {
        public override float At(float t, float total) => c.Evaluate(t);
    }
}

/// <summary>
/// A mono sound being built in code. Generators make one; every other method changes it in place and returns
/// it, so recipes read as one chain: <c>Sound.Noise(0.3f, NoiseColor.Pink, seed).LowPass(2000).Shape(Envelope.Exp(0.002f, 0.05f))</c>.
/// Everything is seeded and deterministic; nothing here runs per frame.
/// </summary>
public sealed class Sound
{
    public const int DefaultRate = 44100;
    /// <summary>
    /// Samples hands out this live array, so writing to it edits the sound. Mix, Pitch and Reverb
    /// can put a new array here, after which a reference taken earlier is stale.
    /// </summary>
    private float[] s;
    public int SampleRate { get; }
    public float[] Samples => s;
    public int Length => s.Length;
    public float Seconds => s.Length / (float)SampleRate;

    private Sound(float[] samples, int rate) { s = samples; SampleRate = rate; }

    /// <summary>
    /// Turns a time into a sample count: 0.02 s at 44100 gives 882. The negated test also rejects
    /// NaN. Fades, mix offsets and the reverb tail come through here too, so the 600 s limit holds
    /// for them.
    /// </summary>
    private static int Frames(float seconds, int rate)
    {
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), $"{seconds}s is not a sound length");
        return (int)MathF.Round(seconds * rate);
    }

    // ---- generators ----
    public static Sound Silence(float seconds, int rate = DefaultRate) => new(new float[Frames(seconds, rate)], rate);

    public static Sound FromSamples(float[] samples, int rate = DefaultRate) => new((float[])samples.Clone(), rate);

    public static Sound Noise(float seconds, NoiseColor color, int seed, int rate = DefaultRate)
    {
        var a = new float[Frames(seconds, rate)];
        var rng = new System.Random(seed);
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < a.Length; i++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            switch (color)
            {
                case NoiseColor.Pink:
                    // Kellet's filter: -3 dB per octave within a fraction of a dB.
                    b0 = 0.99886f * b0 + w * 0.0555179f; b1 = 0.99332f * b1 + w * 0.0750759f;
                    b2 = 0.96900f * b2 + w * 0.1538520f; b3 = 0.86650f * b3 + w * 0.3104856f;
                    b4 = 0.55000f * b4 + w * 0.5329522f; b5 = -0.7616f * b5 - w * 0.0168980f;
                    a[i] = (b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f) * 0.11f;
                    // Must stay below the sum: the line above needs the b6 of the previous sample,
                    // which makes it a one-sample delay.
                    b6 = w * 0.115926f;
                    break;
                case NoiseColor.Brown:
                    // A running sum that leaks: dividing by 1.02 pulls it back, so with w within
                    // ±1 it stays within ±1 instead of drifting away.
                    brown = (brown + 0.02f * w) / 1.02f;
                    a[i] = brown * 3.5f;
                    break;
                default: a[i] = w; break;
            }
        }
        return new Sound(a, rate);
    }

    public static Sound Tone(float seconds, Wave wave, float hz, int rate = DefaultRate) => Sweep(seconds, wave, hz, hz, rate);

    /// <summary>A tone gliding exponentially from one pitch to another (drops, chirps, thumps).</summary>
    public static Sound Sweep(float seconds, Wave wave, float fromHz, float toHz, int rate = DefaultRate)
    {
        // The 1 Hz floor keeps the ratio f1 / f0 finite and positive. Gliding from 140 to 38 Hz,
        // the halfway pitch is √(140 × 38), about 73 Hz, not the mean of 89.
        float f0 = MathF.Max(1f, fromHz), f1 = MathF.Max(1f, toHz);
        return Tone(seconds, wave, t => f0 * MathF.Pow(f1 / f0, t), rate);
    }

    /// <summary>A tone whose pitch follows <paramref name="hzAt"/> over the sound's progress (0 to 1).</summary>
    public static Sound Tone(float seconds, Wave wave, Func<float, float> hzAt, int rate = DefaultRate)
    {
        var a = new float[Frames(seconds, rate)];
        // Phase is summed step by step rather than computed as time × pitch, so a changing pitch
        // bends the wave without jumps.
        double phase = 0;
        float inv = a.Length > 1 ? 1f / (a.Length - 1) : 0f;
        for (int i = 0; i < a.Length; i++)
        {
            float p = (float)phase;
            a[i] = wave switch
            {
                Wave.Sine => MathF.Sin(2f * MathF.PI * p),
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => 2f * p - 1f,
                _ => 1f - 4f * MathF.Abs(p - 0.5f),
            };
            phase += MathF.Max(0f, hzAt(i * inv)) / rate;
            phase -= Math.Floor(phase);
        }
        return new Sound(a, rate);
    }

    /// <summary>Inharmonic sine partials that ring and decay (metal: casings, latches, bells).</summary>
    public static Sound Partials(float seconds, float decay, int rate = DefaultRate, params (float hz, float gain)[] partials)
    {
        var snd = Silence(seconds, rate);
        foreach (var (hz, g) in partials) snd.Mix(Tone(seconds, Wave.Sine, hz, rate), g);
        return snd.Shape(Envelope.Exp(0.0005f, decay));
    }

    /// <summary>Sparse random clicks (crackle, splinters, static).</summary>
    public static Sound Crackle(float seconds, float perSecond, int seed, int rate = DefaultRate)
    {
        var a = new float[Frames(seconds, rate)];
        var rng = new System.Random(seed);
        // Chance of a click starting at a given sample: 90 per second at 44100 is about 0.002, or
        // some 31 clicks in 0.35 s. A hit takes further random draws, so changing the rate also
        // changes the clicks that follow.
        double p = perSecond / rate;
        for (int i = 0; i < a.Length; i++)
            if (rng.NextDouble() < p)
            {
                float amp = (float)(rng.NextDouble() * 2 - 1);
                int len = 8 + rng.Next(24);
                for (int k = 0; k < len && i + k < a.Length; k++) a[i + k] += amp * MathF.Exp(-k / 4f) * (k % 2 == 0 ? 1 : -1);
            }
        return new Sound(a, rate);
    }

    // ---- shaping ----
    public Sound Shape(Envelope env)
    {
        // The length is read now, so a release ends at the present end; a Mix that grows the sound
        // afterwards adds samples this envelope has not touched.
        float total = Seconds;
        for (int i = 0; i < s.Length; i++) s[i] *= env.At(i / (float)SampleRate, total);
        return this;
    }

    public Sound Adsr(float attack, float decay, float sustain, float release) => Shape(Envelope.Adsr(attack, decay, sustain, release));
    /// <summary>
    /// Mind the argument order: the time constant comes first here, while Envelope.Exp takes the
    /// attack first.
    /// </summary>
    public Sound Decay(float timeConstant, float attack = 0.001f) => Shape(Envelope.Exp(attack, timeConstant));

    public Sound FadeIn(float seconds)
    {
        int n = Math.Min(s.Length, Frames(seconds, SampleRate));
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
        return this;
    }

    public Sound FadeOut(float seconds)
    {
        int n = Math.Min(s.Length, Frames(seconds, SampleRate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>Amplitude wobble (flutter, rattles): gain 1 − depth·(0.5 + 0.5·sin).</summary>
    public Sound Tremolo(float hz, float depth)
    {
        for (int i = 0; i < s.Length; i++)
            s[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / SampleRate));
        return this;
    }

    public Sound Gain(float g)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public Sound Normalize(float peak = 0.9f)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        // Silence is returned as it is, since dividing by a peak of zero would give infinity.
        return m > 1e-9f ? Gain(peak / m) : this;
    }

    /// <summary>Soft saturation: tanh with <paramref name="drive"/> gain, level kept.</summary>
    public Sound Distort(float drive)
    {
        if (drive <= 0f) return this;
        // Dividing by tanh(drive) maps ±1 back to ±1. With drive 2, an input of 0.5 becomes
        // tanh(1) / tanh(2), about 0.79, so quiet parts come up.
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) * norm;
        return this;
    }

    /// <summary>Hard clipping at ±<paramref name="threshold"/>.</summary>
    public Sound Clip(float threshold = 1f)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -threshold, threshold);
        return this;
    }

    // ---- filters (biquads after the usual cookbook) ----
    public Sound LowPass(float hz, float q = 0.707f) => Filter(FilterKind.LowPass, hz, hz, q);
    public Sound HighPass(float hz, float q = 0.707f) => Filter(FilterKind.HighPass, hz, hz, q);
    public Sound BandPass(float hz, float q = 1f) => Filter(FilterKind.BandPass, hz, hz, q);

    /// <summary>A filter whose cutoff glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public Sound Filter(FilterKind kind, float fromHz, float toHz, float q = 0.707f)
    {
        // Holds the cutoff below half the sample rate, at most 19845 Hz at 44100, so that the
        // angle w stays below π.
        float nyq = SampleRate * 0.45f;
        float f0 = Math.Clamp(fromHz, 10f, nyq), f1 = Math.Clamp(toHz, 10f, nyq);
        q = MathF.Max(0.05f, q);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Coefficients are worked out every 32 samples to spare the trigonometry; the x and y
            // history runs on across the change, so the filter does not restart.
            if ((i & 31) == 0)
            {
                float f = f0 == f1 ? f0 : f0 * MathF.Pow(f1 / f0, i / (float)Math.Max(1, s.Length - 1));
                double w = 2 * Math.PI * f / SampleRate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
                double a0;
                switch (kind)
                {
                    case FilterKind.LowPass: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = b0; break;
                    case FilterKind.HighPass: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = b0; break;
                    default: b0 = alpha; b1 = 0; b2 = -alpha; break;
                }
                a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha;
                b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
            }
            double x = s[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            s[i] = (float)y;
        }
        return this;
    }

    // ---- combining ----
    /// <summary>Adds <paramref name="other"/> at <paramref name="atSeconds"/>, growing this sound when needed.</summary>
    public Sound Mix(Sound other, float gain = 1f, float atSeconds = 0f)
    {
        // Resampling works in place, so it is done on a clone and other keeps its samples.
        var src = other.SampleRate == SampleRate ? other.s : other.Clone().Resample(SampleRate).s;
        int at = Frames(MathF.Max(0f, atSeconds), SampleRate);
        // Resize makes a new array while src still points to the old one, so a sound can be mixed
        // into or appended to itself at a later time.
        if (at + src.Length > s.Length) Array.Resize(ref s, at + src.Length);
        for (int i = 0; i < src.Length; i++) s[at + i] += src[i] * gain;
        return this;
    }

    public Sound Append(Sound other, float gapSeconds = 0f) => Mix(other, 1f, Seconds + MathF.Max(0f, gapSeconds));

    public Sound Clone() => new((float[])s.Clone(), SampleRate);

    /// <summary>Plays faster (factor &gt; 1, higher and shorter) or slower.</summary>
    public Sound Pitch(float factor)
    {
        if (!(factor > 0f)) throw new ArgumentOutOfRangeException(nameof(factor));
        // Factor 2 turns 1000 samples into 500. Positions between two samples are interpolated,
        // and from the last sample on its value is held.
        int n = Math.Max(1, (int)(s.Length / factor));
        var a = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = i * factor;
            int i0 = (int)p;
            if (i0 >= s.Length - 1) { a[i] = s.Length > 0 ? s[^1] : 0f; continue; }
            a[i] = s[i0] + (s[i0 + 1] - s[i0]) * (p - i0);
        }
        s = a;
        return this;
    }

    /// <summary>
    /// Changes this sound's own buffer through Pitch and shares it with the result, so call it on a
    /// clone. From 22050 to 44100 the factor is 0.5, which doubles the sample count.
    /// </summary>
    private Sound Resample(int rate)
    {
        float f = SampleRate / (float)rate;
        Pitch(f);
        return new Sound(s, rate);
    }

    /// <summary>Repeats with decaying copies every <paramref name="delaySeconds"/>.</summary>
    public Sound Echo(float delaySeconds, float feedback, int repeats = 3)
    {
        // Repeats are added from this untouched copy; mixing the growing sound back in would echo
        // the echoes. With feedback 0.5 the copies get gains of 0.5, 0.25 and 0.125.
        var dry = Clone();
        float g = 1f;
        for (int k = 1; k <= repeats; k++) { g *= feedback; Mix(dry, g, delaySeconds * k); }
        return this;
    }

    /// <summary>A small-room tail: four damped combs and two all-passes; grows the sound by <paramref name="tailSeconds"/>.</summary>
    public Sound Reverb(float roomSize = 0.5f, float wet = 0.3f, float tailSeconds = 0.6f, float damping = 0.4f)
    {
        int extra = Frames(MathF.Max(0f, tailSeconds), SampleRate);
        var input = new float[s.Length + extra];
        Array.Copy(s, input, s.Length);
        var outp = new float[input.Length];
        float scale = SampleRate / 44100f;
        // Feedback runs from 0.7 to 0.98; staying below 1 is what lets the combs die out.
        float fb = 0.7f + 0.28f * Mathf.Clamp01(roomSize);
        foreach (int baseLen in (ReadOnlySpan<int>)[1116, 1188, 1277, 1356])
        {
            // At 44100 and roomSize 0.5, 1116 × 0.9 gives a delay of 1004 samples, about 23 ms.
            // The differing base lengths keep the four echo trains from lining up.
            var buf = new float[Math.Max(1, (int)(baseLen * scale * (0.6f + 0.6f * roomSize)))];
            int idx = 0; float lp = 0f;
            for (int i = 0; i < input.Length; i++)
            {
                float y = buf[idx];
                // A low-pass inside the loop: highs lose more than lows on each pass, so the tail
                // darkens as it fades.
                lp = y * (1f - damping) + lp * damping;
                buf[idx] = input[i] + lp * fb;
                if (++idx == buf.Length) idx = 0;
                outp[i] += y * 0.25f;
            }
        }
        // These run in series over the summed combs and break their echoes into a denser tail.
        foreach (int baseLen in (ReadOnlySpan<int>)[556, 225])
        {
            var buf = new float[Math.Max(1, (int)(baseLen * scale))];
            int idx = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                float b = buf[idx];
                float x = outp[i];
                buf[idx] = x + b * 0.5f;
                outp[i] = b - x;
                if (++idx == buf.Length) idx = 0;
            }
        }
        for (int i = 0; i < input.Length; i++) input[i] = input[i] * (1f - wet) + outp[i] * wet;
        s = input;
        // The tail is cut where the sound ends: fade its last moment so the cut does not click.
        return extra > 0 ? FadeOut(MathF.Min(0.02f, tailSeconds)) : this;
    }

    public AudioClip ToClip(string name) => AudioClip.Create(name, ClipSamples(), 1, SampleRate);

    /// <summary>A clip of what <paramref name="recipe"/> makes, made on a worker thread (see <see cref="AudioClip.Later"/>).</summary>
    public static AudioClip Later(string name, Func<Sound> recipe) => AudioClip.Later(name, () => recipe().ToClip(name));

    private float[] ClipSamples()
    {
        // The copy lets the sound go on changing after a clip is made. NaN and infinities become 0
        // and the rest is cut at ±1, so normalize first if hard clipping is unwanted.
        var a = (float[])s.Clone();
        for (int i = 0; i < a.Length; i++) a[i] = float.IsFinite(a[i]) ? Math.Clamp(a[i], -1f, 1f) : 0f;
        return a;
    }
}
