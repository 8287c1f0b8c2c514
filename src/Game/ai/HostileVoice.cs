namespace EntryTeam.Game.AI;

/// <summary>The suspect's own noises that its clips call for: a shout when it comes out firing or gives up, and the reload's clicks.</summary>
public sealed class HostileVoice : MonoBehaviour
{
    public AudioSource? voiceSource;
    public AudioClip?[] shoutClips = [];
    public AudioSource? gunSource;
    /// <summary>Played in turn, one per reload step of the clip.</summary>
    public AudioClip?[] reloadClips = [];
    public float reloadVolume = 0.7f;

    private int reloadStep;

    public void AIShout()
    {
        if (voiceSource == null || shoutClips.Length == 0) return;
        var clip = shoutClips[Random.Range(0, shoutClips.Length)];
        if (clip != null) voiceSource.PlayOneShot(clip);
    }

    public void AIReloadSound()
    {
        if (gunSource == null || reloadClips.Length == 0) return;
        var clip = reloadClips[reloadStep++ % reloadClips.Length];
        if (clip != null) gunSource.PlayOneShot(clip, reloadVolume);
    }
}
