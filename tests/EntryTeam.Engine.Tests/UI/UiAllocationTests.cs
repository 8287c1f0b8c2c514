/*
 * Guards against garbage on each frame: a typical game screen with a joystick, buttons, text, a
 * scroll list and nested stacks must be polled, laid out and drawn without managed allocation. The
 * screen is built once and a finger is put down on it. Thirty frames then run directly on the
 * test's thread, and the thread's allocation counter is read around the last twenty.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void A_steady_hud_frame_allocates_nothing_in_routing_layout_or_the_draw_list()
    {
        var rig = new UiRig(1280, 720);
        rig.In(() =>
        {
            var c = UiFactory.CreateCanvas();
            FloatingJoystick.Create(c.transform, "Move", Vector2.Zero, new Vector2(960f, 1080f), Vector2.Zero);
            UiFactory.CreateButton(c.transform, "Reload", "装弹 Reload", new Vector2(1f, 0f), new Vector2(200f, 100f), new Vector2(-50f, 50f));
            UiFactory.CreateText(c.transform, "Status", "Suspects 3/5 — hostages safe", 32, TextAnchor.UpperCenter);
            var l = UiFactory.CreateScrollList(c.transform, "rooms", UiFactory.Center, new Vector2(600f, 300f));
            for (int i = 0; i < 6; i++) UiFactory.CreateButton(l.content!.transform, "r" + i, "Room " + i, UiFactory.Center, new Vector2(0f, 80f));
            var column = UiFactory.CreateRect(c.transform, "Menu", new Vector2(0f, 1f), new Vector2(300f, 0f)).gameObject.AddComponent<VerticalStack>();
            column.fitHeight = true;
            var row = UiFactory.CreateRect(column.transform, "Row", UiFactory.Center, Vector2.Zero).gameObject.AddComponent<HorizontalStack>();
            // The first button goes straight into the column and the other two into the row nested
            // in it, so both kinds of stack have work.
            for (int i = 0; i < 3; i++) UiFactory.CreateButton(i == 0 ? column.transform : row.transform, "b" + i, "B" + i, UiFactory.Center, new Vector2(90f, 60f));
        });
        rig.Device.TouchDown(1, new Vector2(200f, 500f));
        rig.Step();
        var ui = rig.Ui;
        var input = InputSystem.Of(rig.World);
        // The loop calls the systems itself rather than through the rig, so the world is entered
        // once, outside the measured frames.
        using var entered = rig.World.Enter();
        // Two windows of ten frames: a steady frame that allocates shows in both, while a one-off runtime allocation
        // on this thread (a type loaded late on a loaded machine) shows in one at most.
        var windows = new long[2];
        // Frames 0 to 9 are a warm-up, in which first-use allocations may happen uncounted.
        for (int frame = 0; frame < 30; frame++)
        {
            // The slot first holds the counter at the window's start and later the difference.
            // Frames 10 and 19 both give index 0, frames 20 and 29 index 1.
            if (frame is 10 or 20) windows[frame / 10 - 1] = GC.GetAllocatedBytesForCurrentThread();
            // The finger moves by up to 2 px between frames, so touch handling has a change to
            // process.
            rig.Device.TouchMove(1, new Vector2(200f + frame % 3, 500f));
            input.PollInput();
            ui.PollInput();
            ui.BuildDrawList(1280, 720);
            if (frame is 19 or 29) windows[frame / 10 - 1] = GC.GetAllocatedBytesForCurrentThread() - windows[frame / 10 - 1];
        }
        Assert.Equal(0, Math.Min(windows[0], windows[1]));
    }
}
