/*
 * Each test builds its own offline HostileLab and disposes of it, so no state passes from one test
 * to the next. World objects are touched inside lab.In, and lab.Step or lab.Seconds then lets
 * physics and the suspect's own updates act before anything is asserted. The cover tests lean on
 * the coordinates in SuspectFixture.Map, so moving a point or volume there changes what they
 * prove. The leaning tests bypass the map and write the poses straight onto the suspect.
 * Vec3Comparer serves the one position that is compared with a tolerance.
 */
using EntryTeam.Game.AI;
using EntryTeam.Game.Content;

namespace EntryTeam.Game.Tests.AI;

/// <summary>Cover points, the volumes that hand them out, leaning out and back, and the trigger that remembers a body.</summary>
public class HostileCoverTests
{
    private static Cover CoverNamed(HostileLab lab, string name) => lab.In(() => GameObject.Find(name)!.GetComponent<Cover>()!);

    [Fact]
    public void A_suspect_walking_into_a_second_cover_volume_takes_that_point_its_poses_and_its_animations()
    {
        using var lab = new HostileLab();
        var a = CoverNamed(lab, "west-a");
        var b = CoverNamed(lab, "west-b");
        var high = lab.In(() => lab.World.RequireService<CoverAnimations>().high);
        var low = lab.In(() => lab.World.RequireService<CoverAnimations>().low);
        Assert.Same(low, lab.In(() => lab.Suspect.anim!.runtimeAnimatorController));

        // The spot (3, 6.5) lies inside west-a's volume, x 2 to 4 and z 6 to 7, but 2 m short of
        // the point itself, so the volume alone must hand the point over.
        lab.PlaceSuspect(3f, 6.5f, 0f);
        lab.Step(3);
        Assert.Same(a.transform, lab.Suspect.coverPosition);
        Assert.Equal(a.pos, lab.Suspect.pos);
        Assert.Equal(a.startRot, lab.Suspect.startRot);
        Assert.Same(high, lab.In(() => lab.Suspect.anim!.runtimeAnimatorController));
        // leaning left of a point facing south is toward the east
        Assert.Equal(new Vector3(3.55f, 0f, 8.5f), a.pos, new Vec3Comparer(1e-3f));

        // West-b's volume spans x 6 to 8, so this moves the suspect into a second volume while it
        // still holds west-a.
        lab.PlaceSuspect(7f, 6.5f, 0f);
        lab.Step(3);
        Assert.Same(b.transform, lab.Suspect.coverPosition);
        Assert.Equal(b.startPos, lab.Suspect.startPos);
        // A point with lean=up has no sideways step: its leaning pose equals its hidden pose,
        // where west-a's is shifted by 0.55 m.
        Assert.Equal(b.startPos, lab.Suspect.pos);
        Assert.Same(low, lab.In(() => lab.Suspect.anim!.runtimeAnimatorController));
        Assert.True(lab.Suspect.hasCoverPosition);
    }

    [Fact]
    public void Any_suspect_walking_into_any_cover_point_has_arrived_and_nothing_else_does()
    {
        using var lab = new HostileLab();
        Assert.False(lab.Suspect.isAtCoverPosition);
        // A player stands exactly on west-a's point, which shows that the arrival flag does not
        // react to just any body.
        var other = lab.PlayerAt(3f, 8.5f);
        lab.Step(3);
        Assert.False(lab.Suspect.isAtCoverPosition);
        lab.PlaceSuspect(7f, 8.5f, 0f);
        lab.Step(3);
        Assert.True(lab.Suspect.isAtCoverPosition);
        // The suspect arrived at west-b's point, yet its assigned point is still the crate's: the
        // point marks arrival, and only a volume reassigns.
        Assert.Same(CoverNamed(lab, "behind-crate").transform, lab.Suspect.coverPosition);
    }

