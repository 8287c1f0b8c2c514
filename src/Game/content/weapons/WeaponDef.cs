using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>One weapon of the catalogue: its names, slot, look and the tuning that makes it feel like itself.</summary>
public sealed record WeaponDef(string name, WeaponSlot slot, WeaponShape shape, Action<Gun> tune)
{
    /// <summary>The loadout text that selects this weapon (item name and asset name are the same).</summary>
    public string itemName => name;
}
