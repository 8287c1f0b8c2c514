/*
 * Assembles both loadout views once, hidden, and wires their buttons by method name to the
 * components that act on them. Build creates the canvas, the manager, two preview stages and two
 * cards, then switches all of it off; a button made by Entry opens it later. Presses write to the
 * one StartUpInventory record, and the choice buttons take functions that read the same record, so
 * no selection is held here. Many buttons bind several calls whose order matters: the record is
 * written first, and what is drawn from it comes after.
 */
using EntryTeam.Game.Content;
using EntryTeam.Game.Frontend;
using EntryTeam.Game.Weapons;
using static EntryTeam.Game.Frontend.MenuStyle;
using static EntryTeam.Game.Frontend.PanelKit;

namespace EntryTeam.Game.Loadout;

/// <summary>
/// Builds the menu's loadout canvas: the weapon view (primary and sidearm, sights and attachments, the turning
/// preview) and the gear view (vest, face gear, grenades and magazines, the jacket and the dollars, the figure),
/// bound to <see cref="LoadoutManager"/>, <see cref="SwatObjects"/> and <see cref="SwatCustomization"/>.
/// </summary>
public static class LoadoutScreen
{
    public const float CardWidth = 880f;
    /// <summary>
    /// The usable width inside a card, 800, from which the row and button widths below are worked
    /// out.
    /// </summary>
    private const float Inner = CardWidth - 80f;
    /// <summary>
    /// Indexed by the numeric value of a sight kind, so the order must match that enum, and a kind
    /// beyond the fifth name would throw while the card is built.
    /// </summary>
    private static readonly string[] SightNames = ["IRON", "RED DOT", "HOLO", "3X SCOPE", "MINI DOT"];

    /// <summary>Handles for the menu, tests and screenshots.</summary>
    public sealed class Refs
    {
        public LoadoutManager manager = null!;
        public SwatObjects gear = null!;
        public GameObject canvas = null!;
        /// <summary>
        /// Keys are "Weapon " plus the weapon's name, fixed names such as "TabPrimary", or the
        /// bound method's name for face gear and counters. Entries are set through the indexer, so
        /// a repeated key silently replaces the earlier button.
        /// </summary>
        public readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
        public Camera weaponView = null!, figureView = null!;
        public GameObject weaponCard = null!, gearCard = null!;
    }

