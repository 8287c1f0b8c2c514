using EntryTeam.Game.AI;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.Hostages;

using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// A small mission for hostages: two rooms split by a wall with a closed door, a hostage in the east room facing
/// the door, and the street-side spawn points the loader wants.
/// </summary>
public static class HostageFixture
{
    public const string Scene = "HOSTAGE FIXTURE";
    /// <summary>Where the hostage stands, and a point behind the wall within a shout's reach but out of its sight.</summary>
    public static readonly Vector3 HostageAt = new(13f, 0f, 5f), BehindWall = new(7.5f, 0.12f, 5f), InSight = new(11.5f, 0.12f, 5f);

    public const string Map = """
        scene "HOSTAGE FIXTURE"
        ratingKey HostageFixtureRating
        noOfEnemiesToDisable 0

        storey 0 y=0 height=3
        room west 0,0 10,10 floor=concrete
        room east 10,0 20,10 floor=concrete
        room yard -4,-6 24,0 floor=grass ceiling=none
        wall 0,0 20,0 t=0.2
        wall 0,10 20,10 t=0.2
        wall 0,0 0,10 t=0.2
        wall 20,0 20,10 t=0.2
        wall 10,0 10,10 t=0.2
        door mid 10,2 width=1.0 hinge=min

        spawn 0 2,-3
        spawn 1 3,-3
        spawn 2 4,-3
        spawn 3 5,-3

        hostage clerk 13,5 yaw=270
        """;

    public static string Directory() => FixtureMap.Directory("hostage", Map);
}

/// <summary>One offline client in the fixture mission, with real player characters to shout, shoot and restrain.</summary>
public sealed class HostageLab : OfflineMission
{
    public readonly Hostage Hostage;

    public HostageLab() : base("hostages", HostageFixture.Directory(), HostageFixture.Scene)
    {
        Hostage = In(() => EngineObject.FindObjectsOfType<Hostage>().Single());
        Host.Step(2);
    }

    /// <summary>A player character standing at <paramref name="at"/>, facing the hostage.</summary>
    public Player PlayerAt(Vector3 at)
    {
        var d = HostageFixture.HostageAt - at;
        var p = PlayerAt(at.X, at.Z, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        Step(2);
        return p;
    }

    /// <summary>One warning shout of <paramref name="p"/>, waited out so the next can follow.</summary>
    public void Shout(Player p)
    {
        In(() => p.Warn());
        Assert.True(Until(() => !p.warning, 5f), "the shout did not end");
        Step(2);
    }

    /// <summary>Puts the hostage in a state as if its entry had already run there.</summary>
    public void Enter(HostageState state) => In(() => Hostage.hostageState = Hostage.currentState = state);

    public bool Bool(string parameter) => In(() => Hostage.anim!.GetBool(parameter));

}
