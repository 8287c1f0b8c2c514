namespace EntryTeam.Game.Players;

// Touch look, the joystick read, and the desktop devices standing in for them.
public partial class Player
{
    /// <summary>The look finger's id while the captured mouse (or a gamepad stick) does the looking.</summary>
    public const int PointerLookFingerId = -2;

    public FloatingJoystick? joyStick;
    public int rightFingerId = -1;
    public Vector2 lookInput;
    public float swayX, swayY;
    public float sensitivity = 1f;
    public float aimSensitivity = 1f;
    public float sensitivityMultiplier = 50f;

    /// <summary>Keyboard, mouse and gamepad for this player; null on remote copies.</summary>
    public DesktopControls? desktop;
    private int lastScreenWidth;

    private void StartInput()
    {
        if (!IsMine) return;
        desktop ??= GetComponent<DesktopControls>();
        if (desktop != null) desktop.player = this;
    }

    /// <summary>
    /// Tracks the look finger: the first touch that lands right of the middle owns the look until it
    /// lifts. Its movement this frame becomes the look input.
    /// </summary>
    public void GetTouchInput()
    {
        if (!IsMine) return;
        // A desktop window can be resized; keep the split in the middle of the screen we have.
        int w = Screen.width;
        if (w != lastScreenWidth) { lastScreenWidth = w; halfScreenWidth = w / 2; }

        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++) ApplyTouch(touches[i]);

        desktop?.FeedLook(this);
    }

    private void ApplyTouch(in Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                if (t.position.X > halfScreenWidth && rightFingerId == -1)
                {
                    rightFingerId = t.fingerId;
                    lookInput = Vector2.Zero;
                }
                break;
            case TouchPhase.Moved:
                if (t.fingerId == rightFingerId) Look(t.deltaPosition);
                break;
            case TouchPhase.Stationary:
                if (t.fingerId == rightFingerId) lookInput = Vector2.Zero;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (t.fingerId == rightFingerId)
                {
                    rightFingerId = -1;
                    swayX = 0f;
                    swayY = 0f;
                }
                break;
        }
    }

    /// <summary>One frame of look from a finger's movement in screen pixels (y up); aiming turns at the aiming sensitivity.</summary>
    internal void Look(Vector2 pixels)
    {
        swayX = pixels.Y;
        swayY = pixels.X;
        lookInput = pixels * ((aiming ? aimSensitivity : sensitivity) * Time.deltaTime * sensitivityMultiplier);
    }

    /// <summary>One frame of look already in degrees (mouse, stick); the weapon sways as for the finger movement that turns as far.</summary>
    internal void LookDegrees(Vector2 degrees)
    {
        float perPixel = sensitivity * Time.deltaTime * sensitivityMultiplier;
        var pixels = perPixel > 0f ? degrees / perPixel : Vector2.Zero;
        swayX = pixels.Y;
        swayY = pixels.X;
        lookInput = degrees;
    }

    /// <summary>The movement stick: the on-screen joystick, or the keys and pad while those are in use.</summary>
    public Vector2 ReadJoystick()
    {
        var v = joyStick != null ? new Vector2(joyStick.Horizontal, joyStick.Vertical) : Vector2.Zero;
        if (desktop != null && desktop.TryReadMove(out var d) && d.LengthSquared() > v.LengthSquared()) v = d;
        return v;
    }
}
