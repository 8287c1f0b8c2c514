namespace EntryTeam.Engine;

/// <summary>An element the player can press: tints its target graphic for the normal, pressed and disabled looks.</summary>
public abstract class Selectable : Behaviour
{
    private bool interactableValue = true;
    private int pressCount;
    private Graphic? target;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the state; defaults to the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => target ??= gameObject.GetComponent<Graphic>();
        set { if (target != null) target.tint = Color.white; target = value; UpdateLook(); }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value) pressCount = 0;
            UpdateLook();
            OnInteractableChanged();
        }
    }

    /// <summary>A pointer is down on this element.</summary>
    public bool isPressed => pressCount > 0;

    internal override void ResetAfterClone() => pressCount = 0;

    protected virtual void OnInteractableChanged() { }

    protected bool CanInteract => interactableValue && isActiveAndEnabled;

    protected void BeginPress() { pressCount++; UpdateLook(); }
    protected void EndPress() { if (pressCount > 0) pressCount--; UpdateLook(); }

    protected internal override void OnEnable() => UpdateLook();
    protected internal override void OnDisable() { pressCount = 0; UpdateLook(); }

    internal void UpdateLook()
    {
        var g = targetGraphic;
        if (g == null) return;
        g.tint = !interactableValue ? disabledColor : pressCount > 0 ? pressedColor : normalColor;
    }
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent onClick = new();

    internal override void ResetAfterClone() { base.ResetAfterClone(); onClick = new UIEvent(); }

    public void OnPointerDown(PointerEventData e) { if (CanInteract) BeginPress(); }
    public void OnPointerUp(PointerEventData e) => EndPress();
    public void OnPointerClick(PointerEventData e) { if (CanInteract) onClick.Invoke(); }
}

/// <summary>An on/off switch; a click flips it. Toggles in one group act as radio buttons.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool on;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged = new();

    internal override void ResetAfterClone() { base.ResetAfterClone(); onValueChanged = new UIEvent<bool>(); }

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value) { Refresh(); return; }
        if (!value && group != null && !group.allowSwitchOff && group.ActiveCount() <= 1 && notify) { Refresh(); return; }
        on = value;
        if (on && group != null) group.TurnOthersOff(this, notify);
        Refresh();
        if (notify) onValueChanged.Invoke(on);
    }

    internal void ForceOff()
    {
        if (!on) return;
        on = false;
        Refresh();
        onValueChanged.Invoke(false);
    }

    private void Refresh() { if (graphic != null) graphic.enabled = on; }

    protected internal override void OnEnable() { base.OnEnable(); group?.Add(this); Refresh(); }
    protected internal override void OnDisable() { base.OnDisable(); group?.Remove(this); }

    public void OnPointerDown(PointerEventData e) { if (CanInteract) BeginPress(); }
    public void OnPointerUp(PointerEventData e) => EndPress();
    public void OnPointerClick(PointerEventData e) { if (CanInteract) isOn = !isOn; }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private List<Toggle> toggles = new();

    internal override void ResetAfterClone() => toggles = new List<Toggle>();

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);
    internal int ActiveCount() { int n = 0; foreach (var t in toggles) if (t.isOn) n++; return n; }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != keep && t.isOn) { if (notify) t.ForceOff(); else t.SetIsOnWithoutNotify(false); }
    }

    public Toggle? ActiveToggle() { foreach (var t in toggles) if (t.isOn) return t; return null; }
}
