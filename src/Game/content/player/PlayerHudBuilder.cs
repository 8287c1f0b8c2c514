using EntryTeam.Game.Frontend;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>Builds the player's screen interface and wires it to the player's fields and operations.</summary>
public static class PlayerHudBuilder
{
    /// <summary>One picture per magazine of the most a loadout can carry.</summary>
    public const int MagazinePictures = Loadout.SwatObjects.MaxMagazines;
    /// <summary>The smallest on-screen button: 44 px, the usual least touch target, in a window 390 px tall.</summary>
    public const float TouchSize = 112f;
    private static readonly Vector2 BL = new(0f, 0f), BR = new(1f, 0f), TL = new(0f, 1f), TR = new(1f, 1f);
    private static readonly Vector2 TC = new(0.5f, 1f), BC = new(0.5f, 0f), C = new(0.5f, 0.5f), RC = new(1f, 0.5f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    private static readonly Color ButtonTint = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Amber = new(1f, 0.78f, 0.3f);

    public static PlayerHud Build(Player p, DesktopControls desktop, Transform parent)
    {
        var canvas = UiFactory.CreateCanvas("PlayerUI", sortingOrder: 10);
        canvas.transform.SetParent(parent, false);
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        canvas.matchWidthOrHeight = 0.5f;
        var root = canvas.transform;
        var hud = canvas.gameObject.AddComponent<PlayerHud>();
        p.playerUI = canvas.gameObject;

        // full-screen layers first, so the rest draws on top
        p.bloodEffect = UiFactory.CreatePanel(root, "BloodEffect", new Color(0.6f, 0f, 0f, 0f));
        p.bloodEffect.raycastTarget = false;

        // thick enough to survive a phone's scale-down, with a dark edge so it reads on a lit wall
        var cross = UiFactory.CreateRect(root, "Crosshair", C, new Vector2(48f, 48f));
        for (int pass = 0; pass < 2; pass++)
        {
            float edge = pass == 0 ? 2f : 0f;
            var c = pass == 0 ? new Color(0f, 0f, 0f, 0.55f) : new Color(1f, 1f, 1f, 0.9f);
            Dot(cross.transform, Vector2.Zero, new Vector2(4f + edge, 4f + edge), c);
            Dot(cross.transform, new Vector2(0f, 17f), new Vector2(4f + edge, 14f + edge), c);
            Dot(cross.transform, new Vector2(0f, -17f), new Vector2(4f + edge, 14f + edge), c);
            Dot(cross.transform, new Vector2(17f, 0f), new Vector2(14f + edge, 4f + edge), c);
            Dot(cross.transform, new Vector2(-17f, 0f), new Vector2(14f + edge, 4f + edge), c);
        }
        hud.crosshair = cross.gameObject;
        p.hitMarker = HitMarker(root);

        BuildStatus(p, root);
        BuildGlance(p, root);
        BuildAmmunition(p, root, Math.Max(p.startUpInventory?.noOfPMags ?? 3, p.startUpInventory?.noOfSMags ?? 3));
        BuildInteraction(hud, root);
        BuildReports(p, root);
        BuildTouchControls(p, hud, root);
        BuildDeadScreen(p, desktop, root);
        BuildEndPanels(p, desktop, root);
        BuildExitMenu(p, desktop, hud, root);
        BuildSettings(p, hud, root, canvas.gameObject);

        p.loadingScreen = UiFactory.CreatePanel(root, "LoadingScreen", new Color(0.03f, 0.03f, 0.04f, 1f)).gameObject;
        UiFactory.CreateText(p.loadingScreen.transform, "Text", "LOADING...", 48);
        desktop.touchControls = hud.touchControls;
        desktop.exitMenu = hud.exitMenu;
        return hud;
    }

    // Four red corners round the crosshair when a shot lands on someone: seen at any range, where blood is a speck.
    private static GameObject HitMarker(Transform root)
    {
        var marker = UiFactory.CreateRect(root, "HitMarker", C, new Vector2(60f, 60f));
        var red = new Color(1f, 0.15f, 0.1f, 0.95f);
        foreach (var (x, y) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            Dot(marker.transform, new Vector2(x * 22f, y * 26f), new Vector2(14f, 4f), red);
            Dot(marker.transform, new Vector2(x * 26f, y * 22f), new Vector2(4f, 14f), red);
        }
        marker.gameObject.SetActive(false);
        return marker.gameObject;
    }

    private static void Dot(Transform parent, Vector2 pos, Vector2 size, Color color)
    {
        var d = UiFactory.CreateImage(parent, "Line", C, size, pos, color);
        d.raycastTarget = false;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 pos, int fontSize, TextAnchor align, Color? color = null)
    {
        var rt = UiFactory.CreateRect(parent, name, anchor, size, pos);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = align; t.color = color ?? Color.white; t.wrap = false;
        return t;
    }

    private static void BuildStatus(Player p, Transform root)
    {
        var box = UiFactory.CreateImage(root, "Status", TL, new Vector2(360f, 150f), new Vector2(24f, -24f), Panel);
        box.raycastTarget = false;
        Label(box.transform, "HealthLabel", "HP", TL, new Vector2(80f, 60f), new Vector2(16f, -10f), 30, TextAnchor.MiddleLeft, Amber);
        p.healthText = Label(box.transform, "Health", "100", TL, new Vector2(160f, 60f), new Vector2(80f, -10f), 48, TextAnchor.MiddleLeft);

        // weapon pictures: a named plate for each carried weapon that has one, the loadout's shown
        p.primaryWeaponImages = Plates(p, box.transform, WeaponSlot.Primary, new Vector2(16f, -80f));
        p.secondaryWeaponImages = Plates(p, box.transform, WeaponSlot.Secondary, new Vector2(176f, -80f));

        var gauge = UiFactory.CreateImage(box.transform, "NvGaugeBack", TR, new Vector2(20f, 120f), new Vector2(-14f, -14f), new Color(0f, 0f, 0f, 0.6f));
        gauge.raycastTarget = false;
        p.nvImage = UiFactory.CreateImage(gauge.transform, "NvGauge", C, new Vector2(16f, 116f), Vector2.Zero, new Color(0.35f, 1f, 0.4f, 0.9f));
        p.nvImage.type = ImageType.Filled;
        p.nvImage.fillMethod = FillMethod.Vertical;
        p.nvImage.raycastTarget = false;
        // the charge left in figures beside the gauge, readable at a glance
        var green = new Color(0.35f, 1f, 0.4f, 0.9f);
        Label(box.transform, "NvLabel", "NV", TR, new Vector2(56f, 24f), new Vector2(-40f, -12f), 18, TextAnchor.MiddleRight, green);
        p.nvText = Label(box.transform, "NvCharge", Hud.Count(100), TR, new Vector2(56f, 30f), new Vector2(-40f, -36f), 24, TextAnchor.MiddleRight, green);
    }

    // The state tags under the health box, the team under them, and the teammates' names over their heads.
    private static void BuildGlance(Player p, Transform root)
    {
        var row = MenuStyle.Row(root, "StatusTags", 8f, TextAnchor.MiddleLeft);
        MenuStyle.Pin(row, TL, new Vector2(24f, -196f));
        row.rectTransform.pivot = new Vector2(0f, 0.5f);
        var tags = row.gameObject.AddComponent<StatusTags>();
        tags.player = p;
        GameObject Tag(string name, string text, out Text t)
        {
            var img = UiFactory.CreateImage(row.transform, name, C, new Vector2(Math.Max(96f, 22f * text.Length + 24f), 44f), Vector2.Zero, Panel);
            img.raycastTarget = false;
            t = UiFactory.CreateText(img.transform, "Text", text, 26, TextAnchor.MiddleCenter, Amber);
            t.raycastTarget = false;
            img.gameObject.SetActive(false);
            return img.gameObject;
        }
        tags.rounds = Tag("Rounds", "30 / 30", out tags.roundsText);
        tags.run = Tag("Run", "RUN", out _);
        tags.crouch = Tag("Crouch", "CROUCH", out _);
        tags.leanLeft = Tag("LeanLeft", "LEAN L", out _);
        tags.leanRight = Tag("LeanRight", "LEAN R", out _);
        tags.light = Tag("Light", "LIGHT", out _);
        tags.nightVision = Tag("NightVision", "NV 100%", out tags.nightVisionText);

        var team = root.gameObject.AddComponent<TeammateTags>();
        team.player = p;
        team.roster = Label(root, "Team", "", TL, new Vector2(900f, 40f), new Vector2(24f, -236f), 26, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 1f, 0.9f));
        team.roster.rectTransform.pivot = new Vector2(0f, 1f);
        team.roster.raycastTarget = false;
        var layer = UiFactory.CreateRect(root, "TeammateNames", C, Vector2.Zero);
        layer.Stretch();
        team.layer = layer;
        var template = Label(layer.transform, "Name", "", C, new Vector2(360f, 40f), Vector2.Zero, 26, TextAnchor.MiddleCenter, new Color(0.85f, 0.92f, 1f, 0.95f));
        template.raycastTarget = false;
        template.gameObject.SetActive(false);
        team.tagTemplate = template;
    }

