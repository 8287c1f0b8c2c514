/*
 * Checks that camera shakes move the camera's local pose, fade with distance and leave the rest
 * pose intact. The constructor builds a rig with a camera child and a CameraShaker in a world
 * stepped at 60 frames per second; xUnit creates the class anew for each test, so no shake carries
 * over. Run starts shakes, steps the host until the shaker is idle and returns the peak offsets.
 * The tests judge those peaks, then compare the final pose with the rest pose.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests;

public class CameraShakerTests
{
    private readonly World world = new("shake");
    private readonly HeadlessHost host = new(1 / 60f);
    private readonly Transform cam;
    private readonly CameraShaker shaker;
    private static readonly Vector3 RestPos = new(0.1f, 1.7f, -0.3f);
    private static readonly Quaternion RestRot = Quat.Euler(12f, 33f, 0f);

    public CameraShakerTests()
    {
        host.Add(world);
        // Seeding the world's own generator keeps the measured peaks the same from run to run.
        world.Random.InitState(7);
        (cam, shaker) = HeadlessHost.In(world, () =>
        {
            var rig = new GameObject("Rig");
            // The rig sits away from the origin, so local and world positions differ: the camera
            // is at (5.1, 1.7, 4.7) in the world. Shake sources are given in world space.
            rig.transform.position = new Vector3(5, 0, 5);
            var c = rig.CreateChild("Camera", RestPos, RestRot);
            return (c.transform, c.AddComponent<CameraShaker>());
        });
    }

    private static BounceShakeParams Params(float falloff = 40f) => new()
    {
        positionStrength = 0.2f, rotationStrength = 5f, freq = 20f, numBounces = 6,
        positionAxes = Vector3.One, rotationAxes = Vector3.One,
        attenuation = new ShakeAttenuation { clippingDistance = 0f, falloffScale = falloff },
    };

    /// <summary>Largest displacement from rest seen at the end of any frame while shaking.</summary>
    private (float pos, float angle, int frames) Run(Action start)
    {
        HeadlessHost.In(world, start);
        float maxPos = 0f, maxAngle = 0f;
        int frames = 0;
        // The limit of 600 frames, 10 s at this rate, ends the loop if a shake never finishes.
        while (shaker.IsShaking && frames < 600)
        {
            host.Step();
            frames++;
            maxPos = MathF.Max(maxPos, Vector3.Distance(cam.localPosition, RestPos));
            maxAngle = MathF.Max(maxAngle, Quat.Angle(cam.localRotation, RestRot));
        }
        return (maxPos, maxAngle, frames);
    }

    [Fact]
    public void Overlapping_shakes_move_the_camera_then_return_it_exactly_to_rest()
    {
        var p = Params();
        var (pos, angle, frames) = Run(() =>
        {
            shaker.Shake(p, cam.position);
            shaker.Shake(BounceShakeParams.Explosion(), cam.position + Vector3.UnitX);
        });
        Assert.True(pos > 0.05f && angle > 1f, $"{pos} {angle}");
        // The total must match the explosion's duration alone, which shows the two shakes run side
        // by side and not one after the other.
        Assert.InRange(frames, (int)(BounceShakeParams.Explosion().Duration * 60) - 1, (int)(BounceShakeParams.Explosion().Duration * 60) + 2);
        host.Step(3);
        // Exact equality, without a tolerance: the saved pose has to be put back, as undoing
        // offsets by arithmetic could leave rounding errors.
        Assert.Equal(RestPos, cam.localPosition);
        Assert.Equal(RestRot, cam.localRotation);
    }

    [Fact]
    public void A_far_source_shakes_less_than_a_near_one_and_one_out_of_range_not_at_all()
    {
        var p = Params(falloff: 40f);
        var near = Run(() => shaker.Shake(p, cam.position + new Vector3(1, 0, 0)));
        var far = Run(() => shaker.Shake(p, cam.position + new Vector3(0, 0, 30)));
        Assert.True(far.pos < near.pos * 0.5f, $"near {near.pos} far {far.pos}");
        Assert.True(far.angle < near.angle * 0.5f, $"near {near.angle} far {far.angle}");
        // A distance of 45 lies beyond the falloff scale of 40, so the request is dropped at once
        // and IsShaking is false without a step.
        HeadlessHost.In(world, () => shaker.Shake(p, cam.position + new Vector3(0, 0, 45)));
        Assert.False(shaker.IsShaking);
    }

    [Fact]
    public void Game_code_that_moves_the_camera_each_frame_keeps_control_of_the_rest_pose()
    {
        // Head bob style code writes the local pose every Update; the shake rides on top and never accumulates.
        var bob = HeadlessHost.In(world, () => cam.gameObject.AddComponent<Bobber>());
        Run(() => shaker.Shake(Params(), cam.position));
        host.Step(2);
        // Expected comes from the latest Update, so equality means the shaker adopted the moved
        // pose as its rest and left no offset behind.
        Assert.Equal(bob.Expected, cam.localPosition);
        Assert.Equal(RestRot, cam.localRotation);
    }

    [Fact]
    public void Disabling_the_shaker_mid_shake_restores_the_rest_pose_and_the_world_finds_its_shaker()
    {
        HeadlessHost.In(world, () =>
        {
            Assert.Same(shaker, CameraShaker.Instance);
            shaker.Shake(Params(), cam.position);
        });
        host.Step(3);
        // Confirms the camera is displaced at this point; otherwise the restore below would prove
        // nothing.
        Assert.NotEqual(RestPos, cam.localPosition);
        // No step follows, so the pose must be restored and Instance cleared by the disabling
        // itself.
        HeadlessHost.In(world, () => shaker.enabled = false);
        Assert.Equal(RestPos, cam.localPosition);
        Assert.Equal(RestRot, cam.localRotation);
        Assert.Null(HeadlessHost.In(world, () => CameraShaker.Instance));
    }

    private sealed class Bobber : MonoBehaviour
    {
        public Vector3 Expected;
        protected internal override void Update()
        {
            // The frame count changes the height by up to 0.01 each way, so the rest pose is a
            // moving target for the shaker.
            Expected = RestPos + new Vector3(0, 0.01f * MathF.Sin(Time.frameCount), 0);
            transform.localPosition = Expected;
        }
    }
}
