/*
 * Checks that trigger enter and exit messages arrive once per change and on both objects involved.
 * Log attaches a TriggerLog that records the messages as text in order of arrival, and the tests
 * compare the lists after stepping the host. Overlaps are changed by walking, resizing,
 * teleporting, disabling and destroying.
 */
using System.Numerics;

namespace EntryTeam.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerLog : MonoBehaviour
    {
        public readonly List<string> events = new();
        protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
    }

    /// <summary>
    /// Moves itself during the host's frame, so the overlap changes while stepping. A
    /// CharacterController goes through Move; anything else has its transform shifted directly.
    /// </summary>
    private sealed class Walker : MonoBehaviour
    {
        public Vector3 velocity;
        protected internal override void Update()
        {
            var cc = GetComponent<CharacterController>();
            if (cc != null) cc.Move(velocity * Time.deltaTime);
            else transform.position += velocity * Time.deltaTime;
        }
    }

    private static TriggerLog Log(Component c) => c.gameObject.AddComponent<TriggerLog>();

    [Theory]
    [InlineData("moved-by-transform")]
    [InlineData("character-controller")]
    public void A_body_walking_through_a_box_trigger_enters_once_and_exits_once(string kind)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, name: "zone");
        // The positions differ because the controller's transform is at its feet, while the
        // capsule's is at its centre. At y 1 the 1.8 m capsule hangs 0.1 m above the floor.
        Collider body = kind == "character-controller"
            ? s.Add<CharacterController>("walker", new Vector3(-4, 0.05f, 0), c => { c.height = 1.8f; c.radius = 0.3f; c.center = new Vector3(0, 0.9f, 0); })
            : s.Add<CapsuleCollider>("walker", new Vector3(-4, 1, 0), c => { c.radius = 0.3f; c.height = 1.8f; });
        var walker = body.gameObject.AddComponent<Walker>();
        walker.velocity = new Vector3(3, 0, 0);
        var zoneLog = Log(zone);
        var bodyLog = Log(body);

        bool sawInside = false;
        // 200 frames at 3 m/s cover 10 m, from x -4 to about 6. With radius 0.3 the body overlaps
        // the zone between x -1.3 and 1.3.
        for (int i = 0; i < 200; i++)
        {
            s.Step();
            float x = body.transform.position.X;
            // The flag proves that the walker was really seen inside; otherwise the check of the
            // single enter might never have run.
            if (MathF.Abs(x) < 0.5f) { sawInside = true; Assert.Equal(new[] { "enter walker" }, zoneLog.events); }
        }
        Assert.True(sawInside);
        Assert.True(body.transform.position.X > 3f, "the trigger must not push");
        Assert.Equal(new[] { "enter walker", "exit walker" }, zoneLog.events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, bodyLog.events);
    }

    [Fact]
    public void Resizing_a_trigger_over_a_body_enters_and_shrinking_it_off_exits()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector3.Zero, Vector3.One, trigger: true, name: "zone");
        var body = s.Sphere(new Vector3(2, 0, 0), 0.25f, name: "ball");
        var log = Log(zone);
        s.Step(3);
        Assert.Empty(log.events);
        // Half of 4.5 is 2.25, which covers the ball's span from 1.75 to 2.25 although the ball
        // has not moved. At size 2 the zone ends at x = 1 and no longer reaches it.
        zone.size = new Vector3(4.5f, 1, 1);
        s.Step();
        Assert.Equal(new[] { "enter ball" }, log.events);
        // Staying inside for more frames must not add another enter.
        s.Step(3);
        zone.size = new Vector3(2, 1, 1);
        s.Step();
        Assert.Equal(new[] { "enter ball", "exit ball" }, log.events);
    }

    [Fact]
    public void A_trigger_entering_a_trigger_tells_both()
    {
        using var s = new PhysicsScene();
        var a = s.Box(Vector3.Zero, Vector3.One, trigger: true, name: "a");
        var b = s.Sphere(new Vector3(3, 0, 0), 0.5f, trigger: true, name: "b");
        var logA = Log(a); var logB = Log(b);
        s.Step();
        // The sphere now spans x 0.3 to 1.3 and overlaps the box, which ends at 0.5.
        b.transform.position = new Vector3(0.8f, 0, 0);
        s.Step();
        Assert.Equal(new[] { "enter b" }, logA.events);
        Assert.Equal(new[] { "enter a" }, logB.events);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_inside_a_trigger_exits()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector3.Zero, new Vector3(4), trigger: true, name: "zone");
        var ball = s.Sphere(Vector3.Zero, 0.3f, name: "ball");
        var other = s.Sphere(new Vector3(1, 0, 0), 0.3f, name: "other");
        var log = Log(zone);
        var ballLog = Log(ball);
        s.Step(2);
        // Both balls begin inside the zone and still cause an enter. The list is sorted because
        // the order of the two is not part of the check.
        Assert.Equal(new[] { "enter ball", "enter other" }, log.events.OrderBy(e => e));
        // Cleared once only; the later expectations build up from the first exit.
        log.events.Clear();
        ball.enabled = false;
        s.Step(2);
        Assert.Equal(new[] { "exit ball" }, log.events);
        // The disabled ball's own script must hear the exit too, not just the zone.
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.events);
        ball.enabled = true;
        s.Step(2);
        Assert.Equal(new[] { "exit ball", "enter ball" }, log.events);
        // Destroying the whole object must end the overlap like disabling does, and the exit still
        // carries its name.
        EngineObject.Destroy(other.gameObject);
        s.Step(2);
        Assert.Equal(new[] { "exit ball", "enter ball", "exit other" }, log.events);
    }
}
