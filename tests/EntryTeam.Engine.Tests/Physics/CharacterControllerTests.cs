/*
 * Checks how a CharacterController moves against static walls, ramps, steps, ceilings and a
 * swinging door. A test builds a PhysicsScene, adds geometry, puts the controller's feet 2 cm
 * above the surface with Player and then drives it, mostly through Walk, which calls Move once per
 * simulated frame. Overlapping is the independent check, made with a capsule query, that the
 * controller has not ended inside solid geometry. Only the door test steps the host; the others
 * move the controller by calling Move directly.
 */
using System.Numerics;

namespace EntryTeam.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float Dt = 1f / 60f;
    private const int PlayerLayer = 9;

    /// <summary>
    /// Puts the transform at the feet: the centre is half the height up, so the capsule spans from
    /// feet to feet plus height. Overlapping and the height assertions rely on this.
    /// </summary>
    private static CharacterController Player(PhysicsScene s, Vector3 feet, float height = 1.8f) =>
        s.Add<CharacterController>("player", feet, c =>
        {
            c.height = height; c.radius = 0.35f; c.center = new Vector3(0, height / 2f, 0);
            c.stepOffset = 0.3f; c.slopeLimit = 45f;
        }, PlayerLayer);

    /// <summary>Walks like game code does: horizontal speed plus gravity, one move per frame.</summary>
    private static void Walk(CharacterController cc, Vector3 speed, float seconds, Action<CharacterController>? eachFrame = null)
    {
        float vy = 0f;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            // Uses the grounded flag left by the previous Move. The constant -2 m/s keeps pressing
            // the capsule down, which holds it on descents: a 30 degree ramp at 2.5 m/s drops 2.5
            // * tan 30 = 1.44 m/s, less than 2. Off the ground, gravity accumulates instead.
            vy = cc.isGrounded ? -2f : vy - 9.81f * Dt;
            cc.Move(new Vector3(speed.X, vy, speed.Z) * Dt);
            eachFrame?.Invoke(cc);
        }
    }

    private static bool Overlapping(CharacterController cc)
    {
        var p = cc.transform.position;
        // Shrinks the radius by 1 mm but leaves the end spheres' centres where the controller has
        // them, so plain contact does not count as overlap. For height 1.8 and radius 0.35 the
        // centres are at 0.35 and 1.45 and the tested radius is 0.349.
        float r = cc.radius - 1e-3f;
        // The mask drops the player's own layer, otherwise the query could find the controller
        // itself. Solid test geometry must therefore stay off layer 9.
        return EntryTeam.Engine.Physics.CheckCapsule(p + new Vector3(0, r + 1e-3f, 0), p + new Vector3(0, cc.height - r - 1e-3f, 0), r,
            ~(1 << PlayerLayer), QueryTriggerInteraction.Ignore);
    }

    [Fact]
    public void Slides_along_a_wall_without_entering_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The near face is at x = 1, so the capsule's axis must stop at 0.65 or just before it.
        s.Wall(new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 20));
        var cc = Player(s, new Vector3(0, 0.02f, -3));
        Walk(cc, new Vector3(3, 0, 3), 2f, c => Assert.False(Overlapping(c)));
        var p = cc.transform.position;
        Assert.InRange(p.X, 1f - 0.35f - 0.05f, 1f - 0.35f);
        // Unhindered, 3 m/s for 2 s leads from z -3 to 3; the wall may cost less than half a metre
        // of that.
        Assert.True(p.Z > 2.5f, $"slid along the wall to z {p.Z}");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_ramps_within_the_slope_limit_and_stays_grounded(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A ramp rising toward +Z from z = 1, its top face through the floor line there.
        float len = 6f;
        float a = degrees * MathF.PI / 180f;
        // Starts from the middle of the top face, len / 2 along the slope from z = 1, and goes
        // half the thickness (0.25) down the face's normal. At 30 degrees that gives y 1.28 and z
        // 3.72. The zero degree case adds no ramp.
        var center = new Vector3(0, MathF.Sin(a) * len / 2f - MathF.Cos(a) * 0.25f, 1f + MathF.Cos(a) * len / 2f + MathF.Sin(a) * 0.25f);
        if (degrees > 0f) s.Wall(center, new Vector3(4, 0.5f, len), pitchDegrees: -degrees);
        var cc = Player(s, new Vector3(0, 0.02f, -1));
        Walk(cc, Vector3.Zero, 0.2f);
        int airborne = 0;
        Walk(cc, new Vector3(0, 0, 2.5f), 2f, c => { if (!c.isGrounded) airborne++; Assert.False(Overlapping(c)); });
        float y = cc.transform.position.Y;
        if (climbs)
        {
            Assert.True(airborne <= 2, $"{airborne} frames off the ground");
            Assert.True(cc.isGrounded);
            // Height of the ramp's surface under the axis. The feet sit a little above it because
            // the round bottom touches uphill of the axis: at 30 degrees by 0.35 * (1 / cos 30 -
            // 1), about 0.05 m.
            float expected = MathF.Tan(a) * (cc.transform.position.Z - 1f);
            Assert.InRange(y, expected - 0.2f, expected + 0.25f);
        }
        else Assert.True(y < 0.6f, $"climbed a {degrees} degree ramp to {y}");
        // Walking back down keeps it on the ground.
        if (climbs && degrees > 0f)
        {
            int off = 0;
            Walk(cc, new Vector3(0, 0, -2.5f), 1f, c => { if (!c.isGrounded) off++; });
            Assert.True(off <= 2, $"{off} frames off the ground walking down");
        }
    }

    [Fact]
    public void Falls_off_an_edge()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4)); // a 1 m platform
        var cc = Player(s, new Vector3(0, 1.02f, 0));
        Walk(cc, Vector3.Zero, 0.2f);
        Assert.True(cc.isGrounded);
        bool leftGround = false;
        // The platform ends at x = 2. The flag is only ever set, so it survives the landing that
        // follows within the same walk.
        Walk(cc, new Vector3(3, 0, 0), 1.5f, c => { if (!c.isGrounded && c.transform.position.X > 2f) leftGround = true; });
        Assert.True(leftGround);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, -0.01f, 0.1f);
        Assert.True(cc.transform.position.X > 2.3f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_a_step_lower_than_the_step_offset(float stepHeight, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The front face is at z = 2 and the top reaches to z = 4. Walking 3 m from z = 0 ends on
        // top if the step is climbed, or near 2 - 0.35 = 1.65 if it blocks. The step offset of 0.3
        // lies between the two tested heights.
        s.Wall(new Vector3(0, stepHeight / 2f, 3f), new Vector3(4, stepHeight, 2));
        var cc = Player(s, new Vector3(0, 0.02f, 0));
        Walk(cc, Vector3.Zero, 0.2f);
        Walk(cc, new Vector3(0, 0, 2f), 1.5f, c => Assert.False(Overlapping(c)));
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(p.Z > 2.2f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            Assert.InRange(p.Y, -0.01f, 0.05f);
            Assert.True(p.Z < 2f - 0.3f);
        }
    }

    [Fact]
    public void Crouches_under_a_low_ceiling_and_refuses_to_stand_there()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(0, 1.3f + 0.25f, 4f), new Vector3(4, 0.5f, 3)); // underside at 1.3 m, from z 2.5 to 5.5
        var cc = Player(s, new Vector3(0, 0.02f, 0));
        Walk(cc, Vector3.Zero, 0.2f);
        // Standing, the ceiling's edge stops it.
        Walk(cc, new Vector3(0, 0, 2f), 1.5f);
        Assert.True(cc.transform.position.Z < 2.5f - 0.3f);
        // Halving the centre along with the height keeps the feet in place. The standing capsule
        // was stopped near z 2.15; at 1 m tall it fits under the 1.3 m underside.
        Assert.True(cc.TryResize(1.0f, new Vector3(0, 0.5f, 0)));
        Walk(cc, new Vector3(0, 0, 2f), 1f, c => Assert.False(Overlapping(c)));
        Assert.InRange(cc.transform.position.Z, 3f, 5f);
        Assert.False(cc.CanResize(1.8f, new Vector3(0, 0.9f, 0)));
        Assert.False(cc.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
        // A refused resize must leave the old height in force.
        Assert.Equal(1.0f, cc.height);
        Walk(cc, new Vector3(0, 0, 2f), 1.5f);
        // The capsule is clear of the ceiling once z passes 5.5 + 0.35 = 5.85, so standing up has
        // to succeed from here.
        Assert.True(cc.transform.position.Z > 5.9f);
        Assert.True(cc.TryResize(1.8f, new Vector3(0, 0.9f, 0)));
    }

    [Fact]
    public void Never_ends_inside_geometry_over_thousands_of_random_moves()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A walled room with rotated crates, a ramp and a step.
        s.Wall(new Vector3(0, 3, 6), new Vector3(12, 6, 0.2f));
        s.Wall(new Vector3(0, 3, -6), new Vector3(12, 6, 0.2f));
        s.Wall(new Vector3(6, 3, 0), new Vector3(0.2f, 6, 12));
        s.Wall(new Vector3(-6, 3, 0), new Vector3(0.2f, 6, 12));
        s.Wall(new Vector3(2, 0.5f, 2), new Vector3(1, 1, 1), yawDegrees: 30);
        s.Wall(new Vector3(-2, 0.4f, -1), new Vector3(1.5f, 0.8f, 0.7f), yawDegrees: 70);
        s.Wall(new Vector3(-3, 0.6f, 3), new Vector3(2, 0.3f, 4), pitchDegrees: -20);
        s.Wall(new Vector3(3, 0.12f, -3), new Vector3(2, 0.25f, 2));
        s.Wall(new Vector3(0, 0.75f, -3.5f), new Vector3(0.2f, 1.5f, 2), yawDegrees: 45);
        var cc = Player(s, new Vector3(0, 0.02f, 0));
        // The fixed seed repeats the same moves on each run, so a failing move index can be
        // reproduced.
        var rng = new System.Random(7);
        float vy = 0f;
        for (int i = 0; i < 5000; i++)
        {
            var h = new Vector3((float)rng.NextDouble() * 2 - 1, 0, (float)rng.NextDouble() * 2 - 1) * 8f;
            vy = cc.isGrounded ? (rng.Next(40) == 0 ? 5f : -2f) : vy - 9.81f * Dt;
            // Scales the move to one, two or three frames' worth. At 8 m/s along an axis, three
            // frames make 0.4 m, more than the radius and the 0.2 m walls, so a move that only
            // tested its end point could pass through.
            cc.Move(new Vector3(h.X, vy, h.Z) * Dt * (1 + rng.Next(3)));
            Assert.False(Overlapping(cc), $"inside geometry after move {i} at {cc.transform.position}");
            var p = cc.transform.position;
            // The inner wall faces are at 5.9, so a centre beyond that has left the room.
            Assert.InRange(p.X, -5.9f, 5.9f);
            Assert.InRange(p.Z, -5.9f, 5.9f);
            Assert.InRange(p.Y, -0.05f, 5f);
        }
    }

    [Fact]
    public void A_door_swinging_into_the_player_pushes_it_out()
    {
        using var s = new PhysicsScene(0.02f);
        s.Floor();
        var hinge = new GameObject("hinge");
        var leaf = s.Add<BoxCollider>("leaf", new Vector3(0.5f, 1f, 0), b => b.size = new Vector3(1f, 2f, 0.05f));
        leaf.transform.SetParent(hinge.transform, true);
        var cc = Player(s, new Vector3(0.6f, 0.02f, 0.5f));
        s.Step(2);
        // The leaf turns 3 degrees per step and first reaches the capsule at about 11 degrees.
        // Move is never called here, so the push has to come from the step, and the overlap is
        // checked only after it.
        for (int i = 0; i < 30; i++)
        {
            hinge.transform.rotation = Quat.Euler(0, -i * 3f, 0); // swings toward +Z
            s.Step();
            Assert.False(Overlapping(cc), $"door inside the player at {i * 3} degrees");
        }
        Assert.True(cc.transform.position.Z > 0.5f);
    }
}
