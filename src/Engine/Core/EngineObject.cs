using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>
/// Base of everything that lives in a world. A destroyed object compares equal to null, so the
/// game's guards ("a missing object skips the step") work on references that outlived their object.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";
    internal bool destroyed;
    internal bool destroyQueued;

    private int instanceId;

    public World World { get; }
    public int InstanceId => instanceId;

    protected EngineObject(World world)
    {
        World = world;
        instanceId = world.NextInstanceId();
    }

    /// <summary>A field-for-field copy with a fresh identity (object cloning).</summary>
    internal EngineObject ShallowCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.instanceId = World.NextInstanceId();
        copy.destroyed = false;
        copy.destroyQueued = false;
        return copy;
    }

    public virtual string name { get => objectName; set => objectName = value ?? ""; }
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{objectName} ({GetType().Name})";

    // ---- creation ----

    /// <summary>Builds a fresh hierarchy from a named template of the current world.</summary>
    public static GameObject Instantiate(string template) => World.Current.Templates.Build(template, null, null, null);
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation) =>
        World.Current.Templates.Build(template, position, rotation, null);
    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent) =>
        World.Current.Templates.Build(template, position, rotation, parent);

    /// <summary>Copies an existing object and its hierarchy.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Clone(original, null, null, null, false);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => ObjectCloner.Clone(original, null, null, parent, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject => ObjectCloner.Clone(original, null, null, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject => ObjectCloner.Clone(original, position, rotation, null, true);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject => ObjectCloner.Clone(original, position, rotation, parent, true);

    // ---- destruction ----

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (delay > 0f) { obj.World.invokes.ScheduleDestroy(obj, delay); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        obj.World.pendingDestroy.Add(obj);
    }

    /// <summary>Destroys now. Use sparingly: other callbacks this frame may still hold the object.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    // ---- finding ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = World.Current.allComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            return t;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="result"/> (cleared first) with the matches: a lookup made every second allocates nothing.</summary>
    public static void FindObjectsOfType<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        var list = World.Current.allComponents;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            result.Add(t);
        }
    }
}
