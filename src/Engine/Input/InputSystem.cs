/*
 * Polls the device once per frame into one of two InputState buffers and keeps the other as last
 * frame's state. Pressed and released queries compare the two buffers, so they hold for exactly
 * one poll. Touches need more memory: a list of tracked fingers is carried between polls and
 * matched against the new report to give each finger a phase and a delta. PollInput must run
 * before the frame's game code; the queries after it only read what it prepared.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// One world's input: polls the device at frame step 2 and turns the raw state into edges (pressed and released
/// this frame) and touch phases. When the device reports no touches, the left mouse button emulates one finger.
/// </summary>
public sealed class InputSystem : IInputStage
{
    /// <summary>The finger id the mouse uses when it emulates a touch.</summary>
    public const int MouseFingerId = 0;

    /// <summary>
    /// A finger remembered between polls. It is a struct, so the loops below change a copy, and the
    /// new position survives only because that copy is added to nextTracked.
    /// </summary>
    private struct Tracked
    {
        public int fingerId;
        public Vector2 position;   // y up
        public Vector2 start;
        public bool fromMouse;
    }

    private readonly World world;
    private InputState current = new();
    /// <summary>
    /// The two buffers swap roles at each poll instead of being reallocated. A reference kept from
    /// State thus becomes the previous state after one poll and is overwritten by the next.
    /// </summary>
    private InputState previous = new();
    /// <summary>
    /// Fingers still down at the end of the last poll; nextTracked is scratch space in which the
    /// following set is built while this one is being read.
    /// </summary>
    private readonly List<Tracked> tracked = new();
    private readonly List<Tracked> nextTracked = new();
    internal readonly List<Touch> pointers = new();
    private readonly List<Touch> visibleTouches = new();
    private string inputStringCache = "";
    /// <summary>
    /// Used for flipping y, and refreshed at each poll; the initial value serves only until the
    /// first one.
    /// </summary>
    private int screenHeight = 1080;

    /// <summary>Null means no input at all (servers, plain tests).</summary>
    public IInputDevice? device;

    /// <summary>The mouse's left button acts as a finger while no real touch is down.</summary>
    public bool mouseEmulatesTouch = true;

    /// <summary>While real fingers are down, the first one also drives the mouse position and left button.</summary>
    public bool simulateMouseWithTouches = true;

    public InputSystem(World world) => this.world = world;

    public static InputSystem Of(World w) => w.RequireService<InputSystem>();

    /// <summary>This frame's raw state (window pixels, y down).</summary>
    public InputState State => current;
    public InputState PreviousState => previous;

    public void PollInput()
    {
        (previous, current) = (current, previous);
        // After the swap this buffer holds the state from two polls ago, so without clearing, old
        // keys would read as held.
        current.Clear();
        // With no device the state stays cleared. If the device throws, whatever it had half
        // written is discarded, so nothing reads as held and keys held last frame read as
        // released.
        try { device?.Poll(current); }
        catch (Exception e) { world.Log.Once(LogLevel.Error, "input.poll", $"input device failed: {e.Message}"); current.Clear(); }
        // Must be set before BuildTouches, whose positions are flipped with this height.
        screenHeight = ScreenState.Of(world).height;
        // A left button the device itself reports as held wins over the finger. Setting the button
        // here does not start an emulated mouse finger as well, since BuildTouches starts one only
        // when there are no real touches.
        if (simulateMouseWithTouches && current.touches.Count > 0 && !current.mouseButtons[0])
        {
            var t = current.touches[0];
            bool wasTouching = previous.touches.Count > 0;
            // The first frame of contact reports no movement; otherwise the jump from the old
            // cursor position to the finger would look like a fast mouse move.
            current.mouseDelta = wasTouching ? t.position - previous.mousePosition : Vector2.Zero;
            current.mousePosition = t.position;
            current.mouseButtons[0] = true;
        }
        BuildTouches();
        inputStringCache = current.typedText.Length == 0 ? "" : current.typedText.ToString();
    }

    /// <summary>
    /// For positions only: with a height of 1080, raw y 100 becomes 980. Movements must just have
    /// their y negated, as mouseDelta does.
    /// </summary>
    private Vector2 ToScreen(Vector2 raw) => new(raw.X, screenHeight - raw.Y);

    /// <summary>
    /// Rebuilds the pointer list in three steps: last frame's fingers continue or end, unknown real
    /// ids begin, then a fresh mouse press may begin an emulated finger. Fingers that are still
    /// down go to nextTracked; those that ended are left out, so their id can begin a new touch
    /// later.
    /// </summary>
    private void BuildTouches()
    {
        pointers.Clear();
        nextTracked.Clear();
        float dt = world.Time.unscaledDeltaTime;
        var raw = current.touches;

        // Cancelling ends each tracked finger at its last position and ignores this frame's
        // report. A real finger still reported at the next poll begins anew, while a mouse button
        // held throughout does not, because it needs a new press.
        if (current.touchesCanceled)
        {
            foreach (var t in tracked) pointers.Add(Make(t, t.position, TouchPhase.Canceled, dt));
            tracked.Clear();
            Publish();
            return;
        }

        bool anyReal = raw.Count > 0;
        for (int i = 0; i < tracked.Count; i++)
        {
            var t = tracked[i];
            int found = -1;
            if (!t.fromMouse)
                for (int j = 0; j < raw.Count; j++) if (raw[j].fingerId == t.fingerId) { found = j; break; }
            if (t.fromMouse)
            {
                // The mouse finger lives as long as the left button is held and no real touch
                // arrives. A real touch cancels it where it was; letting go of the button ends it
                // at the cursor's current position.
                if (!anyReal && current.mouseButtons[0] && !current.touchesCanceled)
                {
                    var p = ToScreen(current.mousePosition);
                    // Make measures the delta from t.position, so the position may be updated only
                    // after this call.
                    pointers.Add(Make(t, p, p != t.position ? TouchPhase.Moved : TouchPhase.Stationary, dt));
                    t.position = p;
                    nextTracked.Add(t);
                }
                else pointers.Add(Make(t, anyReal ? t.position : ToScreen(current.mousePosition), anyReal ? TouchPhase.Canceled : TouchPhase.Ended, dt));
                continue;
            }
            // A finger missing from the report has no new position, so it ends at its last known
            // one with a zero delta.
            if (found < 0) { pointers.Add(Make(t, t.position, TouchPhase.Ended, dt)); continue; }
            var pos = ToScreen(raw[found].position);
            pointers.Add(Make(t, pos, pos != t.position ? TouchPhase.Moved : TouchPhase.Stationary, dt));
            t.position = pos;
            nextTracked.Add(t);
        }
        for (int j = 0; j < raw.Count; j++)
        {
            int id = raw[j].fingerId;
            bool known = false;
            // Mouse entries are skipped because the emulated finger's id, 0, may also be a real
            // finger's. When a real finger 0 replaces the mouse, the list holds a Canceled and a
            // Began pointer with the same id.
            for (int i = 0; i < tracked.Count; i++) if (!tracked[i].fromMouse && tracked[i].fingerId == id) { known = true; break; }
            if (known) continue;
            // The first entry of a duplicated new id wins. No mouse check is needed, since the
            // mouse finger is never kept while real touches exist.
            for (int i = 0; i < nextTracked.Count; i++) if (nextTracked[i].fingerId == id) { known = true; break; } // duplicate ids in one report
            if (known) continue;
            var p = ToScreen(raw[j].position);
            var t = new Tracked { fingerId = id, position = p, start = p };
            pointers.Add(Make(t, p, TouchPhase.Began, dt));
            nextTracked.Add(t);
        }
        // Needs a new press, not just a held button, so a button already down when the last real
        // finger lifts does not start a touch.
        if (!anyReal && current.mouseButtons[0] && !previous.mouseButtons[0] && !HasMouseTracked(nextTracked))
        {
            var p = ToScreen(current.mousePosition);
            var t = new Tracked { fingerId = MouseFingerId, position = p, start = p, fromMouse = true };
            pointers.Add(Make(t, p, TouchPhase.Began, dt));
            nextTracked.Add(t);
        }
        tracked.Clear();
        tracked.AddRange(nextTracked);
        Publish();
    }

    private static bool HasMouseTracked(List<Tracked> list)
    {
        foreach (var t in list) if (t.fromMouse) return true;
        return false;
    }

    /// <summary>
    /// Expects t to hold the position from the last poll. A finger that began at (100, 500), was
    /// last at (120, 500) and is now at (130, 510) gets deltaPosition (10, 10) and rawPosition
    /// (100, 500).
    /// </summary>
    private static Touch Make(in Tracked t, Vector2 pos, TouchPhase phase, float dt) => new()
    {
        fingerId = t.fingerId,
        position = pos,
        deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - t.position,
        phase = phase,
        rawPosition = t.start,
        deltaTime = dt,
        fromMouse = t.fromMouse,
    };

    /// <summary>
    /// The filter is applied here, once per poll, so a change to mouseEmulatesTouch shows in
    /// Touches only after the next poll.
    /// </summary>
    private void Publish()
    {
        visibleTouches.Clear();
        foreach (var p in pointers)
            if (!p.fromMouse || mouseEmulatesTouch) visibleTouches.Add(p);
    }

    // ---- queries (the Input facade forwards here) ----

    public IReadOnlyList<Touch> Touches => visibleTouches;
    /// <summary>Every finger including the emulated mouse one, whatever <see cref="mouseEmulatesTouch"/> says (the UI routes these).</summary>
    public IReadOnlyList<Touch> Pointers => pointers;

    /// <summary>
    /// Key codes from Mouse0 upwards are turned into mouse button indexes, so Mouse0 asks for
    /// button 0; an index past the three known buttons reads false.
    /// </summary>
    public bool GetKey(KeyCode k) => k >= KeyCode.Mouse0 ? GetMouseButton(k - KeyCode.Mouse0) : current.IsKeyHeld(k);
    public bool GetKeyDown(KeyCode k) => k >= KeyCode.Mouse0 ? GetMouseButtonDown(k - KeyCode.Mouse0) : current.IsKeyHeld(k) && !previous.IsKeyHeld(k);
    public bool GetKeyUp(KeyCode k) => k >= KeyCode.Mouse0 ? GetMouseButtonUp(k - KeyCode.Mouse0) : !current.IsKeyHeld(k) && previous.IsKeyHeld(k);
    /// <summary>Pressed this frame, or auto-repeated while held (for text editing).</summary>
    public bool GetKeyDownOrRepeat(KeyCode k)
    {
        int i = (int)k;
        return GetKeyDown(k) || ((uint)i < (uint)current.repeats.Length && current.repeats[i]);
    }

    /// <summary>
    /// Covers keys and mouse buttons; gamepad buttons do not count, and the same goes for
    /// anyKeyDown.
    /// </summary>
    public bool anyKey
    {
        get
        {
            foreach (var b in current.keys) if (b) return true;
            foreach (var b in current.mouseButtons) if (b) return true;
            return false;
        }
    }

    public bool anyKeyDown
    {
        get
        {
            // Compared key by key, so pressing a second key while the first is still held counts
            // as a new press.
            for (int i = 0; i < current.keys.Length; i++) if (current.keys[i] && !previous.keys[i]) return true;
            for (int i = 0; i < InputState.MouseButtonCount; i++) if (current.mouseButtons[i] && !previous.mouseButtons[i]) return true;
            return false;
        }
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge number, so one comparison rejects both
    /// ends of the range and such an index reads false.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b < InputState.MouseButtonCount && current.mouseButtons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < InputState.MouseButtonCount && current.mouseButtons[b] && !previous.mouseButtons[b];
    public bool GetMouseButtonUp(int b) => (uint)b < InputState.MouseButtonCount && !current.mouseButtons[b] && previous.mouseButtons[b];

    /// <summary>Bottom-left origin, y up.</summary>
    public Vector3 mousePosition => new(current.mousePosition.X, screenHeight - current.mousePosition.Y, 0f);
    /// <summary>y up.</summary>
    public Vector2 mouseDelta => new(current.mouseDelta.X, -current.mouseDelta.Y);
    /// <summary>
    /// Not negated like mouseDelta, because the device already reports the wheel with y positive
    /// away from the user.
    /// </summary>
    public Vector2 mouseScrollDelta => current.mouseWheel;
    public string inputString => inputStringCache;
    public string? pastedText => current.pastedText;

    public bool gamepadConnected => current.gamepadConnected;
    /// <summary>
    /// Indexes the array without a range check, so the argument must be one of the named enum
    /// values; the button queries below rely on the same.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis a) => current.gamepadAxes[(int)a];
    public bool GetGamepadButton(GamepadButton b) => current.gamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => current.gamepadButtons[(int)b] && !previous.gamepadButtons[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !current.gamepadButtons[(int)b] && previous.gamepadButtons[(int)b];

    /// <summary>
    /// Two keys on the same side count once and opposite sides cancel: D with RightArrow gives 1, D
    /// with A gives 0.
    /// </summary>
    private float Keys(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2) =>
        (current.IsKeyHeld(pos1) || current.IsKeyHeld(pos2) ? 1f : 0f) - (current.IsKeyHeld(neg1) || current.IsKeyHeld(neg2) ? 1f : 0f);

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (WASD, arrows, left stick), "Mouse X" and "Mouse Y" (mouse movement,
    /// 0.1 per pixel, y up), "Mouse ScrollWheel" (0.1 per wheel step). No smoothing. Unknown names read 0.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            // Keys and stick are added and then limited: D with the stick at 0.5 gives 1, and A
            // with the stick at 0.4 gives -0.6.
            case "Horizontal": return Math.Clamp(Keys(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) + current.gamepadAxes[(int)GamepadAxis.LeftX], -1f, 1f);
            case "Vertical": return Math.Clamp(Keys(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) + current.gamepadAxes[(int)GamepadAxis.LeftY], -1f, 1f);
            // The mouse axes are not limited to [-1, 1]: a move of 25 pixels to the right reads
            // 2.5.
            case "Mouse X": return current.mouseDelta.X * 0.1f;
            case "Mouse Y": return -current.mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return current.mouseWheel.Y * 0.1f;
            default:
                // The name is part of the log key, so one unknown axis does not silence the
                // warning for another.
                world.Log.Once(LogLevel.Warning, "input.axis." + name, $"Input axis '{name}' is not defined; it reads 0.");
                return 0f;
        }
    }

    /// <summary>Named buttons: "Fire1" (left mouse, left control, right trigger), "Fire2", "Jump" (space, south), "Submit", "Cancel".</summary>
    public bool GetButton(string name) => Button(name, 0);
    public bool GetButtonDown(string name) => Button(name, 1);
    public bool GetButtonUp(string name) => Button(name, 2);

    /// <summary>
    /// Mode 0 asks for held, 1 for pressed this frame and 2 for released this frame. Each binding
    /// is tested on its own and the results are joined with "or", so pressing left control while
    /// the left mouse button is held makes "Fire1" read as pressed again, and releasing one of them
    /// reads as released while the other still holds it.
    /// </summary>
    private bool Button(string name, int mode)
    {
        bool K(KeyCode k) => mode == 0 ? GetKey(k) : mode == 1 ? GetKeyDown(k) : GetKeyUp(k);
        bool G(GamepadButton b) => mode == 0 ? GetGamepadButton(b) : mode == 1 ? GetGamepadButtonDown(b) : GetGamepadButtonUp(b);
        switch (name)
        {
            case "Fire1": return K(KeyCode.Mouse0) || K(KeyCode.LeftControl) || G(GamepadButton.RightBumper);
            case "Fire2": return K(KeyCode.Mouse1) || K(KeyCode.LeftAlt) || G(GamepadButton.LeftBumper);
            case "Jump": return K(KeyCode.Space) || G(GamepadButton.South);
            case "Submit": return K(KeyCode.Return) || K(KeyCode.KeypadEnter) || G(GamepadButton.South);
            case "Cancel": return K(KeyCode.Escape) || G(GamepadButton.East);
            default:
                world.Log.Once(LogLevel.Warning, "input.button." + name, $"Input button '{name}' is not defined; it reads false.");
                return false;
        }
    }
}
