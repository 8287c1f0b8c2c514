using EntryTeam.Net;
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.AI;

using AI = EntryTeam.Game.AI.AI;
using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// A small mission for suspects: two rooms split by a wall with a closed door, a suspect in the east room that
/// takes cover behind a crate, and the street-side spawn points the loader wants.
/// </summary>
public static class SuspectFixture
{
    public const string Scene = "SUSPECT FIXTURE";

    public const string Map = """
        scene "SUSPECT FIXTURE"
        ratingKey SuspectFixtureRating
        noOfEnemiesToDisable 0

        storey 0 y=0 height=3
        room west 0,0 10,10 floor=concrete
        room east 10,0 26,10 floor=concrete
        room yard -4,-6 30,0 floor=grass ceiling=none
        wall 0,0 26,0 t=0.2
        wall 0,10 26,10 t=0.2
        wall 0,0 0,10 t=0.2
        wall 26,0 26,10 t=0.2
        wall 10,0 10,10 t=0.2
        door mid 10,5 width=1.0 hinge=min
        furniture crate 18,5 size=1.0,1.0

        spawn 0 2,-3
        spawn 1 3,-3
        spawn 2 4,-3
        spawn 3 5,-3

        cover behind-crate 18.9,5 yaw=270 lean=up
        suspect guard 23,5 yaw=270 cover=behind-crate
        cover west-a 3,8.5 yaw=180 volume=2,6,4,7 lean=left
        cover west-b 7,8.5 yaw=180 volume=6,6,8,7 lean=up
        """;

    public static string Directory() => FixtureMap.Directory("suspect", Map);
}

/// <summary>One offline client in the fixture mission, with real player characters to see and shoot at.</summary>
public sealed class HostileLab : OfflineMission
{
    public readonly List<string> Errors = new();
    public readonly AI Suspect;

    public HostileLab(string? mapsDirectory = null, string scene = SuspectFixture.Scene) : base("suspects", mapsDirectory ?? SuspectFixture.Directory(), scene)
    {
        World.Log.Message += (level, text) => { if (level >= LogLevel.Error) Errors.Add(text); };
        Suspect = In(() => EngineObject.FindObjectsOfType<AI>().First());
        Host.Step(2);
    }

    /// <summary>Opens (or closes) the fixture's door as an officer would, and waits for it to swing.</summary>
    public void OpenDoor(bool open = true)
    {
        var door = In(() => GameObject.Find("mid")!.GetComponent<DoorMain>()!);
        if (door.opened == open) return;
        var actor = In(() => EngineObject.FindObjectsOfType<Player>().FirstOrDefault()) ?? PlayerAt(2f, -4f);
        In(() => door.OpenInteractDoorRPC(actor.netView!.ViewID));
        Assert.True(Until(() => door.opened == open && door.canInteractDoor, 3f), "the door did not swing");
    }

    public bool Detects => In(() => Suspect.sensor!.DetectedObjects.Count > 0);

    /// <summary>Stands the suspect somewhere else of the floor, facing <paramref name="yaw"/>.</summary>
    public void PlaceSuspect(float x, float z, float yaw) => In(() =>
    {
        Suspect.agent!.Warp(new Vector3(x, 0f, z));
        Suspect.transform.rotation = Quat.Euler(0f, yaw, 0f);
    });

    /// <summary>Puts the suspect in a state as if its entry had already run there.</summary>
    public void Enter(AiState state) => In(() => Suspect.aiState = Suspect.currentAIState = state);
}
