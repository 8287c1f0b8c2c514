using EntryTeam.Game.Players;

namespace EntryTeam.Game.Frontend;

/// <summary>Switches its light off while the player is farther than <see cref="availableDistance"/>, and on again nearer.</summary>
public sealed class LightOptimize : MonoBehaviour
{
    public float availableDistance = 30f;
    public float Distance;
    public Light? Lightcomponent;
    public GameObject? Player;

    protected override void Start()
    {
        Lightcomponent = GetComponent<Light>();
        Player = LocalPlayerObject();
        if (Player == null) Destroy(this);
    }

    protected override void Update()
    {
        if (Player == null || Lightcomponent == null) return;
        Distance = Vector3.Distance(Player.transform.position, transform.position);
        if (Distance < availableDistance) Lightcomponent.enabled = true;
        else if (Distance > availableDistance) Lightcomponent.enabled = false;
    }

    // Of the players present, the one this client plays: the view follows it.
    private static GameObject? LocalPlayerObject()
    {
        GameObject? first = null;
        foreach (var go in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (go.GetComponent<Player>() is { IsMine: true }) return go;
            first ??= go;
        }
        return first;
    }

    /// <summary>
    /// Gives every light of the mission's building a switch at <paramref name="distance"/> (0: always on). The
    /// players' own lights (flashlights) are left alone.
    /// </summary>
    public static void SwitchMissionLights(float distance)
    {
        foreach (var l in EngineObject.FindObjectsOfType<Light>(includeInactive: true))
        {
            if (l.type == LightType.Directional || l.GetComponentInParent<Player>() != null) continue;
            var s = l.GetComponent<LightOptimize>() ?? l.gameObject.AddComponent<LightOptimize>();
            s.availableDistance = Reach(distance);
        }
    }

    /// <summary>The quality level moved: every switch takes the new distance.</summary>
    public static void SetDistance(float distance)
    {
        foreach (var s in EngineObject.FindObjectsOfType<LightOptimize>(includeInactive: true)) s.availableDistance = Reach(distance);
    }

    private static float Reach(float distance) => distance > 0f ? distance : float.PositiveInfinity;
}
