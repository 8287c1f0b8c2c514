namespace EntryTeam.Game;

// Health, damage, death and the warning shout.
public partial class Player
{
    public int health = 100;
    public Text? healthText;
    public Image? bloodEffect;
    public AnimationCurve bloodEffectCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float bloodEffectTime = 0.6f;
    public Rigidbody? head;
    public bool bleeding;
    public PostProcessVolume? postProcessVolume;
    public AudioClip?[] warnClips = [];
    public AudioSource? warnAudioSource;
    public BoxCollider? warnAudioCollider;
    public float warnAudioSpread = 12f;
    public bool warning;

    /// <summary>Keeps the local health within 0 to 100.</summary>
    public void ClampHealth()
    {
        if (health < 0) health = 0;
        else if (health > 100) health = 100;
    }

    /// <summary>The one-time death camera (pending: health and death).</summary>
    public void DeathSequence()
    {
        doOnce = false;
    }
}
