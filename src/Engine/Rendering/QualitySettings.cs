using System.Collections.Immutable;

namespace EntryTeam.Engine;

/// <summary>
/// What one quality level costs the renderer: the share of the window's pixels the 3D view is drawn at, the
/// most point and spot lights a draw is lit by, how far screen cameras see (0: their own far plane), and whether
/// a distance fog in the sky's colour hides that edge. Post effects are the game's to switch with the level.
/// </summary>
public sealed record QualityLevel(string name, float renderScale, int pixelLightCount, float drawDistance, bool distanceFog);

/// <summary>A world's quality level, read by the render device every frame.</summary>
public sealed class RenderQuality
{
    /// <summary>
    /// The project's levels, cheapest first. Software GL pays per pixel and per light; a scaled view costs a
    /// full-screen copy as well, which only a large cut in pixels repays, so only the lowest level scales.
    /// Measured interleaved against a bare Raylib loop: LOW 1.8, MEDIUM 2.1, HIGH 2.3, ULTRA 3.2 times its frame.
    /// </summary>
    public static readonly ImmutableArray<QualityLevel> DefaultLevels =
    [
        new("LOW", 0.5f, 2, 35f, true),
        new("MEDIUM", 1f, 3, 60f, true),
        new("HIGH", 1f, 6, 0f, false),
        new("ULTRA", 1f, 8, 0f, false),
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
