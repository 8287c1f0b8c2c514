using System.Collections;

namespace EntryTeam.Engine;

/// <summary>Handle of a running timed sequence; yield it from another sequence to wait for it.</summary>
public sealed class Coroutine
{
    internal IEnumerator? routine;
    internal Behaviour? owner;
    internal int resumeFrame;          // for "wait a frame"
    internal float resumeTime;         // scaled-time wait
    internal Coroutine? waitingFor;
    internal WaitKind kind;
    public bool IsDone => routine == null;
    internal enum WaitKind { Frame, Seconds, Child }
}

/// <summary>Yield to wait this many seconds of scaled time. Instances may be cached and reused.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Runs timed sequences at frame step 7. A new sequence runs at once up to its first yield.</summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> running = new();
    private int runningSnapshot;
    // Frame times are summed in float: without a little slack a wait can lose a whole frame to rounding.
    internal const float TimeEpsilon = 1e-5f;

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine { routine = routine, owner = owner };
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            owner.World.Log.Write(LogLevel.Warning, $"Coroutine couldn't be started: '{owner.name}' is inactive");
            c.routine = null;
            return c;
        }
        running.Add(c);
        Advance(c, owner.World);
        return c;
    }

    public void Stop(Coroutine c) => c.routine = null;

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].owner, owner) && ReferenceEquals(running[i].routine, routine)) running[i].routine = null;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].owner, owner)) running[i].routine = null;
    }

    public void Tick(World w)
    {
        var t = w.Time;
        // Sequences started during this tick wait for the next one.
        runningSnapshot = running.Count;
        for (int i = 0; i < runningSnapshot && i < running.Count; i++)
        {
            var c = running[i];
            if (c.routine == null) continue;
            bool ready = c.kind switch
            {
                Coroutine.WaitKind.Frame => t.frameCount > c.resumeFrame,
                Coroutine.WaitKind.Seconds => t.time >= c.resumeTime - TimeEpsilon,
                Coroutine.WaitKind.Child => c.waitingFor == null || c.waitingFor.routine == null,
                _ => true,
            };
            if (ready) Advance(c, w);
        }
        int write = 0;
        for (int r = 0; r < running.Count; r++)
            if (running[r].routine != null) running[write++] = running[r];
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }

    private static void Advance(Coroutine c, World w)
    {
        object? y;
        try
        {
            if (!c.routine!.MoveNext()) { c.routine = null; return; }
            y = c.routine.Current;
        }
        catch (Exception e)
        {
            w.Log.Write(LogLevel.Error, $"sequence on '{c.owner?.name}' ({c.owner?.GetType().Name}): {GameObject.Unwrap(e)}");
            c.routine = null;
            return;
        }
        var t = w.Time;
        switch (y)
        {
            case WaitForSeconds s: c.kind = Coroutine.WaitKind.Seconds; c.resumeTime = t.time + s.seconds; break;
            case Coroutine child: c.kind = Coroutine.WaitKind.Child; c.waitingFor = child; break;
            default: c.kind = Coroutine.WaitKind.Frame; c.resumeFrame = t.frameCount; break;
        }
    }
}
