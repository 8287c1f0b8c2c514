namespace EntryTeam.Game.AI;

/// <summary>The suspect animations a cover point hands out, one set per way of leaning; registered with the content.</summary>
/// <remarks>Each controller is built when first asked for: a world that never places a suspect (the menu's) does not pay for them.</remarks>
public sealed class CoverAnimations(Func<AnimatorController> low, Func<AnimatorController> high)
{
    private readonly Lazy<AnimatorController> lowMade = new(low), highMade = new(high);

    public AnimatorController low => lowMade.Value;
    public AnimatorController high => highMade.Value;

    public AnimatorController For(CoverLean lean) => lean == CoverLean.up ? low : high;
}
