using System.Numerics;
using System.Text;

namespace EntryTeam.Engine;

/// <summary>A raw touch point as the device reports it: window pixels, top-left origin, y down.</summary>
public struct RawTouch
{
    public int fingerId;
    public Vector2 position;
    public RawTouch(int fingerId, Vector2 position) { this.fingerId = fingerId; this.position = position; }
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>
/// What an input device reports for one frame. <see cref="InputSystem"/> clears it before every
/// <see cref="IInputDevice.Poll"/>, so the device writes everything that holds this frame (keys held,
/// the mouse position, and so on), not only changes. Raw coordinates are window pixels, top-left origin, y down.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;
    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 14;

    internal readonly bool[] keys = new bool[KeyCodes.TableSize];
    internal readonly bool[] repeats = new bool[KeyCodes.TableSize];

    /// <summary>Mouse position in window pixels (top-left origin, y down).</summary>
    public Vector2 mousePosition;
    /// <summary>Mouse movement since the last frame in pixels (y down); exact even while the cursor is locked.</summary>
    public Vector2 mouseDelta;
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] mouseButtons = new bool[MouseButtonCount];
    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 mouseWheel;
    /// <summary>Characters typed this frame (printable text only; editing keys come as keys).</summary>
    public readonly StringBuilder typedText = new();
    /// <summary>Clipboard text when the user pasted this frame (Ctrl+V or Shift+Insert), else null.</summary>
    public string? pastedText;

    public bool gamepadConnected;
    /// <summary>Stick axes in [-1, 1] with Y positive when pushed up (Raylib reports up as negative: flip it); triggers in [0, 1].</summary>
    public readonly float[] gamepadAxes = new float[GamepadAxisCount];
    public readonly bool[] gamepadButtons = new bool[GamepadButtonCount];

    /// <summary>Real touch points held this frame. Report only real touches, never the mouse.</summary>
    public readonly List<RawTouch> touches = new();
    /// <summary>Set when the platform cancels touches (focus lost): active touches end as Canceled.</summary>
    public bool touchesCanceled;

    /// <summary>Marks a key held this frame.</summary>
    public void SetKey(KeyCode key, bool down = true)
    {
        int i = (int)key;
        if ((uint)i < (uint)keys.Length) keys[i] = down;
    }

    public bool IsKeyHeld(KeyCode key)
    {
        int i = (int)key;
        return (uint)i < (uint)keys.Length && keys[i];
    }

    /// <summary>An auto-repeat press of a held key this frame (text editing uses these, e.g. holding Backspace).</summary>
    public void AddKeyRepeat(KeyCode key)
    {
        int i = (int)key;
        if ((uint)i < (uint)repeats.Length) repeats[i] = true;
    }

    public void AddTouch(int fingerId, Vector2 position) => touches.Add(new RawTouch(fingerId, position));

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(repeats);
        mousePosition = default;
        mouseDelta = default;
        Array.Clear(mouseButtons);
        mouseWheel = default;
        typedText.Clear();
        pastedText = null;
        gamepadConnected = false;
        Array.Clear(gamepadAxes);
        Array.Clear(gamepadButtons);
        touches.Clear();
        touchesCanceled = false;
    }
}

/// <summary>A source of raw input (the window's keyboard, mouse, gamepad and touch screen; a script in tests and bots).</summary>
public interface IInputDevice
{
    /// <summary>Writes this frame's raw state into a cleared <paramref name="state"/>.</summary>
    void Poll(InputState state);
}
