using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>Something a state can play: a clip or a blend of clips.</summary>
public abstract class Motion
{
    public string name { get; protected set; } = "";
    public abstract bool isLooping { get; }
}

/// <summary>How keys written through the short clip API are joined.</summary>
public enum Ease
{
    /// <summary>Smooth through the keys (tangents along the neighbours' slope, flat at the ends).</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Hold each key until the next.</summary>
    Step,
}

/// <summary>A curve-driven channel of a node's local pose.</summary>
public enum TrackChannel { PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ }

/// <summary>Local position and local Euler rotation curves for one node, named by its path below the animator's object.</summary>
public sealed class NodeTrack
{
    public string path { get; }
    // Index by TrackChannel; null channels keep the node's rest value.
    internal readonly AnimationCurve?[] curves = new AnimationCurve?[6];
    internal bool hasPosition;
    internal bool hasRotation;

    internal NodeTrack(string path) => this.path = path;

    public AnimationCurve? this[TrackChannel channel] => curves[(int)channel];

    internal void Set(TrackChannel channel, AnimationCurve curve)
    {
        curves[(int)channel] = curve;
        if (channel <= TrackChannel.PositionZ) hasPosition = true; else hasRotation = true;
    }

    internal Vector3 SamplePosition(float t, Vector3 rest) => new(
        curves[0]?.Evaluate(t) ?? rest.X,
        curves[1]?.Evaluate(t) ?? rest.Y,
        curves[2]?.Evaluate(t) ?? rest.Z);

    internal Quaternion SampleRotation(float t, Vector3 restEuler) => Quat.Euler(
        curves[3]?.Evaluate(t) ?? restEuler.X,
        curves[4]?.Evaluate(t) ?? restEuler.Y,
        curves[5]?.Evaluate(t) ?? restEuler.Z);

    internal float LastKeyTime()
    {
        float last = 0f;
        foreach (var c in curves)
            if (c != null && c.length > 0) last = MathF.Max(last, c[c.length - 1].time);
        return last;
    }
}

/// <summary>A named event at a time of a clip; the method of that name is called on the animator's object.</summary>
public sealed class AnimationEvent
{
    public float time { get; }
    public string functionName { get; }
    public int intParameter { get; }
    public float floatParameter { get; }
    public string stringParameter { get; }
    /// <summary>The argument passed to the receiver (boxed once here, so raising the event allocates nothing).</summary>
    public object? argument { get; }

    internal AnimationEvent(float time, string functionName, object? argument)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
        intParameter = argument is int i ? i : 0;
        floatParameter = argument is float f ? f : 0f;
        stringParameter = argument as string ?? "";
    }

    public override string ToString() => $"{functionName}@{time}";
}

