/*
 * Tells touch play and desktop play apart as two values.
 */
namespace EntryTeam.Game.Players;

public enum InputMode { Touch, Desktop }
