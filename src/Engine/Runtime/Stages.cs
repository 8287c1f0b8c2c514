namespace EntryTeam.Engine;

// Subsystems plug into the frame through these stages (registered with World.AddSystem).
// Each is called with World.Current set to the world being stepped.

/// <summary>Frame step 2: poll the input device.</summary>
public interface IInputStage { void PollInput(); }

/// <summary>Frame steps 3 and 11: deliver received calls and events; send what was queued.</summary>
public interface INetworkStage { void Receive(); void Flush(); }

/// <summary>Frame step 4, after FixedUpdate in every fixed step: simulate and raise trigger callbacks.</summary>
public interface IPhysicsStage { void Simulate(float fixedDeltaTime); }

/// <summary>Frame step 8: animators advance and raise their clip events.</summary>
public interface IAnimationStage { void Animate(float deltaTime); }

/// <summary>Frame step 9b: runs after every LateUpdate (camera shakes settle, audio listener moves).</summary>
public interface ILateStage { void AfterLateUpdate(float deltaTime); }

/// <summary>Frame step 12: draw and mix (not registered in headless worlds).</summary>
public interface IRenderStage { void Render(); }

/// <summary>Called once when the world shuts down (windows close, sockets stop).</summary>
public interface IShutdownStage { void Shutdown(); }

internal sealed class SystemSet
{
    public readonly List<IInputStage> input = new();
    public readonly List<INetworkStage> network = new();
    public readonly List<IPhysicsStage> physics = new();
    public readonly List<IAnimationStage> animation = new();
    public readonly List<ILateStage> late = new();
    public readonly List<IRenderStage> render = new();
    public readonly List<IShutdownStage> shutdown = new();
    private readonly List<object> all = new();

    public void Add(object s)
    {
        if (all.Contains(s)) return;
        all.Add(s);
        if (s is IInputStage a) input.Add(a);
        if (s is INetworkStage b) network.Add(b);
        if (s is IPhysicsStage c) physics.Add(c);
        if (s is IAnimationStage d) animation.Add(d);
        if (s is ILateStage l) late.Add(l);
        if (s is IRenderStage e) render.Add(e);
        if (s is IShutdownStage f) shutdown.Add(f);
    }

    public void Remove(object s)
    {
        all.Remove(s);
        if (s is IInputStage a) input.Remove(a);
        if (s is INetworkStage b) network.Remove(b);
        if (s is IPhysicsStage c) physics.Remove(c);
        if (s is IAnimationStage d) animation.Remove(d);
        if (s is ILateStage l) late.Remove(l);
        if (s is IRenderStage e) render.Remove(e);
        if (s is IShutdownStage f) shutdown.Remove(f);
    }

    public T? Find<T>() where T : class
    {
        foreach (var s in all) if (s is T t) return t;
        return null;
    }
}
