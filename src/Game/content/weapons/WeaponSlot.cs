/*
 * Sorts weapons by slot; grenades and healing items skip firearm parts.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

public enum WeaponSlot { Primary, Secondary, Breacher, Grenade, Healing }
