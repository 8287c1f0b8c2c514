namespace EntryTeam.Engine;

/// <summary>The engine's own services, which every world has; hosts and games add theirs after these.</summary>
public static class EngineServices
{
    public static ServiceRegistry Registry() => new ServiceRegistry()
        .Add(_ => new ScreenState())
        .Add(_ => new CursorState())
        // The first input stage: shakes come off the cameras before anything this frame reads them.
        .Add(_ => new CameraShakeSystem())
        .Add(w => new InputSystem(w))
        // Routes pointers after the input system has polled them.
        .Add(w => new UiSystem(w))
        .Add(w => new PhysicsWorld(w))
        .Add(w => new NavMeshSystem(w))
        .Add(w => new AnimationSystem(w))
        // Late stages in this order: shakes go on, then the listener hears from the shaken camera, then decals age.
        .Add(w => new AudioMixer(w))
        .Add(_ => new DecalPool())
        .Add(_ => new RenderWorld())
        .Add(_ => new TextureLibrary());
}
