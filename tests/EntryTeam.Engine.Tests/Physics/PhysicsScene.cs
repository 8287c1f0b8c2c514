/*
 * Sets up an isolated world for one physics test and tears it down on Dispose. The constructor
 * attaches the world to a headless host and enters it, so objects built afterwards need no world
 * argument. Wall and Floor put boxes into one shared static level, while Box and Sphere go through
 * Add to make separate objects. Time advances only through Step.
 */
using System.Numerics;

namespace EntryTeam.Engine.Tests.Physics;

/// <summary>A world entered for the test's lifetime, with builders for hand-made geometry.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly World World = new("physics-test");
    public readonly HeadlessHost Host;
    private readonly World.Scope scope;
    private StaticGeometry? level;

    public PhysicsScene(float frameTime = 1f / 60f)
    {
        World.Log.Mute = true;
        Host = new HeadlessHost(frameTime);
        Host.Add(World);
        scope = World.Enter();
    }

    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    /// <summary>
    /// Created on first use, so a scene without walls or floor has no level object.
    /// </summary>
    public StaticGeometry Level => level ??= new GameObject("level").AddComponent<StaticGeometry>();

    /// <summary>A level box (merged static geometry).</summary>
    public BoxCollider Wall(Vector3 center, Vector3 size, float yawDegrees = 0f, float pitchDegrees = 0f, int layer = 0, string? tag = null) =>
        Level.AddBox(center, size, Quat.Euler(pitchDegrees, yawDegrees, 0f), layer, tag);

    /// <summary>A floor slab whose top is at <paramref name="top"/>.</summary>
    public BoxCollider Floor(float top = 0f, float size = 40f, Vector3 at = default) =>
        Wall(new Vector3(at.X, top - 0.5f, at.Z), new Vector3(size, 1f, size));

    public T Add<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0) where T : Component, new()
    {
        T c;
        // Layer, position and the setup callback are applied before the building scope closes, so
        // the component is fully configured by then.
        using (World.Building())
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = position;
            c = go.AddComponent<T>();
            setup?.Invoke(c);
        }
        return c;
    }

    public BoxCollider Box(Vector3 position, Vector3 size, bool trigger = false, int layer = 0, string name = "box") =>
        Add<BoxCollider>(name, position, b => { b.size = size; b.isTrigger = trigger; }, layer);

    public SphereCollider Sphere(Vector3 position, float radius, bool trigger = false, int layer = 0, string name = "sphere") =>
        Add<SphereCollider>(name, position, s => { s.radius = radius; s.isTrigger = trigger; }, layer);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // Leaves the world before the host that runs it shuts down.
        scope.Dispose();
        Host.Shutdown();
    }
}
