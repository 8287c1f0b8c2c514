namespace EntryTeam.Game.AI;

/// <summary>A behaviour of a hostage, working on its front's fields.</summary>
internal abstract class HostagePart(Hostage hostage)
{
    public readonly Hostage hostage = hostage;
}
