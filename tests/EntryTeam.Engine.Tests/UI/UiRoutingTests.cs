/*
 * Plays scripted touches and mouse moves into a headless 1920×1080 world and checks which UI
 * element answers them. A test builds its canvas inside rig.In, feeds rig.Device directly or
 * through Tap and Drag, and then reads what the listeners wrote to a local list or counter. Input
 * is read out only after a Step, so a press and its release need a frame each. Pointer positions
 * are window pixels with y down, while anchors count y upwards; at this screen size one canvas
 * unit is one pixel.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

public class UiRoutingTests
{
    /// <summary>
    /// Half of the rig's default 1920 × 1080, so it lies on whatever is anchored at the centre. A
    /// rig of another size needs another point.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(960f, 540f);

    /// <summary>
    /// Puts a 200 × 100 button over a 400 × 200 one with the same centre, so the centre hits both
    /// and a point 150 pixels to the side hits only the lower one. The returned log keeps growing
    /// as the listeners fire.
    /// </summary>
    private static (Button below, Button above, List<string> log) Overlapping(UiRig rig, bool viaCanvasOrder)
    {
        var log = new List<string>();
        var (below, above) = rig.In(() =>
        {
            Button a, b;
            if (viaCanvasOrder)
            {
                // The button on the higher canvas is created first: order must come from sortingOrder, not creation.
                var hi = UiFactory.CreateCanvas("hi", 10);
                b = UiFactory.CreateButton(hi.transform, "above", "A", UiFactory.Center, new Vector2(200f, 100f));
                var lo = UiFactory.CreateCanvas("lo", 0);
                a = UiFactory.CreateButton(lo.transform, "below", "B", UiFactory.Center, new Vector2(400f, 200f));
            }
            else
            {
                // On one canvas the later sibling lies on top, so here the creation order does
                // decide, the reverse of the branch above.
                var c = UiFactory.CreateCanvas();
                a = UiFactory.CreateButton(c.transform, "below", "B", UiFactory.Center, new Vector2(400f, 200f));
                b = UiFactory.CreateButton(c.transform, "above", "A", UiFactory.Center, new Vector2(200f, 100f));
            }
            return (a, b);
        });
        // Both listeners write to the same list, so a press that reached both buttons would show
        // up as an extra entry.
        below.onClick.AddListener(() => log.Add("below"));
        above.onClick.AddListener(() => log.Add("above"));
        return (below, above, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_on_overlapping_buttons_reaches_only_the_top_one(bool viaCanvasOrder)
    {
        var rig = new UiRig();
        var (_, _, log) = Overlapping(rig, viaCanvasOrder);
        rig.Tap(ScreenCentre);
        Assert.Equal(new[] { "above" }, log);
        // Off the top button but still on the lower one: the lower one gets it.
        rig.Tap(ScreenCentre + new Vector2(150f, 0f));
        // The second tap is at x = 1110: outside the top button (860 to 1060), inside the lower
        // one (760 to 1160). The first click is still in the list.
        Assert.Equal(new[] { "above", "below" }, log);
    }

    [Fact]
    public void The_mouse_clicks_as_an_emulated_finger_and_the_label_passes_the_press_to_its_button()
    {
        var rig = new UiRig();
        var (_, above, log) = Overlapping(rig, false);
        // The label now catches the pointer itself, so the click can only arrive if the press is
        // handed up to the button that holds the label.
        rig.In(() => above.GetComponentInChildren<Text>()!.raycastTarget = true);
        rig.Device.MoveMouse(ScreenCentre);
        rig.Device.PressMouse();
        rig.Step();
        // Read while the mouse is still held; the click itself is logged only with the release.
        Assert.True(above.isPressed);
        rig.Device.ReleaseMouse();
        rig.Step();
        Assert.Equal(new[] { "above" }, log);
    }

    [Fact]
    public void A_blocking_panel_on_top_swallows_the_press_but_a_non_raycast_image_does_not()
    {
        var rig = new UiRig();
        var log = new List<string>();
        var (overlay, blocker) = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            var b = UiFactory.CreateButton(c.transform, "b", "B", UiFactory.Center, new Vector2(200f, 100f));
            b.onClick.AddListener(() => log.Add("click"));
            // Created after the button, so it is drawn over it; with raycastTarget off it must let
            // presses through.
            var overlay = UiFactory.CreatePanel(c.transform, "tint", Color.black.WithAlpha(0.3f));
            overlay.raycastTarget = false;
            // Created last and so on top of both; it keeps its default raycastTarget and takes the
            // press.
            var blocker = UiFactory.CreatePanel(c.transform, "modal", Color.black.WithAlpha(0.5f));
            return (overlay, blocker);
        });
        rig.Tap(ScreenCentre);
        Assert.Empty(log);
        Assert.True(rig.In(() => rig.Ui.IsPointerOverUI()));
        // Only the modal goes away. The tint still covers the button, so the click that follows
        // also proves that the tint does not block.
        rig.In(() => blocker.gameObject.SetActive(false));
        rig.Tap(ScreenCentre);
        Assert.Equal(new[] { "click" }, log);
    }

    [Fact]
    public void Release_off_the_button_does_not_click_and_a_disabled_button_stays_silent()
    {
        var rig = new UiRig();
        var clicks = 0;
        var b = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            var b = UiFactory.CreateButton(c.transform, "b", "B", UiFactory.Center, new Vector2(200f, 100f));
            b.onClick.AddListener(() => clicks++);
            return b;
        });
        // Drag leaves the finger down, so the test has to lift it. The press starts on the button
        // and ends far outside it.
        rig.Drag(1, ScreenCentre, new Vector2(100f, 100f));
        rig.Device.TouchUp(1);
        rig.Step();
        Assert.Equal(0, clicks);
        Assert.False(b.isPressed);

        b.interactable = false;
        rig.Tap(ScreenCentre);
        Assert.Equal(0, clicks);
        Assert.Equal(b.disabledColor, b.targetGraphic!.tint);
        // Exactly one click after switching back on shows that the tap made while disabled was
        // dropped and not kept for later.
        b.interactable = true;
        rig.Tap(ScreenCentre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_list_clips_presses_to_its_viewport_and_a_drag_scrolls_instead_of_clicking()
    {
        var rig = new UiRig();
        var clicked = new List<int>();
        var list = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            // 300 units tall at the screen centre: y from 390 to 690 in window pixels.
            var l = UiFactory.CreateScrollList(c.transform, "rooms", UiFactory.Center, new Vector2(600f, 300f));
            // Without padding and spacing the ten entries of 100 units make exactly 1000 units of
            // content, which keeps the positions below easy to work out.
            l.padding = 0f;
            l.spacing = 0f;
            for (int i = 0; i < 10; i++)
            {
                // A fresh variable for each pass. A listener that captured i would see its final
                // value, and each entry would add 10.
                int n = i;
                var e = UiFactory.CreateButton(l.content!.transform, "room" + i, "Room " + i, UiFactory.Center, new Vector2(0f, 100f));
                e.onClick.AddListener(() => clicked.Add(n));
            }
            return l;
        });
        rig.Step();
        // 1000 units of content less the 300 of the viewport.
        Assert.Equal(700f, list.maxScroll, 3);

        rig.Tap(new Vector2(960f, 400f));         // first entry
        rig.Tap(new Vector2(960f, 750f));         // where the fourth entry hangs below the viewport: clipped
        Assert.Equal(new[] { 0 }, clicked);

        // Finger up by 250 px scrolls the content 250 units; the entry under the finger is not clicked.
        rig.Drag(2, new Vector2(960f, 680f), new Vector2(960f, 430f));
        // The release is the moment a click would be made, so the list is checked only after it.
        rig.Device.TouchUp(2);
        rig.Step();
        Assert.Equal(new[] { 0 }, clicked);
        Assert.Equal(250f, list.scrollPosition, 1);
        rig.Tap(new Vector2(960f, 400f));          // 250 + 10 units from the top: entry 2
        Assert.Equal(new[] { 0, 2 }, clicked);

        // The wheel is turned with the pointer inside the viewport, and a negative amount moves
        // towards the end of the list.
        rig.Device.MoveMouse(960f, 500f);
        rig.Device.Scroll(-100f);                 // far past the end: clamped
        rig.Step();
        Assert.Equal(700f, list.scrollPosition, 1);
    }

    [Fact]
    public void Pointer_over_ui_is_per_finger()
    {
        var rig = new UiRig();
        rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            // Anchor (0, 1) is the top left corner, so the image covers the window pixel (100,
            // 100) but not (1500, 800).
            UiFactory.CreateImage(c.transform, "hud", new Vector2(0f, 1f), new Vector2(300f, 300f), Vector2.Zero, Color.white);
        });
        rig.Device.TouchDown(3, new Vector2(100f, 100f));
        rig.Device.TouchDown(4, new Vector2(1500f, 800f));
        rig.Step();
        // Both fingers went down in the same frame, so one shared answer for all pointers would
        // fail one of these two checks.
        Assert.True(rig.Ui.IsPointerOverUI(3));
        Assert.False(rig.Ui.IsPointerOverUI(4));
    }

    [Fact]
    public void Slider_and_toggle_follow_the_pointer_and_report_changes()
    {
        var rig = new UiRig();
        var values = new List<float>();
        var flips = new List<bool>();
        var (slider, toggle) = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            // 1000 units wide centred: x from 460 to 1460.
            var s = UiFactory.CreateSlider(c.transform, "volume", UiFactory.Center, new Vector2(1000f, 40f), Vector2.Zero, 0f, 10f, 5f);
            s.wholeNumbers = true;
            s.onValueChanged.AddListener(values.Add);
            var t = UiFactory.CreateToggle(c.transform, "sound", "Sound", new Vector2(0.5f, 0f), new Vector2(300f, 60f), new Vector2(0f, 100f));
            t.onValueChanged.AddListener(flips.Add);
            return (s, t);
        });
        // A single move step gives just two positions, the press and the end. More steps would
        // report the values in between as well and break the exact list below.
        rig.Drag(1, new Vector2(760f, 540f), new Vector2(2000f, 540f), 1);
        rig.Device.TouchUp(1);
        rig.Step();
        Assert.Equal(new[] { 3f, 10f }, values);   // 300 of 1000 rounds to 3; past the end clamps
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
        var box = rig.In(() => toggle.targetGraphic!.rectTransform.screenRect);
        rig.Tap(box.center);
        rig.Tap(box.center);
        // The toggle starts off, so the first tap turns it on and the second off again, which also
        // hides its mark.
        Assert.Equal(new[] { true, false }, flips);
        Assert.False(toggle.graphic!.enabled);
    }

    [Fact]
    public void A_copied_entry_has_its_own_click_event_and_text()
    {
        var rig = new UiRig();
        var log = new List<string>();
        var (original, copy) = rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            var a = UiFactory.CreateButton(c.transform, "entry", "Room A", new Vector2(0.5f, 1f), new Vector2(400f, 100f));
            a.onClick.AddListener(() => log.Add("A"));
            // Copied after the listener was added, so a click event shared with the original, or
            // copied along with its listener, would show as an extra "A" when the copy is tapped.
            var b = EngineObject.Instantiate(a, c.transform);
            // Moves the copy from the top edge to the bottom edge, so the two do not overlap and
            // each tap has one possible target.
            b.rectTransform.anchorMin = b.rectTransform.anchorMax = b.rectTransform.pivot = new Vector2(0.5f, 0f);
            b.GetComponentInChildren<Text>()!.text = "Room B";
            b.onClick.AddListener(() => log.Add("B"));
            return (a, b);
        });
        for (int frame = 0; frame < 2; frame++) // the second frame reads each text's cached line break
            Assert.Equal(new[] { "Room A", "Room B" }, rig.Ui.BuildDrawList(1920, 1080).Where(d => d.Kind == UiDrawKind.Text).Select(d => d.Text));
        rig.Tap(rig.In(() => original.rectTransform.screenRect.center));
        rig.Tap(rig.In(() => copy.rectTransform.screenRect.center));
        Assert.Equal(new[] { "A", "B" }, log);
    }
}
