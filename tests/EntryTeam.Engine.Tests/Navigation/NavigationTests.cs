/*
 * Runs the navigation mesh and its agents in small physics scenes, from sampling and path planning
 * to walking and avoidance. NavMesh is reached through static calls, so a test first creates a
 * scene, then adds its geometry, bakes, and only after that asks for positions or paths. Agents
 * move only while the scene is stepped, and the walking tests watch them from a condition that is
 * evaluated as the frames run. Obstacles differ from walls in that they can be switched or moved
 * after the bake without baking again.
 */
using System.Numerics;
using EntryTeam.Engine.Tests.Physics;

namespace EntryTeam.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The radius matches the agentRadius of 0.35 baked in the wall test, so the clearance of the
    /// planned path fits the body that walks it.
    /// </summary>
    private static NavMeshAgent Agent(PhysicsScene s, Vector3 at, float stop = 0.5f, string name = "agent") =>
        s.Add<NavMeshAgent>(name, at, a => { a.speed = 3.5f; a.acceleration = 10f; a.stoppingDistance = stop; a.radius = 0.35f; a.angularSpeed = 360f; });

    [Fact]
    public void An_agent_walks_around_a_wall_and_stops_within_its_stopping_distance()
    {
        using var s = new PhysicsScene();
        s.Floor(size: 20f);
        // The wall covers x from -6 to 6 and z from -0.1 to 0.1, so the straight line from start
        // to goal is blocked and the agent has to go round an end.
        s.Wall(new Vector3(0, 1.5f, 0), new Vector3(12, 3, 0.2f));
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.35f });
        var agent = Agent(s, new Vector3(0, 0, -4));
        var goal = new Vector3(0.5f, 0, 4);
        s.Step();
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        // A straight path has only its start and end, so a third corner proves that there is a
        // turn.
        Assert.True(agent.path.corners.Length >= 3, "the path turns around the wall's end");
        float widest = 0f;
        bool arrived = s.Host.StepUntil(() =>
        {
            var p = agent.transform.position;
            // This is the distance from the agent's centre to the wall's rectangle, with an axis
            // giving 0 while inside its half extent. At (6.2, 0, 0.4) the parts are 0.2 and 0.3,
            // so the distance is 0.36. The limit of 0.3 leaves 0.05 of slack below the radius.
            float dx = MathF.Max(0f, MathF.Abs(p.X) - 6f), dz = MathF.Max(0f, MathF.Abs(p.Z) - 0.1f);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.3f, $"agent cut into the wall at {p}");
            widest = MathF.Max(widest, MathF.Abs(p.X));
            // Being close is not enough, since an agent still coasting could slide on; it must
            // also have nearly stopped.
            return agent.remainingDistance <= agent.stoppingDistance && agent.velocity.Length() < 0.05f;
        }, 60 * 20);
        Assert.True(arrived, $"stuck at {agent.transform.position}");
        // The wall ends at 6, so passing it with clearance must take the centre beyond 6.3.
        Assert.True(widest > 6.3f);
        float d = Vector3.Distance(agent.transform.position, goal);
        // The lower bound shows that it stopped short of the goal as asked, and the upper one
        // allows 0.05 beyond the stopping distance of 0.5.
        Assert.InRange(d, 0.3f, 0.5f + 0.05f);
        // It turned toward where it walked.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.Normalize(goal - new Vector3(6.5f, 0, 0))) > 0.3f);
        s.Step(30);
        Assert.True(Vector3.Distance(agent.transform.position, goal) <= 0.55f, "it stays stopped");
    }

    [Fact]
    public void Samples_far_from_the_grid_fail_cleanly()
    {
        using var s = new PhysicsScene();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, NavMesh.AllAreas)); // nothing baked yet
        s.Floor(size: 10f);
        NavMesh.Bake(new NavMeshBuildSettings());
        // The point floats 0.5 above the floor, within the search distance of 1, and the answer
        // has to be on the floor itself.
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0.5f, 1), out var near, 1f, NavMesh.AllAreas));
        Assert.True(near.hit);
        Assert.InRange(near.position.Y, -0.01f, 0.01f);
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 0, 100), out var far, 3f, NavMesh.AllAreas));
        Assert.False(far.hit);
        // A failed sample reports an infinite position, so a caller that ignores the result cannot
        // mistake it for a real place such as the origin.
        Assert.True(float.IsPositiveInfinity(far.position.X));
        // Comparisons with NaN are false, so a range check written as a rejection would let it
        // through to the cell lookup.
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 3f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        // Having no node near the goal differs from being unable to reach it: the call returns
        // false and the path is invalid, not partial.
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(100, 0, 100), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        var agent = Agent(s, Vector3.Zero);
        Assert.False(agent.SetDestination(new Vector3(0, 0, 60)));
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void A_closed_door_blocks_the_path_and_an_open_one_does_not()
    {
        using var s = new PhysicsScene();
        s.Floor(size: 20f);
        // Two rooms joined by one 1.2 m doorway in a wall across the whole floor.
        s.Wall(new Vector3(-5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        s.Wall(new Vector3(5.3f, 1.5f, 0), new Vector3(9.4f, 3, 0.2f));
        // The obstacle is as wide as the gap between the walls, x -0.6 to 0.6, and so closes it
        // completely.
        var door = s.Add<NavMeshObstacle>("door", new Vector3(0, 1, 0), o => o.size = new Vector3(1.2f, 2f, 0.05f));
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f });
        var path = new NavMeshPath();
        var from = new Vector3(0, 0, -3);
        var to = new Vector3(0, 0, 3);
        // The call succeeds even though the goal is cut off; only the status tells a partial path
        // from a complete one. Such a path ends on the near side of the door, at negative z.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.True(path.corners[^1].Z < 0f);

        // Neither a new bake nor a frame step comes between this and the next query, so disabling
        // an obstacle has to take effect at once.
        door.enabled = false; // opened
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The straight distance through the doorway is 6; the margin leaves room for small shifts
        // of the corners.
        Assert.InRange(path.Length(), 5.9f, 6.3f);

        // A door swung open (moved aside) also clears the way; swung back, it blocks again.
        door.enabled = true;
        // Turned by 90 degrees, the door's long side runs along z from 0 to 1.2 at x = 0.6, the
        // edge of the doorway, which leaves the middle free.
        door.transform.position = new Vector3(0.6f, 1, 0.6f);
        door.transform.rotation = Quat.Euler(0, 90, 0);
        // A moved obstacle needs a frame before the mesh reflects its new place, so the query must
        // come after this step.
        s.Step();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        door.transform.SetPositionAndRotation(new Vector3(0, 1, 0), Quaternion.Identity);
        s.Step();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void Paths_climb_stairs_to_an_upper_storey()
    {
        using var s = new PhysicsScene();
        s.Floor(size: 20f);
        s.Wall(new Vector3(5, 2.9f, 0), new Vector3(10, 0.2f, 20)); // upper floor over x 0..10, top at 3
        // Step i reaches from the ground to a height of 0.2 * (i + 1), because its centre is at
        // half its height. The last one ends at x = 0 with its top at 3, flush with the upper
        // floor.
        for (int i = 0; i < 15; i++)                                  // 15 steps of 0.2 m along -x up to it
            s.Wall(new Vector3(-4.5f + i * 0.3f + 0.15f, (i + 1) * 0.1f, -8f), new Vector3(0.3f, (i + 1) * 0.2f, 1.5f));
        // The climb limit of 0.3 must exceed the 0.2 rise of a step, or the stair would not
        // connect the two floors.
        var grid = NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.3f, agentClimb = 0.3f });
        Assert.True(grid.NodeCount > 0);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 5), new Vector3(5, 3, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The floor below lies at the same x and z, so the height of the last corner is what
        // proves that the path ended upstairs.
        Assert.Equal(3f, path.corners[^1].Y, 2);
        // Under the upper floor the ground is still walkable: two levels in the same cells.
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 0, 5), out var below, 0.5f, NavMesh.AllAreas));
        Assert.Equal(0f, below.position.Y, 2);
    }

    [Fact]
    public void Agents_walking_at_each_other_step_aside_and_both_arrive()
    {
        using var s = new PhysicsScene();
        s.Floor(size: 20f);
        NavMesh.Bake(new NavMeshBuildSettings());
        var a = Agent(s, new Vector3(0, 0, -5), 0.2f, "a");
        // The two agents swap ends along almost the same line; the offset of 0.05 keeps them from
        // being perfectly head-on.
        var b = Agent(s, new Vector3(0.05f, 0, 5), 0.2f, "b");
        s.Step();
        Assert.True(a.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(b.SetDestination(new Vector3(0, 0, -5)));
        float closest = float.MaxValue;
        s.Host.StepUntil(() =>
        {
            // The condition also records the smallest distance between the centres, which the end
            // positions alone could not show.
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
            return a.remainingDistance <= 0.2f && b.remainingDistance <= 0.2f && a.velocity.Length() < 0.05f && b.velocity.Length() < 0.05f;
        }, 60 * 15);
        // The radii add up to 0.7, so the avoidance may let the bodies overlap a little, but not
        // walk through each other.
        Assert.True(closest > 0.45f, $"they came within {closest}");
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0, 0, 5)) < 0.3f, $"a at {a.transform.position}");
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(0, 0, -5)) < 0.3f, $"b at {b.transform.position}");
    }

    [Fact]
    public void A_scene_builder_can_ray_cast_its_level_and_bake_while_building()
    {
        using var s = new PhysicsScene();
        bool hitDuringBuild = false;
        int nodes = 0;
        // The builder runs inside LoadNow below, so its results are passed out through the
        // captured locals and checked afterwards.
        s.World.Scenes.Add("mission", _ =>
        {
            var level = new GameObject("level").AddComponent<StaticGeometry>();
            level.AddBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Quaternion.Identity);
            var crate = new GameObject("crate");
            crate.transform.position = new Vector3(2, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            // The ray is cast before any frame has run, so new colliders must be visible to
            // queries at once. The full name is needed because Physics alone would resolve to the
            // sibling test namespace.
            hitDuringBuild = EntryTeam.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
            // The bake must likewise see the level and the crate while the scene is still being
            // built; the two samples below confirm that the floor is walkable and the crate's
            // footprint is not.
            nodes = NavMesh.Bake(new NavMeshBuildSettings()).WalkableNodeCount;
        });
        s.World.Scenes.LoadNow(0);
        Assert.True(hitDuringBuild);
        Assert.True(nodes > 1000);
        Assert.True(NavMesh.SamplePosition(new Vector3(-2, 0, 0), out _, 0.2f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 0), out _, 0.2f, NavMesh.AllAreas)); // under the crate
        Assert.True(EntryTeam.Engine.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("crate", hit.collider.name);
    }
}
