using EntryTeam.Net;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Interaction;

/// <summary>
/// The laptop objective: it counts as one of the suspects to deal with. Using it takes it away on every client;
/// the master client, whose count ends the mission, lowers the count once and tells the others.
/// </summary>
public sealed class Laptop : Interactable
{
    public const string Prompt = "Secure laptop";

    public GameManager? gameManager;
    public NetView? netView;
    /// <summary>Used on this client; later calls for it change nothing.</summary>
    public bool used;

    protected override void Awake()
    {
        netView ??= GetComponent<NetView>();
        if (interactionMessage.Length == 0) interactionMessage = Prompt;
    }

    private GameManager? Manager => gameManager != null ? gameManager : gameManager = GameManager.instance;

    public override void Interact(int viewId) => UseLaptopRPC();

    public void UseLaptopRPC() => netView?.RPC(nameof(UseLaptopNetwork), RpcTarget.All);

    [NetRpc(RpcSender.Anyone)]
    public void UseLaptopNetwork()
    {
        if (used) return;
        used = true;
        canInteract = false;
        if (NetSession.ClientOf(World).IsMasterClient && Manager is { } gm)
        {
            gm.noOfEnemies -= 1;
            SyncHostileCountRPC();
        }
        // Switched off rather than destroyed: the count that follows still finds this view.
        gameObject.SetActive(false);
    }

    public void SyncHostileCountRPC()
    {
        if (Manager is { } gm) netView?.RPC(nameof(SyncHostileCountNetwork), RpcTarget.Others, gm.noOfEnemies);
    }

    [NetRpc(RpcSender.MasterClient)]
    public void SyncHostileCountNetwork(int value)
    {
        if (Manager is { } gm) gm.noOfEnemies = value;
    }
}
