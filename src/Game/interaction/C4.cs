using System.Collections;
using System.Runtime.CompilerServices;
using EntryTeam.Net;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// The time bomb: it counts down on every client, beeping each second, with its minutes and seconds on its
/// display; defused, it goes dark; at zero it explodes and kills every player within <see cref="blastRadius"/>.
/// The master client decides which of the two happens, so every client sees the same one: a defusal reaches it,
/// and it tells every client that the bomb was defused or that it exploded.
/// </summary>
public sealed class C4 : Interactable, IMapPlaced<BombPlacement>
{
    public const string Prompt = "Defuse bomb";

    /// <summary>Seconds since the bomb became active.</summary>
    public float timer;
    public float timeToExplode = 480f;
    public AudioSource? audioSource;
    /// <summary>The explosion.</summary>
    public AudioClip? clip;
    public float volume = 1f;
    public bool doOnce = true;

    /// <summary>The beep of each second that passes, and the click of the defusal.</summary>
    public AudioClip? tickClip, defuseClip;
    public float tickVolume = 0.5f;
    /// <summary>Every player copy whose capsule lies this close takes <see cref="blastDamage"/>: walls do not stop it, and a heavy vest's share of 1000 still kills.</summary>
    public float blastRadius = 10f;
    public int blastDamage = 1000;
    public int playerMask;
    public NetView? netView;
    public CountdownDisplay? display;
    /// <summary>The fireball, shown for a moment when it explodes.</summary>
    public GameObject? blast;
    /// <summary>The master client sends its timer this often, so every client's display shows its count.</summary>
    public float timerSyncInterval = 5f;

    public bool defused;
    public bool exploded => !doOnce;

    private readonly Collider[] hits = new Collider[16];
    private int shownSecond = -1;
    private float sinceSync;

    public int secondsLeft => (int)MathF.Ceiling(MathF.Max(0f, timeToExplode - timer));

    public void Place(BombPlacement placement)
    {
        if (placement.TimeToExplode is { } t) timeToExplode = t;
    }

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        if (interactionMessage.Length == 0) interactionMessage = Prompt;
    }

    protected override void Update()
    {
        if (exploded || defused) return;
        timer += Time.deltaTime;
        ShowCount();
        if (!NetSession.ClientOf(World).IsMasterClient) return;
        if (timer >= timeToExplode)
        {
            ExplodeRPC();
            return;
        }
        sinceSync += Time.deltaTime;
        if (sinceSync < timerSyncInterval) return;
        sinceSync = 0f;
        // alone in the room (or offline) there is nobody to keep in step
        if (NetSession.ClientOf(World).CurrentRoom is not { PlayerCount: > 1 }) return;
        syncArgs ??= [0f];
        Unsafe.Unbox<float>(syncArgs[0]!) = timer;
        netView?.RPC(nameof(SyncTimerNetwork), RpcTarget.Others, syncArgs);
    }

    // The timer goes out in one box this bomb keeps (made at its first sync, so no placed copy shares it), its value
    // set before each send: the send writes it at once and keeps nothing, and a box per sync is garbage every few seconds.
    private object?[]? syncArgs;

    private void ShowCount()
    {
        int left = secondsLeft;
        if (left == shownSecond) return;
        shownSecond = left;
        display?.Show(left);
        if (left > 0 && audioSource != null && tickClip != null) audioSource.PlayOneShot(tickClip, tickVolume);
    }

    [NetRpc(RpcSender.MasterClient)]
    public void SyncTimerNetwork(float value)
    {
        if (!exploded && !defused && value >= 0f) timer = value;
    }

    // ---- defusal ----

    public override void Interact(int viewId) => DefuseRPC();

    /// <summary>Asks the master client to defuse it; one that has exploded there is not defused anywhere.</summary>
    public void DefuseRPC() => netView?.RPC(nameof(DefuseNetwork), RpcTarget.MasterClient);

    [NetRpc(RpcSender.Anyone)]
    public void DefuseNetwork()
    {
        if (!NetSession.ClientOf(World).IsMasterClient || exploded || defused) return;
        BombDefusedRPC();
    }

    public void BombDefusedRPC() => netView?.RPC(nameof(BombDefusedNetwork), RpcTarget.All);

    [NetRpc(RpcSender.MasterClient)]
    public void BombDefusedNetwork()
    {
        if (exploded || defused) return;
        defused = true;
        canInteract = false;
        // It stays where it lies, dark: the team can see it is safe.
        display?.Off();
        if (audioSource != null && defuseClip != null) audioSource.PlayOneShot(defuseClip, volume);
    }

    // ---- explosion ----

    public void ExplodeRPC() => netView?.RPC(nameof(ExplodeNetwork), RpcTarget.All);

    [NetRpc(RpcSender.MasterClient)]
    public void ExplodeNetwork()
    {
        if (!doOnce || defused) return;
        doOnce = false;
        canInteract = false;
        timer = MathF.Max(timer, timeToExplode);
        if (audioSource != null)
        {
            audioSource.clip = null;
            audioSource.maxDistance = 500f;
            if (clip != null) audioSource.PlayOneShot(clip, volume);
        }
        display?.Off();
        if (blast != null) StartCoroutine(Fireball(blast));
        // Each client hurts its own copies of the players, as with every other hit.
        PlayersInReach.Hurt(transform.position, blastRadius, playerMask, blastDamage, hits);
    }

    private IEnumerator Fireball(GameObject ball)
    {
        const float seconds = 0.6f;
        ball.SetActive(true);
        for (float t = 0f; t < seconds; t += Time.deltaTime)
        {
            ball.transform.localScale = Vector3.One * (0.3f + 3.2f * t / seconds);
            yield return null;
        }
        ball.SetActive(false);
    }
}
