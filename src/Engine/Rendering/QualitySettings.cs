using System.Collections.Immutable;

namespace EntryTeam.Engine;

/// <summary>
/// What one quality level costs the renderer: the share of the window's pixels the 3D view is drawn at, the
/// most point and spot lights a draw is lit by, how far screen cameras see (0: their own far plane), whether
/// a distance fog in the sky's colour hides that edge, whether the game shows its everyday post look
/// (<paramref name="postEffects"/>; the game switches its look with it) and whether that look glows
/// (<paramref name="postGlow"/>; other looks, a flash or night vision, glow at every level), the resolution of
/// every look's glow as a divisor of the view's (4: a quarter; 0: no glow at all), and whether what has no baked light (characters, swinging
/// doors, dropped guns) is still lit per pixel by the baked lights (off: by the moving lights, ambient and sun only).
/// </summary>
public sealed record QualityLevel(string name, float renderScale, int pixelLightCount, float drawDistance, bool distanceFog,
    bool postEffects = false, int glowDivisor = 4, bool bakedLightsOnMovingObjects = true, bool postGlow = false);

/// <summary>A world's quality level, read by the render device every frame.</summary>
public sealed class RenderQuality
{
    /// <summary>
    /// The project's levels, cheapest first. Software GL shades on its worker threads what the drawing thread has
    /// handed it, so with the frame flushed in pieces most of the shading overlaps the submitting, and what a level
    /// saves in pixels shows only where the workers were behind. What still splits the frame is a picture read back
    /// in its middle: the everyday look's glow needs a copy of the screen before the look is drawn over it, so the
    /// driver finishes the view first, and that costs about a third of the frame; only the top level's everyday look
    /// glows (a flash and night vision keep theirs: they are short and their glow is much of what they look like). A
    /// scaled view is drawn off screen and blitted up, which costs about what 0.75 saves (against the bare loop of the
    /// same run, 8 cores, interleaved medians of five rounds: 1.05 and 0.93 times its frame rate at 0.75 against 1.05
    /// and 1.03 at full size), half the resolution a little more (1.12 and 1.01), so LOW draws at half and the others
    /// at full size. LOW also lights what moves by the moving lights alone. The everyday look is the top level's alone
    /// (the stored post-effects preference is set by choosing that level and by no other). The levels measured the
    /// same way (`--post-parts --levels` and `--scales` in the bench, SUBURBAN HOUSE and RIVERSIDE SCHOOL, on a busy
    /// machine): LOW 1.13 and 1.04, MEDIUM 1.01 and 0.95, HIGH 1.06 and 0.93, ULTRA (the look with its glow) 0.64
    /// and 0.62.
    /// </summary>
    public static readonly ImmutableArray<QualityLevel> DefaultLevels =
    [
        new("LOW", 0.5f, 2, 35f, true, bakedLightsOnMovingObjects: false),
        new("MEDIUM", 1f, 3, 60f, true),
        new("HIGH", 1f, 6, 0f, false),
        new("ULTRA", 1f, 8, 0f, false, postEffects: true, postGlow: true),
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
