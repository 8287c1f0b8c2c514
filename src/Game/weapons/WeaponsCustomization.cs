namespace EntryTeam.Game.Weapons;

/// <summary>One row of the appearance screen's weapon list.</summary>
public sealed class WeaponsCustomization
{
    public int lockedCheck;
    public EntryTeam.Engine.GameObject? weapon;
}
