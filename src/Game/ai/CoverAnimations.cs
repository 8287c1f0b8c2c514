namespace EntryTeam.Game.AI;

/// <summary>The suspect animations a cover point hands out, one set per way of leaning; registered with the content.</summary>
public sealed class CoverAnimations(AnimatorController low, AnimatorController high)
{
    public AnimatorController low { get; } = low;
    public AnimatorController high { get; } = high;

    public AnimatorController For(CoverLean lean) => lean == CoverLean.up ? low : high;
}
