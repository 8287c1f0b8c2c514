namespace EntryTeam.Game.Frontend;

/// <summary>The frame-rate display, full screen and the window size, remembered.</summary>
public sealed class DisplaySettings : MonoBehaviour
{
    /// <summary>Window sizes offered; the launch size stays until one is chosen.</summary>
    public static readonly (int width, int height)[] Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public GameObject? fpsDisplay;
    public bool showFps;
    /// <summary>The window follows the stored mode and size when this panel starts (the menu's does; a mission's keeps the window).</summary>
    public bool appliesWindow;

    private bool applied;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (applied) return;
        applied = true;
        showFps = StoredSettings.Flag(PreferenceKeys.ShowFps, false);
        fpsDisplay?.SetActive(showFps);
        if (!appliesWindow) return;
        var s = ScreenState.Of(World);
        if (s.sizeChosenAtLaunch) return; // --width, --height or --fullscreen rule this run
        if (Prefs.HasKey(PreferenceKeys.FullScreen)) s.fullScreen = StoredSettings.Flag(PreferenceKeys.FullScreen, false);
        if (StoredResolution() is { } r && (r.width != s.width || r.height != s.height) && !s.fullScreen)
        {
            s.requestedWidth = r.width;
            s.requestedHeight = r.height;
        }
    }

    public void FlipShowFps()
    {
        showFps = !showFps;
        fpsDisplay?.SetActive(showFps);
        Prefs.SetInt(PreferenceKeys.ShowFps, showFps ? 1 : 0);
    }

    public bool fullScreen => ScreenState.Of(World).fullScreen;

    public void FlipFullScreen()
    {
        var s = ScreenState.Of(World);
        s.fullScreen = !s.fullScreen;
        Prefs.SetInt(PreferenceKeys.FullScreen, s.fullScreen ? 1 : 0);
    }

    public void NextResolution() => StepResolution(1);
    public void PreviousResolution() => StepResolution(-1);

    /// <summary>The size shown: the stored choice, else the window's.</summary>
    public string ResolutionText
    {
        get
        {
            var r = StoredResolution() ?? (ScreenState.Of(World).width, ScreenState.Of(World).height);
            return $"{r.width} x {r.height}";
        }
    }

    private void StepResolution(int step)
    {
        var s = ScreenState.Of(World);
        var now = StoredResolution() ?? (s.width, s.height);
        int at = Array.FindIndex(Resolutions, r => r.width >= now.width && r.height >= now.height);
        if (at < 0) at = Resolutions.Length - 1;
        else if (Resolutions[at] != now && step > 0) step = 0; // between two sizes: the next is the larger one
        var next = Resolutions[Math.Clamp(at + step, 0, Resolutions.Length - 1)];
        Prefs.SetString(PreferenceKeys.Resolution, $"{next.width}x{next.height}");
        s.requestedWidth = next.width;
        s.requestedHeight = next.height;
    }

    /// <summary>The stored size, or null when none is stored or it is not one this panel offers (with a warning).</summary>
    public (int width, int height)? StoredResolution()
    {
        if (!Prefs.HasKey(PreferenceKeys.Resolution)) return null;
        var text = Prefs.GetString(PreferenceKeys.Resolution, "");
        foreach (var r in Resolutions) if (text == $"{r.width}x{r.height}") return r;
        StoredSettings.Refuse(PreferenceKeys.Resolution, $"'{text}'", "one of the offered sizes", "the window's size");
        return null;
    }
}
