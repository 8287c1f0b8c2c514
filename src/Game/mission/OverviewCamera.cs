using System.Numerics;
using EntryTeam.Engine;
using EntryTeam.Net;

namespace EntryTeam.Game.Mission;

/// <summary>Switches itself off once a player camera tagged "MainCamera" is drawing, so the scene is not drawn twice.</summary>
public sealed class OverviewCamera : MonoBehaviour
{
    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        var main = Camera.main;
        bool other = main != null && !ReferenceEquals(main, cam);
        if (cam.enabled == other)
        {
            // The player's camera takes over: it clears to the mission's sky.
            if (other) main!.backgroundColor = cam.backgroundColor;
            cam.enabled = !other;
        }
    }
}
