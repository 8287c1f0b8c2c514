namespace EntryTeam.Game.Weapons;

/// <summary>
/// A weapon model wearing what the loadout record gives its slot: the chosen sight (the folding iron sights up
/// and the side rail off when that is the iron sight, as the weapon's definition says), the flashlight and the
/// silencer. The loadout screen's preview follows every change; the third-person model the player carries shows
/// the record it was built with.
/// </summary>
public sealed class AttachmentLook : MonoBehaviour
{
    public WeaponDef def = WeaponDef.Blank;
    public StartUpInventory? record;
    /// <summary>Indexed like the definition's sights; an entry may be missing (a kind the model has no part for).</summary>
    public GameObject?[] sights = [];
    public GameObject? flashLight, silencer, rail;
    public GameObject?[] defaultSights = [];
    private Quaternion[] folded = [];

    /// <summary>Takes the parts of a first-person model.</summary>
    public void PartsOf(Gun gun)
    {
        sights = gun.sights;
        flashLight = gun.flashLight;
        silencer = gun.silencer;
        rail = gun.rail;
        defaultSights = gun.defaultSights;
    }

    protected override void OnEnable() => Dress();
    protected override void LateUpdate() => Dress();

    public void Dress()
    {
        if (record == null) return;
        if (folded.Length != defaultSights.Length)
            folded = defaultSights.Select(s => s != null ? s.transform.localRotation : Quaternion.Identity).ToArray();
        bool primary = def.isPrimary;
        int sight = primary ? record.primarySight : record.secondarySight;
        for (int i = 0; i < sights.Length; i++) Show(sights[i], i == sight);
        Show(flashLight, primary ? record.hasPrimaryFlashLight : record.hasSecondaryFlashLight);
        Show(silencer, primary ? record.hasPrimarySilencer : record.hasSecondarySilencer);
        if (def.foldingIronSights)
            for (int i = 0; i < defaultSights.Length; i++)
                if (defaultSights[i] is { } s) s.transform.localRotation = sight == 0 ? Quaternion.Identity : folded[i];
        if (def.railOffWithIronSights) Show(rail, sight != 0);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
