namespace EntryTeam.Engine;

/// <summary>
/// Draws a world: every enabled camera in order (render-texture cameras first, then by depth), each with its
/// post-processing, then particles, decals and the UI draw list on top. The window backend implements it.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Size of the drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Draws one frame of <paramref name="world"/> (called at frame step 12, the world current).</summary>
    void Render(World world);

    /// <summary>Saves the next presented frame as a PNG at <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}

/// <summary>Frame step 12 for a world drawn by a device.</summary>
public sealed class RenderStage : IRenderStage
{
    private readonly World world;
    public IRenderDevice Device { get; }

    public RenderStage(World world, IRenderDevice device) { this.world = world; Device = device; }

    public static RenderStage Attach(World world, IRenderDevice device)
    {
        var existing = world.GetService<RenderStage>();
        if (existing != null) world.RemoveSystem(existing);
        var s = new RenderStage(world, device);
        world.SetService(s);
        world.AddSystem(s);
        return s;
    }

    public void Render() => Device.Render(world);
}
