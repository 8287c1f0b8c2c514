namespace EntryTeam.Game.Content;

/// <summary>The kinds of hostage a map may place (by <c>template=</c>); the first is placed unless a line names another.</summary>
public static class HostageCatalogue
{
    public static readonly IReadOnlyList<HostageInfo> All =
    [
        // a resident or office worker: white shirt, red tie
        new()
        {
            name = MissionTemplates.Hostage,
            shirt = Color.FromBytes(0xE8, 0xE6, 0xDF), trousers = Color.FromBytes(0x6E, 0x6A, 0x62),
            hair = Color.FromBytes(0x5A, 0x3A, 0x22), extra = HostageExtra.Tie, voice = 1f,
        },
        // a pupil: yellow T-shirt, jeans, a backpack
        new()
        {
            name = "HostageStudent", health = 80f,
            shirt = Color.FromBytes(0xF2, 0xC0, 0x2E), trousers = Color.FromBytes(0x3F, 0x5E, 0x8C),
            hair = Color.FromBytes(0x2B, 0x1E, 0x14), extra = HostageExtra.Backpack, extraColour = Color.FromBytes(0x2E, 0x8A, 0x4E), voice = 1.45f,
        },
        // a sports coach: green tracksuit, a whistle on a red cord
        new()
        {
            name = "HostageCoach", health = 110f, checkRadius = 15f,
            shirt = Color.FromBytes(0x2F, 0x9A, 0x58), trousers = Color.FromBytes(0x2F, 0x9A, 0x58),
            hair = Color.FromBytes(0x9A, 0x92, 0x86), extra = HostageExtra.Whistle, extraColour = Color.FromBytes(0xD8, 0x2C, 0x2C), voice = 0.9f,
        },
    ];
}
