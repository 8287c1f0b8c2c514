using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>
/// The bot's hands: the left stick for walking, the captured mouse for looking, and the keys bound to each
/// control (the player's own choice of keys where one is stored). Nothing here calls the game; it only feeds the
/// scripted device the desktop controls read, as a person's keyboard, mouse and pad would.
/// </summary>
internal sealed class BotInput(ScriptedInputDevice device)
{
    private readonly HashSet<KeyCode> held = new();

    public ScriptedInputDevice Device => device;

    /// <summary>Walks along <paramref name="stick"/> (x right, y forward, length up to 1) relative to the body.</summary>
    public void Move(Vector2 stick)
    {
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        device.SetAxis(GamepadAxis.LeftX, stick.X);
        device.SetAxis(GamepadAxis.LeftY, stick.Y);
    }

    /// <summary>
    /// Degrees of turn sent last frame that the view has not shown yet: the device is read at the start of the
    /// next frame, after this bot has looked at the view, so every turn shows one frame late.
    /// </summary>
    public Vector2 InFlight { get; private set; }
    private Vector2 frameTurn;
    private bool turned;

    /// <summary>
    /// This frame's turn of the view: <paramref name="yaw"/> degrees (positive right) and <paramref name="pitch"/>
    /// degrees (positive down). A later call in the same frame replaces an earlier one.
    /// </summary>
    public void Look(float yaw, float pitch) { frameTurn = new Vector2(yaw, pitch); turned = true; }

    /// <summary>Sends the frame's turn through the mouse, at the counts the player's settings turn that far.</summary>
    public void EndFrame(Player p)
    {
        var turn = turned ? frameTurn : Vector2.Zero;
        InFlight = turn;
        frameTurn = default;
        turned = false;
        if (turn == Vector2.Zero) return;
        var desk = p.desktop;
        float perCount = DesktopControls.DegreesPerCount * (desk?.mouseSensitivity ?? 2.5f);
        if (p.aiming && p.sensitivity > 0f && p.aimSensitivity > 0f) perCount *= p.aimSensitivity / p.sensitivity;
        if (perCount <= 0f) { InFlight = Vector2.Zero; return; }
        // the device counts y down the window, as a mouse does: moving it down looks down unless inverted
        float dy = (desk?.invertLook ?? false) ? -turn.Y : turn.Y;
        device.MoveMouseBy(new Vector2(turn.X, dy) / perCount);
    }

    /// <summary>Presses and lets go of the first key bound to <paramref name="control"/> on the next frame.</summary>
    public void Tap(World w, PlayerControl control)
    {
        if (KeyOf(w, control) is { } k) device.Tap(k);
    }

    public void Hold(World w, PlayerControl control, bool down)
    {
        if (KeyOf(w, control) is not { } k) return;
        if (down) { if (held.Add(k)) device.Press(k); }
        else if (held.Remove(k)) device.Release(k);
    }

    public void ReleaseAll()
    {
        held.Clear();
        device.ReleaseAllKeys();
        Move(Vector2.Zero);
    }

    private static KeyCode? KeyOf(World w, PlayerControl control)
    {
        var bound = w.GetService<KeyBindings>()?.KeysOf(control);
        if (bound is { Count: > 0 }) return bound[0];
        foreach (var b in DesktopControls.Keys) if (b.control == control) return b.key;
        return null;
    }
}
