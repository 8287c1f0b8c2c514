/*
 * Runs the callbacks that follow from attaching, activating and destroying, and keeps the world's
 * update, start and destroy bookkeeping in step with them. A behaviour is awakened once, then
 * enabled and disabled as its state changes, and gets OnDestroy only if it was awakened. While the
 * world's buildDepth is above zero, activation callbacks are put on a deferred list. Each callback
 * goes through Guard, so an exception is logged and the surrounding steps still finish.
 */
namespace EntryTeam.Engine;

/// <summary>Activation, enabling and destruction rules, kept in one place.</summary>
internal static class Lifecycle
{
    /// <summary>A component was attached to an already active object.</summary>
    internal static void Activate(Component c)
    {
        if (c is not Behaviour b) return;
        if (b.World.buildDepth > 0) { b.World.deferredActivation.Add(b); return; }
        Awaken(b);
        // The state is read again because Awake may have disabled, destroyed or deactivated the
        // behaviour. A disabled one still gets Awake.
        if (b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    private static void Awaken(Behaviour b)
    {
        if (b.awoken) return;
        // Set before Awake runs, so a nested activation from inside it cannot awaken the behaviour
        // twice.
        b.awoken = true;
        var w = b.World;
        b.creationOrder = w.NextInstanceId();
        var table = MethodTable.For(b.GetType());
        if (table.HasUpdate) w.updateList.Add(b);
        if (table.HasFixedUpdate) w.fixedUpdateList.Add(b);
        if (table.HasLateUpdate) w.lateUpdateList.Add(b);
        Guard(b, "Awake", static x => x.Awake());
    }

    internal static void Enable(Behaviour b)
    {
        if (b.isEnabledInternal || b.destroyed) return;
        b.isEnabledInternal = true;
        // Start is queued once, however often the behaviour is toggled before it runs.
        if (!b.started && !b.startQueued) { b.startQueued = true; b.World.pendingStart.Add(b); }
        Guard(b, "OnEnable", static x => x.OnEnable());
    }

    internal static void Disable(Behaviour b)
    {
        if (!b.isEnabledInternal) return;
        b.isEnabledInternal = false;
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="go"/> and runs the callbacks that change brings.</summary>
    internal static void PropagateActivation(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf;
        if (now == go.activeInHierarchy)
        {
            // Unchanged here means unchanged below.
            return;
        }
        // The flag changes before the callbacks, so they read the new state.
        go.SetActiveInHierarchy(now);
        var comps = go.components;
        var world = go.World;
        if (world.buildDepth > 0)
        {
            // Callbacks wait for the end of the build; only the flags change now.
            if (now) for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && !b.awoken) world.deferredActivation.Add(b);
        }
        else if (now)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.destroyed)
                {
                    Awaken(b);
                    if (b.enabled && go.activeInHierarchy) Enable(b);
                }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.destroyed)
                {
                    // Deactivating the object also stops its coroutines, which Disable alone does
                    // not do. Scheduled calls are left in place.
                    Disable(b);
                    b.World.coroutines.StopAll(b);
                }
        }
        // Children follow after this object's own components, so a parent's Awake and OnEnable run
        // before its children's.
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
            PropagateActivation(t.GetChild(i).gameObject, now);
    }

    internal static void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        var t = go.transform;
        // Children first, so OnDestroy of a child still sees its parent alive.
        for (int i = t.childCount - 1; i >= 0; i--) DestroyGameObject(t.GetChild(i).gameObject);
        var comps = go.components;
        // Walking backwards destroys the transform last, so the other components can still use it
        // in OnDestroy.
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentCore(comps[i], detach: false);
        t.DetachFromParentForDestroy();
        go.destroyed = true;
        go.World.destroyedEntries++;
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) { DestroyGameObject(c.gameObject); return; }
        DestroyComponentCore(c, detach: true);
    }

    private static void DestroyComponentCore(Component c, bool detach)
    {
        if (c.destroyed) return;
        var w = c.World;
        if (c is Behaviour b)
        {
            // Disabling first puts OnDisable before OnDestroy. The destroyed flag is set only
            // after the callbacks, because from then on the component compares equal to null.
            Disable(b);
            w.coroutines.StopAll(b);
            w.invokes.Cancel(b, null);
            if (b.awoken) Guard(b, "OnDestroy", static x => x.OnDestroy());
            w.updateList.Remove(b);
            w.fixedUpdateList.Remove(b);
            w.lateUpdateList.Remove(b);
        }
        c.OnDetaching();
        c.destroyed = true;
        w.destroyedEntries++;
        if (detach) c.gameObject.components.Remove(c);
    }

    internal static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { b.World.Log.Write(LogLevel.Error, $"{what} of {b.GetType().Name} on '{b.name}': {GameObject.Unwrap(e)}"); }
    }
}
