using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Frontend;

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
    /// Fails with a clear message when the options cannot be met (an unknown map, the host port is taken);
    /// what only the network can tell (no server answers) stops the run later through <see cref="LaunchOutcome"/>.
    /// </summary>
    public static bool TryBuildWorld(LaunchOptions options, out World world, out string error, LaunchEnvironment? env = null)
    {
        env ??= new LaunchEnvironment();
        world = new World(env.WorldName ?? (options.Headless ? "bot" : "game"), GameServices.Registry());
        error = "";
        var w = world;
        using (w.Enter())
        {
            env.Prepare?.Invoke(w);
            w.SetService(env); // bot worlds of this one are made from the same content
            if (w.GetService<PreferenceStore>() == null)
                w.SetService(new PreferenceStore(env.PrefsPath, msg => w.Log.Write(LogLevel.Warning, msg)));

            var settings = MenuSettings.Load(env.AssetsDirectory);
            foreach (var f in settings.Faults) w.Log.Write(LogLevel.Warning, f);

            var ctx = MenuContext.Of(w);
            ctx.Settings = settings;
            ctx.Options = options;

            var net = NetSession.ClientOf(w);
            net.GameVersion = GameVersion;
            net.Settings = settings.Servers.Clone();

            (env.RegisterContent ?? (x => GameContent.RegisterAll(x)))(w);
            StartupTimeline.Of(w)?.Mark("content and maps registered");
            if (w.Scenes.Count == 0) { error = "no scenes are registered"; return false; }
            // Checked before anything starts, so a typo stops at once instead of after a window and a server open.
            if (options.Map != null && !LaunchDirector.TryFindMap(ctx.MapsOf(w), options.Map, out _, out error)) return false;

            // Before the server, so at shutdown the bots say goodbye while it still listens.
            if (options.Bots > 0) Bots.BotTeam.Of(w).Fill(options.Bots);
            if (options.Host && !HostedServer.TryStart(w, options.Port, out error)) return false;
            SessionWatch.Install(w);
            if (options.BotSeed is { } seed) w.Random.InitState(seed);
            if (options.Bot) Bots.BotOfficer.Install(w);
            else if (options.Headless) HeadlessBot.Install(w);
            else if (w.GetService<IUrlOpener>() == null) w.SetService<IUrlOpener>(new SystemBrowser());
            w.Scenes.LoadNow(0);
            StartupTimeline.Of(w)?.Mark("menu built");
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
        return LaunchOutcome.Of(world).ExitCode;
    }
}
