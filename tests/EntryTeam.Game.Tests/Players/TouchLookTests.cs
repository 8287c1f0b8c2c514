using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Tests.Players;

/// <summary>
/// The look finger, driven by a scripted touch screen 1080 pixels wide (middle column 540). Raw touch
/// coordinates are window pixels with y down; look input is y up.
/// </summary>
public class TouchLookTests
{
    private const float Dt = 1f / 50f;

    private static float Scale(Player p) => p.sensitivity * Dt * p.sensitivityMultiplier;

    [Theory]
    [InlineData(300f, false)]   // left half: the joystick's side
    [InlineData(540f, false)]   // the middle column itself
    [InlineData(541f, true)]
    [InlineData(1000f, true)]
    public void Only_a_touch_right_of_the_middle_becomes_the_look_finger(float x, bool looks)
    {
        using var rig = new PlayerRig(screenWidth: 1080);
        var p = rig.Local();
        p.sensitivity = 2f;
        rig.input.TouchDown(3, new Vector2(x, 400f));
        rig.Step();
        rig.input.TouchMove(3, new Vector2(x + 10f, 396f));
        rig.Step();
        Assert.Equal(looks ? 3 : -1, p.rightFingerId);
        var expected = looks ? new Vector2(10f, 4f) * Scale(p) : Vector2.Zero;
        Assert.Equal(expected.X, p.lookInput.X, 4);
        Assert.Equal(expected.Y, p.lookInput.Y, 4);
        Assert.Equal(looks ? 4f : 0f, p.swayX);
        Assert.Equal(looks ? 10f : 0f, p.swayY);
    }

    [Fact]
    public void A_second_right_finger_never_takes_over_the_look()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.input.TouchDown(1, new Vector2(800f, 300f));
        rig.Step();
        rig.input.TouchDown(2, new Vector2(900f, 300f));
        rig.Step();
        rig.input.TouchMove(2, new Vector2(950f, 300f));
        rig.Step();
        Assert.Equal(1, p.rightFingerId);
        Assert.Equal(Vector2.Zero, p.lookInput); // finger 1 held still: stationary

        rig.input.TouchUp(1);
        rig.Step();
        Assert.Equal(-1, p.rightFingerId);
        Assert.Equal((0f, 0f), (p.swayX, p.swayY));
        rig.input.TouchMove(2, new Vector2(1000f, 300f));
        rig.Step();
        Assert.Equal(-1, p.rightFingerId);

        rig.input.TouchDown(4, new Vector2(700f, 200f)); // a new touch on the right claims it
        rig.Step();
        Assert.Equal(4, p.rightFingerId);
    }

    [Fact]
    public void A_still_frame_stops_the_turn()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.input.TouchDown(1, new Vector2(800f, 300f));
        rig.Step();
        rig.input.TouchMove(1, new Vector2(820f, 300f));
        rig.Step();
        Assert.NotEqual(Vector2.Zero, p.lookInput);
        rig.Step();
        Assert.Equal(Vector2.Zero, p.lookInput);
        Assert.Equal(1, p.rightFingerId);
    }

    [Fact]
    public void A_canceled_look_finger_is_released()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        rig.input.TouchDown(1, new Vector2(800f, 300f));
        rig.Step();
        rig.input.CancelTouches();
        rig.Step();
        Assert.Equal(-1, p.rightFingerId);
    }

    [Fact]
    public void The_captured_mouse_turns_by_an_angle_per_count()
    {
        using var rig = new PlayerRig();
        var p = rig.Local();
        p.sensitivity = 1.5f;
        rig.input.MoveMouseBy(new Vector2(3f, 1f)); // any mouse use switches to the desktop controls
        rig.Step();
        Assert.Equal(InputMode.Desktop, p.desktop!.mode);
        Assert.True(p.desktop.mouseCaptured);
        Assert.Equal(CursorLockMode.Locked, rig.In(() => Cursor.lockState));
        Assert.False(p.desktop.touchControls!.activeSelf);

        // the capture warps the pointer to the window centre: that jump does not turn the view
        rig.input.MoveMouseBy(new Vector2(400f, -300f));
        rig.Step();
        Assert.Equal(Vector2.Zero, p.lookInput);
        rig.Step();

        rig.input.MoveMouseBy(new Vector2(12f, -5f)); // right and up (raw y is down)
        rig.Step();
        Assert.Equal(Player.PointerLookFingerId, p.rightFingerId);
        // degrees per count whatever the frame time; the weapon sways as for the finger that turns as far
        float perCount = DesktopControls.DegreesPerCount * p.desktop.mouseSensitivity;
        var expected = new Vector2(12f, 5f) * perCount;
        Assert.Equal(expected.X, p.lookInput.X, 4);
        Assert.Equal(expected.Y, p.lookInput.Y, 4);
        Assert.Equal(5f * perCount / Scale(p), p.swayX, 3);
        Assert.Equal(12f * perCount / Scale(p), p.swayY, 3);

        // inverted, up looks down; aiming turns at the aiming share of the look speed
        p.desktop.invertLook = true;
        p.aiming = true;
        p.aimSensitivity = 0.75f;
        rig.input.MoveMouseBy(new Vector2(0f, -5f));
        rig.Step();
        Assert.Equal(-5f * perCount * 0.5f, p.lookInput.Y, 4);
        p.desktop.invertLook = false;
        p.aiming = false;

        rig.Step();
        Assert.Equal(Vector2.Zero, p.lookInput); // a still mouse, like a still finger

        // a real touch brings the on-screen controls back and frees the cursor
        rig.input.TouchDown(7, new Vector2(100f, 500f));
        rig.Step();
        Assert.Equal(InputMode.Touch, p.desktop.mode);
        Assert.True(p.desktop.touchControls.activeSelf);
        Assert.Equal(CursorLockMode.None, rig.In(() => Cursor.lockState));
        Assert.Equal(-1, p.rightFingerId);
    }
}
