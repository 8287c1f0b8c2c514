/*
 * Checks the rotation conventions, the parent and child arithmetic, and the copying of
 * hierarchies. Rotation tests turn unit axes with a quaternion and compare the resulting vectors
 * through Near, which avoids comparing quaternion components. Hierarchy tests enter a world for
 * the whole test, build small trees and read world poses back from local ones.
 */
using System.Numerics;
using EntryTeam.Engine;

namespace EntryTeam.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so tol is in the units of the vectors: lengths in most calls, degrees
    /// in the Euler test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, -15, 0, 0, 345, 0)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, 0, -90, 0, 0, 270)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Quat.ToEuler(Quat.Euler(x, y, z)), 1e-2f);

    [Fact]
    public void Left_handed_convention_maps_axes()
    {
        // yaw right turns forward toward +X; pitch down looks toward -Y; roll turns right toward up.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));

        // (10, 20, 30) is roll 30, then pitch 10, then yaw 20.
        var q = Quat.Euler(10, 20, 30);
        // In a quaternion product the rightmost factor acts first, so this reads roll, pitch, yaw
        // from right to left. Swapping factors gives a different rotation.
        var byParts = Quat.Euler(0, 20, 0) * Quat.Euler(10, 0, 0) * Quat.Euler(0, 0, 30);
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, byParts), Vector3.Transform(axis, q));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.X > 0 && f.Y < 0, "forward turns right and dips down");
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, -0.5f, 2));
        var q = Quat.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // The direction slopes down, so up has to tilt with it and cannot stay exactly vertical;
        // 0.8 only rules out a rolled or flipped result.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.8f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Quat.LookRotation(Vector3.UnitZ)));
    }

    [Fact]
    public void Parent_and_child_compose_and_reparenting_keeps_the_world_pose_when_asked()
    {
        var w = new World("t");
        using var _ = w.Enter();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it
        // to (2, 0, 0), and adding (10, 0, 0) gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(child.position, parent.TransformPoint(child.localPosition));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(Vector3.UnitX, child.forward);

        var other = new GameObject("o").transform;
        other.position = new Vector3(0, 5, 0);
        other.rotation = Quat.Euler(0, -45, 0);
        var before = (child.position, child.forward);
        // With true the world pose is kept and the local pose is recomputed for the new parent.
        // With false, further down, the local pose is kept and the world pose changes.
        child.SetParent(other, true);
        Near(before.position, child.position);
        Near(before.forward, child.forward);
        var local = child.localPosition;
        child.SetParent(parent, false);
        Near(local, child.localPosition);
        child.localPosition = new Vector3(0, 0, 1);

        // Only the parent moves here, so the child's world position must be derived from the
        // parent's current pose.
        parent.position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.position);
    }

    [Fact]
    public void Instantiate_copies_a_hierarchy_and_points_internal_references_at_the_copy()
    {
        var w = new World("t");
        using var _ = w.Enter();
        var root = new GameObject("root") { tag = "enemy" };
        var head = root.CreateChild("head", new Vector3(0, 1.7f, 0));
        var holder = root.AddComponent<RefHolder>();
        // This reference points inside the hierarchy being copied, so the copy must refer to its
        // own head and not to the original's.
        holder.head = head.transform;
        holder.values = new[] { 1, 2 };
        var copy = EngineObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyHolder = copy.GetComponent<RefHolder>()!;
        Assert.Equal("enemy", copy.tag);
        Assert.NotSame(holder.head, copyHolder.head);
        Assert.Same(copy.transform.Find("head"), copyHolder.head);
        Near(new Vector3(5, 1.7f, 0), copyHolder.head!.position);
        // Writing to the copy's array must leave the original at 1, which fails if both components
        // share one array.
        copyHolder.values[0] = 9;
        Assert.Equal(1, holder.values[0]);
    }

    private sealed class RefHolder : MonoBehaviour
    {
        public Transform? head;
        public int[] values = Array.Empty<int>();
    }
}
