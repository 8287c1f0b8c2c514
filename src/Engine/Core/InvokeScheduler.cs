/*
 * Keeps a list of delayed method calls and delayed destructions, each with a due time on the
 * world's clock. Schedule and ScheduleDestroy append entries, Cancel only marks them dead, and
 * Tick runs what is due and then compacts the list. Dead entries go to a spare stack and are
 * reused, so every field must be set again when one is taken.
 */
namespace EntryTeam.Engine;

/// <summary>Scheduled calls by method name (frame step 7, scaled time). They survive deactivation and die with their object.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour? target;
        public EngineObject? destroyTarget;
        public string method = "";
        public CallableMethod? callable;
        public float due;
        public float repeat;
        public bool dead;
    }

    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> spare = new();

    public int Count => entries.Count;

    public void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        // A name that finds nothing is the caller's mistake: fail where it is made, not silently later.
        if (!MethodTable.For(target.GetType()).TryGetParameterless(method, out var m))
            throw new ArgumentException($"Invoke: {target.GetType().Name} has no method '{method}' without parameters");
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.target = target; e.destroyTarget = null; e.method = method; e.callable = m;
        // A negative delay counts as zero, so the call is due at the next Tick.
        e.due = target.World.Time.time + Math.Max(0f, delay);
        e.repeat = repeat; e.dead = false;
        entries.Add(e);
    }

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.target = null; e.destroyTarget = obj; e.method = ""; e.callable = null;
        e.due = obj.World.Time.time + delay; e.repeat = -1; e.dead = false;
        entries.Add(e);
    }

    /// <summary>
    /// Entries are marked and not removed, because a callback may cancel while Tick is walking the
    /// list by index. A null method cancels everything scheduled for the target.
    /// </summary>
    public void Cancel(Behaviour target, string? method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (ReferenceEquals(e.target, target) && (method == null || e.method == method)) e.dead = true;
        }
    }

    public bool IsInvoking(Behaviour target, string? method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.dead && ReferenceEquals(e.target, target) && (method == null || e.method == method)) return true;
        }
        return false;
    }

    public void Tick(World w)
    {
        float now = w.Time.time;
        // Calls scheduled by a callback land beyond this count and wait for the next Tick, even
        // with zero delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.dead || now < e.due - CoroutineScheduler.TimeEpsilon) continue;
            if (e.destroyTarget != null) { EngineObject.Destroy(e.destroyTarget); e.dead = true; continue; }
            var target = e.target!;
            if (target.destroyed) { e.dead = true; continue; }
            // The entry is updated before the call, so a Cancel made inside the callback is not
            // overwritten. Adding to the due time, not to now, avoids drift: due 1.0 with repeat
            // 0.5, run at 1.02, is next due at 1.5. A late entry runs once per Tick until it has
            // caught up.
            if (e.repeat > 0f) e.due += e.repeat; else e.dead = true;
            try { e.callable!.Invoke(target, null); }
            catch (Exception ex) { w.Log.Write(LogLevel.Error, $"{e.method} on '{target.name}': {GameObject.Unwrap(ex)}"); }
        }
        int write = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.dead) { e.target = null; e.destroyTarget = null; e.callable = null; spare.Push(e); }
            else entries[write++] = e;
        }
        if (write < entries.Count) entries.RemoveRange(write, entries.Count - write);
    }
}
