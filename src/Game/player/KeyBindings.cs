namespace EntryTeam.Game.Players;

/// <summary>
/// The keys that press each control on this device: <see cref="DesktopControls.Keys"/> unless the player chose
/// others, which are stored per control ("Key." and the control's name, the key names comma separated; empty
/// leaves the control without a key). A stored key name that names no key gives that control its defaults back,
/// with a warning. Escape always opens the menu and cannot be bound.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Key.";

    public static KeyBindings Of(World world) => world.RequireService<KeyBindings>();

    private readonly List<KeyBinding> keys = new(DesktopControls.Keys);

    /// <summary>Every binding in force, in the order of the defaults.</summary>
    public IReadOnlyList<KeyBinding> Active => keys;

    /// <summary>The controls a key can be chosen for, each once, in the defaults' order.</summary>
    public static IReadOnlyList<PlayerControl> Controls { get; } = DesktopControls.Keys.Select(k => k.control).Distinct().ToArray();

    public IReadOnlyList<KeyCode> KeysOf(PlayerControl control) => keys.Where(k => k.control == control).Select(k => k.key).ToArray();

    private bool loaded;

    /// <summary>The run's first menu takes the stored bindings; later scenes keep what the player chose since.</summary>
    public void LoadOnce(PreferenceStore store, Logger log)
    {
        if (loaded) return;
        loaded = true;
        Load(store, log);
    }

    /// <summary>The bindings the store holds, over the defaults.</summary>
    public void Load(PreferenceStore store, Logger log)
    {
        keys.Clear();
        foreach (var control in Controls)
        {
            var defaults = DesktopControls.Keys.Where(k => k.control == control).Select(k => k.key);
            string prefKey = KeyPrefix + control.name;
            if (!store.HasKey(prefKey)) { Add(control, defaults); continue; }
            string stored = store.GetString(prefKey, "\u0000");
            if (TryParse(stored, out var chosen)) Add(control, chosen);
            else
            {
                log.Write(LogLevel.Warning, $"stored key binding \"{prefKey}\" is '{stored}', which names no key; using {string.Join(", ", defaults.Select(Name))}");
                Add(control, defaults);
            }
        }
    }

    /// <summary>
    /// <paramref name="key"/> alone presses <paramref name="control"/>; a control that had it loses it. Every
    /// control that changed is stored. Escape, None and an unknown control are refused (false).
    /// </summary>
    public bool Set(PlayerControl control, KeyCode key, PreferenceStore store)
    {
        if (key is KeyCode.None or KeyCode.Escape || !Enum.IsDefined(key) || !Controls.Contains(control)) return false;
        var changed = new HashSet<PlayerControl> { control };
        foreach (var k in keys) if (k.key == key && k.control != control) changed.Add(k.control);
        int at = keys.FindIndex(k => k.control == control);
        keys.RemoveAll(k => k.control == control || k.key == key);
        keys.Insert(Math.Clamp(at, 0, keys.Count), new KeyBinding(key, control));
        foreach (var c in changed) store.SetString(KeyPrefix + c.name, string.Join(",", KeysOf(c)));
        store.Save();
        return true;
    }

    /// <summary>Every control back to its default keys; the stored choices are removed.</summary>
    public void ResetAll(PreferenceStore store)
    {
        keys.Clear();
        keys.AddRange(DesktopControls.Keys);
        foreach (var c in Controls) store.DeleteKey(KeyPrefix + c.name);
        store.Save();
    }

    private void Add(PlayerControl control, IEnumerable<KeyCode> list)
    {
        foreach (var k in list) keys.Add(new KeyBinding(k, control));
    }

    /// <summary>Key names as the store keeps them (<see cref="KeyCode"/> names), comma separated; empty is no key.</summary>
    public static bool TryParse(string text, out List<KeyCode> list)
    {
        list = new List<KeyCode>();
        if (text.Length == 0) return true;
        foreach (var part in text.Split(','))
        {
            // names only: a number would bind whatever code it happens to be
            if (!Enum.TryParse<KeyCode>(part.Trim(), ignoreCase: false, out var k) || char.IsDigit(part.Trim().FirstOrDefault())
                || k is KeyCode.None or KeyCode.Escape || !Enum.IsDefined(k)) return false;
            list.Add(k);
        }
        return list.Count > 0;
    }

    /// <summary>How a key reads on screen: "1", "LEFT SHIFT", "MOUSE L".</summary>
    public static string Name(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(),
        KeyCode.Mouse0 => "MOUSE L",
        KeyCode.Mouse1 => "MOUSE R",
        KeyCode.Mouse2 => "MOUSE M",
        KeyCode.Return => "ENTER",
        _ => Words(k.ToString()),
    };

    private static string Words(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i]) && !char.IsUpper(s[i - 1])) b.Append(' ');
            b.Append(char.ToUpperInvariant(s[i]));
        }
        return b.ToString();
    }
}
