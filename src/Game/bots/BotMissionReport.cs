using System.Text.Json;
using System.Text.Json.Serialization;

namespace EntryTeam.Game.Bots;

/// <summary>
/// What one client's bot saw when its mission ended: the result panel's counters, outcome and letter, the score,
/// and how long it took. One JSON line for scripts; the field names are fixed (camel case of the properties).
/// </summary>
public sealed record BotMissionReport(
    string Map,
    string Outcome,
    string Rating,
    int HostilesArrested,
    int HostilesKilled,
    int WeaponsSecured,
    int UnAuthorizedForce,
    int Score,
    float MissionSeconds,
    int Frames,
    int ErrorsLogged)
{
    public const string Completed = "completed";
    public const string Failed = "failed";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public string ToJson() => JsonSerializer.Serialize(this with { MissionSeconds = MathF.Round(MissionSeconds, 2) }, Json);
}
