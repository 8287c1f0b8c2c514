/*
 * Checks the rules SwatObjects applies to the counts in a StartUpInventory record: presets per
 * vest, limits on each item, and the total of occupied slots. Screen builds the component with its
 * record and five texts, and activating it takes the slots from the record. The tests then call
 * the button methods and compare the record, the running slot count and the texts, which must stay
 * in step.
 */
using EntryTeam.Game.Loadout;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Loadout;

/// <summary>The gear screen's slots: vest presets, the counts' bounds, trading items, face gear.</summary>
public class GearSlotTests
{
    /// <summary>
    /// The object is kept inactive while the record and texts are assigned, since the first
    /// activation already reads the record.
    /// </summary>
    private static (SwatObjects gear, StartUpInventory r, Text[] texts) Screen(bool heavy = false)
    {
        var r = new StartUpInventory { heavyArmor = heavy };
        var go = new GameObject("gear");
        go.SetActive(false);
        var so = go.AddComponent<SwatObjects>();
        so.startUpInventory = r;
        var texts = Enumerable.Range(0, 5).Select(i => new GameObject("t" + i).AddComponent<Text>()).ToArray();
        so.flashCountText = texts[0]; so.gasCountText = texts[1]; so.pMagsCountText = texts[2]; so.sMagsCountText = texts[3]; so.slotCountText = texts[4];
        go.SetActive(true);
        return (so, r, texts);
    }

    /// <summary>
    /// The order is flash, gas, primary and secondary magazines, matching the preset arrays and the
    /// first four texts.
    /// </summary>
    private static int[] Counts(StartUpInventory r) => [r.noOfFlah, r.noOfGas, r.noOfPMags, r.noOfSMags];

    [Theory]
    [InlineData(9, new[] { 2, 1, 3, 3 })]
    [InlineData(12, new[] { 3, 2, 4, 3 })]
    [InlineData(10, new[] { 3, 2, 4, 3 })] // any other total takes the light vest's preset
    public void A_vest_fills_its_slots_exactly_and_refuses_every_increase(int slots, int[] preset)
    {
        using var _ = new World("t").Enter();
        var (so, r, texts) = Screen();
        so.ChangeSlotCount(slots);
        Assert.Equal(preset, Counts(r));
        // For a total of 10 the light preset still occupies 3 + 2 + 4 + 3 = 12 slots, so occupied
        // can exceed the total. Increases must therefore be refused at or above the total, not
        // just when the two are equal.
        Assert.Equal(preset.Sum(), so.occupiedSlots);
        Assert.Equal(slots, so.totalSlotCount);
        Assert.Equal(preset.Select(c => c.ToString()).Append(slots.ToString()), texts.Select(t => t.text));
        so.IncreaseFlash(); so.IncreaseGas(); so.IncreasePMags(); so.IncreaseSMags();
        Assert.Equal(preset, Counts(r));
        // Trading works only from exactly full slots. With 12 occupied out of 10, giving up one
        // item leaves 11, and the increase would still be refused.
        if (preset.Sum() != slots) return;
        // trading: one down, another up
        so.DecreaseGas();
        so.IncreaseFlash();
        Assert.Equal(preset[0] + 1, r.noOfFlah);
        Assert.Equal(preset[1] - 1, r.noOfGas);
        Assert.Equal(slots, so.occupiedSlots);
    }

    [Fact]
    public void Magazines_stay_between_one_and_five_and_grenades_at_or_above_none()
    {
        using var _ = new World("t").Enter();
        var (so, r, texts) = Screen();
        so.ChangeSlotCount(12);
        // Six presses go past each lower limit from the preset 3, 2, 4, 3. What remains is one
        // primary magazine and the three untouched secondary ones, hence four occupied slots.
        for (int i = 0; i < 6; i++) { so.DecreasePMags(); so.DecreaseFlash(); so.DecreaseGas(); }
        Assert.Equal((1, 0, 0), (r.noOfPMags, r.noOfFlah, r.noOfGas));
        Assert.Equal("1", texts[2].text);
        Assert.Equal(4, so.occupiedSlots);
        // eight free slots, yet no more than five magazines
        for (int i = 0; i < 6; i++) so.IncreasePMags();
        // Magazines rise from 1 to 5, and 5 + 3 makes eight occupied of twelve. Four slots are
        // still free, so it is the item's own limit that stops the increase.
        Assert.Equal(SwatObjects.MaxMagazines, r.noOfPMags);
        Assert.Equal(8, so.occupiedSlots);
    }

    [Fact]
    public void Switching_vests_back_and_forth_leaves_exactly_full_slots()
    {
        using var _ = new World("t").Enter();
        var (so, r, _) = Screen();
        foreach (var (vest, slots) in new[] { (false, 12), (true, 9), (false, 12), (true, 9) })
        {
            // Dropping a magazine first leaves the counts off the preset, so the slots end full
            // only if ChangeSlotCount rewrites the counts instead of adjusting them.
            so.DecreaseSMags();
            if (vest) so.HeavyVest(); else so.LightVest();
            so.ChangeSlotCount(slots);
            Assert.Equal(vest, r.heavyArmor);
            Assert.Equal(slots, so.occupiedSlots);
            // Occupied adds up the record afresh, which would show a running count that had
            // drifted from it.
            Assert.Equal(slots, SwatObjects.Occupied(r));
        }
    }

    [Theory]
    [InlineData(false, 12, 9)] // the record's first counts (2, 1, 3, 3) under the light vest: three slots free
    [InlineData(true, 9, 9)]
    public void The_slots_are_taken_from_the_record_when_the_screen_first_shows(bool heavy, int total, int occupied)
    {
        using var _ = new World("t").Enter();
        // Showing the screen derives the total from the armour flag but keeps the record's counts,
        // 2 + 1 + 3 + 3 = 9. Applying the light preset here would give 12 and overwrite a saved
        // choice.
        var (so, _, _) = Screen(heavy);
        Assert.Equal((total, occupied), (so.totalSlotCount, so.occupiedSlots));
    }

    [Fact]
    public void Face_gear_is_one_of_three()
    {
        using var _ = new World("t").Enter();
        var (so, r, _) = Screen();
        so.AntiFlashActive();
        Assert.Equal((false, true), (r.gasMask, r.antiFlash));
        so.GasMaskActive();
        Assert.Equal((true, false), (r.gasMask, r.antiFlash));
        // Night vision has no flag among these two; choosing it shows as both being off.
        so.NVGActive();
        Assert.Equal((false, false), (r.gasMask, r.antiFlash));
    }

    [Fact]
    public void The_screen_without_a_record_does_nothing()
    {
        using var _ = new World("t").Enter();
        // The component is added to an active object with no record assigned, so its start-up as
        // well as the button methods must cope with null. An exception from any call would fail
        // the test.
        var so = new GameObject("gear").AddComponent<SwatObjects>();
        so.ChangeSlotCount(9); so.IncreaseFlash(); so.DecreasePMags(); so.HeavyVest(); so.GasMaskActive();
        Assert.Equal(0, so.occupiedSlots);
    }
}
