namespace EntryTeam.Engine;

/// <summary>Shows a panel and stops game time while open (time scale 0); closing resumes it (time scale 1).</summary>
public sealed class PausePanel : Behaviour
{
    /// <summary>The panel shown while paused.</summary>
    public GameObject? panel;
    /// <summary>Key that opens and closes the panel; None for no key.</summary>
    public KeyCode toggleKey = KeyCode.None;
    public UIEvent onOpen = new();
    public UIEvent onClose = new();

    internal override void ResetAfterClone() { onOpen = new UIEvent(); onClose = new UIEvent(); isOpen = false; }

    public bool isOpen { get; private set; }

    public void Open()
    {
        panel?.SetActive(true);
        World.Time.timeScale = 0f;
        if (isOpen) return;
        isOpen = true;
        onOpen.Invoke();
    }

    public void Close()
    {
        panel?.SetActive(false);
        World.Time.timeScale = 1f;
        if (!isOpen) return;
        isOpen = false;
        onClose.Invoke();
    }

    public void Toggle() { if (isOpen) Close(); else Open(); }

    protected internal override void Update()
    {
        if (toggleKey != KeyCode.None && Input.GetKeyDown(toggleKey)) Toggle();
    }

    // A pause left open must not freeze whatever comes next.
    protected internal override void OnDestroy()
    {
        if (isOpen) World.Time.timeScale = 1f;
    }
}
