using EntryTeam.Net;

namespace EntryTeam.Game;

/// <summary>
/// The game's entry below the window: one client world with the preferences, the content and scene list,
/// the network session and its region settings, and the menu, ready to step (by a window or headless).
/// </summary>
public static class GameLauncher
{
    /// <summary>Clients and servers of different versions refuse each other.</summary>
    public const string GameVersion = "1.0";

    /// <summary>
    /// Builds the world and loads the menu (which acts on the options: offline, host, connect).
    /// Fails with a clear message when the options cannot be met (the host port is taken).
    /// </summary>
    public static bool TryBuildWorld(LaunchOptions options, out World world, out string error, LaunchEnvironment? env = null)
    {
        env ??= new LaunchEnvironment();
        world = new World(env.WorldName ?? (options.Headless ? "bot" : "game"));
        error = "";
        var w = world;
        using (w.Enter())
        {
            env.Prepare?.Invoke(w);
            if (w.GetService<PreferenceStore>() == null)
                w.SetService(new PreferenceStore(env.PrefsPath, msg => w.Log.Write(LogLevel.Warning, msg)));

            // The one loadout record of this run: the loadout screens write it, every mission's players read it.
            if (w.GetService<StartUpInventory>() == null) w.SetService(StartUpInventory.Default());

            var settings = MenuSettings.Load(env.AssetsDirectory);
            foreach (var f in settings.Faults) w.Log.Write(LogLevel.Warning, f);

            var ctx = MenuContext.Of(w);
            ctx.Settings = settings;
            ctx.Options = options;

            var net = NetSession.ClientOf(w);
            net.GameVersion = GameVersion;
            net.Settings = settings.Servers.Clone();

            if (options.Host && !HostedServer.TryStart(w, options.Port, out error)) return false;

            (env.RegisterContent ?? (x => GameContent.RegisterAll(x)))(w);
            if (w.Scenes.Count == 0) { error = "no scenes are registered"; return false; }
            if (options.Headless) HeadlessBot.Install(w);
            else if (w.GetService<IUrlOpener>() == null) w.SetService<IUrlOpener>(new SystemBrowser());
            w.Scenes.LoadNow(0);
        }
        return true;
    }

    /// <summary>
    /// Runs a headless world in real time at 60 frames a second until it asks to quit, the token fires or
    /// <paramref name="seconds"/> pass (0 = no limit). Returns the process exit code.
    /// </summary>
    public static int RunHeadless(World world, float seconds = 0f, CancellationToken cancel = default)
    {
        const float frame = 1f / 60f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        try
        {
            while (!world.QuitRequested && !cancel.IsCancellationRequested && (seconds <= 0f || clock.Elapsed.TotalSeconds < seconds))
            {
                GameLoop.Step(world, frame);
                next += frame;
                double wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell behind: do not race to catch up
            }
        }
        finally { GameLoop.Shutdown(world); }
        return 0;
    }
}

/// <summary>Where a world's files and content come from; the defaults are the installed game's.</summary>
public sealed class LaunchEnvironment
{
    public string? WorldName;
    /// <summary>Preferences file; null = the user's (see <see cref="PreferenceStore.DefaultPath()"/>).</summary>
    public string? PrefsPath;
    /// <summary>Folder of regions.json and links.json; null = the shipped assets.</summary>
    public string? AssetsDirectory;
    /// <summary>Registers templates and the scene list (index 0 the menu); null = the game's content and shipped maps.</summary>
    public Action<World>? RegisterContent;
    /// <summary>Runs first in the new world (tests: transports, stores).</summary>
    public Action<World>? Prepare;
}

/// <summary>The server started by --host on a fixed port, stopped with the world.</summary>
public sealed class HostedServer : IShutdownStage
{
    public ServerHost Host { get; }

    private HostedServer(ServerHost host) => Host = host;

    public static bool TryStart(World w, int port, out string error)
    {
        error = "";
        try
        {
            var host = ServerHost.StartUdp(port, new ServerOptions { GameVersion = GameLauncher.GameVersion, Region = LaunchDirector.HostRegion }, s => w.Log.Write(LogLevel.Info, s));
            var hs = new HostedServer(host);
            w.SetService(hs);
            w.AddSystem(hs);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error = $"--host: cannot open the server on UDP port {port}: {e.Message}";
            return false;
        }
    }

    public void Shutdown() => Host.Stop();
}

/// <summary>
/// The headless player: scripted input that walks, turns and fires in a mission, so bots can fill rooms
/// for tests and load runs. In the menu it does nothing; the command line drives the menu.
/// </summary>
public sealed class HeadlessBot : MonoBehaviour
{
    public ScriptedInputDevice? device;
    private float phase;

    public static void Install(World w)
    {
        var device = ScriptedInputDevice.Install(w);
        var go = new GameObject("HeadlessBot");
        go.AddComponent<HeadlessBot>().device = device;
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (device == null) return;
        if (SceneManager.GetActiveScene().buildIndex <= 0) { device.ReleaseAllKeys(); return; }
        phase += Time.unscaledDeltaTime;
        // Four-second loop: forward, strafe, look around, fire a short burst.
        float t = phase % 4f;
        if (t < 1.5f) device.Press(KeyCode.W); else device.Release(KeyCode.W);
        if (t is >= 1.5f and < 2.2f) device.Press(KeyCode.D); else device.Release(KeyCode.D);
        if (t >= 2.2f) device.MoveMouse(device.MousePosition + new Vector2(6f, MathF.Sin(phase) * 2f));
        if (t is >= 3.4f and < 3.6f) device.Press(KeyCode.Mouse0); else device.Release(KeyCode.Mouse0);
    }
}
