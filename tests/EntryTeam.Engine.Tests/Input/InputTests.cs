/*
 * Feeds a simulated device and checks what game code reads from the input class. Device calls only
 * queue or change raw state; a rig step turns that into the frame's phases, edges and deltas, so
 * the tests alternate between acting, stepping and reading. Device positions count y downward from
 * the top, while reported positions count it upward, which explains the flipped values in the
 * assertions. The last test swaps in a device that throws.
 */
using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Engine.Tests.UI;

namespace EntryTeam.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// The class name is written in full because plain Input would mean this test namespace.
    /// ToArray takes a snapshot, so results can be inspected after the rig's scope ends.
    /// </summary>
    private static Touch[] Touches(UiRig rig) => rig.In(() => EntryTeam.Engine.Input.touches.ToArray());

    [Fact]
    public void Fingers_go_through_began_stationary_moved_and_ended_with_deltas_in_y_up_pixels()
    {
        var rig = new UiRig(1280, 720);
        rig.Device.TouchDown(7, new Vector2(100f, 700f));
        rig.Step();
        var t = Assert.Single(Touches(rig));
        // With a height of 720, a device y of 700 is reported as 720 - 700 = 20.
        Assert.Equal((7, TouchPhase.Began, new Vector2(100f, 20f)), (t.fingerId, t.phase, t.position));

        rig.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Touches(rig)).phase);

        rig.Device.TouchDown(8, new Vector2(1000f, 100f));
        rig.Device.TouchMove(7, new Vector2(130f, 690f));
        rig.Step();
        var both = Touches(rig);
        Assert.Equal(new[] { (7, TouchPhase.Moved), (8, TouchPhase.Began) }, both.Select(x => (x.fingerId, x.phase)));
        // The finger went from y 700 to 690 on the device, which is 10 upward once flipped.
        // rawPosition keeps the starting point.
        Assert.Equal(new Vector2(30f, 10f), both[0].deltaPosition);
        Assert.Equal(new Vector2(100f, 20f), both[0].rawPosition);

        rig.Device.TouchUp(7);
        rig.Step();
        both = Touches(rig);
        // A lifted finger stays in the list for one frame as Ended, at its last position, and is
        // gone after the next step.
        Assert.Equal(new[] { (7, TouchPhase.Ended), (8, TouchPhase.Stationary) }, both.Select(x => (x.fingerId, x.phase)));
        Assert.Equal(new Vector2(130f, 30f), both[0].position);

        rig.Step();
        Assert.Equal(8, Assert.Single(Touches(rig)).fingerId);
        rig.Device.CancelTouches();
        rig.Step();
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Touches(rig)).phase);
        rig.Step();
        Assert.Empty(Touches(rig));
    }

    [Fact]
    public void The_mouse_emulates_one_finger_only_while_no_real_finger_is_down()
    {
        var rig = new UiRig(1280, 720);
        rig.Device.MoveMouse(200f, 300f);
        rig.Step();
        Assert.Empty(Touches(rig));                 // hovering is not a touch

        rig.Device.PressMouse();
        rig.Step();
        var t = Assert.Single(Touches(rig));
        // The emulated touch follows the same flip: 720 - 300 = 420. fromMouse tells it apart from
        // a real finger.
        Assert.Equal((TouchPhase.Began, new Vector2(200f, 420f), true), (t.phase, t.position, t.fromMouse));
        rig.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Touches(rig)).phase);
        rig.Device.MoveMouse(210f, 290f);
        rig.Step();
        t = Assert.Single(Touches(rig));
        Assert.Equal((TouchPhase.Moved, new Vector2(10f, 10f)), (t.phase, t.deltaPosition));
        rig.Device.ReleaseMouse();
        rig.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Touches(rig)).phase);
        rig.Step();
        Assert.Empty(Touches(rig));

        // A real finger takes over: the emulated one is cancelled and no new one begins.
        rig.Device.PressMouse();
        rig.Step();
        // The mouse button is still held here, so the emulated finger, id 0, must be cancelled and
        // must not begin again while finger 3 is down.
        rig.Device.TouchDown(3, new Vector2(50f, 50f));
        rig.Step();
        Assert.Equal(new[] { (0, TouchPhase.Canceled), (3, TouchPhase.Began) }, Touches(rig).Select(x => (x.fingerId, x.phase)));
        rig.Step();
        Assert.Equal(3, Assert.Single(Touches(rig)).fingerId);

        rig.In(() => EntryTeam.Engine.Input.mouseEmulatesTouch = false);
        rig.Device.TouchUp(3);
        rig.Device.ReleaseMouse();
        // Two steps let the ended finger and the released button clear, so the next press is a
        // fresh one and only the switch can suppress it.
        rig.Step(2);
        rig.Device.PressMouse();
        rig.Step();
        Assert.Empty(Touches(rig));
    }

    [Fact]
    public void Keys_and_buttons_report_their_edges_for_one_frame_and_axes_combine_keys_and_stick()
    {
        var rig = new UiRig();
        (bool down, bool held, bool up) K() => rig.In(() => (EntryTeam.Engine.Input.GetKeyDown(KeyCode.Space), EntryTeam.Engine.Input.GetKey(KeyCode.Space), EntryTeam.Engine.Input.GetKeyUp(KeyCode.Space)));
        rig.Device.Press(KeyCode.Space);
        rig.Step();
        Assert.Equal((true, true, false), K());
        rig.Step();
        Assert.Equal((false, true, false), K());
        rig.Device.Release(KeyCode.Space);
        rig.Step();
        Assert.Equal((false, false, true), K());
        rig.Step();
        Assert.Equal((false, false, false), K());

        // One Click covers two frames: the press shows in the next step and the release in the one
        // after.
        rig.Device.Click(1);
        rig.Device.Type("ok");
        rig.Device.Press(KeyCode.D);
        rig.Device.SetAxis(GamepadAxis.LeftY, -0.25f);
        rig.Device.MoveMouseBy(new Vector2(5f, 20f));
        rig.Step();
        rig.In(() =>
        {
            Assert.True(EntryTeam.Engine.Input.GetMouseButtonDown(1));
            Assert.True(EntryTeam.Engine.Input.GetKeyDown(KeyCode.Mouse1));
            Assert.Equal("ok", EntryTeam.Engine.Input.inputString);
            Assert.Equal(1f, EntryTeam.Engine.Input.GetAxis("Horizontal"));
            Assert.Equal(-0.25f, EntryTeam.Engine.Input.GetAxis("Vertical"));
            // Moving 20 down on the device gives -20 here, and the Mouse Y axis reports a tenth of
            // that, -2.
            Assert.Equal(new Vector2(5f, -20f), EntryTeam.Engine.Input.mouseDelta);
            Assert.Equal(-2f, EntryTeam.Engine.Input.GetAxis("Mouse Y"), 4);
            // An unknown axis name reads as zero and does not throw.
            Assert.Equal(0f, EntryTeam.Engine.Input.GetAxis("no such axis"));
        });
        rig.Step();
        rig.In(() =>
        {
            Assert.True(EntryTeam.Engine.Input.GetMouseButtonUp(1));
            // Text and mouse movement belong to one frame and are empty again when nothing new
            // arrives.
            Assert.Equal("", EntryTeam.Engine.Input.inputString);
            Assert.Equal(Vector2.Zero, EntryTeam.Engine.Input.mouseDelta);
        });
    }

    [Fact]
    public void A_failing_device_reads_as_no_input()
    {
        var rig = new UiRig();
        // The device is replaced through the world's InputSystem, so the following step polls the
        // throwing one.
        rig.In(() => InputSystem.Of(World.Current).device = new ThrowingDevice());
        rig.Step();
        Assert.False(rig.In(() => EntryTeam.Engine.Input.anyKey));
    }

    private sealed class ThrowingDevice : IInputDevice
    {
        public void Poll(InputState state)
        {
            // The key is set before the exception, so the test also requires that a half-filled
            // state is discarded and not reported as a pressed key.
            state.SetKey(KeyCode.A);
            throw new InvalidOperationException("unplugged");
        }
    }
}
