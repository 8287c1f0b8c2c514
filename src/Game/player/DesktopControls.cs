namespace EntryTeam.Game.Players;

/// <summary>
/// Keyboard, mouse and gamepad for the local player. The captured mouse feeds the same look step as
/// the look finger; WASD, the arrows and the left stick stand in for the joystick; keys and pad buttons
/// call the same operations as the on-screen controls. The on-screen controls hide while these are in
/// use and come back at the next touch.
/// </summary>
public sealed class DesktopControls : MonoBehaviour
{
    public Player? player;
    /// <summary>The on-screen joystick and buttons, hidden in desktop mode.</summary>
    public GameObject? touchControls;
    /// <summary>The Escape menu (resume, leave the mission).</summary>
    public GameObject? exitMenu;
    /// <summary>Key names printed beside on-screen controls that stay in desktop mode; shown only then.</summary>
    public GameObject?[] keyHints = [];
    /// <summary>Degrees one mouse count turns the view at a mouse sensitivity of 1.</summary>
    public const float DegreesPerCount = 0.022f;
    /// <summary>Multiplies <see cref="DegreesPerCount"/>: at 2.5 a full turn is about 6,500 counts.</summary>
    public float mouseSensitivity = 2.5f;
    /// <summary>Degrees per second of a fully pushed right stick.</summary>
    public float gamepadDegreesPerSecond = 180f;
    public float stickDeadZone = 0.15f;
    /// <summary>Moving the mouse or the stick up looks down.</summary>
    public bool invertLook;
    /// <summary>A lean key leans until it is pressed again, instead of while it is held.</summary>
    public bool leanToggle;

    public InputMode mode { get; private set; } = InputMode.Touch;
    public bool menuOpen => exitMenu != null && exitMenu.activeSelf;
    /// <summary>The mouse is captured and turns the view.</summary>
    public bool mouseCaptured { get; private set; }
    private const int CaptureSettleFrames = 2;

    public static readonly KeyBinding[] Keys =
    [
        new(KeyCode.Mouse0, PlayerControls.Fire),
        new(KeyCode.Mouse1, PlayerControls.Aim),
        new(KeyCode.Space, PlayerControls.Jump),
        new(KeyCode.Space, PlayerControls.Spectate), // jump while alive, spectate once down
        new(KeyCode.C, PlayerControls.Crouch),
        new(KeyCode.LeftControl, PlayerControls.Crouch),
        new(KeyCode.Q, PlayerControls.PeekLeft),
        new(KeyCode.E, PlayerControls.PeekRight),
        new(KeyCode.LeftShift, PlayerControls.Run),
        new(KeyCode.R, PlayerControls.MagSwitch),
        new(KeyCode.T, PlayerControls.MagDrop),
        new(KeyCode.Alpha1, PlayerControls.Items[0]),
        new(KeyCode.Alpha2, PlayerControls.Items[1]),
        new(KeyCode.Alpha3, PlayerControls.Items[2]),
        new(KeyCode.Alpha4, PlayerControls.Items[3]),
        new(KeyCode.Alpha5, PlayerControls.Items[4]),
        new(KeyCode.Alpha6, PlayerControls.Items[5]),
        new(KeyCode.Tab, PlayerControls.Inventory),
        new(KeyCode.G, PlayerControls.ChemLight),
        new(KeyCode.L, PlayerControls.FlashLight),
        new(KeyCode.N, PlayerControls.NightVision),
        new(KeyCode.F, PlayerControls.Interact),
        new(KeyCode.V, PlayerControls.Vote),
        new(KeyCode.Return, PlayerControls.Vote),
    ];

    public static readonly PadBinding[] Pad =
    [
        new(null, GamepadAxis.RightTrigger, PlayerControls.Fire),
        new(null, GamepadAxis.LeftTrigger, PlayerControls.Aim),
        new(GamepadButton.South, null, PlayerControls.Jump),
        new(GamepadButton.South, null, PlayerControls.Spectate),
        new(GamepadButton.East, null, PlayerControls.Crouch),
        new(GamepadButton.West, null, PlayerControls.Interact),
        new(GamepadButton.North, null, PlayerControls.Vote),
        new(GamepadButton.LeftBumper, null, PlayerControls.PeekLeft),
        new(GamepadButton.RightBumper, null, PlayerControls.PeekRight),
        new(GamepadButton.LeftStick, null, PlayerControls.Run),
        new(GamepadButton.RightStick, null, PlayerControls.FlashLight),
        new(GamepadButton.DPadLeft, null, PlayerControls.MagSwitch),
        new(GamepadButton.DPadRight, null, PlayerControls.MagDrop),
        new(GamepadButton.DPadUp, null, PlayerControls.NightVision),
        new(GamepadButton.DPadDown, null, PlayerControls.ChemLight),
        new(GamepadButton.Back, null, PlayerControls.Inventory),
    ];