    /// <summary>
    /// Needs a current world, since the record, the currency and the check for buildable weapons
    /// come from it. The canvas comes back inactive and with no canvas to return to; Entry supplies
    /// that on a press.
    /// </summary>
    public static Refs Build(IReadOnlyList<WeaponDef> catalogue, MenuSettings links)
    {
        var w = World.Current;
        var record = StartUpInventory.Of(w);
        var currency = Currency.Of(w);
        // Must run before the gear card is built, because the dollars label takes its first text
        // from this amount. Only the first call of the run reads the device, so building the menu
        // again keeps the current amount.
        currency.StartFromStore();
        var refs = new Refs();

        var canvas = UiFactory.CreateCanvas("LoadoutCanvas", 20);
        refs.canvas = canvas.gameObject;
        var root = canvas.transform;
        UiFactory.CreatePanel(root, "Shade", Shade.WithAlpha(0.35f)).raycastTarget = false;
        var sound = ClickSound(canvas.gameObject);

        // The manager's Awake puts both weapon slots back to their defaults in the record but
        // leaves the gear alone. Should it run before the record is assigned on the next line, it
        // finds the record through StartUpInventory.Of, the same lookup used above.
        var lm = refs.manager = canvas.gameObject.AddComponent<LoadoutManager>();
        lm.startUpInventory = record;
        lm.secondaryCanvas = canvas.gameObject;
        lm.youtubeUrl = links.VideoUrl;
        lm.discordUrl = links.ChatUrl;
        lm.storeUrl = links.StoreUrl;

        var weaponStage = LoadoutStage.Build("WeaponStage", LoadoutStage.WeaponSpot, new Vector3(0f, 0.14f, -1.5f), Vector3.Zero, 38f);
        var figureStage = LoadoutStage.Build("FigureStage", LoadoutStage.FigureSpot, new Vector3(0f, 1.2f, -3.6f), new Vector3(0f, 0.92f, 0f), 36f);
        refs.weaponView = weaponStage.view;
        refs.figureView = figureStage.view;

        var weaponCard = BuildWeaponCard(refs, root, record, catalogue, weaponStage, sound);
        var weaponArea = Split(root, "WeaponArea", weaponCard, weaponStage.view);
        // Card, free area and stage form one view: OpenLoadout and CloseLoadout switch exactly
        // these objects, so anything added to the view outside them must be listed here too.
        lm.weaponObjects = [weaponCard.gameObject, weaponArea, weaponStage.root];

        var gearCard = BuildGearCard(refs, root, record, currency, sound);
        var gearArea = Split(root, "GearArea", gearCard, figureStage.view);
        var looks = GearFigure.Build(figureStage.turntable);
        // ShowGear picks among these so that one face piece, one jacket and one vest are on. A
        // piece left unassigned would be skipped without an error and keep whatever state it was
        // built in.
        lm.antiFlashObject = looks.antiFlash; lm.nvgObject = looks.nvg; lm.gasMaskObject = looks.gasMask;
        lm.fatigueObject = looks.fatigueJacket; lm.combatObject = looks.combatJacket;
        lm.lightVestObject = looks.lightVest; lm.HeavyVestObject = looks.heavyVest;
        lm.swatObjects = [gearCard.gameObject, gearArea, figureStage.root];

        // Both lists must be filled by now. The views are switched off one by one as well as the
        // canvas, because opening either view activates the shared canvas and would otherwise
        // bring up both.
        foreach (var o in lm.weaponObjects.Concat(lm.swatObjects)) o?.SetActive(false);
        canvas.gameObject.SetActive(false);
        return refs;
    }

    /// <summary>The entry to the weapon view from another canvas (the start screen's, the room's).</summary>
    public static Button Entry(Transform parent, string name, string label, Vector2 size, Refs refs, GameObject from, Color? face = null)
    {
        var b = Button(parent, name, label, size, face);
        b.onClick.AddListener(() =>
        {
            // ReturnTo has to come first: OpenLoadout hides whichever canvas is stored, so with an
            // older one stored the calling canvas would stay up. ShowPrimary then leaves only the
            // recorded primary weapon on the turntable.
            refs.manager.ReturnTo(from);
            refs.manager.OpenLoadout();
            refs.manager.ShowPrimary();
        });
        return b;
    }

    // ---- the weapon view ----