/// <summary>
/// Pose tracks on named nodes plus named events. Written with the chained methods, for example
/// <c>new AnimationClip("Reload", 2f).Move("LeftHand", (0, a), (1, b)).Event(0.2f, "ReloadPart1")</c>.
/// A clip is shared data: build it once and use it in any number of controllers.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<NodeTrack> trackList = new();
    private readonly List<AnimationEvent> eventList = new();
    private float lengthValue;
    private bool explicitLength;
    private bool loopValue;

    /// <param name="length">Seconds; 0 takes the time of the last key or event.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), $"clip '{name}': length must be a finite number of seconds >= 0");
        this.name = name;
        lengthValue = length;
        explicitLength = length > 0f;
        loopValue = loop;
    }

    public float length => lengthValue;
    public override bool isLooping => loopValue;
    public IReadOnlyList<NodeTrack> tracks => trackList;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    public AnimationClip Loop(bool loop = true) { loopValue = loop; return this; }

    /// <summary>Local position keys (time, position) for the node at <paramref name="path"/> ("" is the animator's own object).</summary>
    public AnimationClip Move(string path, params (float time, Vector3 value)[] keys) => Move(path, Ease.Smooth, keys);

    public AnimationClip Move(string path, Ease ease, params (float time, Vector3 value)[] keys)
    {
        var t = Track(path);
        t.Set(TrackChannel.PositionX, Curve(keys, 0, ease));
        t.Set(TrackChannel.PositionY, Curve(keys, 1, ease));
        t.Set(TrackChannel.PositionZ, Curve(keys, 2, ease));
        Extend(keys);
        return this;
    }

    /// <summary>Local Euler rotation keys (time, degrees) for the node at <paramref name="path"/>.</summary>
    public AnimationClip Turn(string path, params (float time, Vector3 euler)[] keys) => Turn(path, Ease.Smooth, keys);

    public AnimationClip Turn(string path, Ease ease, params (float time, Vector3 euler)[] keys)
    {
        var t = Track(path);
        t.Set(TrackChannel.RotationX, Curve(keys, 0, ease));
        t.Set(TrackChannel.RotationY, Curve(keys, 1, ease));
        t.Set(TrackChannel.RotationZ, Curve(keys, 2, ease));
        Extend(keys);
        return this;
    }

    /// <summary>A designer curve on one channel; the node's other channels keep their rest values.</summary>
    public AnimationClip Curve(string path, TrackChannel channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Track(path).Set(channel, curve);
        if (!explicitLength && curve.length > 0) lengthValue = MathF.Max(lengthValue, curve[curve.length - 1].time);
        return this;
    }

    /// <summary>Holds a node at one pose for the whole clip.</summary>
    public AnimationClip Pose(string path, Vector3 localPosition, Vector3 localEuler) =>
        Move(path, Ease.Step, (0f, localPosition)).Turn(path, Ease.Step, (0f, localEuler));

    public AnimationClip Event(float time, string functionName) => AddEvent(time, functionName, null);
    public AnimationClip Event(float time, string functionName, int argument) => AddEvent(time, functionName, argument);
    public AnimationClip Event(float time, string functionName, float argument) => AddEvent(time, functionName, argument);
    public AnimationClip Event(float time, string functionName, string argument) => AddEvent(time, functionName, argument);

    private AnimationClip AddEvent(float time, string functionName, object? argument)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException($"clip '{name}': an event needs a function name");
        if (!(time >= 0f) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), $"clip '{name}': event '{functionName}' has a bad time {time}");
        var e = new AnimationEvent(time, functionName, argument);
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > time) i--; // stable: same-time events keep their written order
        eventList.Insert(i, e);
        if (!explicitLength) lengthValue = MathF.Max(lengthValue, time);
        return this;
    }

    private NodeTrack Track(string path)
    {
        path ??= "";
        path = path.Trim('/');
        foreach (var t in trackList) if (t.path == path) return t;
        var track = new NodeTrack(path);
        trackList.Add(track);
        return track;
    }

    private void Extend<T>((float time, T value)[] keys)
    {
        if (explicitLength) return;
        foreach (var k in keys) lengthValue = MathF.Max(lengthValue, k.time);
    }

    private AnimationCurve Curve((float time, Vector3 value)[] keys, int axis, Ease ease)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException($"clip '{name}': a track needs at least one key");
        var sorted = (ValueTuple<float, Vector3>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        var frames = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var (time, v) = sorted[i];
            if (!(time >= 0f) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(keys), $"clip '{name}': key time {time}");
            if (i > 0 && time == sorted[i - 1].Item1) throw new ArgumentException($"clip '{name}': two keys at {time}s on one track");
            frames[i] = new Keyframe(time, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z);
        }
        for (int i = 0; i < frames.Length; i++)
        {
            float inT, outT;
            switch (ease)
            {
                case Ease.Step:
                    inT = outT = float.PositiveInfinity;
                    break;
                case Ease.Linear:
                    inT = i > 0 ? Slope(frames[i - 1], frames[i]) : 0f;
                    outT = i < frames.Length - 1 ? Slope(frames[i], frames[i + 1]) : 0f;
                    break;
                default:
                    inT = outT = i > 0 && i < frames.Length - 1 ? Slope(frames[i - 1], frames[i + 1]) : 0f;
                    break;
            }
            frames[i].inTangent = inT;
            frames[i].outTangent = outT;
        }
        return new AnimationCurve(frames);
    }

    private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);

    public override string ToString() => $"AnimationClip '{name}' ({length}s{(isLooping ? ", loop" : "")})";
}
