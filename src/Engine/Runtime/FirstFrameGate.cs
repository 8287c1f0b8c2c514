namespace EntryTeam.Engine;

/// <summary>
/// Background work a windowed launch holds back until its first frame is drawn: the workers that make the sound
/// banks otherwise share the cores and the collector with the build of the menu and the first map, which is what
/// the player waits for. Work queued through a world without a gate (a server, a bot, a test) starts at once.
/// </summary>
public sealed class FirstFrameGate
{
    private readonly object gate = new();
    private List<Action>? held = new();

    public static FirstFrameGate? Of(World? world) => world?.GetService<FirstFrameGate>();

    public bool IsOpen { get { lock (gate) return held == null; } }

    /// <summary>Puts <paramref name="work"/> on the thread pool: now, or when the world's gate opens if it has a closed one.</summary>
    public static void Queue(World? world, Action work)
    {
        if (Of(world) is { } g)
            lock (g.gate)
                if (g.held != null) { g.held.Add(work); return; }
        Start(work);
    }

    /// <summary>Starts the work held so far; later work starts at once. Opening twice does nothing.</summary>
    public void Open()
    {
        List<Action>? start;
        lock (gate) { start = held; held = null; }
        if (start != null) foreach (var w in start) Start(w);
    }

    private static void Start(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
}
