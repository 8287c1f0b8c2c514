using System.Numerics;
using System.Text;

namespace EntryTeam.Engine;

/// <summary>
/// Input from code, for tests and bots. Held state (keys, buttons, fingers, the mouse position) persists until
/// changed; one-shot things (typed text, paste, wheel, key repeats, mouse movement) go out with the next poll.
/// Coordinates are window pixels, top-left origin, y down, like a real device.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> tapped = new();
    private readonly List<KeyCode> repeats = new();
    private readonly bool[] buttons = new bool[InputState.MouseButtonCount];
    private readonly bool[] clickedButtons = new bool[InputState.MouseButtonCount];
    private readonly List<RawTouch> fingers = new();
    private readonly float[] axes = new float[InputState.GamepadAxisCount];
    private readonly bool[] padButtons = new bool[InputState.GamepadButtonCount];
    private readonly StringBuilder typed = new();
    private string? paste;
    private Vector2 mouse;
    private Vector2 pendingDelta;
    private Vector2 wheel;
    private bool cancel;

    public bool gamepadConnected;
    public Vector2 MousePosition => mouse;

    /// <summary>Installs a new scripted device as the world's input device.</summary>
    public static ScriptedInputDevice Install(World w)
    {
        var d = new ScriptedInputDevice();
        InputSystem.Of(w).device = d;
        return d;
    }

    public void Press(KeyCode key) { if (key >= KeyCode.Mouse0) PressMouse(key - KeyCode.Mouse0); else held.Add(key); }
    public void Release(KeyCode key) { if (key >= KeyCode.Mouse0) ReleaseMouse(key - KeyCode.Mouse0); else held.Remove(key); }
    /// <summary>Held for exactly the next polled frame.</summary>
    public void Tap(KeyCode key) { if (key >= KeyCode.Mouse0) Click(key - KeyCode.Mouse0); else tapped.Add(key); }
    public void Repeat(KeyCode key) => repeats.Add(key);
    public void ReleaseAllKeys() { held.Clear(); tapped.Clear(); }

    public void Type(string text) => typed.Append(text);
    public void Paste(string text) => paste = text;

    public void MoveMouse(Vector2 position) { pendingDelta += position - mouse; mouse = position; }
    public void MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));
    /// <summary>Relative movement without moving the reported position (a locked cursor).</summary>
    public void MoveMouseBy(Vector2 delta) => pendingDelta += delta;
    public void PressMouse(int button = 0) { if ((uint)button < buttons.Length) buttons[button] = true; }
    public void ReleaseMouse(int button = 0) { if ((uint)button < buttons.Length) buttons[button] = false; }
    /// <summary>Held for exactly the next polled frame.</summary>
    public void Click(int button = 0) { if ((uint)button < buttons.Length) clickedButtons[button] = true; }
    public void Scroll(float dy, float dx = 0f) => wheel += new Vector2(dx, dy);

    public void TouchDown(int fingerId, Vector2 position)
    {
        TouchUp(fingerId);
        fingers.Add(new RawTouch(fingerId, position));
    }
    public void TouchMove(int fingerId, Vector2 position)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].fingerId == fingerId) fingers[i] = new RawTouch(fingerId, position);
    }
    public void TouchUp(int fingerId) => fingers.RemoveAll(f => f.fingerId == fingerId);
    /// <summary>Lifts every finger with the Canceled phase on the next poll.</summary>
    public void CancelTouches() { fingers.Clear(); cancel = true; }

    public void SetAxis(GamepadAxis axis, float value) { axes[(int)axis] = value; gamepadConnected = true; }
    public void SetGamepadButton(GamepadButton b, bool down) { padButtons[(int)b] = down; gamepadConnected = true; }

    public void Poll(InputState s)
    {
        foreach (var k in held) s.SetKey(k);
        foreach (var k in tapped) s.SetKey(k);
        tapped.Clear();
        foreach (var k in repeats) s.AddKeyRepeat(k);
        repeats.Clear();
        for (int i = 0; i < buttons.Length; i++) { s.mouseButtons[i] = buttons[i] || clickedButtons[i]; clickedButtons[i] = false; }
        s.mousePosition = mouse;
        s.mouseDelta = pendingDelta;
        pendingDelta = default;
        s.mouseWheel = wheel;
        wheel = default;
        s.typedText.Append(typed);
        typed.Clear();
        s.pastedText = paste;
        paste = null;
        s.touches.AddRange(fingers);
        s.touchesCanceled = cancel;
        cancel = false;
        s.gamepadConnected = gamepadConnected;
        Array.Copy(axes, s.gamepadAxes, axes.Length);
        Array.Copy(padButtons, s.gamepadButtons, padButtons.Length);
    }
}
