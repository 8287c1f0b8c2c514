namespace EntryTeam.Game.Effects;

/// <summary>One configured pool: the template its objects are built from and how far it may grow.</summary>
public sealed class Pool
{
    /// <summary>The pool's name; unique among the pools of a manager.</summary>
    public string tag = "";
    /// <summary>The template (by name) each object of the pool is built from.</summary>
    public string template = "";
    /// <summary>Objects built when the pools are created.</summary>
    public int amount;
    /// <summary>The pool may build more objects when it runs empty.</summary>
    public bool shouldExpandPool = true;
    /// <summary>Upper bound of the extension counter shared by all pools; 0 or less means none.</summary>
    public int extensionLimit;

    public Pool() { }

    public Pool(string tag, string template, int amount, bool shouldExpandPool = true, int extensionLimit = 0)
    {
        this.tag = tag;
        this.template = template;
        this.amount = amount;
        this.shouldExpandPool = shouldExpandPool;
        this.extensionLimit = extensionLimit;
    }
}
