using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// A suspect's gun as evidence: closed while the suspect holds it, opened when it gives up or dies. Securing it
/// takes it away on every client; the master client counts it, once, and tells the others the count.
/// </summary>
public sealed class PickUpGun : Interactable
{
    public const string Prompt = "Secure weapon";

    /// <summary>The gun's own view.</summary>
    public NetView? pv;
    /// <summary>Taken away on this client; later calls for it change nothing.</summary>
    public bool secured;

    protected override void Awake()
    {
        pv ??= GetComponent<NetView>();
        if (interactionMessage.Length == 0) interactionMessage = Prompt;
    }

    public override void Interact(int viewId) => PickGunRPC();

    public void PickGunRPC() => pv?.RPC(nameof(PickGunNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void PickGunNetwork()
    {
        // A gun still in a suspect's hands is not a peer's to take, and two players securing it at once count once.
        if (secured || !canInteract) return;
        secured = true;
        canInteract = false;
        if (NetSession.ClientOf(World).IsMasterClient && GameManager.instance is { } gm)
        {
            gm.weaponsSecured += 1;
            SyncWeaponPickUpRPC();
        }
        // Switched off rather than destroyed: a call still on its way to this view finds it and changes nothing.
        gameObject.SetActive(false);
    }

    public void SyncWeaponPickUpRPC()
    {
        if (GameManager.instance is { } gm) pv?.RPC(nameof(SyncWeaponPickUpNetwork), RpcTarget.Others, gm.weaponsSecured);
    }

    [NetRpc(RpcSender.MasterClient)]
    public void SyncWeaponPickUpNetwork(int value)
    {
        if (GameManager.instance is { } gm && value >= 0) gm.weaponsSecured = value;
    }
}
