using EntryTeam.Game.Frontend;

namespace EntryTeam.Game.Content;

/// <summary>
/// The parts of the player's screen interface that no player field holds: the interaction prompt,
/// the crosshair and the control groups. Lives on the HUD's canvas.
/// </summary>
public sealed class PlayerHud : MonoBehaviour
{
    public GameObject? crosshair;
    /// <summary>The interaction prompt, shown and hidden as a whole, and its text.</summary>
    public GameObject? interactionText;
    public Text? interactionPromptText;
    /// <summary>Hold progress of a hold interaction (radial fill).</summary>
    public Image? indicator;
    /// <summary>Joystick, buttons and the inventory panel: hidden while keyboard and mouse are in use.</summary>
    public GameObject? touchControls;
    public GameObject? exitMenu;
    public PausePanel? pausePanel;
    public ControlsLayout? controlsLayout;
    public FloatingJoystick? joystick;
    public SettingsPanel.Refs? settings;
    public readonly Dictionary<string, TouchButton> buttons = new(StringComparer.Ordinal);
}
