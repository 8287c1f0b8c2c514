namespace EntryTeam.Net;

internal sealed class CachedSpawn(int viewId, int owner, byte[] message)
{
    public readonly int ViewId = viewId;
    public readonly int Owner = owner;
    public readonly byte[] Message = message;
}

/// <summary>
/// A room's networked creations in creation order, replayed to every joiner; counted in objects and bytes,
/// for the room and for each owner, so the limits can be checked before a creation is accepted.
/// </summary>
internal sealed class SpawnCache
{
    private readonly LinkedList<CachedSpawn> order = new();
    private readonly Dictionary<int, LinkedListNode<CachedSpawn>> byId = new();
    private readonly Dictionary<int, (int count, long bytes)> byOwner = new();

    public int Count => order.Count;
    public long Bytes { get; private set; }
    public IEnumerable<CachedSpawn> InOrder => order;

    public bool Contains(int viewId) => byId.ContainsKey(viewId);
    public CachedSpawn? Get(int viewId) => byId.TryGetValue(viewId, out var n) ? n.Value : null;
    public (int count, long bytes) OwnedBy(int actor) => byOwner.GetValueOrDefault(actor);

    public void Add(CachedSpawn s)
    {
        byId[s.ViewId] = order.AddLast(s);
        Bytes += s.Message.Length;
        var (c, b) = OwnedBy(s.Owner);
        byOwner[s.Owner] = (c + 1, b + s.Message.Length);
    }

    /// <summary>Removes one creation; returns the bytes freed.</summary>
    public long Remove(int viewId)
    {
        if (!byId.Remove(viewId, out var node)) return 0;
        order.Remove(node);
        return Forget(node.Value);
    }

    /// <summary>Removes every creation of one owner; returns the bytes freed.</summary>
    public long RemoveOwner(int actor)
    {
        if (!byOwner.ContainsKey(actor)) return 0;
        long freed = 0;
        for (var node = order.First; node != null;)
        {
            var next = node.Next;
            if (node.Value.Owner == actor) { order.Remove(node); byId.Remove(node.Value.ViewId); freed += Forget(node.Value); }
            node = next;
        }
        return freed;
    }

    public long Clear()
    {
        long freed = Bytes;
        order.Clear(); byId.Clear(); byOwner.Clear();
        Bytes = 0;
        return freed;
    }

    private long Forget(CachedSpawn s)
    {
        Bytes -= s.Message.Length;
        var (c, b) = OwnedBy(s.Owner);
        if (c <= 1) byOwner.Remove(s.Owner); else byOwner[s.Owner] = (c - 1, b - s.Message.Length);
        return s.Message.Length;
    }
}
