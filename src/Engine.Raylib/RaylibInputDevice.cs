/*
 * Copies one frame of Raylib's window input into the engine's InputState. Poll does it in one
 * pass: keys, mouse, typed text, paste, gamepad 0, then touches. It only marks keys that are down,
 * appends text and adds touches, and clears none of them, so whatever the state already holds
 * stays beside the new input.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EntryTeam.Engine.Raylib;

/// <summary>Keyboard, mouse, wheel, first gamepad and real touch points from the window.</summary>
public sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// Poll walks these pairs to fill gamepadButtons, so a button without a pair here is not read.
    /// Face buttons are matched by position: South is the lowest of the right-hand four.
    /// </summary>
    private static readonly (GamepadButton engine, Raylib_cs.GamepadButton rl)[] Buttons =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    public void Poll(InputState s)
    {
        foreach (var k in KeyCodes.Keyboard)
        {
            // The number is cast, not looked up, so each code in KeyCodes.Keyboard must equal
            // Raylib's number for the same key.
            var rk = (KeyboardKey)(int)k;
            if (IsKeyDown(rk)) s.SetKey(k);
            if (IsKeyPressedRepeat(rk)) s.AddKeyRepeat(k);
        }
        s.mousePosition = GetMousePosition();
        s.mouseDelta = GetMouseDelta();
        s.mouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        s.mouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        s.mouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);
        s.mouseWheel = GetMouseWheelMoveV();
        // Each call takes one character off Raylib's queue and 0 means empty, so several typed
        // within a frame arrive in order.
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            if (cp < 32 || cp == 127) continue;
            // Above 0xFFFF a code point does not fit one char and is appended as a surrogate pair:
            // 0x1F600 becomes D83D DE00.
            if (cp < 0x10000) s.typedText.Append((char)cp);
            else s.typedText.Append(char.ConvertFromUtf32(cp));
        }
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        // The pressed test is true only on the frame the key goes down, so holding the shortcut
        // pastes once.
        if ((ctrl && IsKeyPressed(KeyboardKey.V)) || (shift && IsKeyPressed(KeyboardKey.Insert)))
            s.pastedText = GetClipboardText_() ?? "";

        if (IsGamepadAvailable(0))
        {
            s.gamepadConnected = true;
            s.gamepadAxes[(int)GamepadAxis.LeftX] = GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            // Raylib's stick Y is negative when pushed up; negated, up reads as +1.
            s.gamepadAxes[(int)GamepadAxis.LeftY] = -GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            s.gamepadAxes[(int)GamepadAxis.RightX] = GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            s.gamepadAxes[(int)GamepadAxis.RightY] = -GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Triggers report -1 released to 1 pressed.
            s.gamepadAxes[(int)GamepadAxis.LeftTrigger] = (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Released gives (-1 + 1) * 0.5 = 0, halfway 0.5, fully pressed 1.
            s.gamepadAxes[(int)GamepadAxis.RightTrigger] = (GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (e, rl) in Buttons) s.gamepadButtons[(int)e] = IsGamepadButtonDown(0, rl);
        }

        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++) s.AddTouch(GetTouchPointId(i), GetTouchPosition(i));
    }
}
