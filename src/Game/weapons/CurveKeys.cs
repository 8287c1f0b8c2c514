using System.Collections.Immutable;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// A curve's keys and wrap, fixed. A definition is shared by every world in the process, so it holds no
/// object one of them could edit; each weapon makes its own curve from these.
/// </summary>
public sealed record CurveKeys(ImmutableArray<Keyframe> keys, WrapMode preWrapMode = WrapMode.Clamp, WrapMode postWrapMode = WrapMode.Clamp)
{
    public static CurveKeys Of(AnimationCurve c) => new([.. c.keys], c.preWrapMode, c.postWrapMode);

    public static readonly CurveKeys Linear = Of(AnimationCurve.Linear(0f, 0f, 1f, 1f));
    public static readonly CurveKeys None = Of(new AnimationCurve());

    public AnimationCurve Make() => new(keys.ToArray()) { preWrapMode = preWrapMode, postWrapMode = postWrapMode };
}
