/*
 * Keeps callbacks in a list and calls them in the order they were added, from an array copy that
 * is rebuilt only after the list changes. The copy lets a listener add or remove others during a
 * call without disturbing the loop. The generic class follows the same steps and passes one value
 * to every listener.
 */
namespace EntryTeam.Engine;

/// <summary>A list of callbacks (button clicks and the like). A throwing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); changed = true; }
    /// <summary>
    /// Removes the first equal entry, so a callback added twice still runs once afterwards.
    /// </summary>
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        // Changes made while listeners run count from the next Invoke; one removed midway is still
        // called in this round.
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError($"UI event listener failed: {GameObjectUnwrap(e)}"); }
        }
    }

    /// <summary>
    /// Reflection wraps what the called method throws; the inner exception names the real cause.
    /// </summary>
    internal static Exception GameObjectUnwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
}

/// <summary>A list of callbacks taking the new value (slider, toggle, input field).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { Debug.LogError($"UI event listener failed: {UIEvent.GameObjectUnwrap(e)}"); }
        }
    }
}
