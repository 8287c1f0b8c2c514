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
        Sort(s, add: true);
    }

    public void Remove(object s)
    {
        if (all.Remove(s)) Sort(s, add: false);
    }

    // One system may serve several stages: it goes into (or out of) the list of each.
    private void Sort(object s, bool add)
    {
        Place(input, s, add);
        Place(network, s, add);
        Place(physics, s, add);
        Place(animation, s, add);
        Place(late, s, add);
        Place(render, s, add);
        Place(shutdown, s, add);
    }

    private static void Place<T>(List<T> list, object s, bool add) where T : class
    {
        if (s is not T t) return;
        if (add) list.Add(t); else list.Remove(t);
    }

    public T? Find<T>() where T : class
    {
        foreach (var s in all) if (s is T t) return t;
        return null;
    }
}
