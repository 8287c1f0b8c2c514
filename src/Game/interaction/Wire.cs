using EntryTeam.Net;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// A tripwire. A door or a player running into it sets it off on the client where that happens: it snaps and
/// every player copy within <see cref="radius"/> is hurt. It stays armed until cut; cutting it reaches every client.
/// </summary>
public sealed class Wire : Interactable
{
    public const string Prompt = "Cut wire";
    public const string DoorTag = "door";
    public const string PlayerTag = "Player";

    public AudioSource? audioSource;
    /// <summary>The trip.</summary>
    public AudioClip? clip;
    public AudioClip? cutAudioClip;
    /// <summary>The visible wire.</summary>
    public MeshRenderer? meshRenderer;
    /// <summary>The wire's trigger volume, which the interaction probe also hits.</summary>
    public CapsuleCollider? capsuleCollider;
    public Collider[] colliders = [];
    public float radius = 2f;
    public int playerMask;
    public int damage = 40;
    public NetView? netView;
    public bool cut;

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        if (interactionMessage.Length == 0) interactionMessage = Prompt;
        if (colliders.Length == 0) colliders = new Collider[4];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (cut || !(other.CompareTag(DoorTag) || other.CompareTag(PlayerTag))) return;
        Trip();
    }

    /// <summary>The snap and the hurt, on this client.</summary>
    public void Trip()
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
        PlayersInReach.Hurt(transform.position, radius, playerMask, damage, colliders);
    }

    public override void Interact(int viewId) => CutWireRPC();

    public void CutWireRPC() => netView?.RPC(nameof(CutWireNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void CutWireNetwork()
    {
        if (cut) return;
        cut = true;
        canInteract = false;
        if (audioSource != null && cutAudioClip != null) audioSource.PlayOneShot(cutAudioClip);
        if (meshRenderer != null) meshRenderer.enabled = false;
        if (capsuleCollider != null) capsuleCollider.enabled = false;
    }
}
