using System.Collections;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// The held weapon's carry pose while running: into it through the weapon's entry pose (if it has one),
/// held until running stops, and back out to rest.
/// </summary>
internal sealed class RunPose : PlayerPart
{
    public RunPose(Player player) : base(player) { }

    /// <summary>Entry pose, a pause, the run pose; ends early (leaving the pivot where it is) once <see cref="Player.runInterrupted"/> is set.</summary>
    public IEnumerator Run()
    {
        var p = player;
        var gun = p.currentGun;
        var pivot = p.runPivot;
        if (gun == null || gun.weaponType == WeaponType.healing || pivot == null) yield break;
        p.runInterrupted = false;
        p.runPositionOffset = Vector3.Zero;
        var r0 = Vector3.Zero;

        if (gun.hasEntryRunOffset)
        {
            var entry = Phase(pivot, gun.runEntryPositionOffset, r0, gun.runEntryRotationOffset, gun.entryRunAnimDuration);
            while (entry.MoveNext()) yield return null;
            if (!p.runInterrupted)
            {
                Set(pivot, gun.runEntryPositionOffset, gun.runEntryRotationOffset);
                p.runPositionOffset = gun.runEntryPositionOffset;
                r0 = gun.runEntryRotationOffset;
            }
        }
        else
        {
            p.runPositionOffset = p.runRotationOffset = Vector3.Zero;
        }

        float hold = 0f;
        while (hold <= gun.timeBetweenRun && !p.runInterrupted)
        {
            hold += Time.deltaTime;
            yield return null;
        }

        var main = Phase(pivot, gun.runPositionOffset, r0, gun.runRotationOffset, gun.runAnimDuration);
        while (main.MoveNext()) yield return null;
        if (!p.runInterrupted)
        {
            Set(pivot, gun.runPositionOffset, gun.runRotationOffset);
            p.runPositionOffset = Vector3.Zero;
        }
    }

    // One phase of the pose: from the present offsets toward the target, eased by the run curves, a frame at a time.
    private IEnumerator Phase(Transform pivot, Vector3 toPosition, Vector3 fromRotation, Vector3 toRotation, float duration)
    {
        float elapsed = 0f;
        while (elapsed <= duration && !player.runInterrupted)
        {
            Pose(pivot, toPosition, fromRotation, toRotation, elapsed, duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
    }

    private void Pose(Transform pivot, Vector3 toPosition, Vector3 fromRotation, Vector3 toRotation, float elapsed, float duration)
    {
        var p = player;
        float t = duration > 0f ? elapsed / duration : 1f;
        var pos = p.runPositionOffset + (toPosition - p.runPositionOffset) * Mathf.Clamp01(p.runPositionCurve.Evaluate(t));
        var rot = fromRotation + (toRotation - fromRotation) * Mathf.Clamp01(p.runRotationCurve.Evaluate(t));
        pivot.localPosition = pos;
        pivot.localRotation = Quat.Euler(rot);
        p.runRotationOffset = rot;
    }

    private static void Set(Transform pivot, Vector3 position, Vector3 euler)
    {
        pivot.localPosition = position;
        pivot.localRotation = Quat.Euler(euler);
    }

    /// <summary>From wherever the run pose left the weapon back to rest; the caller has set <see cref="Player.runInterrupted"/>.</summary>
    public IEnumerator StopRun()
    {
        var p = player;
        var pivot = p.runPivot;
        if (pivot == null) yield break;
        // angles of 90 or more read as negative, so a pose a little below zero returns the short way
        var e = pivot.localEulerAngles;
        p.rX = e.X >= 90f ? e.X - 360f : e.X;
        p.rY = e.Y >= 90f ? e.Y - 360f : e.Y;
        p.rZ = e.Z >= 90f ? e.Z - 360f : e.Z;
        var s = new Vector3(p.rX, p.rY, p.rZ);
        var from = pivot.localPosition;
        float d = p.currentGun != null ? p.currentGun.runBackAnimDuration : 0f;
        float elapsed = 0f;
        while (elapsed <= d)
        {
            float f = d > 0f ? Mathf.Clamp01(elapsed / d) : 1f;
            pivot.localPosition = from * (1f - f);
            var rot = s * (1f - f);
            pivot.localRotation = Quat.Euler(rot);
            p.runRotationOffset = rot;
            elapsed += Time.deltaTime;
            yield return null;
        }
        pivot.localPosition = Vector3.Zero;
        pivot.localRotation = Quaternion.Identity;
    }
}
