namespace EntryTeam.Engine;

/// <summary>
/// An on-screen button that reports press and release (fire, crouch, reload). New presses are ignored while it is
/// not interactable or while the controls layout is being edited; a press already reported always gets its release.
/// </summary>
public sealed class TouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPress = new();
    public UIEvent onRelease = new();
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Color disabledColor = new(1f, 1f, 1f, 0.35f);
    private bool interactableValue = true;
    private int finger = -1;

    internal override void ResetAfterClone() { onPress = new UIEvent(); onRelease = new UIEvent(); finger = -1; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public bool isPressed => finger >= 0;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value) EndPress();
            UpdateLook();
        }
    }

    private bool Silent => !interactableValue || UiSystem.Of(World).layoutEditMode;

    public void OnPointerDown(PointerEventData e)
    {
        if (Silent || finger >= 0) return;
        finger = e.pointerId;
        UpdateLook();
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == finger) EndPress();
    }

    private void EndPress()
    {
        if (finger < 0) return;
        finger = -1;
        UpdateLook();
        onRelease.Invoke();
    }

    protected internal override void Update()
    {
        if (finger >= 0 && UiSystem.Of(World).layoutEditMode) EndPress();
    }

    protected internal override void OnEnable() => UpdateLook();
    protected internal override void OnDisable() => EndPress();

    private void UpdateLook()
    {
        if (gameObject.GetComponent<Graphic>() is { } g)
            g.tint = !interactableValue ? disabledColor : finger >= 0 ? pressedColor : normalColor;
    }
}
