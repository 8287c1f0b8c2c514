using EntryTeam.Game.Players;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The key list of the settings: each control with its keys; pressing a row waits for the next key or mouse
/// button and gives the control that one (Escape gives up). The choice is stored at once.
/// </summary>
public sealed class KeyBindingList : MonoBehaviour
{
    /// <summary>The control waiting for its key, if any.</summary>
    public PlayerControl? waiting;
    private int waitingSince;

    public void Listen(PlayerControl control)
    {
        waiting = control;
        waitingSince = Time.frameCount;
    }

    public void ResetAll() => KeyBindings.Of(World).ResetAll(Prefs.Store);

    protected override void OnDisable() => waiting = null;

    protected override void Update()
    {
        if (waiting is not { } c || Time.frameCount == waitingSince) return; // not the click that asked
        if (Input.GetKeyDown(KeyCode.Escape)) { waiting = null; return; }
        if (PressedKey() is not { } key) return;
        KeyBindings.Of(World).Set(c, key, Prefs.Store);
        waiting = null;
    }

    private static KeyCode? PressedKey()
    {
        foreach (var k in KeyCodes.Keyboard) if (Input.GetKeyDown(k)) return k;
        for (var m = KeyCode.Mouse0; m <= KeyCode.Mouse2; m++) if (Input.GetKeyDown(m)) return m;
        return null;
    }

    /// <summary>What a control's row says.</summary>
    public string KeysText(PlayerControl c)
    {
        if (waiting == c) return "PRESS A KEY";
        var keys = KeyBindings.Of(World).KeysOf(c);
        return keys.Count == 0 ? "-" : string.Join("  /  ", keys.Select(KeyBindings.Name));
    }

    public static string Label(PlayerControl c) => c.name switch
    {
        "peekLeft" => "LEAN LEFT",
        "peekRight" => "LEAN RIGHT",
        "magSwitch" => "RELOAD",
        "magDrop" => "DROP MAGAZINE",
        "chemLight" => "CHEM LIGHT",
        "flashLight" => "FLASHLIGHT",
        "nightVision" => "NIGHT VISION",
        "interact" => "USE / SHOUT",
        "vote" => "VOTE TO END",
        _ when c.name.StartsWith("item", StringComparison.Ordinal) => "ITEM " + c.name[4..],
        _ => c.name.ToUpperInvariant(),
    };
}