    private static RectTransform BuildWeaponCard(Refs refs, Transform root, StartUpInventory record, IReadOnlyList<WeaponDef> catalogue, LoadoutStage.Stage stage, UISound sound)
    {
        var lm = refs.manager;
        var card = CardPanel(root, "WeaponCard", "LOADOUT", CardWidth);
        refs.weaponCard = card.gameObject;
        var t = card.transform;

        var lists = new GameObject?[2];
        var tabRow = UiFactory.CreateRect(t, "SlotTabs", Center, new Vector2(Inner, 84f)).transform;
        // Made before the weapon lists because the loop hangs a button group on it for each
        // weapon. The groups overlap in this one space, which is two rows high: sights, then
        // extras.
        var attachments = UiFactory.CreateRect(t, "Attachments", Center, new Vector2(Inner, 2 * RowHeight + RowGap)).transform;
        var pages = new Transform[2];
        foreach (var (slot, i) in new[] { (WeaponSlot.Primary, 0), (WeaponSlot.Secondary, 1) })
        {
            var list = Column(t, slot + "List", 12f).transform;
            pages[i] = list;
            lists[i] = list.gameObject;
            // the weapons this world can build
            var defs = catalogue.Where(d => d.slot == slot && World.Current.Templates.Contains(WeaponContent.Prefix + d.name)).ToList();
            const int perRow = 4;
            // Six weapons give a row of four and a row of two, and the loop stops as 8 is not
            // below 6. A slot with no buildable weapons gets an empty list.
            for (int r = 0; r * perRow < defs.Count; r++)
            {
                var row = Row(list, "Row" + r, 12f).transform;
                foreach (var def in defs.Skip(r * perRow).Take(perRow))
                {
                    var entry = LoadoutStage.Weapon(def, record, stage.turntable);
                    entry.buttons = AttachmentButtons(lm, attachments, entry, record, sound);
                    // The manager finds weapons by item name in this list, so a weapon missing
                    // from it could be neither shown nor hidden by the buttons.
                    lm.weapons.Add(entry);
                    var d = def;
                    // Three gaps of 12 take 36 from 800, leaving 191 for each of four buttons; a
                    // shorter last row keeps that width.
                    var b = Choice(row, "Weapon " + def.name, def.name, new Vector2((Inner - 36f) / perRow, 84f),
                        () => (d.isPrimary ? record.primaryItem : record.secondaryItem) == d.itemName, sound);
                    // The slot's previews are hidden first because ActivateWeapon leaves the
                    // others as they are. Only the name changes in the record; the slot's sight
                    // and attachment settings carry over.
                    if (d.isPrimary) { On(b, lm, nameof(LoadoutManager.DeactivateAllPrimary)); On(b, lm, nameof(LoadoutManager.ChangePrimaryGun), d.itemName); }
                    else { On(b, lm, nameof(LoadoutManager.DeactivateAllSecondary)); On(b, lm, nameof(LoadoutManager.ChangeSecondaryGun), d.itemName); }
                    // Bound last, since it dresses the preview from the record that the calls
                    // above have just updated.
                    On(b, lm, nameof(LoadoutManager.ActivateWeapon), d.itemName);
                    refs.buttons["Weapon " + def.name] = b;
                }
            }
        }
        // the tabs sit above the lists, the chosen weapon's attachments under them
        var tabs = Tabs(tabRow, "Tabs", ["PRIMARY", "SIDEARM"], lists, Inner, sound);
        // The tabs are given the lists to switch; these extra calls change the turntable, which
        // would otherwise still show the other slot's weapon.
        On(tabs[0], lm, nameof(LoadoutManager.ShowPrimary));
        On(tabs[1], lm, nameof(LoadoutManager.ShowSecondary));
        refs.buttons["TabPrimary"] = tabs[0];
        refs.buttons["TabSecondary"] = tabs[1];
        // Being created before the lists, it has to be moved behind them here. The caption and the
        // bottom buttons are made afterwards and so come below it.
        attachments.SetAsLastSibling();
        var caption = Label(t, "Caption", "", SmallSize, new Vector2(Inner, 44f), TextAnchor.MiddleCenter, Muted);
        // Follows the preview that is active, not the record, and is empty while none is.
        Live(caption, () => Describe(lm.Shown()?.def));

        var (gear, back) = Pair(t, "GEAR", "BACK", Inner, sound);
        // Close must precede open: closing hides the shared canvas and shows the menu, and opening
        // reverses both. The other way round, the player would end on the menu with the gear view
        // switched on behind a hidden canvas.
        On(gear, lm, nameof(LoadoutManager.CloseLoadout));
        On(gear, lm, nameof(LoadoutManager.OpenSwatCustomization));
        On(back, lm, nameof(LoadoutManager.CloseLoadout));
        refs.buttons["Gear"] = gear;
        refs.buttons["WeaponBack"] = back;
        return card.rectTransform;
    }

