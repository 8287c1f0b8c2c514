namespace EntryTeam.Game.Content;

/// <summary>
/// Everything that makes one kind of door: its template name, the size it is built at before a map fits it to
/// its opening, the leaf's look, the prompts and hold time of its actions and its volumes. The motions' timings
/// and angles are the door's own designer values, set per door by the map.
/// </summary>
public sealed record DoorDefinition(
    string name,
    float width,
    float height,
    Color colour,
    bool wood,
    string kickPrompt,
    string cameraPrompt,
    float cameraHoldTime,
    float volume,
    float kickVolume,
    float cameraFadeIn)
{
    /// <summary>The hinged leaf every map door uses unless its line names another template.</summary>
    public static readonly DoorDefinition Standard = new(
        name: DoorTemplate.Name, width: 0.9f, height: 2.05f, colour: Color.FromBytes(0x8A, 0x5A, 0x34), wood: true,
        kickPrompt: "Kick", cameraPrompt: "Under-door camera", cameraHoldTime: 1f,
        volume: 0.9f, kickVolume: 1f, cameraFadeIn: 0.6f);

    public static readonly DoorDefinition[] All = [Standard];
}
