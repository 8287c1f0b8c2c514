namespace EntryTeam.Engine;

/// <summary>Steps one or several worlds with a fixed frame time: tests, bots and servers.</summary>
public sealed class HeadlessHost
{
    private readonly List<World> worlds = new();
    public float FrameTime { get; set; }
    public IReadOnlyList<World> Worlds => worlds;

    public HeadlessHost(float frameTime = 1f / 60f) => FrameTime = frameTime;

    public HeadlessHost(params World[] worlds) : this() => this.worlds.AddRange(worlds);

    public World Add(World w) { worlds.Add(w); return w; }
    public World AddWorld(string name) => Add(new World(name));

    /// <summary>One frame of every world, in the order they were added.</summary>
    public void Step()
    {
        for (int i = 0; i < worlds.Count; i++) GameLoop.Step(worlds[i], FrameTime);
    }

    public void Step(int frames)
    {
        for (int f = 0; f < frames; f++) Step();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs code with a world current (building scenes and objects in tests).</summary>
    public static T In<T>(World w, Func<T> f) { using var _ = w.Enter(); return f(); }
    public static void In(World w, Action f) { using var _ = w.Enter(); f(); }

    public void Shutdown()
    {
        foreach (var w in worlds) GameLoop.Shutdown(w);
    }
}
