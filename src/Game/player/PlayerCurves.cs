using EntryTeam.Engine;

namespace EntryTeam.Game.Players;

/// <summary>Curves the player's motions are shaped by.</summary>
public static class PlayerCurves
{
    /// <summary>One smooth sine-like cycle over [0, 1] (0, up to amplitude, 0, down, 0), repeating forever.</summary>
    public static AnimationCurve Wave(float amplitude)
    {
        float s = amplitude * MathF.PI * 2f; // slope of a sine at its zero crossings
        var c = new AnimationCurve(
            new Keyframe(0f, 0f, s, s),
            new Keyframe(0.25f, amplitude, 0f, 0f),
            new Keyframe(0.5f, 0f, -s, -s),
            new Keyframe(0.75f, -amplitude, 0f, 0f),
            new Keyframe(1f, 0f, s, s));
        c.preWrapMode = WrapMode.Loop;
        c.postWrapMode = WrapMode.Loop;
        return c;
    }

    /// <summary>Eases in and out from 0 to 1 over [0, 1].</summary>
    public static AnimationCurve EaseInOut() => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>Starts fast and settles: for motions that should answer the press at once.</summary>
    public static AnimationCurve EaseOut() => new(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The red overlay's fade: a flash that drops to a tint within a few frames, then the tint fades away.</summary>
    public static AnimationCurve BloodFade() => new(new Keyframe(0f, 0f, 12f, 12f), new Keyframe(0.08f, 0.55f, 2f, 2f), new Keyframe(1f, 1f, 0.2f, 0f));
}
