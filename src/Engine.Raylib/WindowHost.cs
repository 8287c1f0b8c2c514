using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

public sealed class WindowOptions
{
    public int width = 1280;
    public int height = 720;
    public string title = "Entry Team";
    public bool resizable = true;
    public bool vsync;
    /// <summary>How much freed C heap is kept for the GL driver's next frame (see <see cref="GlibcHeap"/>); 0 hands it back
    /// after every frame, as glibc does by default (only to measure it).</summary>
    public int keepFreedHeapBytes = GlibcHeap.DefaultKeepBytes;
    public int targetFrameRate = 60;
    public bool fullScreen;
    /// <summary>Where fonts and images are read from.</summary>
    public string assetRoot = AssetPaths.Find();
    /// <summary>F12 screenshots go here.</summary>
    public string screenshotFolder = "screenshots";
    public bool audio = true;
    /// <summary>Resolution of the 3D view relative to the window (see <see cref="RaylibRenderDevice.RenderScale"/>).</summary>
    public float renderScale = 1f;
    /// <summary>Width, height or full screen were given at launch, so the game's stored window choice gives way.</summary>
    public bool sizeChosen;
    /// <summary>Opens the window unseen, for <see cref="WindowHost.Show"/> to put on screen once there is something to draw.</summary>
    public bool hidden;
}

/// <summary>Finds the shipped assets folder: beside the executable, else up from the working directory.</summary>
public static class AssetPaths
{
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(a, "fonts"))) return a;
        }
        return beside;
    }
}

/// <summary>Whether a window can open here. Raylib dies with SIGSEGV instead of failing when it cannot, so ask first.</summary>
public static unsafe class DisplayCheck
{
    public static bool Available(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = ""; return true; }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl))
        {
            reason = "no display found (DISPLAY and WAYLAND_DISPLAY are unset): run under xvfb-run, or use --headless";
            return false;
        }
        if (!string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl) && !XServerAnswers(x, out reason)) return false;
        if (!LibraryPresent("libGL.so.1") && !LibraryPresent("libGLX.so.0"))
        {
            reason = "no OpenGL library (libGL.so.1) found: install libgl1 and libglx-mesa0 (xvfb brings them)";
            return false;
        }
        reason = "";
        return true;
    }

    // Opening the display ourselves is the only sure test: a stale DISPLAY makes the window open crash.
    private static bool XServerAnswers(string display, out string reason)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11 is not installed (apt-get install libx11-6; xvfb brings it)";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<nint, nint>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XCloseDisplay");
            nint d = open(0);
            if (d == 0)
            {
                reason = $"cannot open display {display}: no X server answers there (run under xvfb-run, or use --headless)";
                return false;
            }
            close(d);
            reason = "";
            return true;
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(lib); }
    }

    private static bool LibraryPresent(string name)
    {
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var h)) { System.Runtime.InteropServices.NativeLibrary.Free(h); return true; }
        return false;
    }
}

