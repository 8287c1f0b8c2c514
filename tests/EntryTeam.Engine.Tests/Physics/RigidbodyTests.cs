/*
 * Checks dynamic and kinematic bodies: fast projectiles, falling and sleeping, and the link
 * between a body and its collider. Bodies are created through the scene or by hand, then stepped
 * at 0.02 s, and results are read from the transform and from raycasts. This shows that the
 * simulation and the game objects agree.
 */
using System.Numerics;

namespace EntryTeam.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The inner faces are at 4.95 on X and Z, and the ceiling's underside is at 4 m. The bounds
    /// asserted in the throw test come from these numbers.
    /// </summary>
    private static void Room(PhysicsScene s)
    {
        s.Floor();
        s.Wall(new Vector3(0, 2, 5), new Vector3(10, 4, 0.1f));   // the 10 cm wall it is thrown at
        s.Wall(new Vector3(0, 2, -5), new Vector3(10, 4, 0.1f));
        s.Wall(new Vector3(5, 2, 0), new Vector3(0.1f, 4, 10));
        s.Wall(new Vector3(-5, 2, 0), new Vector3(0.1f, 4, 10));
        s.Wall(new Vector3(0, 4.05f, 0), new Vector3(10, 0.1f, 10));
    }

    /// <summary>
    /// The collider is added after the body, and the velocity is set last, once shape and material
    /// are in place.
    /// </summary>
    private static Rigidbody Grenade(PhysicsScene s, Vector3 at, Vector3 velocity)
    {
        var rb = s.Add<Rigidbody>("grenade", at, r => { r.mass = 0.4f; r.projectile = true; });
        var col = rb.gameObject.AddComponent<SphereCollider>();
        col.radius = 0.05f;
        col.material = new PhysicMaterial { bounciness = 0.5f, dynamicFriction = 0.4f };
        rb.velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(40f)]
    [InlineData(80f)]
    public void A_grenade_thrown_at_a_wall_bounces_back_and_comes_to_rest_in_the_room(float speed)
    {
        using var s = new PhysicsScene(0.02f);
        Room(s);
        var g = Grenade(s, new Vector3(0, 1.5f, 0), new Vector3(0, 2, speed));
        float maxZ = float.MinValue;
        bool cameBack = false;
        // Runs at most 600 steps, or 12 s, and ends early on sleep. At 80 m/s the grenade covers
        // 1.6 m per step, sixteen times the wall's thickness, so checking only end positions would
        // miss the wall.
        for (int i = 0; i < 50 * 12 && !g.IsSleeping(); i++)
        {
            s.Step();
            var p = g.transform.position;
            maxZ = MathF.Max(maxZ, p.Z);
            if (g.velocity.Z < -1f) cameBack = true;
            Assert.InRange(p.X, -4.95f, 4.95f);
            Assert.InRange(p.Z, -4.95f, 4.95f);
            Assert.InRange(p.Y, 0.04f, 4f);
        }
        // The centre can get no nearer to the wall than its radius, 4.95 - 0.05 = 4.90; one
        // centimetre of penetration is tolerated.
        Assert.True(maxZ < 4.95f - 0.05f + 0.01f, $"went through: {maxZ}");
        Assert.True(cameBack);
        Assert.True(g.IsSleeping());
        // At rest the centre is one radius, 0.05 m, above the floor.
        Assert.InRange(g.transform.position.Y, 0.045f, 0.07f);
        Assert.Equal(Vector3.Zero, g.velocity);
        // A push wakes it again.
        g.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.False(g.IsSleeping());
    }

    [Fact]
    public void A_dynamic_box_falls_lands_and_sleeps_and_its_pose_reaches_the_transform()
    {
        using var s = new PhysicsScene(0.02f);
        s.Floor();
        var rb = s.Add<Rigidbody>("crate", new Vector3(0, 2, 0), r => r.mass = 5f);
        rb.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        rb.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        s.Step();
        // An impulse is divided by mass: 50 / 5 = 10 m/s.
        Assert.Equal(10f, rb.velocity.Z, 1);
        Assert.True(s.Host.StepUntil(() => rb.IsSleeping(), 600));
        // Half of the 0.5 m box is 0.25, the resting height of its centre.
        Assert.InRange(rb.transform.position.Y, 0.22f, 0.28f);
        Assert.True(rb.transform.position.Z > 0.5f);
        // A ray sees the body where its transform says.
        Assert.True(EntryTeam.Engine.Physics.Raycast(rb.transform.position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
        // Kinematic now: it follows its transform; back to dynamic: it falls again.
        rb.isKinematic = true;
        rb.transform.position = new Vector3(0, 3, 0);
        s.Step(10);
        Assert.Equal(3f, rb.transform.position.Y, 3);
        rb.isKinematic = false;
        // Ten steps are 0.2 s; free fall at 9.81 m/s² covers about 0.2 m in that time, enough to
        // get below 2.9.
        s.Step(10);
        Assert.True(rb.transform.position.Y < 2.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rigidbody_added_after_its_collider_takes_it_over(bool kinematic)
    {
        using var s = new PhysicsScene(0.02f);
        s.Floor();
        var go = new GameObject("prop");
        go.transform.position = new Vector3(0, 2, 0);
        // The collider exists before there is a body, so adding the Rigidbody must attach it
        // afterwards; the ray's rigidbody shows that it did.
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        s.Step(100);
        Assert.True(EntryTeam.Engine.Physics.Raycast(go.transform.position + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.rigidbody);
        // The kinematic body stays at 2 m, while the dynamic one has had 2 s to fall and rest at
        // 0.25.
        Assert.InRange(go.transform.position.Y, kinematic ? 1.99f : 0.22f, kinematic ? 2.01f : 0.28f);
    }
}
