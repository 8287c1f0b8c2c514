/*
 * Plays the click at full volume, and does nothing while the clip or the source is unset.
 */
namespace EntryTeam.Game.Frontend;

/// <summary>The menus' click.</summary>
public sealed class UISound : MonoBehaviour
{
    public AudioClip? clickSound;
    public AudioSource? audioSource;

    public void PlayUISound()
    {
        if (audioSource != null && clickSound != null) audioSource.PlayOneShot(clickSound, 1f);
    }
}