/// <summary>
/// The window and its devices: steps one world with <see cref="GameLoop.Step"/> at the target frame rate and
/// draws it. Also owns the window keys: F11 toggles full screen, F12 saves a screenshot.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public WindowOptions Options { get; }
    public RaylibRenderDevice Device { get; }
    public RaylibInputDevice Input { get; } = new();
    public RaylibAudioDevice? Audio { get; }
    /// <summary>Asked every frame for the window's title; set only when it changes.</summary>
    public Func<string>? Title { get; set; }
    private string? shownTitle;
    private bool cursorLocked;
    private bool cursorHidden;
    private bool disposed;

    /// <summary>Smoothed frames per second of the last second.</summary>
    public int Fps => Device.Presenter.Fps;

    private WindowHost(WindowOptions o, Logger? log)
    {
        Options = o;
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (o.keepFreedHeapBytes > 0) GlibcHeap.KeepFreedMemory(o.keepFreedHeapBytes);
        // The glyphs are drawn into their atlases on workers while the window opens (the GL upload waits for first use).
        var fonts = new RaylibFonts(o.assetRoot, log);
        var flags = (ConfigFlags)0;
        if (o.resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        if (o.hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(o.width, o.height, o.title);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(o.vsync ? 0 : Math.Max(0, o.targetFrameRate));
        if (o.fullScreen) ToggleFullscreen();
        Device = new RaylibRenderDevice(o.assetRoot, log, fonts) { RenderScale = o.renderScale };
        Device.Presenter.TargetFrameRate = o.vsync ? 0 : Math.Max(0, o.targetFrameRate);
        if (o.audio) Audio = new RaylibAudioDevice(log);
    }

    /// <summary>Opens the window, or returns null with the reason when this machine has no display.</summary>
    public static WindowHost? TryOpen(WindowOptions options, out string error, Logger? log = null)
    {
        if (!DisplayCheck.Available(out error)) return null;
        try { return new WindowHost(options, log); }
        catch (Exception e) { error = $"could not open the window: {e.Message}"; return null; }
    }

    /// <summary>Connects a world to this window: drawing, input, text measurement, screen size, audio.</summary>
    public void Attach(World world)
    {
        RenderStage.Attach(world, Device);
        InputSystem.Of(world).device = Input;
        world.SetService<IFontMetrics>(Device.FontMetrics);
        if (Audio != null) AudioMixer.Of(world).Device = Audio;
        // the world's cap starts as the window's (--fps), so a scene's cap can keep it
        if (!Options.vsync) world.Time.targetFrameRate = appliedFrameRate = Options.targetFrameRate;
        ScreenState.Of(world).sizeChosenAtLaunch = Options.sizeChosen;
        UpdateScreen(world);
    }

    public bool ShouldClose => WindowShouldClose();

    /// <summary>
    /// Does one piece of the work the first frame would otherwise do, for a caller with time to spare before it (the
    /// world still being built); false when nothing is ready to be done.
    /// </summary>
    public bool PrepareNext() => Device.PrepareNext();

    /// <summary>Puts a window opened <see cref="WindowOptions.hidden"/> on screen.</summary>
    public void Show()
    {
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Runs frames until the window closes, the world asks to quit, or <paramref name="perFrame"/> returns false
    /// (it runs before each frame, with the frame index).
    /// </summary>
    public void Run(World world, Func<int, bool>? perFrame = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; !WindowShouldClose() && !world.QuitRequested; i++)
        {
            if (perFrame != null && !perFrame(i)) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = i == 0 ? 1f / Math.Max(1, Options.targetFrameRate) : (float)(now - last);
            last = now;
            Frame(world, dt);
        }
    }

    /// <summary>One frame: window keys, screen and cursor state, then the world's frame (which draws).</summary>
    public void Frame(World world, float dt)
    {
        if (IsKeyPressed(KeyboardKey.F11)) ScreenState.Of(world).fullScreen = !IsWindowFullscreen();
        if (IsKeyPressed(KeyboardKey.F12))
            Device.RequestScreenshot(Path.Combine(Options.screenshotFolder, $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        UpdateScreen(world);
        ApplyCursor(world);
        if (Title?.Invoke() is { } title && title != shownTitle)
        {
            shownTitle = title;
            SetWindowTitle(title);
        }
        ApplyFrameRate(world);
        GameLoop.Step(world, dt);
    }

    // Game code caps the frame rate through the world's clock; vsync, when asked for, paces instead.
    private int appliedFrameRate = -1;
    private void ApplyFrameRate(World world)
    {
        int want = world.Time.targetFrameRate;
        if (want == appliedFrameRate || Options.vsync) return;
        appliedFrameRate = want;
        if (want > 0) Options.targetFrameRate = want;
        SetTargetFPS(Math.Max(0, want));
        Device.Presenter.TargetFrameRate = Math.Max(0, want);
    }

    private void UpdateScreen(World world)
    {
        var s = ScreenState.Of(world);
        if (s.requestedWidth > 0 && s.requestedHeight > 0)
        {
            // the size to come back to from full screen, and the window's own size otherwise
            Options.width = Math.Clamp(s.requestedWidth, 320, 7680);
            Options.height = Math.Clamp(s.requestedHeight, 240, 4320);
            s.requestedWidth = s.requestedHeight = 0;
            if (!IsWindowFullscreen()) SetWindowSize(Options.width, Options.height);
        }
        if (s.fullScreen != IsWindowFullscreen())
        {
            if (s.fullScreen)
            {
                int m = GetCurrentMonitor();
                SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            }
            ToggleFullscreen();
            if (!s.fullScreen) SetWindowSize(Options.width, Options.height);
        }
        s.width = Math.Max(1, GetScreenWidth());
        s.height = Math.Max(1, GetScreenHeight());
    }

    private void ApplyCursor(World world)
    {
        var c = CursorState.Of(world);
        bool lockIt = c.lockState == CursorLockMode.Locked;
        if (lockIt != cursorLocked)
        {
            if (lockIt) DisableCursor(); else EnableCursor();
            cursorLocked = lockIt;
            cursorHidden = lockIt;
        }
        if (!lockIt)
        {
            bool hide = !c.visible;
            if (hide != cursorHidden) { if (hide) HideCursor(); else ShowCursor(); cursorHidden = hide; }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio?.Dispose();
        Device.Dispose();
        CloseWindow();
    }
}
