/*
 * Checks three sensors in a small physics scene: a field-of-view cone with line of sight, a range
 * sensor that refreshes on a timer, and a trigger volume. Each test places colliders, sets the
 * sensor's filters and steps the scene, because detection lists change during steps and not when
 * an object is moved or edited. Every assertion therefore describes the state as of the last step
 * that refreshed the sensor.
 */
using System.Numerics;
using EntryTeam.Engine.Tests.Physics;

namespace EntryTeam.Engine.Tests.Sensors;

public class SensorTests
{
    /// <summary>
    /// Makes a person-sized capsule and tags it after creation, so the tag is in place before the
    /// first step reads it.
    /// </summary>
    private static GameObject Target(PhysicsScene s, string name, Vector3 at, string tag = "Player")
    {
        var c = s.Add<CapsuleCollider>(name, at, c => { c.radius = 0.3f; c.height = 1.8f; });
        c.gameObject.tag = tag;
        return c.gameObject;
    }

    [Fact]
    public void A_field_of_view_sensor_sees_targets_in_its_cone_and_not_behind_walls_nearest_first()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(-2.5f, 1.5f, 10f), new Vector3(3f, 3f, 0.2f));  // hides "hidden"
        s.Wall(new Vector3(2f, 0.5f, 9f), new Vector3(2f, 1f, 0.2f));      // low cover in front of "crouched"
        var guard = s.Add<CapsuleCollider>("guard", new Vector3(0, 1, 0), c => { c.radius = 0.3f; c.height = 1.8f; });
        var sensor = guard.gameObject.AddComponent<FOVSensor>();
        // Both angles are full widths, half to each side. "wide" lies about 79 degrees to the
        // side, past the limit of 45, and "above" about 58 degrees up, past 30. Both are within 20
        // m, so only the angle rules them out.
        sensor.sensorRange = 20f; sensor.horizontalAngle = 90f; sensor.verticalAngle = 60f;
        sensor.requiresLineOfSight = true;
        sensor.detectsOnTags.Add("Player");
        var detectedLog = new List<string>();
        var lostLog = new List<string>();
        sensor.OnDetected += (go, _) => detectedLog.Add(go.name);
        sensor.OnLostDetection.AddListener((go, _) => lostLog.Add(go.name));

        Target(s, "far", new Vector3(5, 1.5f, 14));
        Target(s, "mid", new Vector3(0, 1, 8));
        Target(s, "near", new Vector3(-1, 1, 4)); // targets occlude each other: keep the lines apart
        var crouched = Target(s, "crouched", new Vector3(2, 0.5f, 10));
        var head = new GameObject("head");
        head.transform.SetParent(crouched.transform, false);
        // Puts the test point at height 1.7. The line from the guard's centre at height 1 passes
        // the low wall at about 1.63, over its top at 1, while the line to the capsule's centre
        // passes at 0.55 and is blocked.
        head.transform.localPosition = new Vector3(0, 1.2f, 0);
        crouched.AddComponent<LOSTargets>().targets.Add(head.transform);
        var hidden = Target(s, "hidden", new Vector3(-2.5f, 1, 12));
        Target(s, "behind", new Vector3(0, 1, -5));
        Target(s, "wide", new Vector3(10, 1, 2));
        Target(s, "above", new Vector3(0, 14, 8));
        Target(s, "civilian", new Vector3(-1.5f, 1, 6), tag: "Untagged");

        s.Step();
        // The distances are about 4.1, 8, 10.2 and 14.9 m.
        Assert.Equal(new[] { "near", "mid", "crouched", "far" }, sensor.DetectedObjectsOrderedByDistance.Select(g => g.name));
        Assert.Equal(4, sensor.DetectedObjects.Count);
        Assert.False(sensor.IsDetected(hidden));
        Assert.False(sensor.IsDetected(guard.gameObject));
        // Sorted by name because the order in which detections are reported within one step is not
        // part of the check.
        Assert.Equal(new[] { "crouched", "far", "mid", "near" }, detectedLog.OrderBy(n => n));

        // Without its raised test point the crouched one is hidden by the low cover; turned away, the guard sees nothing.
        crouched.GetComponent<LOSTargets>()!.targets.Clear();
        s.Step();
        Assert.False(sensor.IsDetected(crouched));
        Assert.Equal(new[] { "crouched" }, lostLog);
        guard.transform.rotation = Quat.Euler(0, 180, 0);
        s.Step();
        Assert.Equal(new[] { "behind" }, sensor.DetectedObjects.Select(g => g.name));
        // "crouched" was lost earlier; turning round adds near, mid and far.
        Assert.Equal(4, lostLog.Count);
    }

    [Fact]
    public void A_range_sensor_on_a_pulse_interval_refreshes_only_on_pulses_and_filters_layers()
    {
        using var s = new PhysicsScene(0.05f);
        // At 0.05 s a step, a pulse comes every 10 steps. The layer filter is a bit mask, so 1 <<
        // 8 accepts layer 8 alone.
        var sensor = s.Add<RangeSensor>("sensor", Vector3.Zero, r => { r.sensorRange = 5f; r.pulseMode = SensorPulseMode.FixedInterval; r.pulseInterval = 0.5f; r.detectsOnLayers = 1 << 8; });
        var a = s.Sphere(new Vector3(3, 0, 0), 0.3f, layer: 8, name: "a");
        s.Sphere(new Vector3(0, 0, 3), 0.3f, layer: 0, name: "wrong-layer");
        // Only 0.15 s have passed, so an empty list shows that the first pulse waits a full
        // interval. The 7 steps that follow reach 0.5 s.
        s.Step(3);
        Assert.Empty(sensor.DetectedObjects);
        s.Step(7);
        Assert.Equal(new[] { "a" }, sensor.DetectedObjects.Select(g => g.name));
        a.transform.position = new Vector3(8, 0, 0);
        // This is 0.6 s, between pulses, so the list still holds the sphere although it is now 8 m
        // away with a range of 5. Ten more steps pass the pulse at 1 s.
        s.Step(2);
        Assert.True(sensor.IsDetected(a.gameObject), "only the next pulse notices");
        s.Step(10);
        Assert.False(sensor.IsDetected(a.gameObject));
    }

    [Fact]
    public void A_trigger_sensor_detects_what_is_inside_its_volume()
    {
        using var s = new PhysicsScene(0.02f);
        var zone = s.Box(Vector3.Zero, new Vector3(2), trigger: true, name: "zone");
        var sensor = zone.gameObject.AddComponent<TriggerSensor>();
        var ball = s.Sphere(new Vector3(5, 0, 0), 0.2f, name: "ball");
        ball.gameObject.tag = "Grenade";
        sensor.detectsOnTags.Add("Grenade");
        s.Step(2);
        Assert.Empty(sensor.DetectedObjects);
        ball.transform.position = new Vector3(0.5f, 0, 0);
        s.Step(2);
        Assert.Equal(new[] { "ball" }, sensor.DetectedObjects.Select(g => g.name));
        // The ball is destroyed while inside the volume, so it must leave the list without ever
        // moving out.
        EngineObject.Destroy(ball.gameObject);
        s.Step(3);
        Assert.Empty(sensor.DetectedObjects);
    }
}