    // Each weapon's definition says which picture of its slot is its own; the plate shows its name.
    private static GameObject?[] Plates(Player p, Transform parent, WeaponSlot slot, Vector2 pos)
    {
        var defs = p.allWeapons.Select(w => w != null ? w.GetComponent<Gun>()?.def : null)
            .OfType<WeaponDef>().Where(d => d.slot == slot && d.hudPicture >= 0).ToList();
        var plates = new GameObject?[defs.Count == 0 ? 0 : defs.Max(d => d.hudPicture) + 1];
        foreach (var d in defs)
        {
            if (plates[d.hudPicture] != null) continue;
            var img = UiFactory.CreateImage(parent, slot + "Picture" + d.hudPicture, TL, new Vector2(146f, 50f), pos, new Color(1f, 1f, 1f, 0.12f));
            img.raycastTarget = false;
            UiFactory.CreateText(img.transform, "Name", d.name, 26);
            img.gameObject.SetActive(false);
            plates[d.hudPicture] = img.gameObject;
        }
        return plates;
    }

    private static void BuildAmmunition(Player p, Transform root, int carried)
    {
        var box = UiFactory.CreateRect(root, "Ammunition", BC, new Vector2(520f, 80f), new Vector2(0f, 20f));
        // upright, the bottom belongs to the thumbs: the magazines go under the top row
        UprightPlacement.Add(box, TC, new Vector2(0f, -300f));
        p.mags = new Image?[MagazinePictures];
        p.magBackgrounds = new GameObject?[MagazinePictures];
        // the magazines a player carries sit centred under the crosshair; the shotgun's count takes the same place
        float left = (520f - Math.Clamp(carried, 1, MagazinePictures) * 44f + 10f) * 0.5f;
        for (int i = 0; i < MagazinePictures; i++)
        {
            var back = UiFactory.CreateImage(box.transform, "MagBackground" + i, BL, new Vector2(34f, 70f), new Vector2(left + i * 44f, 5f), new Color(1f, 1f, 1f, 0.18f));
            back.raycastTarget = false;
            var mag = UiFactory.CreateImage(box.transform, "Mag" + i, BL, new Vector2(30f, 66f), new Vector2(left + 2f + i * 44f, 7f), new Color(1f, 0.9f, 0.55f, 0.95f));
            mag.type = ImageType.Filled;
            mag.fillMethod = FillMethod.Vertical;
            mag.raycastTarget = false;
            back.gameObject.SetActive(false);
            mag.gameObject.SetActive(false);
            p.mags[i] = mag;
            p.magBackgrounds[i] = back.gameObject;
        }
        p.ammoText1 = Label(box.transform, "AmmoLoaded", "0", BR, new Vector2(90f, 70f), new Vector2(-285f, 5f), 46, TextAnchor.MiddleRight);
        p.slash = Label(box.transform, "Slash", "/", BR, new Vector2(30f, 70f), new Vector2(-255f, 5f), 40, TextAnchor.MiddleCenter).gameObject;
        p.ammoText2 = Label(box.transform, "AmmoReserve", "0", BR, new Vector2(110f, 70f), new Vector2(-145f, 5f), 34, TextAnchor.MiddleLeft, new Color(0.8f, 0.8f, 0.8f));
        p.flashtext = Label(box.transform, "GrenadeCount", "0", BR, new Vector2(110f, 70f), new Vector2(-205f, 5f), 40, TextAnchor.MiddleCenter, Amber);
        p.ammoText1.gameObject.SetActive(false);
        p.slash.SetActive(false);
        p.ammoText2.gameObject.SetActive(false);
        p.flashtext.gameObject.SetActive(false);
    }

