namespace EntryTeam.Engine;

/// <summary>The window's size and mode; the window backend updates it every frame, tests may set it.</summary>
public sealed class ScreenState
{
    public int width = 1920;
    public int height = 1080;
    public float dpi = 96f;
    /// <summary>Game code may set this to ask for (or leave) full screen; the backend applies it.</summary>
    public bool fullScreen;
    /// <summary>Game code may set these to ask for a window size (0: none asked); the backend applies and clears them.</summary>
    public int requestedWidth, requestedHeight;
    /// <summary>The window's size or mode was chosen at launch (a command line): stored choices do not override it.</summary>
    public bool sizeChosenAtLaunch;

    public static ScreenState Of(World w) => w.RequireService<ScreenState>();
}

public static class Screen
{
    public static int width => ScreenState.Of(World.Current).width;
    public static int height => ScreenState.Of(World.Current).height;
    public static float dpi => ScreenState.Of(World.Current).dpi;
    public static bool fullScreen { get => ScreenState.Of(World.Current).fullScreen; set => ScreenState.Of(World.Current).fullScreen = value; }

    /// <summary>Sets the size as the window would (tests, headless runs).</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        var s = ScreenState.Of(World.Current);
        s.width = Math.Max(1, w); s.height = Math.Max(1, h); s.fullScreen = full;
    }
}
