namespace EntryTeam.Engine;

/// <summary>A world's clock. The frame loop advances it; game code reads it through <see cref="Time"/>.</summary>
public sealed class WorldTime
{
    public float deltaTime;            // scaled frame time (fixedDeltaTime while inside a fixed step)
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float timeScale = 1f;
    public float time;                 // scaled seconds since the world started
    public float unscaledTime;
    public float fixedTime;
    public int frameCount;
    public int targetFrameRate = -1;
    public float maximumDeltaTime = 0.1f;
    public double realtimeSinceStartup;
    internal float fixedAccumulator;
    internal bool inFixedStep;
    internal float frameDeltaTime;     // deltaTime of the frame, restored after fixed steps
}

/// <summary>Static clock facade resolving through the current world.</summary>
public static class Time
{
    private static WorldTime T => World.Current.Time;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = Math.Max(0.001f, value); }
    public static float timeScale { get => T.timeScale; set => T.timeScale = Math.Max(0f, value); }
    public static float time => T.inFixedStep ? T.fixedTime : T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    public static int targetFrameRate { get => T.targetFrameRate; set => T.targetFrameRate = value; }
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static float maximumDeltaTime { get => T.maximumDeltaTime; set => T.maximumDeltaTime = value; }
}
