using System.Runtime.ExceptionServices;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The game world built on a thread of its own while the caller does something else (opens the window): nothing in
/// the build touches the window, which is attached only afterwards. The world is entered on the build's thread alone
/// and handed over whole when <see cref="Finish"/> returns.
/// </summary>
public sealed class WorldBuild
{
    private readonly Thread thread;
    private World? world;
    private string error = "";
    private bool built;
    private ExceptionDispatchInfo? fault;

    private WorldBuild(LaunchOptions launch, LaunchEnvironment? env)
    {
        // Deep scene hierarchies are built and torn down recursively: the main thread's stack size, not a worker's.
        thread = new Thread(() =>
        {
            try { built = GameLauncher.TryBuildWorld(launch, out world, out error, env); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
        }, 8 * 1024 * 1024) { Name = "world build", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts <see cref="GameLauncher.TryBuildWorld"/> on a thread of its own.</summary>
    public static WorldBuild Begin(LaunchOptions launch, LaunchEnvironment? env = null) => new(launch, env);

    public bool IsFinished => !thread.IsAlive;

    /// <summary>Waits for the build; false with the reason when the launch cannot go on. A fault in the build is rethrown here.</summary>
    public bool Finish(out World world, out string error)
    {
        thread.Join();
        fault?.Throw();
        world = this.world!;
        error = this.error;
        return built;
    }
}
