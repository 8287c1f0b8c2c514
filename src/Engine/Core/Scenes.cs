namespace EntryTeam.Engine;

public readonly record struct Scene(string name, int buildIndex, int handle)
{
    public bool IsValid => buildIndex >= 0;
}

/// <summary>A loading operation that completes at the end of the frame it was requested in.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>The scene list of a world (index 0 is the menu) and the pending load.</summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly List<(string name, Action<Scene> build)> list = new();
    private int nextHandle = 1;
    private (int index, AsyncOperation op)? pending;

    public Scene Active { get; private set; } = new("", -1, 0);
    internal int ActiveHandle => Active.handle;
    public int Count => list.Count;
    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloading;

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>Adds a scene at the next build index. The builder creates the scene's objects.</summary>
    public int Add(string name, Action<Scene> build)
    {
        list.Add((name, build));
        return list.Count - 1;
    }

    public string NameOf(int index) => index >= 0 && index < list.Count ? list[index].name : "";

    public int IndexOf(string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].name == name) return i;
        return -1;
    }

    public AsyncOperation? RequestLoad(int index)
    {
        if (index < 0 || index >= list.Count)
        {
            world.Log.Write(LogLevel.Error, $"Scene index {index} is not in the scene list ({list.Count} scenes)");
            return null;
        }
        var op = new AsyncOperation();
        pending = (index, op);
        return op;
    }

    public AsyncOperation? RequestLoad(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { world.Log.Write(LogLevel.Error, $"Scene '{name}' is not in the scene list"); return null; }
        return RequestLoad(i);
    }

    public bool HasPendingLoad => pending != null;

    /// <summary>Frame step 10: swap scenes if a load was requested.</summary>
    internal void ApplyPending()
    {
        if (pending is not { } p) return;
        pending = null;
        LoadNow(p.index);
        p.op.Complete();
    }

    /// <summary>Loads a scene immediately (tests, startup).</summary>
    public void LoadNow(int index)
    {
        if (Active.IsValid) sceneUnloading?.Invoke(Active);
        // Everything not marked to survive goes, roots last-created first.
        var objs = world.objects;
        for (int i = objs.Count - 1; i >= 0; i--)
        {
            if (i >= objs.Count) continue;
            var go = objs[i];
            if (go.destroyed || go.transform.parent != null || go.dontDestroyOnLoad) continue;
            Lifecycle.DestroyGameObject(go);
        }
        world.CompactDestroyed();
        var scene = new Scene(list[index].name, index, nextHandle++);
        Active = scene;
        try
        {
            using (world.Building()) list[index].build(scene);
        }
        catch (Exception e) { world.Log.Write(LogLevel.Error, $"building scene '{scene.name}' failed: {e}"); }
        sceneLoaded?.Invoke(scene);
        // What the old scene and the build left is garbage no quiet frame will collect: given back in the background.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }
}

/// <summary>Static scene facade resolving through the current world.</summary>
public static class SceneManager
{
    private static SceneRegistry R => World.Current.Scenes;
    public static void LoadScene(int index) => R.RequestLoad(index);
    public static void LoadScene(string name) => R.RequestLoad(name);
    public static AsyncOperation? LoadSceneAsync(int index) => R.RequestLoad(index);
    public static AsyncOperation? LoadSceneAsync(string name) => R.RequestLoad(name);
    public static Scene GetActiveScene() => R.Active;
    public static int sceneCountInBuildSettings => R.Count;
    public static string GetSceneNameByIndex(int index) => R.NameOf(index);
    public static int GetSceneIndexByName(string name) => R.IndexOf(name);
    public static event Action<Scene> sceneLoaded
    {
        add => R.sceneLoaded += value;
        remove => R.sceneLoaded -= value;
    }
}
