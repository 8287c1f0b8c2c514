using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Content;

/// <summary>
/// The mission's under-door camera: a mount that a door's camera moves to its gap, and below it the view the
/// player looks through, turned by the player's look. Grainy, cold and dim, with a short fade-in each time it
/// is shown.
/// </summary>
public static class UnderDoorView
{
    public const string MountName = "UnderDoorCamera", ViewName = "View", FadeName = "FadeIn";

    /// <summary>Builds the mount and its hidden view; the view is what the mission manager shows.</summary>
    public static (Transform mount, GameObject view) Build()
    {
        var mount = new GameObject(MountName);
        var view = mount.CreateChild(ViewName);
        var cam = view.AddComponent<Camera>();
        cam.fieldOfView = 100f;
        cam.nearClipPlane = 0.02f;
        cam.farClipPlane = 60f;
        cam.depth = 5f;
        cam.backgroundColor = new Color(0.02f, 0.03f, 0.03f);
        // the user's own first-person arms and weapon are not under the door
        cam.cullingMask = ~(1 << GameLayers.FirstPerson);

        var look = view.AddComponent<PostProcessVolume>();
        look.isGlobal = true;
        look.priority = 40f;
        var p = look.profile;
        p.colorGrading.saturation = -65f;
        p.colorGrading.contrast = 22f;
        p.colorGrading.postExposure = 0.5f;
        p.colorGrading.colorFilter = new Color(0.78f, 0.95f, 0.9f);
        p.grain.intensity = 0.5f;
        // the lens's dark rim, always part of this view
        p.vignette.intensity = 0.55f;
        p.vignette.smoothness = 0.35f;
        p.bloom.enabled = false;
        p.tint.enabled = false;
        var grading = view.AddComponent<DoorCamera>();
        grading.postProcessVolume = look;

        var fade = view.CreateChild(FadeName);
        var dark = fade.AddComponent<PostProcessVolume>();
        dark.isGlobal = true;
        dark.priority = 50f;
        dark.profile.colorGrading.postExposure = -3f;
        dark.profile.tint.color = new Color(0f, 0f, 0f, 0.85f);
        dark.profile.vignette.enabled = false;
        dark.profile.grain.enabled = false;
        dark.profile.bloom.enabled = false;
        var ease = fade.AddComponent<VolumeFade>();
        ease.volume = dark;
        var udc = view.AddComponent<UDCamera>();
        udc.VolumeObject = fade;
        ease.seconds = udc.fadeInTimer = DoorDefinition.Standard.cameraFadeIn;
        fade.SetActive(false);

        view.SetActive(false);
        return (mount.transform, view);
    }
}
