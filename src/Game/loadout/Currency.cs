using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The player's dollars: one record for the whole run, like the loadout record, stored on the device only when
/// asked. Nothing in the game earns or spends them yet.
/// </summary>
public sealed class Currency
{
    public int dollars;

    public void SaveCurrency() => Prefs.SetInt(PreferenceKeys.Dollars, dollars);

    /// <summary>The stored amount (0 when none is stored, or when what is stored is below 0); <see cref="dollars"/> is not changed.</summary>
    public int LoadCurreny() => StoredSettings.Int(PreferenceKeys.Dollars, 0, 0, int.MaxValue);

    /// <summary>The record this world was handed; one made here starts from the stored amount.</summary>
    public static Currency Of(World world)
    {
        var c = world.GetService<Currency>();
        if (c != null) return c;
        c = new Currency();
        using (world.Enter()) c.dollars = c.LoadCurreny();
        world.SetService(c);
        return c;
    }
}
