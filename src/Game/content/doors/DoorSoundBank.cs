namespace EntryTeam.Game.Content;

/// <summary>The door sounds of one world, by kind of leaf; each set is synthesized when a door first needs it.</summary>
public sealed class DoorSoundBank
{
    private readonly Lazy<DoorSounds> wood = new(() => new DoorSounds(metal: false));
    private readonly Lazy<DoorSounds> metal = new(() => new DoorSounds(metal: true));

    public static DoorSoundBank Of(World w) => w.RequireService<DoorSoundBank>();

    public DoorSounds For(bool metalLeaf) => metalLeaf ? metal.Value : wood.Value;
}
