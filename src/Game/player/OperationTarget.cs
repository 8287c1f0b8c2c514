namespace EntryTeam.Game.Players;

/// <summary>Who answers an operation: the player, its interaction probe, or the mission manager.</summary>
public enum OperationTarget { Player, Interaction, Mission }