    private readonly bool[] triggerHeld = new bool[InputState.GamepadAxisCount];
    // a held lean let go while the lean could not end yet (mid-motion): ended as soon as it can
    private PlayerControl? leanToEnd;
    private int padItem;
    private int capturedFrame = -1;

    protected override void Update()
    {
        var p = player;
        if (p == null || !p.IsMine) return;

        DetectMode();
        if (mode != InputMode.Desktop) return;

        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            SetMenu(!menuOpen);
            return;
        }
        bool panels = ResultShown(p);
        if (menuOpen || panels) { SetCaptured(false); if (panels) DispatchKeys(p, mouse: false); return; }

        if (!mouseCaptured && Input.GetMouseButtonDown(0))
        {
            // this click only takes the mouse back; it does not fire
            SetCaptured(true);
            return;
        }
        DispatchKeys(p, mouse: mouseCaptured && capturedFrame != Time.frameCount);
        if (Input.gamepadConnected) DispatchPad(p);
        EndHeldLean(p);
    }

    private static bool ResultShown(Player p) => p.missionFailPanel != null && p.missionFailPanel.activeInHierarchy;

    private void DetectMode()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (!touches[i].fromMouse && touches[i].phase == TouchPhase.Began) { SetMode(InputMode.Touch); return; }
        for (int i = 0; i < touches.Count; i++)
            if (!touches[i].fromMouse) return; // fingers down: the mouse state is theirs

        if (Input.anyKeyDown || Input.mouseDelta != Vector2.Zero || Input.mouseScrollDelta != Vector2.Zero || PadActive())
            SetMode(InputMode.Desktop);
    }

    private bool PadActive()
    {
        if (!Input.gamepadConnected) return false;
        for (int a = 0; a < InputState.GamepadAxisCount; a++)
            if (MathF.Abs(Input.GetGamepadAxis((GamepadAxis)a)) > 0.5f) return true;
        for (int b = 0; b < InputState.GamepadButtonCount; b++)
            if (Input.GetGamepadButtonDown((GamepadButton)b)) return true;
        return false;
    }

    public void SetMode(InputMode m)
    {
        if (mode == m) return;
        mode = m;
        var p = player;
        // A look finger of the other mode would never see its lift.
        if (p != null) { p.rightFingerId = -1; p.swayX = 0f; p.swayY = 0f; p.lookInput = Vector2.Zero; }
        foreach (var h in keyHints) h?.SetActive(m == InputMode.Desktop);
        if (m == InputMode.Touch)
        {
            SetCaptured(false);
            if (exitMenu != null) exitMenu.SetActive(false);
            touchControls?.SetActive(true);
            Input.mouseEmulatesTouch = true;
        }
        else
        {
            touchControls?.SetActive(false);
            Input.mouseEmulatesTouch = false;
            SetCaptured(!menuOpen);
        }
    }

    public void SetMenu(bool open)
    {
        exitMenu?.SetActive(open);
        SetCaptured(!open && mode == InputMode.Desktop);
    }

    /// <summary>The menu's resume control.</summary>
    public void ResumeFromMenu() => SetMenu(false);

    private void SetCaptured(bool on)
    {
        if (mouseCaptured == on) return;
        mouseCaptured = on;
        if (on) capturedFrame = Time.frameCount;
        Cursor.lockState = on ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !on;
        if (!on && player != null && player.rightFingerId == Player.PointerLookFingerId)
        {
            player.rightFingerId = -1;
            player.swayX = 0f; player.swayY = 0f;
        }
    }

    /// <summary>The keys in force: the player's choice where the world has one, else the defaults.</summary>
    private IReadOnlyList<KeyBinding> Bindings => World.GetService<KeyBindings>()?.Active ?? Keys;

    private void DispatchKeys(Player p, bool mouse)
    {
        var keys = Bindings;
        for (int i = 0; i < keys.Count; i++)
        {
            var b = keys[i];
            if (!mouse && b.key >= KeyCode.Mouse0) continue;
            if (Input.GetKeyDown(b.key)) Press(p, b.control);
            else if (Input.GetKeyUp(b.key)) Release(p, b.control);
        }
    }

    private void Press(Player p, PlayerControl control)
    {
        if (leanToEnd == control) leanToEnd = null;
        PlayerControls.Press(p, control);
    }

    // Letting go of a held lean leans back: the lean control pressed again ends it.
    private void Release(Player p, PlayerControl control)
    {
        PlayerControls.Release(p, control);
        if (!leanToggle && IsLean(control)) leanToEnd = control;
    }

    private static bool IsLean(PlayerControl c) => c == PlayerControls.PeekLeft || c == PlayerControls.PeekRight;

    private void EndHeldLean(Player p)
    {
        if (leanToEnd is not { } c) return;
        bool leaning = c == PlayerControls.PeekLeft ? p.peekingLeft : p.peekingRight;
        if (!leaning || !p.isAlive) { leanToEnd = null; return; }
        if (!p.canPeek) return;
        PlayerControls.Press(p, c);
        leanToEnd = null;
    }

    private void DispatchPad(Player p)
    {
        foreach (var b in Pad)
        {
            bool down, up;
            if (b.trigger is { } t)
            {
                bool held = Input.GetGamepadAxis(t) > 0.5f;
                down = held && !triggerHeld[(int)t];
                up = !held && triggerHeld[(int)t];
                triggerHeld[(int)t] = held;
            }
            else
            {
                down = Input.GetGamepadButtonDown(b.button!.Value);
                up = Input.GetGamepadButtonUp(b.button!.Value);
            }
            if (down) Press(p, b.control);
            else if (up) Release(p, b.control);
        }
        if (Input.GetGamepadButtonDown(GamepadButton.North) && !PlayerControls.Vote.IsAvailable(p))
        {
            // the pad has no number row: Y steps through the inventory
            int n = Math.Max(1, p.gunsInInventory.Count);
            padItem = (p.currentIndex + 1) % n;
            PlayerControls.Press(p, PlayerControls.Items[Math.Min(padItem, PlayerControls.ItemButtonCount - 1)]);
        }
    }

    /// <summary>
    /// Feeds the look step from the captured mouse and the right stick. Unlike a finger, whose turn follows the
    /// frame time, a mouse count turns the view by the same angle at any frame rate, and the stick by the same
    /// angle per second.
    /// </summary>
    internal void FeedLook(Player p)
    {
        if (mode != InputMode.Desktop) return;
        var degrees = Vector2.Zero;
        bool looking = false;
        if (mouseCaptured)
        {
            // Capturing warps the pointer to the window centre; the frames that report that jump are not a look.
            if (Time.frameCount > capturedFrame + CaptureSettleFrames) degrees += Input.mouseDelta * (DegreesPerCount * mouseSensitivity);
            looking = true;
        }
        if (Input.gamepadConnected && !menuOpen)
        {
            var stick = new Vector2(Input.GetGamepadAxis(GamepadAxis.RightX), Input.GetGamepadAxis(GamepadAxis.RightY));
            if (stick.Length() > stickDeadZone) degrees += stick * (gamepadDegreesPerSecond * Time.deltaTime);
            looking = true;
        }
        if (!looking) return;
        if (invertLook) degrees.Y = -degrees.Y;
        // aiming slows the turn as it slows a finger's
        if (p.aiming && p.sensitivity > 0f && p.aimSensitivity > 0f) degrees *= p.aimSensitivity / p.sensitivity;
        if (p.rightFingerId == -1) p.rightFingerId = Player.PointerLookFingerId;
        if (p.rightFingerId == Player.PointerLookFingerId) p.LookDegrees(degrees);
    }

    /// <summary>The keys and left stick as a joystick, while they are the input in use.</summary>
    internal bool TryReadMove(out Vector2 v)
    {
        v = Vector2.Zero;
        if (mode != InputMode.Desktop || menuOpen) return false;
        v = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (v.LengthSquared() < stickDeadZone * stickDeadZone) v = Vector2.Zero;
        else if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        return true;
    }
}
