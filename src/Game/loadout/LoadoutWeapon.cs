using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>One weapon of the loadout screen: its definition, its preview model and its attachment buttons.</summary>
public sealed class LoadoutWeapon
{
    public WeaponDef def = WeaponDef.Blank;
    public GameObject? weapon;
    public GameObject? buttons;

    public void Show(bool on)
    {
        weapon?.SetActive(on);
        buttons?.SetActive(on);
    }
}