    // Sized to stay readable on a small phone, where the canvas draws at about two thirds of its units.
    private static readonly Vector2 PromptSize = new(680f, 76f);
    public const int PromptFontSize = 42;
    private const float RingSize = 116f;

    private static void BuildInteraction(PlayerHud hud, Transform root)
    {
        var prompt = UiFactory.CreateImage(root, "InteractionText", C, PromptSize, new Vector2(0f, -104f), Panel);
        prompt.raycastTarget = false;
        hud.interactionPromptText = UiFactory.CreateText(prompt.transform, "Text", "", PromptFontSize, TextAnchor.MiddleCenter, Amber);
        prompt.gameObject.SetActive(false);
        hud.interactionText = prompt.gameObject;

        // the hold ring closes round the crosshair as the hold runs, from the top
        hud.indicator = UiFactory.CreateImage(root, "Indicator", C, new Vector2(RingSize, RingSize), Vector2.Zero, Amber.WithAlpha(0.9f), "hold_ring");
        hud.indicator.type = ImageType.Filled;
        hud.indicator.fillMethod = FillMethod.Radial360;
        hud.indicator.fillOrigin = 2;
        hud.indicator.fillAmount = 0f;
        hud.indicator.raycastTarget = false;
    }

    /// <summary>
    /// The report banner under the top edge: what was reported over its score label, on a plate that fits them, so
    /// it shrinks away when a report hides both texts. Hidden until the first report.
    /// </summary>
    private static void BuildReports(Player p, Transform root)
    {
        var plate = UiFactory.CreateImage(root, "ReportBanner", TC, new Vector2(560f, 0f), new Vector2(0f, -28f), Panel);
        plate.raycastTarget = false;
        plate.rectTransform.pivot = new Vector2(0.5f, 1f);
        var stack = plate.gameObject.AddComponent<VerticalStack>();
        stack.fitHeight = true;
        stack.childAlignment = TextAnchor.UpperCenter;
        p.reportText = Label(plate.transform, "ReportText", "", TC, new Vector2(560f, 58f), Vector2.Zero, 40, TextAnchor.MiddleCenter, Amber);
        p.reporScore = Label(plate.transform, "ReportScore", "", TC, new Vector2(560f, 46f), Vector2.Zero, 32, TextAnchor.MiddleCenter);
        p.reportText.gameObject.SetActive(false);
        p.reporScore.gameObject.SetActive(false);
    }