    // Sight buttons in the weapon's own sight order, then the flashlight and the silencer. Each writes the record
    // and switches the preview's part; the preview then dresses from the record (the iron sights and the rail).
    private static GameObject AttachmentButtons(LoadoutManager lm, Transform parent, LoadoutWeapon entry, StartUpInventory record, UISound sound)
    {
        var def = entry.def;
        // May be null, in which case the buttons still write the record but have no preview parts
        // to switch.
        var parts = entry.customizations;
        var group = Column(parent, "Attachments " + def.name, RowGap);
        // Left out of the parent's layout and stretched over it, so the groups of different
        // weapons lie on top of each other instead of lengthening the card.
        LayoutElement.Of(group.gameObject).ignoreLayout = true;
        group.rectTransform.Stretch();
        bool primary = def.isPrimary;
        var sights = Row(group.transform, "Sights", 12f).transform;
        int n = Math.Max(1, def.sightKinds.Length);
        for (int i = 0; i < def.sightKinds.Length; i++)
        {
            // The copy is needed because the functions capture the loop variable itself; without
            // it each sight button would compare against the final value of i.
            int index = i;
            // The label comes from the sight's kind, while the record gets its position in this
            // weapon's list: a kind of value 2 in position 1 reads HOLO and stores 1. Three sights
            // give buttons of (800 - 24) / 3, about 258.7 wide.
            var b = Choice(sights, "Sight " + i, SightNames[(int)def.sightKinds[i]], new Vector2((Inner - 12f * (n - 1)) / n, RowHeight),
                () => (primary ? record.primarySight : record.secondarySight) == index, sound);
            On(b, lm, primary ? nameof(LoadoutManager.SetPrimarySight) : nameof(LoadoutManager.SetSecondarySight), index);
            if (parts != null)
            {
                // Clearing comes before setting, or the sight just picked would be switched off
                // again.
                On(b, parts, nameof(WeaponCustomizations.SetAllSightsDeactive));
                On(b, parts, nameof(WeaponCustomizations.SetSightActive), index);
            }
            // Runs last because it dresses the shown weapon from the sight index written by the
            // first call.
            On(b, lm, nameof(LoadoutManager.DressShown));
        }
        var extras = Row(group.transform, "Extras", 12f).transform;
        var half = new Vector2((Inner - 12f) / 2f, RowHeight);
        var light = Choice(extras, "FlashLight", "FLASHLIGHT", half, () => primary ? record.hasPrimaryFlashLight : record.hasSecondaryFlashLight, sound);
        // The manager's method flips the flag rather than setting it, so a second press takes the
        // light off in the record; the silencer below works the same way.
        On(light, lm, primary ? nameof(LoadoutManager.SetPrimaryFlashLight) : nameof(LoadoutManager.SetSecondaryFlashLight));
        if (parts != null) On(light, parts, nameof(WeaponCustomizations.FlashLightActivation));
        var quiet = Choice(extras, "Silencer", "SILENCER", half, () => primary ? record.hasPrimarySilencer : record.hasSecondarySilencer, sound);
        On(quiet, lm, primary ? nameof(LoadoutManager.SetPrimarySilencer) : nameof(LoadoutManager.SetSecondarySilencer));
        if (parts != null) On(quiet, parts, nameof(WeaponCustomizations.SilencerActivation));
        // Hidden until the weapon is shown, as otherwise the groups of all weapons would be drawn
        // over one another.
        group.gameObject.SetActive(false);
        return group.gameObject;
    }

    /// <summary>What a player wants to know at a glance: rounds per magazine and how it fires.</summary>
    public static string Describe(WeaponDef? d)
    {
        if (d == null) return "";
        // The first match wins: a weapon with both burstMode and allowdToShoot reads BURST, and
        // hasPump counts only when neither is set. A pump weapon holding 8 without realisticReload
        // gives "8 SHELLS" and "PUMP".
        string fire = d.burstMode ? "BURST" : d.allowdToShoot ? "AUTOMATIC" : d.hasPump ? "PUMP" : "SEMI-AUTO";
        string load = d.realisticReload ? $"{d.magazineSize}-ROUND MAGAZINE" : $"{d.magazineSize} SHELLS";
        return $"{d.name}  ·  {load}  ·  {fire}";
    }

    // ---- the gear view ----

