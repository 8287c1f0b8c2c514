using EntryTeam.Engine;

namespace EntryTeam.Game.Content;

/// <summary>The content modules a world has registered, so none runs twice.</summary>
public sealed class ContentModules
{
    private readonly World world;
    private readonly List<ContentModule> registered = new();

    public ContentModules(World world) => this.world = world;

    public static ContentModules Of(World w) => w.RequireService<ContentModules>();

    public IReadOnlyList<ContentModule> Registered => registered;
    public bool Has(ContentModule m) => registered.Contains(m);

    /// <summary>
    /// Registers each module after the ones it requires. A module named here whose name the world already has is
    /// refused; so is a required one when another module of its name (the weapons of another list) came first.
    /// </summary>
    public void Register(IEnumerable<ContentModule> modules)
    {
        foreach (var m in modules)
        {
            if (Named(m.Name) != null) throw new InvalidOperationException($"content module '{m.Name}' is already registered in world '{world.Name}'");
            Add(m);
        }
    }

    private void Add(ContentModule m)
    {
        foreach (var r in m.Requires)
        {
            var present = Named(r.Name);
            if (present == null) Add(r);
            else if (present != r)
                throw new InvalidOperationException($"content module '{m.Name}' needs its own '{r.Name}', but world '{world.Name}' already has another");
        }
        registered.Add(m);
        m.RegisterInto(world);
        StartupTimeline.Of(world)?.Mark($"content: {m.Name}");
    }

    private ContentModule? Named(string name) => registered.Find(r => r.Name == name);
}
