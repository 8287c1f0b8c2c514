using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// A weapon on the loadout screen's turntable, wearing what the record gives its slot: the chosen sight (the
/// folding iron sights up and the side rail off when that is the iron sight, as the weapon's definition says),
/// the flashlight and the silencer.
/// </summary>
public sealed class WeaponPreview : MonoBehaviour
{
    public WeaponDef def = WeaponDef.Blank;
    public StartUpInventory? record;
    /// <summary>The model's parts.</summary>
    public Gun? gun;
    private Quaternion[] folded = [];

    protected override void Awake()
    {
        if (gun == null) return;
        folded = gun.defaultSights.Select(s => s != null ? s.transform.localRotation : Quaternion.Identity).ToArray();
    }

    protected override void LateUpdate() => Dress();

    public void Dress()
    {
        if (gun == null || record == null) return;
        bool primary = def.isPrimary;
        int sight = primary ? record.primarySight : record.secondarySight;
        for (int i = 0; i < gun.sights.Length; i++) Show(gun.sights[i], i == sight);
        Show(gun.flashLight, primary ? record.hasPrimaryFlashLight : record.hasSecondaryFlashLight);
        Show(gun.silencer, primary ? record.hasPrimarySilencer : record.hasSecondarySilencer);
        if (def.foldingIronSights)
            for (int i = 0; i < gun.defaultSights.Length && i < folded.Length; i++)
                if (gun.defaultSights[i] is { } s) s.transform.localRotation = sight == 0 ? Quaternion.Identity : folded[i];
        if (def.railOffWithIronSights) Show(gun.rail, sight != 0);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
