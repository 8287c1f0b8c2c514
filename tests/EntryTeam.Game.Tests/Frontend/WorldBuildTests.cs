/*
 * Checks that a world can be built on its own thread, collected by the caller and stepped there,
 * and when the menu gets a building behind it. Begin starts the build; Finish hands over the
 * world, returns false with a reason, or throws what the build threw.
 */
using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Tests.Frontend;

/// <summary>The world built on its own thread while the window opens, and the menu a launch only passes through.</summary>
public sealed class WorldBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so preferences do not carry over from one to the
    /// next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("entryteam-build-").FullName;

    /// <summary>
    /// A directory that cannot be deleted yet must not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A test can pass its own register step to make the build fail from inside.
    /// </summary>
    private LaunchEnvironment Env(string name, Action<World>? register = null) => new()
    {
        WorldName = name,
        PrefsPath = Path.Combine(dir, name + "-prefs.json"),
        RegisterContent = register ?? TestContent.RegisterGame,
        Prepare = w => w.Log.Mute = true,
    };

    [Fact]
    public void A_world_built_on_its_thread_is_handed_over_whole_and_runs_on_the_callers()
    {
        var build = WorldBuild.Begin(new LaunchOptions(), Env("menu"));
        Assert.True(build.Finish(out var world, out var error), error);
        Assert.Equal(0, world.Scenes.Active.buildIndex);
        var host = new HeadlessHost(world);
        host.Step(3);
        // the menu's backdrop: the first map's building behind it
        Assert.NotNull(HeadlessHost.In(world, () => GameObject.Find("Level")));
    }

    [Fact]
    public void A_launch_that_cannot_go_on_is_refused_with_its_reason_and_a_fault_in_the_build_reaches_the_caller()
    {
        Assert.False(WorldBuild.Begin(new LaunchOptions { Offline = true, Map = "NO SUCH MAP" }, Env("map")).Finish(out _, out var error));
        Assert.Contains("'NO SUCH MAP'", error);
        // The exception arises during the build but surfaces from Finish, with its type and
        // message intact.
        var faulty = WorldBuild.Begin(new LaunchOptions(), Env("fault", _ => throw new InvalidDataException("content is broken")));
        Assert.Equal("content is broken", Assert.Throws<InvalidDataException>(() => faulty.Finish(out _, out _)).Message);
    }

    [Fact]
    public void A_launch_straight_into_a_mission_builds_no_building_behind_the_menu_it_passes_but_the_menu_it_returns_to_has_one()
    {
        Assert.True(GameLauncher.TryBuildWorld(new LaunchOptions { Offline = true, Map = "SUBURBAN HOUSE" }, out var world, out var error, Env("straight")), error);
        Assert.Null(HeadlessHost.In(world, () => GameObject.Find("Level")));
        // Loading scene 0 again stands for returning from the mission to the menu.
        HeadlessHost.In(world, () => world.Scenes.LoadNow(0));
        Assert.NotNull(HeadlessHost.In(world, () => GameObject.Find("Level")));
    }
}