    private static TouchButton Button(Player p, PlayerHud hud, Transform parent, PlayerControl control, string label, Vector2 anchor, float size, Vector2 pos, string? objectName = null)
    {
        // the layout editor keeps each control's place under its object name, so names must be unique
        var img = UiFactory.CreateImage(parent, objectName ?? control.name, anchor, new Vector2(size, size), pos, ButtonTint, "button_round");
        UiFactory.CreateText(img.transform, "Label", label, size > 150f ? 34 : 24);
        var b = img.gameObject.AddComponent<TouchButton>();
        b.normalColor = ButtonTint;
        b.pressedColor = new Color(1f, 1f, 1f, 0.45f);
        if (control.press != null) b.onPress.AddListener(() => PlayerControls.Press(p, control));
        if (control.release != null) b.onRelease.AddListener(() => PlayerControls.Release(p, control));
        hud.buttons[objectName ?? control.name] = b;
        return b;
    }

    private static void BuildTouchControls(Player p, PlayerHud hud, Transform root)
    {
        var controls = UiFactory.CreateRect(root, "TouchControls", C, Vector2.Zero);
        controls.Stretch();
        hud.touchControls = controls.gameObject;
        var t = controls.transform;

        hud.joystick = FloatingJoystick.Create(t, "Joystick", BL, new Vector2(680f, 620f), Vector2.Zero);
        p.joyStick = hud.joystick;
        var hint = UiFactory.CreateImage(hud.joystick.transform, "Hint", C, new Vector2(230f, 230f), Vector2.Zero, new Color(1f, 1f, 1f, 0.1f), "ring");
        hint.raycastTarget = false;
        UiFactory.CreateText(hint.transform, "Text", "MOVE", 26, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.25f)).raycastTarget = false;
        var thumb = hud.joystick.gameObject.AddComponent<ThumbArea>();
        thumb.joystick = hud.joystick;
        thumb.hint = hint.gameObject;

