/*
 * Builds the whole settings panel in one call to Build and leaves it hidden. Build adds the
 * Settings, ControlSettings and DisplaySettings components to the host, then makes a card with
 * four tabbed pages whose buttons and sliders call those components and read their state back
 * through small functions. BuildKeys fills the last page and adds the KeyBindingList that its rows
 * use. The Refs object is filled along the way and handed back, so callers reach the components
 * and buttons through it.
 */
using EntryTeam.Game.Players;
using static EntryTeam.Game.Frontend.MenuStyle;
using static EntryTeam.Game.Frontend.PanelKit;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// Builds the settings panel, the same in the menu and in a mission: video (quality, frame rate, full screen,
/// window size), look (touch and aiming sensitivity, field of view), mouse (sensitivity, inverted look, lean
/// held or toggled) and keys. Its logic components go on an object that is always active, so the stored values
/// apply when the scene starts, not when the panel first opens.
/// </summary>
public static class SettingsPanel
{
    public const float CardWidth = 880f;
    /// <summary>
    /// The width every row is laid out in: 880 - 80 = 800. The label and button widths below are
    /// worked out to add up to it.
    /// </summary>
    private const float Inner = CardWidth - 80f;

    /// <summary>The designed sensitivities: used until the player moves a slider.</summary>
    public const float DesignedSensitivity = 0.6f, DesignedAimSensitivity = 0.4f;
    /// <summary>
    /// Both sensitivity sliders share this range, so the designed values above must stay inside it.
    /// </summary>
    public const float MinSensitivity = 0.05f, MaxSensitivity = 2f;

    /// <summary>
    /// Handles to what Build made. The fields are null until Build assigns them, so only the
    /// returned object is complete.
    /// </summary>
    public sealed class Refs
    {
        public GameObject panel = null!;
        public Settings settings = null!;
        public ControlSettings controls = null!;
        public DisplaySettings display = null!;
        public KeyBindingList keys = null!;
        public GameObject fpsDisplay = null!;
        /// <summary>
        /// Keyed by fixed names such as "Tab0", "Quality2" or "Back", and by "Key " plus the
        /// control's name. Adding a name twice replaces the earlier button.
        /// </summary>
        public readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    }

