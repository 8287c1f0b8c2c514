using System.Collections;

namespace EntryTeam.Game.Doors;

/// <summary>The under-door view's short fade-in, each time the view is shown.</summary>
public sealed class UDCamera : MonoBehaviour
{
    /// <summary>Seconds the fade-in effect stays on.</summary>
    public float fadeInTimer = 0.6f;
    public GameObject? VolumeObject;

    protected override void OnEnable() => StartCoroutine(Fade());

    public IEnumerator Fade()
    {
        VolumeObject?.SetActive(true);
        float timer = 0f;
        while (timer <= fadeInTimer)
        {
            timer += Time.deltaTime;
            yield return null;
        }
        VolumeObject?.SetActive(false);
    }
}
