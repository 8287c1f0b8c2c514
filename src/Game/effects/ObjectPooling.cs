using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Effects;

/// <summary>
/// The scene's effect pools: hidden objects built ahead, handed out by tag at a pose and taken back, so hit
/// effects that appear many times a second are never built during play. Each client has its own; nothing here
/// is networked. A pool may grow when it runs dry, within a limit counted over all pools together.
/// </summary>
public sealed class ObjectPooling : MonoBehaviour, IShotEffects
{
    public bool isDebug;
    public bool shouldDestroyOnLoad = true;
    public int extensionSize;
    public List<Pool> pools = new();
    public Dictionary<string, Transform> parents = new(StringComparer.Ordinal);
    public Dictionary<string, Queue<GameObject>> poolDictionary = new(StringComparer.Ordinal);
    public Dictionary<string, List<GameObject>> activeObjects = new(StringComparer.Ordinal);
    /// <summary>The pooled behaviour of every handed-out object that has one: what a reset sends back.</summary>
    public List<IPooledObject> onResetPools = new();

    // a reset sends objects back while it walks the list; it walks a copy kept here so it allocates nothing
    private readonly List<IPooledObject> resetScratch = new();
    private readonly List<GameObject> poolResetScratch = new();

    /// <summary>The current pool manager of this world; an empty one named "ObjectPooler" when there is none.</summary>
    public static ObjectPooling Instance
    {
        get
        {
            var w = World.Current;
            var current = w.GetService<ObjectPooling>();
            if (current != null && current) return current;
            return new GameObject("ObjectPooler").AddComponent<ObjectPooling>();
        }
    }

    protected override void Awake()
    {
        // a manager made later becomes the current one, for the suspects' shots and the officers' alike
        World.SetService(this);
        World.SetService<IShotEffects>(this);
        if (!shouldDestroyOnLoad) DontDestroyOnLoad(gameObject);
        CreatePools();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(World.GetService<ObjectPooling>(), this)) World.RemoveService<ObjectPooling>();
        if (ReferenceEquals(World.GetService<IShotEffects>(), this)) World.RemoveService<IShotEffects>();
    }

    /// <summary>Builds every configured pool afresh under a holder object per tag.</summary>
    public void CreatePools()
    {
        foreach (var holder in parents.Values) if (holder != null) Destroy(holder.gameObject);
        poolDictionary = new(StringComparer.Ordinal);
        parents = new(StringComparer.Ordinal);
        activeObjects = new(StringComparer.Ordinal);
        onResetPools.Clear();
        foreach (var pool in pools)
        {
            if (poolDictionary.ContainsKey(pool.tag))
            {
                World.Log.Write(LogLevel.Error, $"pool tag '{pool.tag}' is configured twice; the first one is kept");
                continue;
            }
            var holder = gameObject.CreateChild(pool.tag + "_Pool");
            parents[pool.tag] = holder.transform;
            activeObjects[pool.tag] = new List<GameObject>();
            var queue = new Queue<GameObject>(Math.Max(0, pool.amount));
            for (int i = 0; i < pool.amount; i++)
            {
                var o = IncrementPool(pool);
                if (o == null) break;
                o.SetActive(false);
                queue.Enqueue(o);
            }
            poolDictionary[pool.tag] = queue;
        }
    }

    /// <summary>An object of the tag's pool at the pose, or null (the pool is unknown, dry, or may not grow).</summary>
    public GameObject? GetFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Note("Pool tag not found!");
            return null;
        }
        GameObject? o = null;
        while (queue.Count > 0 && o == null)
        {
            o = queue.Dequeue();
            if (!o) o = null; // destroyed by someone else while it waited
        }
        if (o == null)
        {
            var pool = PoolOf(tag);
            if (pool == null) return null;
            if (pool.shouldExpandPool && (pool.extensionLimit <= 0 || pool.extensionLimit > extensionSize))
            {
                o = IncrementPool(pool);
                if (o == null) return null;
                Note(tag + " pool incremented!");
                extensionSize++;
            }
            else
            {
                // a drained pool (the bullet holes stay out) refuses every later shot: its line is built only to be logged
                if (isDebug) Note(pool.shouldExpandPool ? "You have no room left for extension on your pool: " + tag + "." : "You have no object left on your pool: " + tag + ".");
                return null;
            }
        }
        o.transform.SetPositionAndRotation(position, rotation);
        o.SetActive(true);
        var pooled = o.GetComponent<IPooledObject>();
        if (pooled != null)
        {
            pooled.OnRequestedFromPool();
            onResetPools.Add(pooled);
        }
        var list = activeObjects[tag];
        if (!list.Contains(o)) list.Add(o);
        return o;
    }

    /// <summary>Takes a handed-out object back: hidden, queued again, no longer reset by <see cref="ResetAllPools"/>.</summary>
    public void ReturnToPool(string tag, GameObject o)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Note("Pool tag not found!");
            return;
        }
        if (o == null) return;
        // a second return of the same object would hand it out twice
        if (!activeObjects[tag].Remove(o) && queue.Contains(o)) return;
        queue.Enqueue(o);
        o.SetActive(false);
        if (onResetPools.Count > 0 && o.GetComponent<IPooledObject>() is { } pooled) onResetPools.Remove(pooled);
    }

    /// <summary>Sends every handed-out object of one pool that has a pooled behaviour back to it.</summary>
    public void ResetPool(string tag)
    {
        if (!activeObjects.TryGetValue(tag, out var list))
        {
            Note("Couldn't reset the pool '" + tag + "': Pool tag not found!");
            return;
        }
        poolResetScratch.Clear();
        poolResetScratch.AddRange(list);
        foreach (var o in poolResetScratch)
            if (o && o.GetComponent<IPooledObject>() is { } pooled) pooled.DiscardToPool();
        poolResetScratch.Clear();
    }

    /// <summary>Sends every handed-out object that has a pooled behaviour back, across all pools.</summary>
    public void ResetAllPools()
    {
        resetScratch.Clear();
        resetScratch.AddRange(onResetPools);
        foreach (var pooled in resetScratch) pooled.DiscardToPool();
        resetScratch.Clear();
    }

    /// <summary>One more object of the pool's template under the pool's holder; null (with an error) when the template is unknown.</summary>
    public GameObject? IncrementPool(Pool p)
    {
        if (!World.Templates.Contains(p.template))
        {
            World.Log.Once(LogLevel.Error, "pool-template:" + p.tag, $"pool '{p.tag}': unknown template '{p.template}'");
            return null;
        }
        parents.TryGetValue(p.tag, out var holder);
        return Instantiate(p.template, Vector3.Zero, Quaternion.Identity, holder);
    }

    private Pool? PoolOf(string tag)
    {
        foreach (var p in pools) if (p.tag == tag) return p;
        return null;
    }

    private void Note(string line)
    {
        if (isDebug) World.Log.Write(LogLevel.Warning, line);
    }
}
