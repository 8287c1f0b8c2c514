using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// One weapon of the loadout screen: its definition, its preview model with the model's attachment switch
/// (<see cref="WeaponCustomizations"/>), and its attachment buttons.
/// </summary>
public sealed class LoadoutWeapon
{
    public WeaponDef def = WeaponDef.Blank;
    public GameObject? weapon;
    public GameObject? buttons;
    public WeaponCustomizations? customizations;
    /// <summary>The model's own parts: the folding iron sights and the side rail the sight choice moves.</summary>
    public Gun? gun;

    public void Show(bool on)
    {
        weapon?.SetActive(on);
        buttons?.SetActive(on);
    }

    /// <summary>
    /// The preview wears what the record gives its slot, as the weapon will in the mission: the sight (with the
    /// folding iron sights up and the side rail off for the iron sight, as the definition says), the flashlight
    /// and the silencer. The switch's own flags are set to match, so its buttons flip from the record's state.
    /// </summary>
    public void Dress(StartUpInventory r)
    {
        var c = customizations;
        if (c == null) return;
        bool primary = def.isPrimary;
        int sight = primary ? r.primarySight : r.secondarySight;
        c.DeactivateAllCustomization();
        c.isFlashLightActive = c.isSilencerActive = false;
        if (primary ? r.hasPrimaryFlashLight : r.hasSecondaryFlashLight) c.FlashLightActivation();
        if (primary ? r.hasPrimarySilencer : r.hasSecondarySilencer) c.SilencerActivation();
        c.SetSightActive(sight);
        if (gun == null) return;
        if (def.foldingIronSights)
            foreach (var s in gun.defaultSights)
                if (s != null) s.transform.localRotation = sight == 0 ? Quaternion.Identity : Content.WeaponModels.FoldedSight;
        if (def.railOffWithIronSights) gun.rail?.SetActive(sight != 0);
    }
}