        var play = UiFactory.CreateRect(t, "PlayButtons", C, Vector2.Zero);
        play.Stretch();
        p.playButtons = play.gameObject;
        var pb = play.transform;
        // Every button at least TouchSize across (44 px in a 390 px tall window); the right thumb's cluster stays
        // within 540 units of the right edge, so a phone held upright keeps it clear of the left thumb's area.
        // Right thumb: fire, with aim below and reload beside it; dropping a magazine sits away from aim.
        Button(p, hud, pb, PlayerControls.Fire, "FIRE", BR, 200f, new Vector2(-40f, 150f));
        Button(p, hud, pb, PlayerControls.Aim, "AIM", BR, 130f, new Vector2(-270f, 60f));
        Button(p, hud, pb, PlayerControls.MagSwitch, "RELOAD", BR, TouchSize, new Vector2(-270f, 230f));
        Button(p, hud, pb, PlayerControls.MagDrop, "DROP", BR, TouchSize, new Vector2(-420f, 330f));
        Button(p, hud, pb, PlayerControls.Jump, "JUMP", BR, TouchSize, new Vector2(-40f, 400f));
        Button(p, hud, pb, PlayerControls.Crouch, "CROUCH", BR, TouchSize, new Vector2(-180f, 400f));
        // the leans beside the middle of the right edge; upright, that is the crosshair, so they go over the stance
        var leanL = Button(p, hud, pb, PlayerControls.PeekLeft, "LEAN L", RC, TouchSize, new Vector2(-430f, 40f));
        var leanR = Button(p, hud, pb, PlayerControls.PeekRight, "LEAN R", RC, TouchSize, new Vector2(-300f, 40f));
        UprightPlacement.Add(leanL.rectTransform, BR, new Vector2(-430f, 560f));
        UprightPlacement.Add(leanR.rectTransform, BR, new Vector2(-300f, 560f));
        // left thumb, above the joystick: running and using, both out of the look area
        Button(p, hud, pb, PlayerControls.Run, "RUN", BL, TouchSize, new Vector2(40f, 650f));
        Button(p, hud, pb, PlayerControls.Interact, "USE", BL, 130f, new Vector2(180f, 650f));
        // gear in a block in the top right corner
        Button(p, hud, pb, PlayerControls.Inventory, "GEAR", TR, TouchSize, new Vector2(-40f, -40f));
        Button(p, hud, pb, PlayerControls.FlashLight, "LIGHT", TR, TouchSize, new Vector2(-170f, -40f));
        Button(p, hud, pb, PlayerControls.ChemLight, "CHEM", TR, TouchSize, new Vector2(-40f, -170f));
        var nv = Button(p, hud, pb, PlayerControls.NightVision, "NV", TR, TouchSize, new Vector2(-170f, -170f));
        nv.gameObject.SetActive(false);
        p.nvgIcon = nv.gameObject;
        // the way out stays on a dead player's screen, where the play buttons are gone
        Button(p, hud, t, PlayerControls.Exit, "EXIT", TL, TouchSize, new Vector2(400f, -30f));