    /// <param name="parent">Where the panel goes (hidden until opened).</param>
    /// <param name="host">An always-active object for the logic.</param>
    /// <param name="fpsParent">Where the frame-rate display goes (top right).</param>
    /// <param name="player">The local player in a mission; null in the menu.</param>
    /// <param name="shade">Dims what is behind the card (the menu's backdrop); a mission's pause card has its own.</param>
    public static Refs Build(Transform parent, GameObject host, Transform fpsParent, Player? player, bool appliesWindow, bool shade)
    {
        var refs = new Refs();
        var world = World.Current;
        // Done before the key rows are made. A world without a KeyBindings service skips the
        // loading and still gets its panel.
        if (world.GetService<KeyBindings>() is { } kb) kb.LoadOnce(Prefs.Store, world.Log);

        var panel = UiFactory.CreatePanel(parent, "SettingsPanel", shade ? Shade.WithAlpha(0.8f) : Color.clear);
        refs.panel = panel.gameObject;
        var sound = ClickSound(host);
        var s = refs.settings = host.AddComponent<Settings>();
        // Assigned once AddComponent has returned, so nothing that runs inside that call can count
        // on the player.
        s.player = player;
        var cs = refs.controls = host.AddComponent<ControlSettings>();
        cs.player = player;
        var ds = refs.display = host.AddComponent<DisplaySettings>();
        ds.appliesWindow = appliesWindow;

        // Pinned to the top right corner of fpsParent, 130 in and 26 down. It is not a child of
        // the panel, so closing the panel does not hide it.
        var fps = Pin(Label(fpsParent, "FrameRate", "", SmallSize, new Vector2(220f, 44f), TextAnchor.MiddleRight, Accent), new Vector2(1f, 1f), new Vector2(-130f, -26f));
        var counter = fps.gameObject.AddComponent<FPSDisplay>();
        counter.display_Text = fps;
        // The display settings get the object too, since it starts hidden and they hold the
        // showFps choice.
        refs.fpsDisplay = ds.fpsDisplay = fps.gameObject;
        fps.gameObject.SetActive(false);

        var card = CardPanel(panel.transform, "Card", "SETTINGS", CardWidth).transform;
        var tabRow = UiFactory.CreateRect(card, "Tabs", Center, new Vector2(Inner, 84f)).transform;
        // Room for four rows and the three gaps of 12 between them. The video page uses all of it,
        // so a fifth row there needs a taller body.
        var body = UiFactory.CreateRect(card, "Pages", Center, new Vector2(Inner, 4 * RowHeight + 3 * 12f)).transform;
        var video = Page(body, "Video");
        var look = Page(body, "Look");
        var mouse = Page(body, "Mouse");
        var keys = Page(body, "Keys");
        // Titles and pages are paired by position, so both lists must keep the same order. The
        // same position names the button: "Tab0" is video and "Tab3" is keys.
        var tabs = Tabs(tabRow, "Tabs", ["VIDEO", "LOOK", "MOUSE", "KEYS"], [video, look, mouse, keys], Inner, sound);
        for (int i = 0; i < tabs.Length; i++) refs.buttons["Tab" + i] = tabs[i];

        // video: the quality level (saved with each choice), the frame rate, the window
        var quality = Row(video.transform, "Quality", 12f).transform;
        Label(quality, "Label", "QUALITY", SmallSize, new Vector2(160f, RowHeight), TextAnchor.MiddleLeft);
        var names = RenderWorld.Of(world).Quality.levels;
        // The label and the buttons have one gap of 12 per button. With four levels: (800 - 160 -
        // 48) / 4 = 148 each, and 160 + 4 * 148 + 48 = 800.
        float qw = (Inner - 160f - 12f * names.Length) / names.Length;
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for the function below. The loop variable is shared by all passes, so without
            // the copy every button would compare against the final count and none would show as
            // chosen.
            int level = i;
            var b = Choice(quality, "Quality" + i, names[i].name, new Vector2(qw, RowHeight), () => s.qualityIndex == level, sound);
            // Registered ahead of SaveQuality, so the level is changed before it is saved.
            On(b, s, nameof(Settings.ChangeQualityLevel), level);
            On(b, s, nameof(Settings.SaveQuality));
            refs.buttons["Quality" + i] = b;
        }
        refs.buttons["ShowFps"] = OnOff(video.transform, "ShowFps", "SHOW FRAME RATE", () => ds.showFps, ds.FlipShowFps, Inner, sound);
        refs.buttons["FullScreen"] = OnOff(video.transform, "FullScreen", "FULL SCREEN", () => ds.fullScreen, ds.FlipFullScreen, Inner, sound);
        var size = Row(video.transform, "Resolution", 20f).transform;
        // The label takes what is left: 800 - 220 for the two buttons - 300 for the size - 60 for
        // three gaps of 20 = 220.
        Label(size, "Label", "WINDOW", SmallSize, new Vector2(Inner - 2 * 110f - 300f - 60f, RowHeight), TextAnchor.MiddleLeft);
        var smaller = Button(size, "Smaller", "<", new Vector2(110f, RowHeight));
        var text = Label(size, "Size", "", SmallSize, new Vector2(300f, RowHeight), TextAnchor.MiddleCenter, Accent);
        var larger = Button(size, "Larger", ">", new Vector2(110f, RowHeight));
        // The label was made empty; its text comes from this function, so the buttons need not
        // update it.
        Live(text, () => ds.ResolutionText);
        smaller.onClick.AddListener(ds.PreviousResolution);
        larger.onClick.AddListener(ds.NextResolution);
        Sound(smaller, sound);
        Sound(larger, sound);
        refs.buttons["Smaller"] = smaller;
        refs.buttons["Larger"] = larger;

        // look: the touch look, its aiming speed, the view's width
        s.sensSlider = SliderRow(look.transform, "Sensitivity", "LOOK SPEED", MinSensitivity, MaxSensitivity, DesignedSensitivity, Inner);
        // Attached after the slider has its starting value, so building the panel does not count
        // as a player's change. The event's value is dropped, and the slider itself is kept in
        // sensSlider.
        s.sensSlider.onValueChanged.AddListener(_ => s.SetSensitivity());
        s.aimSensSlider = SliderRow(look.transform, "AimSensitivity", "AIMING SPEED", MinSensitivity, MaxSensitivity, DesignedAimSensitivity, Inner);
        s.aimSensSlider.onValueChanged.AddListener(_ => s.SetAimSensitivity());
        cs.fovSlider = SliderRow(look.transform, "FieldOfView", "FIELD OF VIEW", ControlSettings.MinFov, ControlSettings.MaxFov, ControlSettings.DefaultFov, Inner, "0");
        // Set before the listener is attached, so any rounding it causes does not reach
        // SetFieldOfView.
        cs.fovSlider.wholeNumbers = true;
        cs.fovSlider.onValueChanged.AddListener(_ => cs.SetFieldOfView());

