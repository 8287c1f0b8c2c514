using System.Collections.Immutable;

namespace EntryTeam.Engine;

/// <summary>
/// What one quality level costs the renderer: the share of the window's pixels the 3D view is drawn at, the
/// most point and spot lights a draw is lit by, how far screen cameras see (0: their own far plane), whether
/// a distance fog in the sky's colour hides that edge, whether the game shows its everyday post look
/// (<paramref name="postEffects"/>; the game switches its look with it), and the resolution of that look's glow
/// as a divisor of the view's (4: a quarter; 0: no glow).
/// </summary>
public sealed record QualityLevel(string name, float renderScale, int pixelLightCount, float drawDistance, bool distanceFog,
    bool postEffects = false, int glowDivisor = 4);

/// <summary>A world's quality level, read by the render device every frame.</summary>
public sealed class RenderQuality
{
    /// <summary>
    /// The project's levels, cheapest first. Software GL pays per pixel and per light, but with the static lights
    /// baked a pixel is cheap, and a scaled view costs an off-screen target (a flush every rasteriser thread waits
    /// at) and a full-screen copy: measured, half the resolution is slower than the full one without the look, so no
    /// level scales (the view is drawn off screen for the look anyway, and there 0.75 saves a sixth). The top level
    /// adds the everyday look with its glow at a quarter of the resolution (the look without its glow costs about two
    /// thirds as much). The levels below it differ in lights per draw and draw distance, which since the bake count
    /// for little: the post sweep timed LOW 2.1, MEDIUM 2.0, HIGH 2.0 and ULTRA 3.7 times the bare loop's frame.
    /// </summary>
    public static readonly ImmutableArray<QualityLevel> DefaultLevels =
    [
        new("LOW", 1f, 2, 35f, true),
        new("MEDIUM", 1f, 3, 60f, true),
        new("HIGH", 1f, 6, 0f, false),
        new("ULTRA", 1f, 8, 0f, false, postEffects: true, glowDivisor: 4),
    ];

    public ImmutableArray<QualityLevel> levels = DefaultLevels;
    private int level = 2;

    public int Level => level;
    public QualityLevel Current => levels[level];

    /// <summary>Sets the level; one outside the list is refused (false) and the level stays.</summary>
    public bool Set(int index)
    {
        if (index < 0 || index >= levels.Length) return false;
        level = index;
        return true;
    }
}

/// <summary>Static facade on the current world's <see cref="RenderQuality"/>.</summary>
public static class QualitySettings
{
    private static RenderQuality Q => RenderWorld.Of(World.Current).Quality;
    public static string[] names => Q.levels.Select(l => l.name).ToArray();
    public static int GetQualityLevel() => Q.Level;

    /// <summary>Sets the level; an index outside the list is refused with a warning.</summary>
    public static void SetQualityLevel(int index)
    {
        if (!Q.Set(index)) Debug.LogWarning($"quality level {index} does not exist (0 to {Q.levels.Length - 1}); kept {Q.Level}");
    }
}