    private static RectTransform BuildGearCard(Refs refs, Transform root, StartUpInventory record, Currency currency, UISound sound)
    {
        var lm = refs.manager;
        var card = CardPanel(root, "GearCard", "GEAR", CardWidth);
        refs.gearCard = card.gameObject;
        var t = card.transform;
        // This instance serves the vests, face gear, jackets and counters and owns the count
        // labels. The tabs get instances of their own further down, which receive no labels.
        var so = refs.gear = card.gameObject.AddComponent<SwatObjects>();
        so.startUpInventory = record;

        var status = Row(t, "Status", 16f).transform;
        Label(status, "SlotsLabel", "SLOTS", SmallSize, new Vector2(110f, 44f), TextAnchor.MiddleRight, Muted);
        var used = Label(status, "Used", "", BodySize, new Vector2(70f, 44f), TextAnchor.MiddleRight, Accent);
        Live(used, () => so.occupiedSlots.ToString());
        Label(status, "Of", "OF", SmallSize, new Vector2(50f, 44f), TextAnchor.MiddleCenter, Muted);
        // One label is handed to both components, so ShowGear's total lands in the text the slot
        // code also holds. Its first value follows the vest already in the record.
        so.slotCountText = lm.totalSlotsText = Label(status, "Total", (record.heavyArmor ? SwatObjects.HeavyVestSlots : SwatObjects.LightVestSlots).ToString(), BodySize, new Vector2(70f, 44f), TextAnchor.MiddleLeft, Accent);
        Label(status, "Dollar", "$", BodySize, new Vector2(150f, 44f), TextAnchor.MiddleRight, Muted);
        var money = Label(status, "Dollars", currency.dollars.ToString(), BodySize, new Vector2(180f, 44f), TextAnchor.MiddleLeft, Ink);
        var update = money.gameObject.AddComponent<UpdateCurrency>();
        update.currency = currency;
        update.currencyText = money;

        var tabRow = UiFactory.CreateRect(t, "SectionTabs", Center, new Vector2(Inner, 84f)).transform;
        // Four rows and three gaps, the size of the items section with its four counters. The
        // sections are outside the layout, so a fifth counter would need this height raised by
        // hand.
        var body = UiFactory.CreateRect(t, "Sections", Center, new Vector2(Inner, 4 * RowHeight + 3 * 12f)).transform;
        var vest = Section(body, "Vest");
        var face = Section(body, "Face");
        var items = Section(body, "Items");
        var look = Section(body, "Look");
        var sections = new[] { vest, face, items, look };
        var tabs = Tabs(tabRow, "Tabs", ["VEST", "FACE", "ITEMS", "LOOK"], sections.Select(s => (GameObject?)s.gameObject).ToArray(), Inner, sound);
        // one gear screen section per tab, over the one slot state the counts share
        for (int i = 0; i < sections.Length; i++)
        {
            // Each tab needs its own component because currentObjects names the single section
            // that tab stands for, while allObjects lists the four.
            var part = tabs[i].gameObject.AddComponent<SwatObjects>();
            part.startUpInventory = record;
            part.currentObjects = [sections[i].gameObject];
            part.allObjects = sections.Select(s => (GameObject?)s.gameObject).ToArray();
            On(tabs[i], part, nameof(SwatObjects.ActivateObjects));
            refs.buttons["Tab" + sections[i].gameObject.name] = tabs[i];
        }

        // The slot numbers in these labels are plain text; changing HeavyVestSlots or
        // LightVestSlots does not change them.
        Vest(refs, vest, "HEAVY VEST  ·  9 SLOTS  ·  SLOWER, LESS DAMAGE", true, record, sound);
        Vest(refs, vest, "LIGHT VEST  ·  12 SLOTS  ·  FASTER", false, record, sound);
        // Night vision has no flag here: it counts as worn when neither the gas mask nor the
        // goggles are, the same fallback ShowGear uses for the figure.
        FaceGear(refs, face, "NIGHT VISION", nameof(SwatObjects.NVGActive), () => !record.gasMask && !record.antiFlash, sound);
        FaceGear(refs, face, "GAS MASK", nameof(SwatObjects.GasMaskActive), () => record.gasMask, sound);
        FaceGear(refs, face, "ANTI-FLASH GOGGLES", nameof(SwatObjects.AntiFlashActive), () => record.antiFlash, sound);

        // The label starts empty and is shared: ShowGear fills it from the record when the view
        // opens. The plus and minus buttons call only the gear component, which holds the same
        // label for its own updates.
        so.flashCountText = lm.flashText = Counter(refs, items, "FLASH GRENADES", nameof(SwatObjects.DecreaseFlash), nameof(SwatObjects.IncreaseFlash), sound);
        so.gasCountText = lm.gasText = Counter(refs, items, "GAS GRENADES", nameof(SwatObjects.DecreaseGas), nameof(SwatObjects.IncreaseGas), sound);
        so.pMagsCountText = lm.pMagsText = Counter(refs, items, "PRIMARY MAGAZINES", nameof(SwatObjects.DecreasePMags), nameof(SwatObjects.IncreasePMags), sound);
        so.sMagsCountText = lm.sMagsText = Counter(refs, items, "SIDEARM MAGAZINES", nameof(SwatObjects.DecreaseSMags), nameof(SwatObjects.IncreaseSMags), sound);

        BuildLook(refs, look, record, currency, sound);

        var (weapons, back) = Pair(t, "WEAPONS", "BACK", Inner, sound);
        // The gear view closes before the weapon view opens, as both use the same canvas;
        // ShowPrimary then needs the weapon view's objects to be on for its preview to be seen.
        On(weapons, lm, nameof(LoadoutManager.CloseSwatCustomization));
        On(weapons, lm, nameof(LoadoutManager.OpenLoadout));
        On(weapons, lm, nameof(LoadoutManager.ShowPrimary));
        On(back, lm, nameof(LoadoutManager.CloseSwatCustomization));
        refs.buttons["Weapons"] = weapons;
        refs.buttons["GearBack"] = back;
        return card.rectTransform;
    }