        var pause = UiFactory.CreateRect(t, "Pause", TL, Vector2.Zero).gameObject.AddComponent<PausePanel>();
        hud.pausePanel = pause;
        // round like the touch buttons beside it
        var pauseImage = UiFactory.CreateImage(t, "PauseButton", TL, new Vector2(TouchSize, TouchSize), new Vector2(530f, -30f), ButtonTint, "button_round");
        UiFactory.CreateText(pauseImage.transform, "Text", "II", 30);
        var pauseButton = pauseImage.gameObject.AddComponent<Button>();
        pauseButton.normalColor = ButtonTint;
        pauseButton.pressedColor = new Color(1f, 1f, 1f, 0.45f);
        pauseButton.onClick.AddListener(pause.Open);
        var panel = MenuCard(root, "PausePanel", "PAUSED", out var pauseCard);
        MenuStyle.Button(pauseCard, "Resume", "RESUME", MenuButtonSize, MenuStyle.AccentDark).onClick.AddListener(pause.Close);
        var layout = controls.gameObject.AddComponent<ControlsLayout>();
        hud.controlsLayout = layout;
        MenuStyle.Button(pauseCard, "EditLayout", "EDIT LAYOUT", MenuButtonSize).onClick.AddListener(() => { pause.Close(); layout.BeginEdit(); });
        MenuStyle.Button(pauseCard, "Settings", "SETTINGS", MenuButtonSize).onClick.AddListener(() => hud.settings?.panel.SetActive(true));
        panel.gameObject.SetActive(false);
        pause.panel = panel.gameObject;
        var done = UiFactory.CreateButton(root, "EndLayoutEdit", "DONE", TC, new Vector2(220f, 80f), new Vector2(0f, -140f));
        done.onClick.AddListener(() => { layout.EndEdit(); layout.Save(); });
        done.gameObject.SetActive(false);
        layout.onEditModeChanged.AddListener(on => done.gameObject.SetActive(on));

