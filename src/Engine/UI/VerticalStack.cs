namespace EntryTeam.Engine;

/// <summary>Children one under the other, the first at the top.</summary>
public sealed class VerticalStack : LayoutStack
{
    private protected override int axis => 1;
}
