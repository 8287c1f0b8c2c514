namespace EntryTeam.Engine;

/// <summary>Children side by side, the first at the left.</summary>
public sealed class HorizontalStack : LayoutStack
{
    private protected override int axis => 0;
}
