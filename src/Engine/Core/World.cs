namespace EntryTeam.Engine;

/// <summary>
/// One client's (or the server's) whole engine state. Every static accessor (Time, SceneManager,
/// Physics, singletons) resolves through <see cref="Current"/>, so several worlds can live in one process.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread; enter one with World.Enter().");
    public static World? CurrentOrNull => current;

    public string Name { get; }
    public WorldTime Time { get; } = new();
    public Templates Templates { get; } = new();
    public SceneRegistry Scenes { get; }
    public LayerTable Layers { get; } = new();
    public EngineRandom Random { get; } = new();
    public Logger Log { get; }

    internal readonly List<GameObject> objects = new();
    internal readonly BehaviourList updateList = new();
    internal readonly BehaviourList fixedUpdateList = new();
    internal readonly BehaviourList lateUpdateList = new();
    internal readonly List<Behaviour> pendingStart = new();
    internal readonly List<EngineObject> pendingDestroy = new();
    internal readonly CoroutineScheduler coroutines = new();
    internal readonly InvokeScheduler invokes = new();
    internal readonly List<Component> allComponents = new();
    // Destroyed objects and components stay in the two lists above (every finder skips them) until the frame or the
    // scene load ends: removing each from the middle made tearing a scene down quadratic (0.3 s for a menu's 6,000
    // components), and compacting in the middle of a destroy would shift what a caller is walking.
    internal int destroyedEntries;
    private int nextInstanceId = 1;

    private readonly Dictionary<Type, object> services = new();
    internal readonly SystemSet systems = new();

    /// <summary>Set by the host when the app should stop (quit requested by game code).</summary>
    public bool QuitRequested { get; set; }

    /// <param name="services">What the world is made with; null = the engine's own (<see cref="EngineServices.Registry"/>).</param>
    public World(string name = "world", ServiceRegistry? services = null)
    {
        Name = name;
        Log = new Logger(name);
        Scenes = new SceneRegistry(this);
        (services ?? EngineServices.Registry()).MakeInto(this);
    }

    internal int NextInstanceId() => nextInstanceId++;

    /// <summary>Drops destroyed objects and components from the world's lists, in one pass each.</summary>
    internal void CompactDestroyed()
    {
        if (destroyedEntries == 0) return;
        destroyedEntries = 0;
        objects.RemoveAll(static o => o.destroyed);
        allComponents.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Bumped on every transform change in this world, so caches (physics) can skip unchanged frames.</summary>
    internal int transformEpoch;

    // ---- building: Awake/OnEnable wait until a whole hierarchy (template, scene) is assembled ----
    internal int buildDepth;
    internal readonly List<Component> deferredActivation = new();
    internal readonly List<Animator> pendingEventChecks = new();

    /// <summary>Defers Awake and OnEnable of everything created inside the scope until the scope ends,
    /// so builders can set designer values after adding components.</summary>
    public BuildScope Building()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World world;
        internal BuildScope(World w) => world = w;
        public void Dispose()
        {
            if (--world.buildDepth > 0) return;
            string? eventFault = world.pendingEventChecks.Count > 0 ? Animator.CheckBuilt(world.pendingEventChecks) : null;
            var list = world.deferredActivation;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed || c.gameObjectRef == null || !c.gameObjectRef.activeInHierarchy) continue;
                Lifecycle.Activate(c);
            }
            list.Clear();
            // Thrown after activation, so the world stays consistent for whoever catches it.
            if (eventFault != null) throw new MissingEventReceiverException(eventFault);
        }
    }

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    /// <summary>Hands the world a service made outside it (a device, a store, the loadout record), replacing any of that type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    internal void SetService(Type type, object service) => services[type] = service;
    /// <summary>A service that may be missing (a host may or may not have handed it over).</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>A service the world must have: listed in its registry or handed over by its host.</summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"world '{Name}' has no {typeof(T).Name}: it is not in the services the world was made with");
    public bool RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Registers a frame-stage system (see the stage interfaces in Runtime/Stages.cs).</summary>
    public void AddSystem(object system) => systems.Add(system);
    public void RemoveSystem(object system) => systems.Remove(system);
    public T? GetSystem<T>() where T : class => systems.Find<T>();

    /// <summary>Root objects of the world, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            for (int i = 0; i < objects.Count; i++)
                if (objects[i].transform.parent == null && !objects[i].IsDestroyed) yield return objects[i];
        }
    }

    public int ObjectCount
    {
        get
        {
            CompactDestroyed();
            return objects.Count;
        }
    }
    internal IReadOnlyList<GameObject> AllObjects => objects;
}
