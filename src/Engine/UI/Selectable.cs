/*
 * Turns pointer presses into a tint on a graphic and into click or value events. Button and Toggle
 * pass pointer downs and ups to the press count in Selectable; BeginPress, EndPress and the
 * interactable setter then run UpdateLook, which picks the tint. Downs and clicks count only while
 * CanInteract holds, but ups are taken regardless, so a press can still end.
 */
namespace EntryTeam.Engine;

/// <summary>An element the player can press: tints its target graphic for the normal, pressed and disabled looks.</summary>
public abstract class Selectable : Behaviour
{
    private bool interactableValue = true;
    /// <summary>
    /// A count, not a flag: with two fingers down, lifting one leaves 1 and the pressed look stays.
    /// </summary>
    private int pressCount;
    private Graphic? target;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows the state; defaults to the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        get => target ??= gameObject.GetComponent<Graphic>();
        // The old graphic goes back to white so it doesn't keep a state colour. After null,
        // UpdateLook reads the getter, which looks for a graphic on this object again.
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
            // Drops held presses, so enabling again mid-press shows the normal look.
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
    /// <summary>
    /// An up can arrive with the count already at zero, after a refused down or a reset; the guard
    /// keeps it from going negative.
    /// </summary>
    protected void EndPress() { if (pressCount > 0) pressCount--; UpdateLook(); }

    protected internal override void OnEnable() => UpdateLook();
    protected internal override void OnDisable() { pressCount = 0; UpdateLook(); }

    internal void UpdateLook()
    {
        var g = targetGraphic;
        if (g == null) return;
        // Disabled wins over pressed.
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

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool on;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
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
        // Setting the current value raises no event but still brings the graphic in line.
        if (on == value) { Refresh(); return; }
        on = value;
        Refresh();
        // Runs last, so listeners see the new isOn and check mark.
        if (notify) onValueChanged.Invoke(on);
    }

    private void Refresh() { if (graphic != null) graphic.enabled = on; }

    protected internal override void OnEnable() { base.OnEnable(); Refresh(); }

    public void OnPointerDown(PointerEventData e) { if (CanInteract) BeginPress(); }
    public void OnPointerUp(PointerEventData e) => EndPress();
    public void OnPointerClick(PointerEventData e) { if (CanInteract) isOn = !isOn; }
}
