/*
 * Forwards each query to the InputSystem of the world current on the calling thread and keeps no
 * state of its own. A world must therefore have been entered with World.Enter and must have an
 * InputSystem service, otherwise the access throws. The answers change when that system polls, so
 * game code reads the same input all through a frame.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Input of the current world. Screen positions (mousePosition, touch positions) have the origin at the bottom
/// left with y up; the raw device state (<see cref="InputState"/>) is in window pixels with y down.
/// </summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, not cached, because several worlds can share one process and
    /// the current one can change between two calls.
    /// </summary>
    private static InputSystem S => InputSystem.Of(World.Current);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector3 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static string inputString => S.inputString;

    public static int touchCount => S.Touches.Count;
    /// <summary>
    /// The index runs from 0 to touchCount - 1 and is a place in this frame's list, not a finger
    /// id; follow a finger by its fingerId.
    /// </summary>
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> touches => S.Touches;
    public static bool touchSupported => true;
    public static bool mouseEmulatesTouch { get => S.mouseEmulatesTouch; set => S.mouseEmulatesTouch = value; }
    public static bool simulateMouseWithTouches { get => S.simulateMouseWithTouches; set => S.simulateMouseWithTouches = value; }

    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>
    /// Takes the same path as GetAxis, which applies no smoothing, so both return the same value.
    /// </summary>
    public static float GetAxisRaw(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static bool gamepadConnected => S.gamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S.GetGamepadButtonUp(b);
}
