/*
 * Drives the on-screen controls with simulated fingers and keys, and checks what game code would
 * read from them. Hud builds the shared scene of a joystick, a fire button and a layout component;
 * a test then moves fingers through the rig's device and steps it so that the input is handled.
 * Any preference store has to be installed before Hud is called, because a saved layout is applied
 * while the scene is being set up. The pause test builds its own canvas and watches the world's
 * clock.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Tests.UI;

namespace EntryTeam.Engine.Tests.Controls;

public class ControlsTests
{
    /// <summary>Left half of the screen is the joystick area; a fire button sits at the lower right.</summary>
    private static (FloatingJoystick stick, TouchButton fire, ControlsLayout layout) Hud(UiRig rig)
    {
        var r = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas("hud");
            var layout = c.gameObject.AddComponent<ControlsLayout>();
            // The canvas measures 1920 by 1080 units, so this area is the left half. A ring of 200
            // gives a radius of 100 units, the finger travel for full deflection.
            var stick = FloatingJoystick.Create(c.transform, "Move", new Vector2(0f, 0f), new Vector2(960f, 1080f), Vector2.Zero, ringSize: 200f);
            // Anchored to the lower right corner and set in by 100 on both sides. In window
            // coordinates it covers 1620 to 1820 by 780 to 980, and its centre is the point (1720,
            // 880) that the tests touch.
            var img = UiFactory.CreateImage(c.transform, "Fire", new Vector2(1f, 0f), new Vector2(200f, 200f), new Vector2(-100f, 100f), Color.red);
            var fire = img.gameObject.AddComponent<TouchButton>();
            return (stick, fire, layout);
        });
        // Runs one frame before returning, so that tests start from a HUD that has been laid out.
        rig.Step();
        return r;
    }

    /// <summary>
    /// Offsets are in canvas units and the radius is 100, so 50 reads as 0.5. Beyond the ring the
    /// direction keeps its angle and is cut to length 1: (300, 300) becomes 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, 1f)]        // finger up (window y down): up is positive
    [InlineData(-400f, 0f, -1f, 0f)]       // far outside the ring: clamped
    [InlineData(300f, 300f, 0.7071f, -0.7071f)]
    public void Joystick_reads_within_unit_range_under_a_finger_and_zero_after_release(float dx, float dy, float h, float v)
    {
        var rig = new UiRig(1280, 720); // scale 2/3: the 200-unit ring is 133 px across, radius 66.7 px
        var (stick, _, _) = Hud(rig);
        var land = new Vector2(300f, 400f);
        // The factor 2/3 turns canvas units into this window's pixels. Drag leaves the finger
        // down, so the stick can be read while held.
        rig.Drag(4, land, land + new Vector2(dx, dy) * (2f / 3f), 3);
        Assert.True(stick.isHeld);
        Assert.InRange(stick.Horizontal, -1f, 1f);
        Assert.InRange(stick.Vertical, -1f, 1f);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);
        // The ring appeared where the finger landed.
        var ring = rig.In(() => stick.background!.screenRect.center);
        Assert.Equal(land.X, ring.X, 2);
        Assert.Equal(land.Y, ring.Y, 2);

        rig.Device.TouchUp(4);
        rig.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.background!.gameObject.activeSelf);
    }

    [Fact]
    public void Joystick_follows_only_its_own_finger_while_another_presses_a_button()
    {
        var rig = new UiRig();
        var (stick, fire, _) = Hud(rig);
        int presses = 0;
        fire.onPress.AddListener(() => presses++);
        // 100 px to the right is the full radius at this window size, so the stick reads 1.
        rig.Drag(1, new Vector2(400f, 600f), new Vector2(500f, 600f), 2);
        rig.Device.TouchDown(2, new Vector2(1720f, 880f));   // the fire button
        rig.Device.TouchDown(3, new Vector2(200f, 300f));    // a second finger in the stick's area
        // This finger moves left by a full radius; if the stick followed it, Horizontal would no
        // longer be 1.
        rig.Device.TouchMove(3, new Vector2(100f, 300f));
        rig.Step(2);
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.True(fire.isPressed);
        Assert.Equal(1, presses);
    }

    public enum Silence { NotInteractable, EditMode }

    [Theory]
    [InlineData(Silence.NotInteractable)]
    [InlineData(Silence.EditMode)]
    public void Buttons_and_the_stick_stay_silent_when_not_interactable_or_in_layout_edit_mode(Silence why)
    {
        var rig = new UiRig();
        var (stick, fire, layout) = Hud(rig);
        var events = new List<string>();
        fire.onPress.AddListener(() => events.Add("press"));
        fire.onRelease.AddListener(() => events.Add("release"));
        // A first tap in the normal state proves that the touch point hits the button, so the
        // silence afterwards means something.
        rig.Tap(new Vector2(1720f, 880f));
        Assert.Equal(new[] { "press", "release" }, events);

        if (why == Silence.NotInteractable) fire.interactable = false; else rig.In(layout.BeginEdit);
        rig.Tap(new Vector2(1720f, 880f));
        Assert.False(fire.isPressed);
        // The stick is tried in edit mode alone, since interactable was switched off on the button
        // and says nothing about the stick.
        if (why == Silence.EditMode)
        {
            rig.Drag(5, new Vector2(300f, 500f), new Vector2(400f, 500f));
            Assert.Equal(Vector2.Zero, stick.Direction);
            rig.Device.TouchUp(5);
            rig.Step();
        }
        Assert.Equal(2, events.Count);

        if (why == Silence.NotInteractable) fire.interactable = true; else rig.In(layout.EndEdit);
        rig.Tap(new Vector2(1720f, 880f));
        // Two more events after the block is lifted show that the button works again and that the
        // blocked tap was not delivered late.
        Assert.Equal(4, events.Count);
    }

    [Fact]
    public void A_press_cut_short_by_edit_mode_still_gets_its_release()
    {
        var rig = new UiRig();
        var (_, fire, layout) = Hud(rig);
        var events = new List<string>();
        fire.onPress.AddListener(() => events.Add("press"));
        fire.onRelease.AddListener(() => events.Add("release"));
        rig.Device.TouchDown(1, new Vector2(1720f, 880f));
        rig.Step();
        // The finger is still down here, so the release has to come from entering edit mode.
        // Without it, game code would go on treating the button as held.
        rig.In(layout.BeginEdit);
        rig.Step();
        Assert.Equal(new[] { "press", "release" }, events);
        Assert.False(fire.isPressed);
    }

    [Fact]
    public void A_layout_edited_by_dragging_is_saved_and_restored_in_the_next_session()
    {
        // A unique name keeps parallel runs apart, and the finally block removes the file even
        // when an assert fails.
        var file = Path.Combine(Path.GetTempPath(), $"controls-{Guid.NewGuid():N}.json");
        try
        {
            var rig = new UiRig();
            rig.In(() => rig.World.SetService(new PreferenceStore(file)));
            var (_, fire, layout) = Hud(rig);
            rig.In(layout.BeginEdit);
            rig.Step();
            // Drag the middle of the button 300 px left and 100 px up; then its lower-right corner 50 px right, 50 down.
            rig.Drag(1, new Vector2(1720f, 880f), new Vector2(1420f, 780f));
            rig.Device.TouchUp(1);
            rig.Step();
            // After the move the button's lower right corner is at (1520, 880), so the touch lands
            // 5 px inside it. Dragging by 50 resizes from 200 to 250 while the upper left corner
            // stays at (1320, 680).
            rig.Drag(1, new Vector2(1515f, 875f), new Vector2(1565f, 925f));
            rig.Device.TouchUp(1);
            rig.Step();
            rig.In(layout.EndEdit);
            var moved = rig.In(() => fire.rectTransform.screenRect);
            Assert.Equal(new Rect(1320f, 680f, 250f, 250f), moved);

            var next = new UiRig();
            // A second store object on the same file shows that the layout went through the disk
            // and not through shared memory.
            next.In(() => next.World.SetService(new PreferenceStore(file)));
            var (_, fire2, _) = Hud(next);
            Assert.Equal(moved, next.In(() => fire2.rectTransform.screenRect));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The cases cover text that is not JSON, a coordinate that is no number, a negative width, an
    /// unexpected version and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"controls\":{\"Fire\":{\"x\":\"NaN\",\"y\":0,\"w\":200,\"h\":200}}}")]
    [InlineData("{\"version\":1,\"controls\":{\"Fire\":{\"x\":10,\"y\":10,\"w\":-5,\"h\":200}}}")]
    [InlineData("{\"version\":99,\"controls\":{}}")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_saved_layout_falls_back_to_the_default(string saved)
    {
        var rig = new UiRig();
        var store = new PreferenceStore(Path.Combine(Path.GetTempPath(), $"controls-{Guid.NewGuid():N}.json"));
        // The layout is looked up under this key; with another key the test would pass without
        // reading the bad text.
        store.SetString("ControlsLayout", saved);
        rig.In(() => rig.World.SetService(store));
        var (_, fire, layout) = Hud(rig);
        Assert.Equal(new Rect(1620f, 780f, 200f, 200f), rig.In(() => fire.rectTransform.screenRect));
        // Load reports the rejected text by returning false, and the button keeps its default
        // place.
        Assert.False(rig.In(layout.Load));
    }

    [Fact]
    public void Pause_panel_stops_game_time_while_open()
    {
        var rig = new UiRig();
        var pause = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            var p = c.gameObject.AddComponent<PausePanel>();
            p.panel = UiFactory.CreatePanel(c.transform, "Paused", Color.black.WithAlpha(0.6f)).gameObject;
            p.panel.SetActive(false);
            p.toggleKey = KeyCode.Escape;
            return p;
        });
        // The key press is handled while the rig steps, which opens the panel and sets the time
        // scale to 0.
        rig.Device.Tap(KeyCode.Escape);
        rig.Step();
        Assert.True(pause.isOpen);
        Assert.True(pause.panel!.activeSelf);
        Assert.Equal(0f, rig.World.Time.timeScale);
        float t = rig.World.Time.time;
        // Frames still run while paused, but game time must not advance at all, so the two times
        // are compared exactly.
        rig.Step(10);
        Assert.Equal(t, rig.World.Time.time);
        rig.In(pause.Close);
        Assert.Equal(1f, rig.World.Time.timeScale);
        Assert.False(pause.panel.activeSelf);
    }
}
