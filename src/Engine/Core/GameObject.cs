/*
 * Holds one node of the world: a component list that begins with the transform, plus the name,
 * tag, layer and active flags. The constructor registers the object and its transform in the
 * world's lists, and components attached later pass through AttachNew, which registers them and
 * hands them to Lifecycle if the object is active. SetActive and DestroyNow also go to Lifecycle,
 * which runs the callbacks and writes activeInHierarchy back. Searches by tag or name scan the
 * current world's objects, while SendMessage finds methods by name through MethodTable.
 */
using System.Numerics;

namespace EntryTeam.Engine;

public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Destroying the whole object leaves its components in this list with only their destroyed
    /// flag set, so readers must check that flag.
    /// </summary>
    internal readonly List<Component> components = new();
    private bool activeSelfValue = true;
    private int layerValue;
    private string tagValue = "Untagged";
    internal bool dontDestroyOnLoad;
    internal bool awakened;
    internal int sceneHandle;

    public Transform transform { get; }
    public string tag { get => tagValue; set => tagValue = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    /// <summary>
    /// Out of range throws because a layer serves as a bit position in a 32-bit mask.
    /// </summary>
    public int layer { get => layerValue; set => layerValue = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31"); }
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy { get; private set; }
    public bool IsDontDestroyOnLoad => transform.root.gameObject.dontDestroyOnLoad;
    public GameObject gameObject => this;

    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(string name, params Type[] componentTypes) : this(World.Current, name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// The transform is added directly and not through AttachNew, so OnAttached and
    /// Lifecycle.Activate are not called for it here.
    /// </summary>
    public GameObject(World world, string name = "GameObject") : base(world)
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
        world.allComponents.Add(transform);
        world.objects.Add(this);
        sceneHandle = world.Scenes.ActiveHandle;
        activeInHierarchy = true;
        awakened = true;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());
    public Component AddComponent(Type type) => AttachNew((Component)(Activator.CreateInstance(type)
        ?? throw new ArgumentException($"cannot create {type.Name}")));

    /// <summary>Adds an already-constructed component (used by templates that set designer values inline).</summary>
    public T Add<T>(T component) where T : Component => (T)AttachNew(component);

    /// <summary>
    /// The component is in both lists before OnAttached and Awake run, so those callbacks can
    /// already find it and its siblings. On an active object outside a build, Awake has run by the
    /// time this returns: values the caller sets afterwards come too late for it, whereas values
    /// set before Add are seen. On an inactive object the callbacks wait for activation.
    /// </summary>
    private Component AttachNew(Component c)
    {
        if (c.gameObjectRef != null) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        components.Add(c);
        World.allComponents.Add(c);
        c.OnAttached();
        if (activeInHierarchy) Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => transform.FindInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The search starts at this object, so its own component wins over an ancestor's, and inactive
    /// ancestors count too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    // ---- activation ----

    public void SetActive(bool value)
    {
        // Repeating the current value runs no callbacks. Under an inactive parent only activeSelf
        // changes: parentActive is false, the combined state stays false, and PropagateActivation
        // returns at once. The new flag takes effect when the parent becomes active.
        if (destroyed || activeSelfValue == value) return;
        activeSelfValue = value;
        var parent = transform.parent;
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy;
        Lifecycle.PropagateActivation(this, parentActive);
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    public bool CompareTag(string t) => tagValue == t;

    // ---- call by name ----

    /// <summary>Calls the named method on every component of this object that has it. Returns whether anyone had it.</summary>
    public bool SendMessage(string methodName, object? arg = null, bool requireReceiver = false)
    {
        // Inactive objects and disabled components receive the call too. A receiver that throws is
        // logged and still counts as found, so the components after it get their turn.
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var table = MethodTable.For(c.GetType());
            if (!table.TryGet(methodName, out var m)) continue;
            any = true;
            try { m.InvokeWithOptionalArg(c, arg); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"{methodName} on {c}: {Unwrap(e)}"); }
        }
        if (!any && requireReceiver) World.Log.Write(LogLevel.Warning, $"SendMessage {methodName} on '{name}' has no receiver");
        return any;
    }

    public void BroadcastMessage(string methodName, object? arg = null)
    {
        SendMessage(methodName, arg);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.BroadcastMessage(methodName, arg);
    }

    /// <summary>
    /// Reflection wraps an exception thrown by the called method, while a compiled delegate lets it
    /// through as it is; unwrapping makes both log the real cause.
    /// </summary>
    internal static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    // ---- finding ----

    public static GameObject? Find(string name)
    {
        var list = World.Current.objects;
        if (name.Contains('/'))
        {
            // Only the first segment is matched here, against active objects without a parent:
            // "/Room/Door/Handle" gives "Room" and "Door/Handle", and the rest is looked up below
            // that root. If it is missing there, the next root of the same name is tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in list)
                if (!go.destroyed && go.activeInHierarchy && go.transform.parent == null && go.name == parts[0])
                {
                    var t = go.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy && list[i].name == name) return list[i];
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        var list = World.Current.objects;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy && list[i].tag == tag) return list[i];
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        var list = World.Current.objects;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].activeInHierarchy && list[i].tag == tag) result.Add(list[i]);
        return result.ToArray();
    }

    internal override void DestroyNow() => Lifecycle.DestroyGameObject(this);

    /// <summary>Convenience for builders: a child object at a local pose.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        // Parenting comes before the pose, so the position and rotation are read as local to this
        // object. The rotation is nullable because a default Quaternion is all zeros, which is not
        // the identity. The child takes this object's layer as it is now; later changes do not
        // follow.
        var child = new GameObject(World, childName);
        child.transform.SetParent(transform, false);
        child.transform.localPosition = localPosition;
        child.transform.localRotation = localRotation ?? Quaternion.Identity;
        child.layer = layer;
        return child;
    }
}