    private static VerticalStack Section(Transform body, string name)
    {
        var s = Column(body, name, 12f);
        LayoutElement.Of(s.gameObject).ignoreLayout = true;
        s.rectTransform.Stretch();
        // Fitting is off so that the section keeps the size it was stretched to rather than one
        // taken from its content.
        s.fitWidth = s.fitHeight = false;
        return s;
    }

    // a vest is its flag, its slot preset, and the figure and texts shown again
    private static void Vest(Refs refs, VerticalStack section, string label, bool heavy, StartUpInventory record, UISound sound)
    {
        var so = refs.gear;
        var b = Choice(section.transform, heavy ? "HeavyVest" : "LightVest", label, new Vector2(Inner, RowHeight), () => record.heavyArmor == heavy, sound);
        On(b, so, heavy ? nameof(SwatObjects.HeavyVest) : nameof(SwatObjects.LightVest));
        On(b, so, nameof(SwatObjects.ChangeSlotCount), heavy ? SwatObjects.HeavyVestSlots : SwatObjects.LightVestSlots);
        // Last, because the figure and the slot total are read from the vest flag set by the first
        // call.
        On(b, refs.manager, nameof(LoadoutManager.ShowGear));
        refs.buttons[heavy ? "HeavyVest" : "LightVest"] = b;
    }

    /// <summary>
    /// The operation does three jobs: the button's object name, the method bound on the gear
    /// component and the key in Refs. It must therefore be the exact name of a SwatObjects method.
    /// </summary>
    private static void FaceGear(Refs refs, VerticalStack section, string label, string operation, Func<bool> isOn, UISound sound)
    {
        var b = Choice(section.transform, operation, label, new Vector2(Inner, RowHeight), isOn, sound);
        On(b, refs.gear, operation);
        On(b, refs.manager, nameof(LoadoutManager.ShowGear));
        refs.buttons[operation] = b;
    }

