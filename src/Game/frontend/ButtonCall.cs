namespace EntryTeam.Game.Frontend;

/// <summary>
/// A button press that calls a public operation by name, with an optional argument. Kept as data rather
/// than a closure so a copied entry (a room list row) calls its own copy of the target.
/// </summary>
public sealed class ButtonCall : MonoBehaviour
{
    public Component? target;
    public string method = "";
    public object? argument;
    public bool hasArgument;

    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.onClick.AddListener(Fire);
        if (button == null && GetComponent<Toggle>() is { } t) t.onValueChanged.AddListener(_ => Fire());
    }

    protected override void OnDestroy() => button?.onClick.RemoveListener(Fire);

    public void Fire()
    {
        if (!target) return;
        object?[] args = hasArgument ? [argument] : [];
        if (!MethodTable.For(target!.GetType()).TryGet(method, args, out var m))
        {
            Debug.LogError($"button '{gameObject.name}': {target.GetType().Name} has no {method}({(hasArgument ? argument?.GetType().Name : "")})");
            return;
        }
        m.Invoke(target, args);
    }

    /// <summary>Adds a call to a button (or toggle) object; several calls run in the order added.</summary>
    public static ButtonCall Bind(GameObject go, Component target, string method)
    {
        var c = go.AddComponent<ButtonCall>();
        c.target = target;
        c.method = method;
        return c;
    }

    public static ButtonCall Bind(GameObject go, Component target, string method, object? argument)
    {
        var c = Bind(go, target, method);
        c.argument = argument;
        c.hasArgument = true;
        return c;
    }
}
