/*
 * Loads four options from the preference store once, then keeps fields, store and local player in
 * step. Apply reads the stored values and sets the sliders to match; after that each setter
 * changes one field, writes its key and ends in Push, which copies the fields to the player.
 * Player and sliders should be assigned before Apply runs, since it does its work only once.
 */
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Frontend;

/// <summary>
/// The look and lean options a desktop player expects: mouse sensitivity, inverted vertical look, the field of
/// view, and whether a lean key is held or toggled. Applied to the local player at once and remembered.
/// </summary>
public sealed class ControlSettings : MonoBehaviour
{
    public const float MinMouse = 0.2f, MaxMouse = 10f, DefaultMouse = 2.5f;
    public const float MinFov = 55f, MaxFov = 100f, DefaultFov = 65f;

    public Player? player;
    public Slider? mouseSlider;
    public Slider? fovSlider;
    public float mouseSensitivity = DefaultMouse;
    public float fieldOfView = DefaultFov;
    public bool invertLook;
    public bool leanToggle;

    private bool applied;

    protected override void Start() => Apply();

    public void Apply()
    {
        // Start also calls this, so after an earlier direct call the second one does nothing.
        if (applied) return;
        applied = true;
        mouseSensitivity = StoredSettings.Float(PreferenceKeys.MouseSensitivity, DefaultMouse, MinMouse, MaxMouse);
        fieldOfView = StoredSettings.Float(PreferenceKeys.FieldOfView, DefaultFov, MinFov, MaxFov);
        invertLook = StoredSettings.Flag(PreferenceKeys.InvertLook, false);
        leanToggle = StoredSettings.Flag(PreferenceKeys.LeanToggle, false);
        // Setting the slider without notifying keeps loading from raising its change event as if
        // the player had moved it.
        mouseSlider?.SetValueWithoutNotify(mouseSensitivity);
        fovSlider?.SetValueWithoutNotify(fieldOfView);
        Push();
    }

    public void SetMouseSensitivity()
    {
        if (mouseSlider == null) return;
        mouseSensitivity = mouseSlider.value;
        Prefs.SetFloat(PreferenceKeys.MouseSensitivity, mouseSensitivity);
        Push();
    }

    public void SetFieldOfView()
    {
        if (fovSlider == null) return;
        fieldOfView = fovSlider.value;
        Prefs.SetFloat(PreferenceKeys.FieldOfView, fieldOfView);
        Push();
    }

    public void FlipInvertLook()
    {
        invertLook = !invertLook;
        Prefs.SetInt(PreferenceKeys.InvertLook, invertLook ? 1 : 0);
        Push();
    }

    public void SetLeanToggle(bool toggle)
    {
        leanToggle = toggle;
        Prefs.SetInt(PreferenceKeys.LeanToggle, toggle ? 1 : 0);
        Push();
    }

    // onto the local player's devices and view
    private void Push()
    {
        // For another client's player, or none, the choice stays in the fields and the store only.
        if (player == null || !player.IsMine) return;
        if (player.desktop is { } d)
        {
            d.mouseSensitivity = mouseSensitivity;
            d.invertLook = invertLook;
            d.leanToggle = leanToggle;
        }
        // The view is set even when the player has no desktop input.
        if (player.worldCamera?.GetComponent<Camera>() is { } view) view.fieldOfView = fieldOfView;
    }
}
