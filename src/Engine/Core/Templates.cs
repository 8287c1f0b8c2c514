using System.Numerics;

namespace EntryTeam.Engine;

public sealed class UnknownTemplateException : Exception
{
    public string TemplateName { get; }
    public UnknownTemplateException(string name) : base($"unknown template '{name}'") => TemplateName = name;
}

/// <summary>Named builders that return a fresh object hierarchy with its designer values set.</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<GameObject>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers a builder under a name no other template has: a second registration is a mistake (content registered twice), not a replacement.</summary>
    public void Register(string name, Func<GameObject> builder)
    {
        if (!builders.TryAdd(name, builder)) throw new InvalidOperationException($"template '{name}' is already registered");
    }
    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    internal GameObject Build(string name, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!builders.TryGetValue(name, out var build)) throw new UnknownTemplateException(name);
        var world = World.Current;
        GameObject? go = null;
        try
        {
            using (world.Building())
            {
                go = build();
                if (parent != null) go.transform.SetParent(parent, false);
                if (position is { } p) go.transform.position = p;
                if (rotation is { } r) go.transform.rotation = r;
                return go;
            }
        }
        catch (MissingEventReceiverException) when (go != null)
        {
            // A template that cannot play its animations is not handed out half-working.
            Lifecycle.DestroyGameObject(go);
            throw;
        }
    }

    /// <summary>Builds a template, or returns null and logs when the name is unknown.</summary>
    public GameObject? TryBuild(string name, Vector3 position, Quaternion rotation)
    {
        if (!Contains(name)) { World.Current.Log.Write(LogLevel.Error, $"unknown template '{name}'"); return null; }
        return Build(name, position, rotation, null);
    }
}
