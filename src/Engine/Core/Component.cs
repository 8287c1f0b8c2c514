using System.Collections;

namespace EntryTeam.Engine;

/// <summary>Anything attached to a game object. Plain components have no lifecycle of their own.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectRef;

    protected Component() : base(World.Current) { }
    private protected Component(World world) : base(world) { }

    public GameObject gameObject => gameObjectRef ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public override string name { get => gameObjectRef?.name ?? base.name; set { if (gameObjectRef != null) gameObjectRef.name = value; else base.name = value; } }

    internal void Attach(GameObject go) => gameObjectRef = go;

    /// <summary>Engine components hook here to register themselves (runs before Awake).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine components hook here to unregister themselves when destroyed.</summary>
    internal virtual void OnDetaching() { }

    /// <summary>Engine components drop native state that a field-for-field copy must not share.</summary>
    internal virtual void ResetAfterClone() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public bool SendMessage(string methodName, object? arg = null, bool requireReceiver = false) => gameObject.SendMessage(methodName, arg, requireReceiver);

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}

/// <summary>
/// A component with an enabled flag and the engine's lifecycle. Override only what you need:
/// the frame loop calls Update, FixedUpdate and LateUpdate only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;
    internal bool awoken;
    internal bool started;
    internal bool isEnabledInternal; // OnEnable has run and OnDisable not since
    internal bool startQueued;
    internal int creationOrder;

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (gameObjectRef == null || destroyed || !gameObjectRef.activeInHierarchy) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => isEnabledInternal;

    // ---- lifecycle (override what you need) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- timed sequences ----
    public Coroutine StartCoroutine(IEnumerator routine) => World.coroutines.Start(this, routine);
    public Coroutine? StartCoroutine(string methodName)
    {
        if (!MethodTable.For(GetType()).TryGetParameterless(methodName, out var m) || !typeof(IEnumerator).IsAssignableFrom(m.Method.ReturnType))
            throw new ArgumentException($"StartCoroutine: {GetType().Name} has no timed sequence '{methodName}' without parameters");
        return m.Invoke(this, null) is IEnumerator e ? StartCoroutine(e) : null;
    }
    public void StopCoroutine(Coroutine? c) { if (c != null) World.coroutines.Stop(c); }
    public void StopCoroutine(IEnumerator routine) => World.coroutines.Stop(this, routine);
    public void StopAllCoroutines() => World.coroutines.StopAll(this);

    // ---- scheduled calls ----
    public void Invoke(string methodName, float delay) => World.invokes.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.invokes.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke() => World.invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.invokes.Cancel(this, methodName);
    public bool IsInvoking() => World.invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.invokes.IsInvoking(this, methodName);

    internal bool OverridesUpdate => MethodTable.For(GetType()).HasUpdate;
}

/// <summary>The game's behaviours derive from this (the engine's own components derive from Behaviour).</summary>
public abstract class MonoBehaviour : Behaviour { }
