/*
 * Advances a world by one frame, passing control from the clock through input, received network
 * calls, fixed steps, pending Starts, updates, animation, destroys and scene loads to the network
 * flush and rendering. Step and Shutdown each keep the world entered for their whole run. Start,
 * the update callbacks and the system stages run in per-item catches that log to the world, so one
 * that throws does not stop the rest. The class holds no state: clock, behaviour lists and queues
 * belong to the world.
 */
namespace EntryTeam.Engine;

/// <summary>One frame of one world, in the engine's fixed order.</summary>
public static class GameLoop
{
    public static void Step(World world, float realDeltaTime)
    {
        using var _ = world.Enter();
        var t = world.Time;
        var sys = world.systems;

        // 1. time
        float real = Math.Max(0f, realDeltaTime);
        t.unscaledDeltaTime = real;
        t.unscaledTime += real;
        t.realtimeSinceStartup += real;
        // The cap applies before the scale: with a maximum of 0.1 and a scale of 0.5, a 2 s hitch
        // gives dt 0.05, while the unscaled clocks above take the full 2 s.
        float dt = Math.Min(real, t.maximumDeltaTime) * t.timeScale;
        t.frameCount++;
        t.deltaTime = dt;
        // Kept apart because deltaTime is overwritten during fixed steps and restored from here.
        t.frameDeltaTime = dt;
        t.time += dt;

        // 2. input
        for (int i = 0; i < sys.input.Count; i++) Guard(world, "input", sys.input[i], static s => ((IInputStage)s).PollInput());

        // 3. network receive
        for (int i = 0; i < sys.network.Count; i++) Guard(world, "network receive", sys.network[i], static s => ((INetworkStage)s).Receive());

        // 4. fixed steps
        t.fixedAccumulator += dt;
        float fdt = t.fixedDeltaTime;
        int guardSteps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator just short.
        // With fdt 0.02 and 0.05 accumulated, two steps run and 0.01 carries over.
        while (t.fixedAccumulator >= fdt - 1e-6f && guardSteps++ < 10)
        {
            t.fixedAccumulator -= fdt;
            t.inFixedStep = true;
            t.deltaTime = fdt;
            t.fixedTime += fdt;
            var fl = world.fixedUpdateList;
            // The count is read once per step, so a behaviour appended during the loop waits for
            // the next step.
            for (int i = 0, n = fl.Count; i < n; i++)
            {
                var b = fl[i];
                if (b == null || !b.started || !b.isEnabledInternal) continue;
                try { b.FixedUpdate(); } catch (Exception e) { Report(world, "FixedUpdate", b, e); }
            }
            for (int i = 0; i < sys.physics.Count; i++)
            {
                try { sys.physics[i].Simulate(fdt); } catch (Exception e) { world.Log.Write(LogLevel.Error, $"physics: {e}"); }
            }
            t.inFixedStep = false;
            t.deltaTime = t.frameDeltaTime;
        }
        // More than a whole step can remain only after the ten-step limit: 0.33 at fdt 0.02 leaves
        // 0.13, which is discarded.
        if (t.fixedAccumulator > fdt) t.fixedAccumulator = 0f; // dropped steps: do not spiral

        // 5. Start
        RunStarts(world);

        // 6. Update
        var ul = world.updateList;
        for (int i = 0, n = ul.Count; i < n; i++)
        {
            var b = ul[i];
            if (b == null || !b.started || !b.isEnabledInternal) continue;
            try { b.Update(); } catch (Exception e) { Report(world, "Update", b, e); }
        }

        // 7. timed sequences and scheduled calls
        world.coroutines.Tick(world);
        world.invokes.Tick(world);

        // 8. animation
        for (int i = 0; i < sys.animation.Count; i++)
        {
            try { sys.animation[i].Animate(dt); } catch (Exception e) { world.Log.Write(LogLevel.Error, $"animation: {e}"); }
        }

        // 9. LateUpdate
        var ll = world.lateUpdateList;
        for (int i = 0, n = ll.Count; i < n; i++)
        {
            var b = ll[i];
            if (b == null || !b.started || !b.isEnabledInternal) continue;
            try { b.LateUpdate(); } catch (Exception e) { Report(world, "LateUpdate", b, e); }
        }
        for (int i = 0; i < sys.late.Count; i++)
        {
            try { sys.late[i].AfterLateUpdate(dt); } catch (Exception e) { world.Log.Write(LogLevel.Error, $"late stage: {e}"); }
        }

        // 10. destroys and scene loads
        ApplyDestroys(world);
        world.CompactDestroyed();
        world.Scenes.ApplyPending();
        // Compacted here, once the frame's index loops over these lists have ended.
        world.updateList.Compact();
        world.fixedUpdateList.Compact();
        world.lateUpdateList.Compact();

        // 11. network flush
        for (int i = 0; i < sys.network.Count; i++) Guard(world, "network flush", sys.network[i], static s => ((INetworkStage)s).Flush());

        // 12. render and audio
        for (int i = 0; i < sys.render.Count; i++) Guard(world, "render", sys.render[i], static s => ((IRenderStage)s).Render());
    }

    internal static void RunStarts(World world)
    {
        var ps = world.pendingStart;
        // Behaviours created inside Start are started in the same pass.
        for (int i = 0; i < ps.Count; i++)
        {
            var b = ps[i];
            if (b.destroyed || b.started) { b.startQueued = false; continue; }
            if (!b.isEnabledInternal) { b.startQueued = false; continue; } // re-queued when enabled
            // Set before the call, so a Start that throws is not retried and the behaviour still
            // gets its updates.
            b.started = true;
            b.startQueued = false;
            try { b.Start(); } catch (Exception e) { Report(world, "Start", b, e); }
        }
        ps.Clear();
    }

    private static void ApplyDestroys(World world)
    {
        var pd = world.pendingDestroy;
        // Count is re-read each pass, so objects queued while another is being destroyed go in
        // this same frame.
        for (int i = 0; i < pd.Count; i++)
        {
            var o = pd[i];
            o.destroyQueued = false;
            if (!o.destroyed) o.DestroyNow();
        }
        pd.Clear();
    }

    private static void Report(World w, string what, Behaviour b, Exception e) =>
        w.Log.Write(LogLevel.Error, $"{what} of {b.GetType().Name} on '{b.name}': {GameObject.Unwrap(e)}");

    /// <summary>
    /// Taking the stage as an argument lets callers pass static lambdas, which capture nothing and
    /// so allocate no closure each frame.
    /// </summary>
    private static void Guard(World w, string what, object s, Action<object> call)
    {
        try { call(s); } catch (Exception e) { w.Log.Write(LogLevel.Error, $"{what}: {e}"); }
    }

    /// <summary>Shuts a world's systems down (windows, sockets).</summary>
    public static void Shutdown(World world)
    {
        using var _ = world.Enter();
        // Iterates over a copy, so a system that unregisters during its Shutdown does not break
        // the enumeration.
        foreach (var s in world.systems.shutdown.ToArray())
        {
            try { s.Shutdown(); } catch (Exception e) { world.Log.Write(LogLevel.Error, $"shutdown: {e}"); }
        }
    }
}
