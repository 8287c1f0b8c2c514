namespace EntryTeam.Engine;

/// <summary>
/// Keyboard keys. The numeric values are the GLFW/Raylib key codes, so a Raylib device can cast
/// <c>(KeyboardKey)(int)key</c>. Mouse0..Mouse2 are the mouse buttons, readable through GetKey too.
/// </summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, Numlock = 282, Print = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 330, KeypadDivide = 331, KeypadMultiply = 332, KeypadMinus = 333, KeypadPlus = 334,
    KeypadEnter = 335, KeypadEquals = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftCommand = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightCommand = 347, Menu = 348,
    Mouse0 = 400, Mouse1 = 401, Mouse2 = 402,

    /// <summary>Same key as <see cref="Return"/>.</summary>
    Enter = Return,
}

public static class KeyCodes
{
    /// <summary>Size of a table indexed by key code.</summary>
    public const int TableSize = 403;

    /// <summary>Every keyboard key once (no aliases, no mouse buttons, no None): what a device polls.</summary>
    public static readonly KeyCode[] Keyboard = BuildKeyboard();

    private static KeyCode[] BuildKeyboard()
    {
        var set = new SortedSet<int>();
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && k < KeyCode.Mouse0) set.Add((int)k);
        var a = new KeyCode[set.Count];
        int i = 0;
        foreach (var v in set) a[i++] = (KeyCode)v;
        return a;
    }
}
