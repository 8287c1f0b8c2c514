using EntryTeam.Engine;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>The game's physics and render layers. Level geometry stays on layer 0.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Hostage = 10;
    public const int Door = 11;
    public const int Interactable = 12;
    public const int Trigger = 13;

    public static void Define(World w)
    {
        w.Layers.Define(Player, "Player");
        w.Layers.Define(Enemy, "Enemy");
        w.Layers.Define(Hostage, "Hostage");
        w.Layers.Define(Door, "Door");
        w.Layers.Define(Interactable, "Interactable");
        w.Layers.Define(Trigger, "Trigger");
    }
}