        // the inventory panel replaces the play buttons while open
        // six items and the close button in a row, narrow enough for a phone held upright
        var inv = UiFactory.CreateImage(t, "InventoryHolder", BC, new Vector2(960f, 160f), new Vector2(0f, 200f), Panel);
        p.inventoryHolder = inv.gameObject;
        string[] itemLabels = ["PRIMARY", "SIDEARM", "BREACH", "FLASH", "GAS", "MED"];
        for (int i = 0; i < PlayerControls.ItemButtonCount; i++)
            Button(p, hud, inv.transform, PlayerControls.Items[i], itemLabels[i], BL, 120f, new Vector2(16f + i * 134f, 20f));
        Button(p, hud, inv.transform, PlayerControls.Inventory, "X", BL, TouchSize, new Vector2(832f, 24f), "inventoryClose");
        inv.gameObject.SetActive(false);
    }

    // Once down, the play buttons give way to the one thing left to do: watch a living teammate. The button
    // sits outside the touch controls so it stays in desktop mode too, with its key printed under it there.
    private static void BuildDeadScreen(Player p, DesktopControls desktop, Transform root)
    {
        var group = UiFactory.CreateRect(root, "DeadScreen", C, Vector2.Zero);
        group.Stretch();
        MenuStyle.Pin(MenuStyle.Button(group.transform, "Spectate", "SPECTATE", new Vector2(460f, 120f), MenuStyle.AccentDark, fontSize: 48), BC, new Vector2(0f, 235f))
            .onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.Spectate));
        var keys = MenuStyle.Pin(MenuStyle.Label(group.transform, "SpectateKeys", "SPACE  /  PAD A", MenuStyle.SmallSize, new Vector2(460f, 44f), color: MenuStyle.Muted), BC, new Vector2(0f, 150f));
        keys.gameObject.SetActive(false);
        desktop.keyHints = [keys.gameObject];
        group.gameObject.SetActive(false);
        p.spectateControls = group.gameObject;
    }

    // The vote sits under the top row of buttons, clear of the crosshair and the play buttons: the team may still be moving.
    private static void BuildEndPanels(Player p, DesktopControls desktop, Transform root)
    {
        var end = MenuStyle.CardPanel(root, "EndMissionPanel", "ALL SUSPECTS DOWN", 720f);
        end.rectTransform.pivot = TC;
        MenuStyle.Pin(end, TC, new Vector2(0f, -155f));
        MenuStyle.Button(end.transform, "Vote", "VOTE TO END", new Vector2(420f, 84f), MenuStyle.AccentDark)
            .onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.Vote));
        var voteKeys = MenuStyle.Label(end.transform, "VoteKeys", "V  /  ENTER  /  PAD Y", MenuStyle.SmallSize, new Vector2(640f, 40f), color: MenuStyle.Muted);
        voteKeys.gameObject.SetActive(false);
        desktop.keyHints = [.. desktop.keyHints, voteKeys.gameObject];
        end.gameObject.SetActive(false);
        p.endMissionPanel = end.gameObject;

        // The result over everything: its text heads the card in the outcome's colour, the letter under it.
        var result = UiFactory.CreatePanel(root, "MissionFailPanel", new Color(0.02f, 0.02f, 0.03f, 0.92f));
        var card = MenuStyle.CardPanel(result.transform, "Card", "", 860f).transform;
        p.missionText = card.Find("Title")!.GetComponent<Text>()!;
        p.missionText.fontSize = 72;
        MenuStyle.Label(card, "RatingCaption", "RATING", MenuStyle.SmallSize, new Vector2(780f, 40f), color: MenuStyle.Muted);
        p.rating = MenuStyle.Label(card, "Rating", "", 140, new Vector2(780f, 150f), color: Amber);
        string[] rows = ["SUSPECTS ARRESTED", "SUSPECTS KILLED", "WEAPONS SECURED", "UNAUTHORIZED FORCE"];
        var counts = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = MenuStyle.Row(card, "Row" + i, 0f).transform;
            MenuStyle.Label(row, "Label", rows[i], MenuStyle.BodySize, new Vector2(560f, 54f), TextAnchor.MiddleLeft);
            counts[i] = MenuStyle.Label(row, "Count", "0", MenuStyle.ButtonSize, new Vector2(220f, 54f), TextAnchor.MiddleRight, Amber);
        }
        p.hostilesArrestedCount = counts[0];
        p.hostilesKilledCount = counts[1];
        p.weaponsSecuredCount = counts[2];
        p.unAuthorizedForceCount = counts[3];
        var buttons = MenuStyle.Row(card, "Buttons", 20f).transform;
        var size = new Vector2(246f, 96f);
        MenuStyle.Button(buttons, "ToMenu", "MENU", size, MenuStyle.AccentDark).onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.ToMenu));
        MenuStyle.Button(buttons, "Resume", "RESUME", size).onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.Resume));
        MenuStyle.Button(buttons, "Disconnect", "DISCONNECT", size, MenuStyle.ButtonDanger).onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.Disconnect));
        result.gameObject.SetActive(false);
        p.missionFailPanel = result.gameObject;
    }

    private static void BuildExitMenu(Player p, DesktopControls desktop, PlayerHud hud, Transform root)
    {
        var menu = MenuCard(root, "ExitMenu", "MENU", out var card);
        MenuStyle.Button(card, "Resume", "RESUME", MenuButtonSize, MenuStyle.AccentDark).onClick.AddListener(desktop.ResumeFromMenu);
        MenuStyle.Button(card, "Settings", "SETTINGS", MenuButtonSize).onClick.AddListener(() => hud.settings?.panel.SetActive(true));
        MenuStyle.Button(card, "Leave", "LEAVE MISSION", MenuButtonSize, MenuStyle.ButtonDanger)
            .onClick.AddListener(() => PlayerControls.Press(p, PlayerControls.Exit));
        menu.gameObject.SetActive(false);
        hud.exitMenu = menu.gameObject;
    }

    // Over the pause card and the desktop menu, on the HUD's canvas so the stored settings apply as the player starts.
    private static void BuildSettings(Player p, PlayerHud hud, Transform root, GameObject canvas)
    {
        hud.settings = SettingsPanel.Build(root, canvas, root, p, appliesWindow: false, shade: false);
        hud.settings.panel.AddComponent<ShownWhile>().owners = [hud.pausePanel?.panel, hud.exitMenu];
    }

    private static readonly Vector2 MenuButtonSize = new(520f, 96f);

    /// <summary>A shade over the game with a card in the front menu's style; buttons go on <paramref name="card"/>.</summary>
    private static Image MenuCard(Transform root, string name, string title, out Transform card)
    {
        var shade = UiFactory.CreatePanel(root, name, MenuStyle.Shade.WithAlpha(0.7f));
        card = MenuStyle.CardPanel(shade.transform, "Card", title, 700f).transform;
        return shade;
    }
}