    [Fact]
    public void Leaning_out_and_back_end_exactly_on_the_poses_and_turning_about_ends_near_the_far_side()
    {
        using var lab = new HostileLab();
        lab.Enter(AiState.surrender);
        lab.In(() =>
        {
            // With the agent switched off, navigation cannot pull the body off the poses written
            // below.
            lab.Suspect.agent!.enabled = false;
            lab.Suspect.startPos = new Vector3(20f, 0f, 5f);
            lab.Suspect.startRot = new Vector3(0f, 270f, 0f);
            lab.Suspect.pos = new Vector3(20f, 0f, 5.6f);
            lab.Suspect.rot = new Vector3(0f, 250f, 0f);
            lab.Suspect.RotateCharacterPostive();
        });
        lab.Seconds(0.2f);
        var half = lab.In(() => lab.Suspect.transform.localPosition);
        // After 0.2 s the body must be strictly between z 5 and 5.6, which rules out a lean that
        // jumps straight to its end.
        Assert.InRange(half.Z, 5.05f, 5.55f);
        lab.Seconds(0.4f);
        Assert.Equal(new Vector3(20f, 0f, 5.6f), lab.In(() => lab.Suspect.transform.localPosition));
        Assert.Equal(250f, lab.In(() => lab.Suspect.transform.localEulerAngles.Y), 2);
        lab.In(() => lab.Suspect.RotateCharacterNegative());
        lab.Seconds(0.6f);
        Assert.Equal(new Vector3(20f, 0f, 5f), lab.In(() => lab.Suspect.transform.localPosition));
        Assert.Equal(270f, lab.In(() => lab.Suspect.transform.localEulerAngles.Y), 2);

        // Starting at 20 degrees tells a turn toward yaw 180 from a turn by 180 degrees, which
        // would end at 200 and fail. The range also allows the turn to stop slightly short.
        lab.In(() => lab.Suspect.transform.localRotation = Quat.Euler(0f, 20f, 0f));
        lab.In(() => lab.Suspect.RotateCharacter180());
        lab.Seconds(0.6f);
        Assert.InRange(lab.In(() => lab.Suspect.transform.localEulerAngles.Y), 170f, 180f);
    }

    [Fact]
    public void Leaning_turning_and_the_state_calls_of_a_fight_allocate_nothing_once_the_first_lean_has_begun()
    {
        using var lab = new HostileLab();
        lab.Enter(AiState.cover);
        var s = lab.Suspect;
        void Round()
        {
            s.RotateCharacterPostive();
            s.AimStateRPC();
            s.RotateCharacterNegative();
            s.CoverStateRPC();
            s.ShootStateRPC();
            s.GoToCoverStateRPC();
            s.RotateCharacter180();
        }
        // One unmeasured round lets first-use allocations happen, and the wait lets its lean
        // finish before the count starts.
        lab.In(Round);
        lab.Seconds(0.6f);
        // Two windows: a fight's steady calls show in both, a one-off runtime allocation on this thread in one at most.
        var bytes = lab.In(() =>
        {
            // The array is created before the first reading, so its own bytes fall outside both
            // windows. Readings and rounds share one callback because the counter belongs to the
            // current thread.
            var windows = new long[2];
            for (int w = 0; w < 2; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 5; i++) Round();
                windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Windows of 64 and 0 bytes pass as a one-off, while 40 and 40 give 40 and fail.
            return Math.Min(windows[0], windows[1]);
        });
        Assert.Equal(0, bytes);
        Assert.Empty(lab.Errors);
    }

    [Fact]
    public void An_enemy_trigger_keeps_where_the_last_body_to_enter_it_was_whatever_it_is()
    {
        using var lab = new HostileLab();
        var trigger = lab.In(() =>
        {
            var go = new GameObject("watch");
            go.transform.position = new Vector3(5f, 1f, 3f);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f, 2f, 2f);
            return go.AddComponent<EnemyTrigger>();
        });
        // The crate starts well outside the box, which covers x 4 to 6 and z 2 to 4, so its later
        // move to (4.2, 2.8) counts as an entry.
        var crate = lab.In(() =>
        {
            var go = new GameObject("loose crate");
            go.transform.position = new Vector3(-3f, 0.5f, -3f);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            return go;
        });
        lab.Step(2);
        Assert.Equal(Vector3.Zero, trigger.ReturnPosition());
        lab.PlaceSuspect(5.5f, 3f, 0f);
        lab.Step(3);
        Assert.Equal(5.5f, trigger.position.X, 2);
        lab.In(() => crate.transform.position = new Vector3(4.2f, 0.5f, 2.8f));
        lab.Step(3);
        // The suspect still stands in the box, so the value changed because the newer entry
        // overwrote the older one.
        Assert.Equal(new Vector3(4.2f, 0.5f, 2.8f), trigger.ReturnPosition());
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors such as x 3.5500 and 3.5505 can be equal within the tolerance, so a hash built from
    /// coordinates could separate equal values. One constant keeps the contract.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
