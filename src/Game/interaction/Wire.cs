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

    // What is inside the wire by the body it belongs to: a door's leaf and its volume turn on one hinge, and
    // reaching the wire together they are one door running into it, not two.
    private readonly Dictionary<GameObject, int> inside = new();

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        if (interactionMessage.Length == 0) interactionMessage = Prompt;
        if (colliders.Length == 0) colliders = new Collider[4];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Trips(other)) return;
        var body = BodyOf(other);
        int n = inside.GetValueOrDefault(body);
        inside[body] = n + 1;
        if (n == 0 && !cut) Trip();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Trips(other)) return;
        var body = BodyOf(other);
        if (!inside.TryGetValue(body, out int n)) return;
        if (n <= 1) inside.Remove(body);
        else inside[body] = n - 1;
    }

    private static bool Trips(Collider c) => c.CompareTag(DoorTag) || c.CompareTag(PlayerTag);

    private static GameObject BodyOf(Collider c) => c.attachedRigidbody != null ? c.attachedRigidbody.gameObject : c.gameObject;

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
