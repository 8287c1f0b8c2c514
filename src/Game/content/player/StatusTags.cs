using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>
/// The player's state at a glance, as small tags under the health box: running, crouched, leaning, the
/// flashlight, night vision with its battery, and the rounds left in the magazine in use. A tag shows only
/// while it is true; the row closes up around the others.
/// </summary>
public sealed class StatusTags : MonoBehaviour
{
    public Player? player;
    public GameObject? run, crouch, leanLeft, leanRight, light, nightVision, rounds;
    public Text? nightVisionText, roundsText;

    protected override void LateUpdate()
    {
        var p = player;
        if (p == null) return;
        Show(run, p.running && p.movementStatus == PlayerMoveStatus.Running);
        Show(crouch, p.isCrouching);
        Show(leanLeft, p.peekingLeft);
        Show(leanRight, p.peekingRight);
        var gun = p.currentGun;
        Show(light, gun != null && gun.flashLight is { activeInHierarchy: true } && gun.lightActive);
        Show(nightVision, p.isNvActive);
        int battery = Math.Clamp((int)p.nvBattery, 0, 100);
        if (p.isNvActive && battery != shownBattery) { shownBattery = battery; Set(nightVisionText, $"NV {battery}%"); }
        bool hasRounds = gun != null && gun.weaponType == Weapons.WeaponType.gun && gun.magazineSize > 0;
        Show(rounds, hasRounds);
        if (hasRounds && (Loaded(gun!), gun!.magazineSize) is var r && r != shownRounds)
        {
            shownRounds = r;
            Set(roundsText, $"{r.Item1} / {r.Item2}");
        }
    }

    // The figures the texts show: a text is formatted again only when its figure changes.
    private int shownBattery = -1;
    private (int, int) shownRounds = (-1, -1);

    /// <summary>The rounds ready to fire: the magazine in use, or the loaded count of a weapon without magazines.</summary>
    public static int Loaded(Weapons.Gun g) =>
        g.realisticReload ? (g.index >= 0 && g.index < g.mags.Count ? g.mags[g.index] : 0) : g.shotGunHoldAmmo;

    private static void Show(GameObject? tag, bool on)
    {
        if (tag != null && tag.activeSelf != on) tag.SetActive(on);
    }

    private static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }
}
