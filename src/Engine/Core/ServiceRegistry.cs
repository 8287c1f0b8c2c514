namespace EntryTeam.Engine;

/// <summary>
/// The services a world is made with, in order. Each is created when the world is; one that serves a frame stage
/// joins the frame then, so stages run in this order. A lookup of a service not listed fails (see
/// <see cref="World.RequireService{T}"/>): nothing is created on first touch, so every world's set-up reads in one place.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly List<(Type type, Func<World, object> make)> entries = new();

    /// <summary>Lists a service; a type may be listed once.</summary>
    public ServiceRegistry Add<T>(Func<World, T> make) where T : class
    {
        if (Contains<T>()) throw new InvalidOperationException($"{typeof(T).Name} is listed twice in the service registry");
        entries.Add((typeof(T), make));
        return this;
    }

    public bool Contains<T>() where T : class => entries.Exists(e => e.type == typeof(T));

    internal void MakeInto(World world)
    {
        foreach (var (type, make) in entries)
        {
            var service = make(world) ?? throw new InvalidOperationException($"the registry made no {type.Name}");
            world.SetService(type, service);
            if (IsStage(service)) world.AddSystem(service);
        }
    }

    private static bool IsStage(object s) => s is IInputStage or INetworkStage or IPhysicsStage or IAnimationStage or ILateStage or IRenderStage or IShutdownStage;
}
