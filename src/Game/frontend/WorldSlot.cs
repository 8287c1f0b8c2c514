namespace EntryTeam.Game.Frontend;

/// <summary>
/// A class-wide "instance" that lives in the current world rather than in a static field, so every world
/// (client, test, bot) has its own. A destroyed holder reads as empty.
/// </summary>
internal sealed class WorldSlot<T> where T : EngineObject
{
    private T? value;

    private static WorldSlot<T> Of(World w) => w.RequireService<WorldSlot<T>>();

    public static T? Get()
    {
        var v = Of(World.Current).value;
        return v ? v : null;
    }

    public static T? Raw() => Of(World.Current).value;
    public static void Set(T? v) => Of(World.Current).value = v;
}
