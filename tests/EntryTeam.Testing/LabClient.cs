namespace EntryTeam.Testing;

/// <summary>One client world of a test, quiet on the console, keeping what it logged at or above a level.</summary>
public class LabClient
{
    private World? world;
    private readonly LogLevel kept;

    public readonly List<string> Errors = new();

    /// <summary>The world; set by the constructor or, for a world the game's entry makes, by <see cref="Adopt"/>.</summary>
    public World World => world ?? throw new InvalidOperationException("the client has no world yet");

    public NetClient Net => NetSession.ClientOf(World);

    /// <summary>A client whose world comes later, through <see cref="Adopt"/>.</summary>
    protected LabClient(LogLevel kept = LogLevel.Error) => this.kept = kept;

    /// <summary>A client with a new world made with <paramref name="services"/> (the engine's alone by default).</summary>
    protected LabClient(string name, ServiceRegistry? services = null, LogLevel kept = LogLevel.Error) : this(kept) => Adopt(new World(name, services));

    /// <summary>Takes <paramref name="w"/> as this client's world, before anything is built in it.</summary>
    protected void Adopt(World w)
    {
        world = w;
        w.Log.ConsoleLevel = LogLevel.Error;
        w.Log.Message += (level, text) => { if (level >= kept) lock (Errors) Errors.Add(text); };
    }

    public T In<T>(Func<T> f) { using var _ = World.Enter(); return f(); }
    public void In(Action f) { using var _ = World.Enter(); f(); }
}
