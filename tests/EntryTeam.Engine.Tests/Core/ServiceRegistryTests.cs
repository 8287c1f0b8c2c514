/*
 * Checks how a world gets its services and how it refuses bad registrations or lookups. A
 * ServiceRegistry holds factories that the World constructor runs in the order they were added,
 * and services that implement a stage interface are then driven by GameLoop.Step in that same
 * order. The remaining tests cover lookups of absent services and duplicate names or types.
 */
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private class Late(string id, List<string> log) : ILateStage
    {
        public void AfterLateUpdate(float deltaTime) => log.Add(id);
    }
    /// <summary>
    /// Two separate types are needed because a registry refuses the same service type twice.
    /// </summary>
    private sealed class First(List<string> log) : Late("first", log);
    private sealed class Second(List<string> log) : Late("second", log);
    private sealed class Plain;

    [Fact]
    public void Services_are_made_with_the_world_and_stages_run_in_the_registry_order()
    {
        var log = new List<string>();
        var made = new List<string>();
        var w = new World("w", EngineServices.Registry()
            .Add(_ => { made.Add("second"); return new Second(log); })
            .Add(_ => { made.Add("first"); return new First(log); })
            .Add(_ => new Plain()));
        // Checked before any step, which shows the factories run during construction. Second is
        // added ahead of First so that registration order cannot be confused with order by name.
        Assert.Equal(["second", "first"], made);
        GameLoop.Step(w, 0.02f);
        Assert.Equal(["second", "first"], log);
        Assert.NotNull(w.GetService<Plain>());
        // Plain implements no stage, so it is reachable as a service but is not among the systems.
        Assert.Null(w.GetSystem<Plain>());
    }

    [Fact]
    public void A_lookup_of_a_service_the_world_was_not_made_with_fails_and_names_it()
    {
        var bare = new World("bare", new ServiceRegistry());
        var e = Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Of(bare));
        Assert.Contains("'bare' has no PhysicsWorld", e.Message);
        // Nothing was made on the way.
        Assert.Null(bare.GetService<PhysicsWorld>());
        // The engine's own list serves the accessors the engine's code reaches for.
        var w = new World("engine");
        Assert.Same(PhysicsWorld.Of(w), PhysicsWorld.Of(w));
        Assert.NotNull(UiSystem.Of(w));
        Assert.NotNull(AudioMixer.Of(w));
    }

    [Fact]
    public void A_service_or_a_template_registered_twice_is_refused()
    {
        // ScreenState is already in the engine's list, so the clash is reported by Add itself,
        // before a world is made.
        Assert.Throws<InvalidOperationException>(() => EngineServices.Registry().Add(_ => new ScreenState()));
        var world = new World("t");
        world.Templates.Register("Crate", () => new GameObject("Crate"));
        var e = Assert.Throws<InvalidOperationException>(() => world.Templates.Register("Crate", () => new GameObject("Other")));
        Assert.Contains("'Crate' is already registered", e.Message);
    }
}