    private static Text Counter(Refs refs, VerticalStack section, string label, string less, string more, UISound sound)
    {
        var row = Row(section.transform, label, 16f).transform;
        // The label takes what three 120-wide items and three gaps of 16 leave of 800, which is
        // 392, so the row fills the card exactly.
        Label(row, "Label", label, SmallSize, new Vector2(Inner - 3 * 120f - 3 * 16f, RowHeight), TextAnchor.MiddleLeft);
        var minus = Button(row, "Less", "-", new Vector2(120f, RowHeight));
        var count = Label(row, "Count", "", BodySize + 6, new Vector2(120f, RowHeight), TextAnchor.MiddleCenter, Accent);
        var plus = Button(row, "More", "+", new Vector2(120f, RowHeight));
        Sound(minus, sound);
        Sound(plus, sound);
        On(minus, refs.gear, less);
        On(plus, refs.gear, more);
        refs.buttons[less] = minus;
        refs.buttons[more] = plus;
        return count;
    }

    // The appearance section: its groups switch with SwatCustomization; the jacket is the one look the record carries.
    private static void BuildLook(Refs refs, VerticalStack section, StartUpInventory record, Currency currency, UISound sound)
    {
        var t = section.transform;
        var groupRow = Row(t, "Groups", 12f).transform;
        var jacket = Column(t, "Jacket", 12f);
        var wallet = Column(t, "Wallet", 12f);
        var groups = new GameObject?[] { jacket.gameObject, wallet.gameObject };
        var half = new Vector2((Inner - 12f) / 2f, 84f);
        foreach (var (label, group) in new[] { ("JACKET", jacket), ("WALLET", wallet) })
        {
            // Lit by whether its group is active, since the open group is screen state and is not
            // kept in the record.
            var b = Choice(groupRow, "Group" + label, label, half, () => group.gameObject.activeSelf, sound);
            var sc = b.gameObject.AddComponent<SwatCustomization>();
            sc.currentButtons = [group.gameObject];
            sc.allButtons = groups;
            On(b, sc, nameof(SwatCustomization.ActivateButtons));
            refs.buttons["Group" + label] = b;
        }
        var combat = Choice(jacket.transform, "CombatJacket", "COMBAT JACKET", new Vector2(Inner, RowHeight), () => record.combatJacket, sound);
        On(combat, refs.gear, nameof(SwatObjects.CombatJacketActive));
        On(combat, refs.manager, nameof(LoadoutManager.ShowGear));
        var fatigue = Choice(jacket.transform, "FatigueJacket", "FATIGUES", new Vector2(Inner, RowHeight), () => !record.combatJacket, sound);
        On(fatigue, refs.gear, nameof(SwatObjects.FatigueJacketActive));
        On(fatigue, refs.manager, nameof(LoadoutManager.ShowGear));
        refs.buttons["CombatJacket"] = combat;
        refs.buttons["FatigueJacket"] = fatigue;

        Label(wallet.transform, "Note", "DOLLARS ARE KEPT ON THIS DEVICE", SmallSize, new Vector2(Inner, 60f), TextAnchor.MiddleCenter, Muted);
        var save = Button(wallet.transform, "Save", "SAVE DOLLARS", new Vector2(Inner, RowHeight));
        Sound(save, sound);
        // Stores the amount held at the moment of the press; no other button on this screen writes
        // it to the device.
        save.onClick.AddListener(currency.SaveCurrency);
        refs.buttons["SaveDollars"] = save;
        // Leaves the jacket group as the one open at first, so the two do not show together before
        // a group button is pressed.
        wallet.gameObject.SetActive(false);
    }

    // The card on one side, and the camera drawing into what it leaves free.
    private static GameObject Split(Transform root, string name, RectTransform card, Camera view)
    {
        var area = UiFactory.CreateRect(root, name, Center, Vector2.Zero);
        var split = card.gameObject.AddComponent<ScreenSplit>();
        split.card = card;
        split.area = area;
        // Sits on the area, not the card, so switching the returned object off with its view also
        // switches off the component that drives the camera.
        var port = area.gameObject.AddComponent<PreviewViewport>();
        port.view = view;
        port.area = area;
        port.fieldOfView = view.fieldOfView;
        return area.gameObject;
    }
}
