namespace EntryTeam.Engine;

/// <summary>How a curve continues before its first key or after its last.</summary>
public enum WrapMode
{
    /// <summary>Hold the end key's value.</summary>
    Clamp = 0,
    ClampForever = Clamp,
    Once = Clamp,
    Loop = 1,
    PingPong = 2,
}

/// <summary>One point of an <see cref="AnimationCurve"/>. Tangents are slopes (value per second); an infinite one makes the segment a step.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({time}: {value}, in {inTangent}, out {outTangent})";
}

/// <summary>A piecewise cubic Hermite curve over time. Keys are kept sorted by time.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] k;
    private int count;

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public AnimationCurve() => k = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        k = Array.Empty<Keyframe>();
        this.keys = keys;
    }

    /// <summary>A copy of the keys, in time order. Setting sorts a copy of the given array.</summary>
    public Keyframe[] keys
    {
        get
        {
            var copy = new Keyframe[count];
            Array.Copy(k, copy, count);
            return copy;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            k = (Keyframe[])value.Clone();
            count = k.Length;
            SortKeys();
        }
    }

    public int length => count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return k[index];
        }
    }

    /// <summary>Adds a key with tangents along its neighbours' slope (flat at the ends). Returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        if (i < 0) return i;
        if (i > 0 && i < count - 1)
        {
            float slope = (k[i + 1].value - k[i - 1].value) / (k[i + 1].time - k[i - 1].time);
            k[i].inTangent = k[i].outTangent = slope;
        }
        return i;
    }

    /// <summary>Inserts a key in time order. Returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < count && k[i].time < key.time) i++;
        if (i < count && k[i].time == key.time) return -1;
        if (count == k.Length) Array.Resize(ref k, Math.Max(4, count * 2));
        Array.Copy(k, i, k, i + 1, count - i);
        k[i] = key;
        count++;
        return i;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index (or -1, leaving the curve unchanged, if another key holds that time).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        for (int j = 0; j < count; j++)
            if (j != index && k[j].time == key.time) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(k, index + 1, k, index, count - index - 1);
        count--;
        k[count] = default;
    }

    /// <summary>Value at <paramref name="time"/>. Allocates nothing.</summary>
    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (count == 1 || float.IsNaN(time)) return k[0].value;

        float start = k[0].time, end = k[count - 1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);

        if (time <= start) return k[0].value;
        if (time >= end) return k[count - 1].value;

        // Largest i with k[i].time <= time; both ends were handled above, so 0 <= i < count - 1.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(in k[lo], in k[lo + 1], time);
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (!(span > 0f)) return start;
        return mode switch
        {
            WrapMode.Loop => start + Mathf.Repeat(time - start, span),
            WrapMode.PingPong => start + Mathf.PingPong(time - start, span),
            _ => time,
        };
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private void SortKeys()
    {
        // Insertion sort: stable, no comparer allocation, and key lists are short.
        for (int i = 1; i < count; i++)
        {
            var key = k[i];
            int j = i - 1;
            while (j >= 0 && k[j].time > key.time) { k[j + 1] = k[j]; j--; }
            k[j + 1] = key;
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1); a single key when the times match.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends from (t0, v0) to (t1, v1); a single key when the times match.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
