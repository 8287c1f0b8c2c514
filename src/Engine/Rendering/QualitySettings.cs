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
    /// The project's levels, cheapest first. Software GL pays per pixel and for every picture a frame draws into
    /// and reads back (the driver finishes one before the next pass may read it, which splits the frame). Drawn in
    /// place over the view, the everyday look without its glow costs a few percent of the frame; the glow needs a
    /// copy of the screen in the middle of the frame and a pass at a quarter of its size and costs several times
    /// the rest of the look at any resolution, so only the top level's everyday look glows (a flash and night
    /// vision keep theirs: they are short and their glow is much of what they look like). A scaled view is drawn
    /// off screen and blitted up: that split and the full-resolution copy cost about what 0.75 saves now that the light bake
    /// made pixels cheap (against the bare loop of the same run, 8 cores, interleaved medians, three runs: 0.71-0.84
    /// times its frame rate at 0.75 against 0.68-0.83 at full size; a nearest blit measured the same, so the filter
    /// is not it), while half the resolution saves enough (0.81-0.93), so LOW draws at half and the others at full
    /// size. LOW also lights what moves by the moving lights alone. The everyday look is the top level's alone (the
    /// stored post-effects preference is set by choosing that level and by no other). Levels measured the same way,
    /// with the look on MEDIUM and HIGH as well: LOW 0.82-0.96, MEDIUM 0.58-0.81, HIGH 0.56-0.82, ULTRA 0.47-0.63
    /// (`--post-parts --levels` and `--scales` in the bench); without the look those two draw as the engine's bare
    /// frame (0.67-0.75).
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
