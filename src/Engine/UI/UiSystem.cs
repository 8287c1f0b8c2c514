namespace EntryTeam.Engine;

/// <summary>
/// One world's UI: lays out every canvas, routes pointers (touches and the emulated mouse finger) to the top-most
/// raycast target, feeds keys to the focused input field, and builds the draw list for the window.
/// Runs as an input stage right after <see cref="InputSystem"/>.
/// </summary>
public sealed partial class UiSystem : IInputStage
{
    private readonly World world;
    private readonly List<UiDrawCommand> draw = new();

    private UiSystem(World world) => this.world = world;

    public static UiSystem Of(World w)
    {
        var s = w.GetService<UiSystem>();
        if (s == null)
        {
            InputSystem.Of(w); // input must poll before the UI routes
            s = new UiSystem(w);
            w.SetService(s);
            w.AddSystem(s);
        }
        return s;
    }

    public static UiSystem Current => Of(World.Current);

    /// <summary>Text measurement: the world's <see cref="IFontMetrics"/> service, else the headless approximation.</summary>
    public IFontMetrics Metrics => world.GetService<IFontMetrics>() ?? ApproximateFontMetrics.Instance;

    public void PollInput() { }

    /// <summary>Everything to draw on top of the 3D view, back to front, for a window of the given size.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList(int screenWidth, int screenHeight)
    {
        draw.Clear();
        return draw;
    }
}
