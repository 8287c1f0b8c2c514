using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// The player's dollars: one record for the whole run, like the loadout record, stored on the device only when
/// asked. Nothing in the game earns or spends them yet.
/// </summary>
public sealed class Currency
{
    public int dollars;
    private bool read;

    public void SaveCurrency() => Prefs.SetInt(PreferenceKeys.Dollars, dollars);

    /// <summary>The stored amount (0 when none is stored, or when what is stored is below 0); <see cref="dollars"/> is not changed.</summary>
    public int LoadCurreny() => StoredSettings.Int(PreferenceKeys.Dollars, 0, 0, int.MaxValue);

    /// <summary>The run's first menu starts the record from what the device holds; later menus keep the record.</summary>
    public void StartFromStore()
    {
        if (read) return;
        read = true;
        dollars = LoadCurreny();
    }

    public static Currency Of(World world) => world.RequireService<Currency>();
}