        // mouse: its speed, which way is up, how a lean key works
        cs.mouseSlider = SliderRow(mouse.transform, "MouseSensitivity", "MOUSE SPEED", ControlSettings.MinMouse, ControlSettings.MaxMouse, ControlSettings.DefaultMouse, Inner, "0.0");
        cs.mouseSlider.onValueChanged.AddListener(_ => cs.SetMouseSensitivity());
        refs.buttons["InvertLook"] = OnOff(mouse.transform, "InvertLook", "INVERT VERTICAL LOOK", () => cs.invertLook, cs.FlipInvertLook, Inner, sound);
        var lean = Row(mouse.transform, "Lean", 12f).transform;
        Label(lean, "Label", "LEAN KEYS", SmallSize, new Vector2(Inner - 2 * 240f - 24f, RowHeight), TextAnchor.MiddleLeft);
        // Both buttons read the same flag, one of them negated, so exactly one shows as chosen.
        // Each sets a fixed value, so pressing the chosen one again does not flip it.
        var hold = Choice(lean, "LeanHold", "HOLD", new Vector2(240f, RowHeight), () => !cs.leanToggle, sound);
        hold.onClick.AddListener(() => cs.SetLeanToggle(false));
        var toggle = Choice(lean, "LeanToggle", "TOGGLE", new Vector2(240f, RowHeight), () => cs.leanToggle, sound);
        toggle.onClick.AddListener(() => cs.SetLeanToggle(true));
        refs.buttons["LeanHold"] = hold;
        refs.buttons["LeanToggle"] = toggle;

        refs.keys = BuildKeys(keys.transform, host, refs, sound);

        Spacer(card);
        var back = Button(card, "Back", "BACK", new Vector2(360f, RowHeight), AccentDark);
        Sound(back, sound);
        // Only hides the panel: nothing is applied, saved or undone here.
        back.onClick.AddListener(() => panel.gameObject.SetActive(false));
        refs.buttons["Back"] = back;
        // Hidden last, once everything in it has been built and wired.
        panel.gameObject.SetActive(false);
        return refs;
    }

    /// <summary>
    /// Makes one page that fills the body. The pages lie on top of each other, so each is taken out
    /// of the body's layout, and fitting is off so that a page keeps the body's size rather than
    /// shrinking to its rows.
    /// </summary>
    private static GameObject Page(Transform body, string name)
    {
        var p = Column(body, name, 12f);
        LayoutElement.Of(p.gameObject).ignoreLayout = true;
        p.rectTransform.Stretch();
        p.fitWidth = p.fitHeight = false;
        return p.gameObject;
    }

    /// <summary>
    /// Adds one row per control, showing its keys and listening for a new one when pressed, and
    /// puts the buttons into refs.
    /// </summary>
    private static KeyBindingList BuildKeys(Transform page, GameObject host, Refs refs, UISound sound)
    {
        var list = host.AddComponent<KeyBindingList>();
        // Three rows high with two gaps, which leaves the body's fourth row for the reset button.
        // Further controls are reached by scrolling.
        var scroll = UiFactory.CreateScrollList(page, "List", Center, new Vector2(Inner, 3 * RowHeight + 2 * 12f));
        var content = scroll.content!.transform;
        foreach (var c in KeyBindings.Controls)
        {
            var control = c;
            var row = UiFactory.CreateRect(content, "Row " + c.name, Center, new Vector2(0f, 84f));
            var label = UiFactory.CreateText(row.transform, "Label", KeyBindingList.Label(c), SmallSize, TextAnchor.MiddleLeft, Ink);
            // Keeps 360 free on the right for the button, which is 340 wide and sits 8 from the
            // edge, leaving 12 between them.
            label.rectTransform.Stretch(20f, 0f, 360f, 0f);
            var b = Button(row.transform, "Keys", "", new Vector2(340f, 76f), fontSize: SmallSize);
            // Anchor and pivot are both at the middle of the right edge, so the offset of -8 is an
            // inset that holds at any row width.
            b.rectTransform.anchorMin = b.rectTransform.anchorMax = new Vector2(1f, 0.5f);
            b.rectTransform.pivot = new Vector2(1f, 0.5f);
            b.rectTransform.anchoredPosition = new Vector2(-8f, 0f);
            // Relies on the button having a child named "Text" with a Text component; without it,
            // building the panel fails here.
            Live(b.transform.Find("Text")!.gameObject.GetComponent<Text>()!, () => list.KeysText(control));
            b.onClick.AddListener(() => list.Listen(control));
            Sound(b, sound);
            refs.buttons["Key " + c.name] = b;
        }
        // Placed on the page and not in the scrolled content, so it stays in view.
        var reset = Button(page, "ResetKeys", "DEFAULT KEYS", new Vector2(Inner, RowHeight));
        Sound(reset, sound);
        reset.onClick.AddListener(list.ResetAll);
        refs.buttons["ResetKeys"] = reset;
        return list;
    }
}
