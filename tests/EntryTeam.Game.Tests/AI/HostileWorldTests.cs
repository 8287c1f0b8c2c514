/*
 * The first two tests use the small fixture, where the wall at x 10 with its door at z 5 separates
 * west from east, so the suspect's x coordinate tells which room it is in. The third loads the
 * real maps and checks their layout: it gathers problems as text and fails once at the end with
 * the full list. InSolid supplies that test's check for a body overlapping the building.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;

namespace EntryTeam.Game.Tests.AI;

using AI = EntryTeam.Game.AI.AI;

/// <summary>Suspects and the building: walls and closed doors stop their eyes, shots and legs; furniture stays solid.</summary>
public class HostileWorldTests
{
    [Fact]
    public void A_closed_door_hides_a_player_from_the_suspect_and_stops_it_and_an_open_one_does_not()
    {
        using var lab = new HostileLab();
        // Suspect, door and player are all at z 5 with the suspect facing west, so the closed door
        // is what blocks the view.
        lab.PlaceSuspect(16f, 5f, 270f);
        var player = lab.PlayerAt(5f, 5f, 90f);
        lab.Seconds(3f);
        Assert.False(lab.Detects);
        Assert.False(lab.In(() => lab.Suspect.IsTargeted()));
        Assert.Equal(AiState.startState, lab.Suspect.aiState);
        Assert.Equal(100, player.health);

        // told to go to the other room, it cannot pass the closed door
        lab.In(() => lab.Suspect.agent!.SetDestination(new Vector3(5f, 0f, 8f)));
        lab.Seconds(6f);
        // The wall's centre is at x 10, so staying above 10.2 means the suspect remained on the
        // east side after six seconds of trying.
        Assert.True(lab.In(() => lab.Suspect.transform.position.X) > 10.2f);

        // Clearing the path stops the earlier order from walking the suspect through once the door
        // opens; it returns to the same spot, so only the door differs.
        lab.In(() => lab.Suspect.agent!.ResetPath());
        lab.PlaceSuspect(16f, 5f, 270f);
        lab.OpenDoor();
        Assert.True(lab.Until(() => lab.Detects, 1f), "it never saw through the open door");
        Assert.True(lab.Until(() => player.health < 100, 10f), "it never fought through the open door");
    }

    [Fact]
    public void Told_through_an_open_door_a_suspect_walks_it_and_a_door_shut_behind_it_keeps_it_there()
    {
        using var lab = new HostileLab();
        lab.PlaceSuspect(16f, 5f, 270f);
        lab.OpenDoor();
        lab.Step(2);
        lab.In(() => lab.Suspect.agent!.SetDestination(new Vector3(5f, 0f, 8f)));
        Assert.True(lab.Until(() => lab.In(() => lab.Suspect.transform.position.X) < 6f, 8f), "it never went through the open door");
        lab.OpenDoor(false);
        lab.Step(2);
        // The target is back in the east room, and with the door shut the suspect must remain
        // below x 9.8, on the west side.
        lab.In(() => lab.Suspect.agent!.SetDestination(new Vector3(20f, 0f, 5f)));
        lab.Seconds(6f);
        Assert.True(lab.In(() => lab.Suspect.transform.position.X) < 9.8f);
    }

    public static TheoryData<string> ShippedMaps => new() { GameScenes.SuburbanHouse, GameScenes.RiversideSchool };

    [Theory]
    [MemberData(nameof(ShippedMaps))]
    public void Every_suspect_of_a_shipped_map_has_a_cover_point_and_runs_to_it_without_ever_standing_in_furniture(string scene)
    {
        using var lab = new HostileLab(MapLoader.MapsDirectory(), scene);
        var suspects = lab.In(() =>
        {
            // Enemies the mission left inactive are switched on too, so the check covers the full
            // list rather than one selection.
            foreach (var e in lab.Manager.enemies) e.SetActive(true);
            return lab.Manager.enemies.Select(e => e.GetComponent<AI>()!).ToArray();
        });
        lab.Step(2);
        var problems = new List<string>();
        foreach (var s in suspects)
        {
            if (!s.hasCoverPosition || s.coverPosition == null) { problems.Add($"{s.name}: no cover point"); continue; }
            // Three places are tested before anyone moves: where the suspect starts, where it
            // hides and where it leans out. A hit here is a fault of the map's layout, not of the
            // running.
            foreach (var (what, at) in new[] { ("its place", s.transform.localPosition), ("hidden", s.startPos), ("leaning out", s.pos) })
                if (lab.In(() => InSolid(at)) is { } hit) problems.Add($"{s.name}: {what} at {at} stands in '{hit}'");
        }
        lab.In(() => { foreach (var s in suspects) s.GoToCoverStateRPC(); });
        var arrived = new HashSet<AI>();
        // The limit is 1200 frames. Arrived suspects are skipped, and the running ones are tested
        // against solids every fifth frame, with that report held back once 30 problems are
        // listed.
        for (int frame = 0; frame < 60 * 20 && arrived.Count < suspects.Length; frame++)
        {
            lab.Step();
            foreach (var s in suspects)
            {
                if (arrived.Contains(s)) continue;
                if (s.aiState == AiState.cover)
                {
                    arrived.Add(s);
                    // Checked in the frame the state first reads cover, so the suspect must
                    // already be placed on its hidden pose by then.
                    if (Vector3.Distance(lab.In(() => s.transform.localPosition), s.startPos) > 0.01f) problems.Add($"{s.name}: not placed at its cover pose");
                }
                else if (frame % 5 == 0 && lab.In(() => InSolid(s.transform.position)) is { } hit && problems.Count < 30)
                    problems.Add($"{s.name}: ran into '{hit}' at {lab.In(() => s.transform.position)}");
            }
        }
        foreach (var s in suspects.Where(s => !arrived.Contains(s)))
            problems.Add($"{s.name}: never reached its cover point (at {lab.In(() => s.transform.position)}, cover at {s.coverPosition?.position})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A body a little slimmer than the suspect's capsule, from knee to head, against the building and its doors.
    private static string? InSolid(Vector3 feet)
    {
        // With radius 0.22 the capsule reaches from 0.28 to 1.72 m above the feet, so the floor
        // does not count as a hit. Triggers are ignored because cover volumes are meant to be
        // walked into.
        var hits = Physics.OverlapCapsule(feet + new Vector3(0f, 0.5f, 0f), feet + new Vector3(0f, 1.5f, 0f), 0.22f, HostileContent.Obstruction, QueryTriggerInteraction.Ignore);
        return hits.Length == 0 ? null : hits[0].name;
    }
}
