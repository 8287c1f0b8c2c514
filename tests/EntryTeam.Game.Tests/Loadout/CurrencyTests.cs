/*
 * Checks how the dollar amount moves between the Currency record, the preference store and the
 * on-screen text, and how the appearance section switches its button groups. Each test builds its
 * own World and enters it first, because Prefs and new game objects work on the current world.
 */
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Loadout;

namespace EntryTeam.Game.Tests.Loadout;

/// <summary>The stored dollars and their display, and the appearance section's groups.</summary>
public class CurrencyTests
{
    /// <summary>
    /// Builds a world over a preference file in a new temporary folder, so amounts cannot leak
    /// between cases. The fill callback runs before the store becomes a service. Warnings are
    /// collected through the log's event, which still fires while the log is muted; the local list
    /// is needed because a lambda cannot capture an out parameter.
    /// </summary>
    private static World StoreWorld(out List<string> warnings, Action<PreferenceStore>? fill = null)
    {
        var w = new World("t");
        var store = new PreferenceStore(Path.Combine(Directory.CreateTempSubdirectory("entryteam-dollars-").FullName, "p.json"));
        fill?.Invoke(store);
        w.SetService(store);
        var seen = warnings = new List<string>();
        w.Log.Mute = true;
        w.Log.Message += (level, text) => { if (level == LogLevel.Warning) seen.Add(text); };
        return w;
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(250, 250, false)]
    [InlineData(-40, 0, true)] // a negative amount is not kept
    public void The_stored_amount_is_read_without_changing_the_record(int? stored, int expected, bool warned)
    {
        var w = StoreWorld(out var warnings, s => { if (stored is { } v) s.SetInt(PreferenceKeys.Dollars, v); });
        using var _ = w.Enter();
        // Seven differs from each expected amount, so finding it unchanged after loading proves
        // that the load returns its result without writing to the record.
        var c = new Currency { dollars = 7 };
        Assert.Equal(expected, c.LoadCurreny());
        Assert.Equal(7, c.dollars);
        Assert.Equal(warned, warnings.Count > 0);
        c.SaveCurrency();
        Assert.Equal(7, Prefs.GetInt(PreferenceKeys.Dollars, -1));
        c.StartFromStore();
        Assert.Equal(7, c.dollars);
    }

    [Fact]
    public void The_text_keeps_its_designed_content_until_the_amount_changes()
    {
        using var _ = new World("t").Enter();
        var c = new Currency { dollars = 30 };
        var go = new GameObject("money");
        // The object stays inactive until its fields are set, because activation copies the
        // record's amount into currentAmount.
        go.SetActive(false);
        var u = go.AddComponent<UpdateCurrency>();
        u.currency = c;
        u.currencyText = go.AddComponent<Text>();
        u.currencyText.text = "designed";
        go.SetActive(true);
        Assert.Equal(30, u.currentAmount);
        var host = new HeadlessHost(1f / 60f);
        host.Add(World.Current);
        host.Step(2);
        Assert.Equal("designed", u.currencyText.text);
        c.dollars = 45;
        // One frame is enough for the component to notice that 45 differs from its remembered 30
        // and rewrite the text.
        host.Step();
        Assert.Equal(("45", 45), (u.currencyText.text, u.currentAmount));
    }

    [Fact]
    public void A_group_that_is_also_among_all_groups_ends_shown()
    {
        using var _ = new World("t").Enter();
        var a = new GameObject("a"); var b = new GameObject("b");
        var sc = new GameObject("section").AddComponent<SwatCustomization>();
        // Object a is in both lists, so order matters: hiding all groups has to come before
        // showing the current ones, or a would end hidden.
        sc.currentButtons = [a];
        sc.allButtons = [a, b];
        sc.ActivateButtons();
        Assert.Equal((true, false), (a.activeSelf, b.activeSelf));
    }
}
