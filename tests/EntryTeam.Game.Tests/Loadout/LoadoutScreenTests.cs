/*
 * Runs the menu in a MenuClient stepped by a HeadlessHost at 60 frames a second and works it
 * through its buttons. Menu builds the pair, Click presses a loadout button by name and steps one
 * frame, and the tests then read the inventory record, the manager's objects or the screen
 * rectangles. Code that touches the client's world directly goes through c.In. Both tests delete
 * the client's directory at the end, even after a failed assertion.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Loadout;
using EntryTeam.Game.Tests.Frontend;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Loadout;

/// <summary>The loadout, gear and settings screens as a player uses them in the menu, and how they fit a window.</summary>
public class LoadoutScreenTests
{
    private const string Regions = """{ "fixedRegion": "local", "regions": { "local": "local" } }""";

    private static (MenuClient c, HeadlessHost host) Menu(int width = 1280, int height = 720)
    {
        var c = new MenuClient("loadout", Regions, content: TestContent.RegisterGame);
        // The size is set before the world's first step, so no frame runs at another resolution.
        c.In(() => Screen.SetResolution(width, height, false));
        var host = new HeadlessHost(1f / 60f);
        host.Add(c.World);
        host.Step();
        return (c, host);
    }

    private static void Click(MenuClient c, HeadlessHost host, LoadoutScreen.Refs refs, string name)
    {
        // Finds only the loadout screen's own buttons. Those of the main menu and the settings are
        // pressed through their own tables, and the test must then step the host itself.
        c.Click(refs.buttons[name]);
        host.Step();
    }

    [Fact]
    public void Every_weapon_has_its_button_preview_and_attachments_and_the_choices_go_into_the_record()
    {
        var (c, host) = Menu();
        try
        {
            var refs = c.Refs.loadout;
            var lm = refs.manager;
            // Fetched once and read after the clicks below, which works only while the screens
            // write into this same instance.
            var record = c.In(() => StartUpInventory.Of(c.World));
            // The order counts as well as the content: the manager must list its weapons as the
            // catalogue does, with other slots left out.
            var offered = WeaponCatalogue.All.Where(d => d.slot is WeaponSlot.Primary or WeaponSlot.Secondary).ToList();
            Assert.Equal(offered.Select(d => d.name), lm.weapons.Select(w => w.def.name));
            foreach (var w in lm.weapons)
            {
                Assert.True(refs.buttons.ContainsKey("Weapon " + w.def.name));
                Assert.Equal(w.def.sightKinds.Length, w.buttons!.transform.Find("Sights")!.childCount);
            }

            c.Click(c.Refs.buttons["Loadout"]);
            host.Step();
            Assert.True(c.Shown(refs.weaponCard));
            Assert.False(c.Shown(c.Refs.startCanvas));
            Assert.Equal("AR15", lm.Shown()!.def.name);

            Click(c, host, refs, "Weapon AK47");
            var ak = lm.weapons.Single(w => w.def.name == "AK47");
            Assert.Equal("AK47", record.primaryItem);
            // A single active preview also proves that the AR15 shown before was switched off.
            Assert.Equal([ak], lm.weapons.Where(w => w.weapon!.activeSelf));
            // Child 2 is the third sight button, and its index is the number stored: primarySight
            // becomes 2 and the third of the gun's four sights is the one that shows.
            c.Click(ak.buttons!.transform.Find("Sights")!.GetChild(2).gameObject.GetComponent<Button>()!);
            c.Click(ak.buttons.transform.Find("Extras")!.Find("FlashLight")!.gameObject.GetComponent<Button>()!);
            c.Click(ak.buttons.transform.Find("Extras")!.Find("Silencer")!.gameObject.GetComponent<Button>()!);
            host.Step();
            var gun = ak.weapon!.GetComponent<Gun>()!;
            Assert.Equal((2, true, true), (record.primarySight, record.hasPrimaryFlashLight, record.hasPrimarySilencer));
            Assert.Equal([false, false, true, false], gun.sights.Select(s => s!.activeSelf));
            Assert.True(gun.flashLight!.activeSelf && gun.silencer!.activeSelf);
            Assert.True(gun.rail!.activeSelf); // an optic keeps the side rail

            Click(c, host, refs, "TabSecondary");
            Assert.Equal("EDER22", lm.Shown()!.def.name);
            Click(c, host, refs, "Weapon M1911");
            // Picking a secondary weapon must leave the primary choice made on the other tab
            // alone.
            Assert.Equal(("M1911", "AK47"), (record.secondaryItem, record.primaryItem));

            Click(c, host, refs, "Gear");
            Assert.True(c.Shown(refs.gearCard));
            Click(c, host, refs, "HeavyVest");
            Assert.True(record.heavyArmor);
            Assert.True(lm.HeavyVestObject!.activeSelf && !lm.lightVestObject!.activeSelf);
            // All 9 slots of the heavy vest are now occupied, which is what makes the
            // IncreaseFlash click further down a refusal.
            Assert.Equal(("9", 9), (lm.totalSlotsText!.text, refs.gear.occupiedSlots));
            Click(c, host, refs, "TabFace");
            Click(c, host, refs, nameof(SwatObjects.GasMaskActive));
            Assert.True(record.gasMask && lm.gasMaskObject!.activeSelf && !lm.nvgObject!.activeSelf);
            Click(c, host, refs, "TabItems");
            Click(c, host, refs, nameof(SwatObjects.IncreaseFlash)); // full: refused
            // Dropping one of these frees the room that the IncreasePMags click needs; in the
            // other order that click would meet a full vest too.
            Click(c, host, refs, nameof(SwatObjects.DecreaseSMags));
            Click(c, host, refs, nameof(SwatObjects.IncreasePMags));
            Assert.Equal((2, 4, 2), (record.noOfFlah, record.noOfPMags, record.noOfSMags));
            Assert.Equal("4", lm.pMagsText!.text);
            Click(c, host, refs, "GearBack");
            Assert.True(c.Shown(c.Refs.startCanvas));
            // Read last, so that an error raised by any click on the way here fails the test.
            Assert.Empty(c.Errors);
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    /// <summary>
    /// A wide and a tall small window, with the same sides swapped, and a desktop size.
    /// </summary>
    [Theory]
    [InlineData(844, 390)]
    [InlineData(390, 844)]
    [InlineData(1280, 720)]
    public void The_loadout_gear_and_settings_fit_the_window(int width, int height)
    {
        var (c, host) = Menu(width, height);
        try
        {
            var refs = c.Refs.loadout;
            c.Click(c.Refs.buttons["Loadout"]);
            host.Step(2);
            foreach (var tab in new[] { "TabPrimary", "TabSecondary" })
            {
                // Each tab is laid out anew and checked by itself, since one that fits says
                // nothing about the next.
                Click(c, host, refs, tab);
                c.In(() => MenuLayoutTests.Check(refs.weaponCard, width, height));
                AreaBeside(c, refs.weaponView, refs.weaponCard);
            }
            Click(c, host, refs, "Gear");
            host.Step();
            foreach (var tab in new[] { "TabVest", "TabFace", "TabItems", "TabLook" })
            {
                Click(c, host, refs, tab);
                c.In(() => MenuLayoutTests.Check(refs.gearCard, width, height));
                AreaBeside(c, refs.figureView, refs.gearCard);
            }
            Click(c, host, refs, "GearBack");
            var settings = c.Refs.settings;
            c.Click(c.Refs.buttons["Settings"]);
            for (int i = 0; i < 4; i++)
            {
                c.Click(settings.buttons["Tab" + i]);
                host.Step();
                c.In(() => MenuLayoutTests.Check(settings.panel, width, height));
            }
        }
        finally { Directory.Delete(c.Dir, true); }
    }

    // the 3D view fills what the card leaves and never lies under it
    private static void AreaBeside(MenuClient c, Camera view, GameObject card) => c.In(() =>
    {
        var s = ScreenState.Of(c.World);
        var r = view.pixelRect;
        var k = RectTransform.Of(card).screenRect;
        // Example at height 720: a card 100 high whose top is at 20 gets y = 720 - 20 - 100 = 600,
        // its lower edge measured from the bottom.
        var cardRect = new Rect(k.x, s.height - k.y - k.height, k.width, k.height); // y up, as the camera's
        // Without a minimum size, a view shrunk to nothing would pass the overlap check below.
        Assert.True(r.width > 100f && r.height > 100f, $"view {r} at {s.width}x{s.height}");
        Assert.False(r.Overlaps(cardRect), $"view {r} under card {cardRect}");
    });
}
