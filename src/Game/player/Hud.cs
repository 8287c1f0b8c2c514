using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>The ammunition display: counts as text, magazines as pictures filled by the rounds left.</summary>
internal static class Hud
{
    // counts change with every shot: their texts are made once, not per shot
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();

    public static string Count(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString();

    public static void ShowCount(Text? text, int n)
    {
        if (text != null) text.text = Count(n);
    }

    /// <summary>Magazine picture <paramref name="i"/> shows how full the gun's magazine <paramref name="i"/> is.</summary>
    public static void ShowMagazine(Player p, Gun gun, int i)
    {
        if (i < 0 || i >= p.mags.Length || i >= gun.mags.Count || p.mags[i] is not { } picture) return;
        picture.fillAmount = gun.magazineSize > 0 ? (float)gun.mags[i] / gun.magazineSize : 0f;
    }

    public static void Show(GameObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }
}
