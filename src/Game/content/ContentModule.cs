using EntryTeam.Engine;

namespace EntryTeam.Game.Content;

/// <summary>
/// A named piece of a world's content (layers, sounds, a family of templates). A world registers each once:
/// registering a module the world already has is an error, while one that another needs is brought in first.
/// </summary>
public sealed class ContentModule
{
    public string Name { get; }
    public IReadOnlyList<ContentModule> Requires { get; }
    private readonly Action<World> register;

    public ContentModule(string name, Action<World> register, params ContentModule[] requires)
    {
        Name = name;
        this.register = register;
        Requires = requires;
    }

    internal void RegisterInto(World w) => register(w);

    public override string ToString() => Name;
}
