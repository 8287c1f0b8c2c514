using EntryTeam.Engine;

namespace EntryTeam.Net;

/// <summary>
/// Network identity of an object: its view id names it on every client. Networked creation gives it an
/// id from its creator's range (actor × 1000 + n); a scene object gets one from the scene's build order
/// when the scene is loaded (or keeps one its builder set, 1 to 999). Calls go through it by method name, to methods marked remotely callable.
/// </summary>
public sealed class NetView : MonoBehaviour
{
    private int id;
    private NetClient? client;
    private readonly List<INetObservable> observed = new();
    private bool observedCollected;

    /// <summary>
    /// The view id. A scene builder may set it (1 to 999) before the scene finishes loading; otherwise the
    /// service assigns it. It cannot change once the view is registered.
    /// </summary>
    public int viewID
    {
        get => id;
        set
        {
            if (Registered) throw new InvalidOperationException($"view {id} is registered; its id cannot change");
            id = value;
        }
    }

    public int ViewID => id;
    /// <summary>Actor number of the owner; 0 for a scene object (driven by the master client).</summary>
    public int OwnerActorNr { get; internal set; }
    public bool IsSceneView => OwnerActorNr == 0;
    public NetPlayer? Owner => client?.CurrentRoom?.GetPlayer(OwnerActorNr is 0 ? client.CurrentRoom.MasterClientId : OwnerActorNr);
    /// <summary>This client drives the object: it created it, or it is a scene object and this client is the master client.</summary>
    public bool IsMine => client == null ? false : client.OfflineMode || (OwnerActorNr == 0 ? client.IsMasterClient : OwnerActorNr == client.LocalActorNumber);
    /// <summary>Creation data of a networked object (empty for scene objects).</summary>
    public object?[] InstantiationData { get; internal set; } = [];
    /// <summary>Template name for networked objects, empty for scene objects.</summary>
    public string TemplateName { get; internal set; } = "";
    internal bool Registered { get; set; }
    internal bool Instantiated { get; set; }
    internal uint LastSnapshotSeq;
    internal int LastSnapshotSender;

    /// <summary>
    /// Components whose state this view sends (transform views, animation, named fields). Left empty, it is
    /// filled on first use with every component of this object that implements <see cref="INetObservable"/>.
    /// </summary>
    public List<INetObservable> ObservedComponents => observed;

    internal List<INetObservable> Observed()
    {
        if (!observedCollected)
        {
            observedCollected = true;
            if (observed.Count == 0)
                foreach (var c in GetComponents<INetObservable>()) observed.Add(c);
        }
        return observed;
    }

    internal void Attach(NetClient c) => client = c;

    /// <summary>
    /// Calls <paramref name="methodName"/> (give it by nameof) on every component of this object that marks a
    /// method of that name <see cref="NetRpcAttribute"/>, on the chosen clients. A call the receivers would
    /// refuse (no such marked method, a sender its mark does not allow, values that do not fit) is not sent,
    /// nor run here, and logs an error.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[]? parameters) =>
        Client()?.SendRpc(this, methodName, target, null, parameters);

    /// <summary>Calls <paramref name="methodName"/> on this object on one player's client only; checked as above.</summary>
    public void RPC(string methodName, NetPlayer targetPlayer, params object?[]? parameters) =>
        Client()?.SendRpc(this, methodName, RpcTarget.Others, targetPlayer, parameters);

    private NetClient? Client()
    {
        if (client == null) client = NetSession.ClientOf(World);
        return client;
    }

    /// <summary>The view on a component's object (or its nearest parent with one), or null.</summary>
    public static NetView? Get(Component component) => component.GetComponent<NetView>() ?? component.GetComponentInParent<NetView>();

    /// <summary>The view with this id in the current world, or null.</summary>
    public static NetView? Find(int viewID) => NetSession.GetView(viewID);

    protected override void OnDestroy()
    {
        client?.Unregister(this);
        base.OnDestroy();
    }

    public override string ToString() => $"view {id}";
}
