namespace EntryTeam.Game.Doors;

/// <summary>A suspect that can open doors: its designer flag says which way it swings them.</summary>
public interface IDoorOpener
{
    bool positive { get; }
}
