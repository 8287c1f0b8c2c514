/*
 * Turns overlaps of trigger colliders into OnTriggerEnter and OnTriggerExit calls on both sides of
 * each pair. UpdateTriggers runs at the end of Simulate, once bodies and transforms hold their
 * final poses, and collects the present pairs into a dictionary keyed by PairKey. A pair found
 * only in the new dictionary is an enter, one found only in the old is an exit. The callbacks,
 * which may run arbitrary game code, go out through SendTrigger and SendTo after both lists are
 * complete and the dictionaries have swapped, exits before enters.
 */
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace EntryTeam.Engine;

// Jitter has no usable triggers: after every step each trigger queries the tree with its box, tests the
// candidates exactly, and the pair set is diffed against the previous step's.
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public Collider a, b;
        public TriggerPair(Collider a, Collider b) { this.a = a; this.b = b; }
    }

    /// <summary>
    /// Trades places with overlapsBefore at the end of each diff and is cleared before refilling,
    /// so the two dictionaries are reused rather than allocated per step.
    /// </summary>
    private Dictionary<long, TriggerPair> overlapsNow = new();
    private Dictionary<long, TriggerPair> overlapsBefore = new();
    private readonly List<TriggerPair> exits = new();
    private readonly List<TriggerPair> enters = new();
    private readonly List<IDynamicTreeProxy> triggerCandidates = new();

    /// <summary>
    /// Passed to the tree query by ref as a struct; it holds a reference to the list, so hits land
    /// in triggerCandidates itself.
    /// </summary>
    internal struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Number of trigger overlaps found by the last step (diagnostics and benchmarks).</summary>
    public int TriggerOverlapCount => overlapsBefore.Count;

    private void UpdateTriggers()
    {
        var now = overlapsNow;
        now.Clear();
        var list = tracked;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isTrigger || c.shape is not { } shape) continue;
            int layer = c.gameObjectRef!.layer;
            triggerCandidates.Clear();
            var sink = new ProxySink(triggerCandidates);
            jitter.DynamicTree.Query(ref sink, shape.WorldBoundingBox);
            ref var da = ref shape.RigidBody.Data;
            for (int k = 0; k < triggerCandidates.Count; k++)
            {
                if (triggerCandidates[k] is not ColliderShape s) continue;
                var other = s.owner;
                if (ReferenceEquals(other, c) || other.isMergedStatic) continue;
                if (other.carrier != null && ReferenceEquals(other.carrier, c.carrier)) continue; // parts of one body
                if (!LayersCollide(layer, other.gameObjectRef!.layer) || PairIgnored(c, other)) continue;
                // Two overlapping triggers find each other, and the key is the same in either
                // order, so the second find stops here before the exact test.
                long key = PairKey(c, other);
                if (now.ContainsKey(key)) continue;
                ref var db = ref s.RigidBody.Data;
                if (!NarrowPhase.Overlap(shape, s, da.Orientation, db.Orientation, da.Position, db.Position)) continue;
                now[key] = new TriggerPair(c, other);
            }
        }

        exits.Clear();
        enters.Clear();
        foreach (var kv in overlapsBefore)
            if (!now.ContainsKey(kv.Key)) exits.Add(kv.Value);
        foreach (var kv in now)
            if (!overlapsBefore.ContainsKey(kv.Key)) enters.Add(kv.Value);
        (overlapsBefore, overlapsNow) = (now, overlapsBefore);

        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            SendTrigger(p.a, p.b, false);
            SendTrigger(p.b, p.a, false);
        }
        for (int i = 0; i < enters.Count; i++)
        {
            var p = enters[i];
            // An earlier callback may have removed one of them already; the next step reports the exit.
            SendTrigger(p.a, p.b, true);
            SendTrigger(p.b, p.a, true);
        }
        exits.Clear();
        enters.Clear();
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        // A side that has lost its object gets no call, but its partner is still told by the
        // mirrored SendTrigger.
        var go = self.gameObjectRef;
        if (go == null || go.IsDestroyed) return;
        SendTo(go, other, enter);
        // A collider on a child also reports to the object of its rigidbody; when both are one
        // object the second call is left out, so behaviours there hear it once.
        var rb = self.attachedRigidbody;
        if (rb != null && rb.gameObjectRef is { } rgo && !ReferenceEquals(rgo, go) && !rgo.IsDestroyed) SendTo(rgo, other, enter);
    }

    private void SendTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            // Caught per behaviour, so one that throws is logged and the rest still get their
            // call.
            try
            {
                if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                World.Log.Write(LogLevel.Error, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {b.GetType().Name} on '{go.name}': {GameObject.Unwrap(e)}");
            }
        }
    }
}
