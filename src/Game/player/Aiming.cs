/*
 * Drives the held weapon's motion by writing local poses to separate transforms, so that aiming,
 * bob, kick and wall movements add up through the hierarchy instead of overwriting each other.
 * Sway and bob compute one frame per call from the player's input and movement status, and keep
 * their smoothing state on the gun and the player. The other movements are sequences that advance
 * a frame at a time and blend between two poses by elapsed time. They meet in flags on the player:
 * canAim is down while an aim sequence runs, and isWallDetected holds from the start of a wall
 * raise to the end of the lowering.
 */
using System.Collections;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// The first-person weapon's poses, each on its own pivot: down the sights (through an entry pose where the weapon
/// has one, zooming through the sight that zooms), look, movement and fall sway, bob by movement status, the raise
/// during a door kick, and the raise while scenery blocks the weapon, which also refuses firing and aiming.
/// </summary>
internal sealed class Aiming : PlayerPart
{
    private const float AimSoundDelay = 0.08f, KickLowerWait = 0.55f;
    private WaitForSeconds? kickLowerWait;
    private Camera? worldCamera;
    /// <summary>
    /// Read once, when the world camera is first found, and the base of every later zoom; reading
    /// it again during a zoom would make the scaling compound.
    /// </summary>
    private float worldRestFov;

    public Aiming(Player player) : base(player) { }

    public void AimMobile()
    {
        var p = player;
        var gun = p.currentGun;
        if (!p.isAlive || !p.IsMine || p.isWallDetected || p.isJumping || gun == null) return;
        if (!gun.hasAim || !p.canAim || p.reloading || gun.weaponType == WeaponType.grenade) return;
        // Asked for before the flag flips, because AimSequence takes aiming as the state being
        // left; the other order would play the opposite movement.
        p.StartAimSequence();
        p.aiming = !p.aiming;
    }

    public void PlayAimSound()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun?.aimAudioClip == null || p.gunAudioSource == null) return;
        p.gunAudioSource.volume = gun.aimAudioVolume;
        p.gunAudioSource.PlayOneShot(gun.aimAudioClip);
    }

    /// <summary>The state it moves toward is read when it starts: into the sights when not aiming, out of them when aiming.</summary>
    public IEnumerator AimSequence()
    {
        var p = player;
        var gun = p.currentGun;
        // Locks out another toggle until the sequence ends or finds no gun or pivot. Code that
        // stops the sequence midway must set canAim again itself, or AimMobile keeps refusing.
        p.canAim = false;
        p.Invoke(nameof(Player.PlayAimSound), AimSoundDelay);
        var pivot = p.aimPivot;
        if (gun == null || pivot == null) { p.canAim = true; yield break; }
        var (sightPos, sightRot) = SightPose(gun);
        bool zoom = gun.changeFov;

        if (!p.aiming)
        {
            if (gun.hasEntryAimOffset)
            {
                // Stepped by hand, so the main phase begins in the same frame the entry phase
                // ends. No zoom is passed here: the field of view starts to change only with the
                // main phase.
                var entry = Phase(pivot, Vector3.Zero, gun.aimEntryPositionOffset, Vector3.Zero, gun.aimEntryRotationOffset, gun.entryAimAnimDuration, null);
                while (entry.MoveNext()) yield return null;
                p.aimEntryPositionOffset = gun.aimEntryPositionOffset;
                p.aimEntryRotationOffset = gun.aimEntryRotationOffset;
            }
            else
            {
                // Without an entry pose the main phase starts from rest.
                p.aimEntryPositionOffset = p.aimEntryRotationOffset = Vector3.Zero;
            }
            var main = Phase(pivot, p.aimEntryPositionOffset, sightPos, p.aimEntryRotationOffset, sightRot, gun.aimAnimDuration, zoom ? (gun.gunFov, gun.newFov) : null);
            while (main.MoveNext()) yield return null;
        }
        else
        {
            p.aimEntryPositionOffset = sightPos;
            p.aimEntryRotationOffset = sightRot;
            // The way out goes straight from the sights to rest, without the entry pose, and runs
            // the zoom backwards.
            var back = Phase(pivot, sightPos, Vector3.Zero, sightRot, Vector3.Zero, gun.aimBackAnimDuration, zoom ? (gun.newFov, gun.gunFov) : null);
            while (back.MoveNext()) yield return null;
        }
        p.canAim = true;
    }

    private static (Vector3 position, Vector3 rotation) SightPose(Gun gun)
    {
        int i = gun.aimIndex;
        // Position and rotation are looked up separately, so an index missing from one array
        // zeroes that part and keeps the other.
        var pos = i >= 0 && i < gun.aimPositionOffsets.Length ? gun.aimPositionOffsets[i] : Vector3.Zero;
        var rot = i >= 0 && i < gun.aimRotationOffsets.Length ? gun.aimRotationOffsets[i] : Vector3.Zero;
        return (pos, rot);
    }

    // One phase: each frame the pose (and the zoom) for the time so far, then exactly the end once the time is past.
    private IEnumerator Phase(Transform pivot, Vector3 p0, Vector3 p1, Vector3 r0, Vector3 r1, float duration, (float from, float to)? fov)
    {
        float t = 0f;
        while (true)
        {
            // With a duration of 0.25 s and frames of 0.1 s, the frames show 0, then 0.4, then the
            // exact end, since the third step takes the time to 0.3. A duration of zero gives 1 at
            // once, which also avoids dividing by zero.
            float f = duration > 0f ? Mathf.Clamp01(t / duration) : 1f;
            Pose(pivot, p0 + (p1 - p0) * f, r0 + (r1 - r0) * f);
            if (fov is { } z) Zoom(z.from + (z.to - z.from) * f);
            t += Time.deltaTime;
            if (t > duration) break;
            yield return null;
        }
        Pose(pivot, p1, r1);
        if (fov is { } end) Zoom(end.to);
    }

    private static void Pose(Transform pivot, Vector3 position, Vector3 euler)
    {
        pivot.localPosition = position;
        pivot.localRotation = Quat.Euler(euler);
    }

    // The weapon's camera takes the field of view; the world's zooms with it, or a sight would only magnify the gun.
    private void Zoom(float fov)
    {
        var p = player;
        var gun = p.currentGun;
        if (p.fpCamera != null) p.fpCamera.fieldOfView = fov;
        if (worldCamera == null && p.worldCamera != null)
        {
            worldCamera = p.worldCamera.GetComponent<Camera>();
            if (worldCamera != null) worldRestFov = worldCamera.fieldOfView;
        }
        // Scales the world's view by the same ratio as the weapon's: at rest 60, gunFov 50 and a
        // sight of 25 give 60 * 25 / 50 = 30. When fov is back at gunFov the ratio is 1 and the
        // rest view returns. A gunFov of zero would divide by zero, so it is skipped.
        if (worldCamera != null && gun != null && gun.gunFov > 0f) worldCamera.fieldOfView = worldRestFov * fov / gun.gunFov;
    }

    public void WeaponSway()
    {
        var p = player;
        var gun = p.currentGun;
        var held = p.currentWeapon;
        if (gun == null || held == null) return;
        float dt = Time.deltaTime;
        bool peeking = p.peekingLeft || p.peekingRight;
        // Peeking limits win over aiming ones, and aiming over the ordinary ones.
        float lx = peeking ? gun.peekSwayClampX : p.aiming ? gun.aimSwayClampX : gun.swayClampX;
        float ly = peeking ? gun.peekSwayClampY : p.aiming ? gun.aimSwayClampY : gun.swayClampY;
        float mx = peeking ? gun.peekMovementSwayClampX : p.aiming ? gun.aimMovementSwayClampX : gun.movementSwayClampX;
        float mz = peeking ? gun.peekMovementSwayClampZ : p.aiming ? gun.aimMovementSwayClampZ : gun.movementSwayClampZ;

        // Look input turned into degrees and capped: an amount of 100, input 2 and a frame of 0.02
        // s give 4, which a limit of 3 cuts to 3.
        gun.targetWeaponRotation.Y = Mathf.Clamp(gun.swayAmount * p.swayY * dt, -ly, ly);
        gun.targetWeaponRotation.X = Mathf.Clamp(-(gun.swayAmount * p.swayX * dt), -lx, lx);
        // Two dampers in series: this one pulls the target toward zero, the next moves the drawn
        // rotation after the target. Their velocities live on the gun and must survive between
        // frames for the motion to stay smooth.
        gun.targetWeaponRotation = Smooth(gun.targetWeaponRotation, Vector3.Zero, ref gun.targetWeaponRotationVelocity, gun.swayResetSmooth, dt);
        gun.newWeaponRotation = Smooth(gun.newWeaponRotation, gun.targetWeaponRotation, ref gun.newWeaponRotationVelocity, gun.swaySmooth, dt);

        // Sideways movement rolls the weapon and forward movement pitches it. Unlike look sway,
        // this is not scaled by frame time.
        gun.targetWeaponMoveRotation.Z = Mathf.Clamp(-(gun.movementSwayAmount * p.horizontal), -mz, mz);
        gun.targetWeaponMoveRotation.X = Mathf.Clamp(-(gun.movementSwayAmount * p.vertical), -mx, mx);
        gun.targetWeaponMoveRotation = Smooth(gun.targetWeaponMoveRotation, Vector3.Zero, ref gun.targetWeaponMoveRotationVelocity, gun.swayResetSmooth, dt);
        gun.newWeaponMoveRotation = Smooth(gun.newWeaponMoveRotation, gun.targetWeaponMoveRotation, ref gun.newWeaponMoveRotationVelocity, gun.swaySmooth, dt);

        // Only time in the air tilts the weapon; in any other status the target is zero and the
        // tilt eases out. A timer of 0.5 at 0.02 s gives -0.5 * 0.02 * 1000 = -10 before the
        // clamp.
        float fall = p.movementStatus == PlayerMoveStatus.NotGrounded ? -p.fallingTimer : 0f;
        gun.targetWeaponJumpRotation.X = Mathf.Clamp(fall * dt * 1000f, -gun.jumpSwayClampX, gun.jumpSwayClampX);
        gun.targetWeaponJumpRotation = Smooth(gun.targetWeaponJumpRotation, Vector3.Zero, ref gun.targetWeaponJumpRotationVelocity, gun.jumpSwayResetSmooth, dt);
        gun.newWeaponJumpRotation = Smooth(gun.newWeaponJumpRotation, gun.targetWeaponJumpRotation, ref gun.newWeaponJumpRotationVelocity, gun.jumpSwaySmooth, dt);

        // The three sways are summed into one rotation that replaces the weapon's own each frame,
        // so a rotation set elsewhere on this transform is lost.
        held.transform.localRotation = Quat.Euler(gun.newWeaponRotation + gun.newWeaponMoveRotation + gun.newWeaponJumpRotation);
    }

    /// <summary>
    /// The infinite maximum speed leaves the smoothing time as the only limit on how fast the value
    /// follows.
    /// </summary>
    private static Vector3 Smooth(Vector3 from, Vector3 to, ref Vector3 velocity, float time, float dt) =>
        Vec3.SmoothDamp(from, to, ref velocity, time, float.PositiveInfinity, dt);

    public void WeaponBob()
    {
        var p = player;
        var gun = p.currentGun;
        if (gun == null) return;
        float dt = Time.deltaTime;
        (float speed, float amplitude) = p.movementStatus switch
        {
            PlayerMoveStatus.NotMoving or PlayerMoveStatus.NotGrounded or PlayerMoveStatus.Landing => (gun.idleBobSpeed, gun.idleintensity),
            PlayerMoveStatus.Walking => (gun.walkBobSpeed, gun.walkIntensity),
            PlayerMoveStatus.Crouching => (gun.crouchBobSpeed, gun.crouchIntensity),
            _ => (gun.runBobSpeed, gun.runIntensity),
        };
        p.bobMultiplier = speed;
        // Peeking is tested first, so peeking while aiming still gives a quarter: an amplitude of
        // 0.1 becomes 0.025 when peeking and 0.04 when only aiming.
        p.bobIntensity = p.peekingLeft || p.peekingRight ? amplitude * 0.25f : p.aiming ? amplitude / 2.5f : amplitude;
        // Curve time is accumulated, not computed from the clock, so a change of speed alters the
        // pace without a jump along the curve. The vertical curve runs twice as fast as the
        // horizontal one.
        p.currentTimeX += speed / 10f * dt;
        p.currentTimeY += dt * (speed * 2f / 10f);
        p.xPos = gun.bobX.Evaluate(p.currentTimeX) * p.bobIntensity;
        p.yPos = gun.bobY.Evaluate(p.currentTimeY) * p.bobIntensity * 2f;
        if (p.bobPivot != null)
            p.bobPivot.localPosition = Smooth(p.bobPivot.localPosition, new Vector3(p.xPos, p.yPos, 0f), ref p.bobVelocity, gun.bobSmooth, dt);
    }

    public IEnumerator WeaponUp()
    {
        var p = player;
        // Not an iterator itself, so pose and duration are read at the call; WeaponDown reads them
        // only after its wait.
        return Raise(p.kickPivot, p.weaponUpPosition, p.weaponUpRotation, p.weaponUpDuration);
    }

    public IEnumerator WeaponDown()
    {
        var p = player;
        yield return kickLowerWait ??= new WaitForSeconds(KickLowerWait);
        var lower = Lower(p.kickPivot, p.weaponUpPosition, p.weaponUpRotation, p.weaponUpDuration);
        while (lower.MoveNext()) yield return null;
    }

    public IEnumerator WeaponUpDetected()
    {
        // Starts the movement and then only waits for it; the stepper does the moving.
        RaiseForWall();
        while (wall is { Moving: true }) yield return null;
    }

    public IEnumerator WeaponDownDetected()
    {
        LowerForWall();
        while (wall is { Moving: true }) yield return null;
    }

    // Scenery's raise and lower, one at a time, a new one taking over from the last, stepped by one sequence per
    // player that outlives them (see KeptStepper).
    private KeptStepper? wall;
    /// <summary>
    /// Read at every step: it sets the direction and decides whether the end of the movement clears
    /// isWallDetected.
    /// </summary>
    private bool wallRaising;

    public void RaiseForWall()
    {
        var p = player;
        p.isWallDetected = true;
        p.LeaveAim();
        BeginWall(raising: true);
    }

    public void LowerForWall() => BeginWall(raising: false);

    private void BeginWall(bool raising)
    {
        // Stored before Begin, so that no step of the new movement sees the old direction.
        wallRaising = raising;
        (wall ??= new KeptStepper(player, StepWall)).Begin();
    }

    // A raise ends on the last frame drawn (no snap to the raised pose); a lower ends exactly at rest, and with it
    // the refusal of firing and aiming.
    private bool StepWall(float elapsed)
    {
        var p = player;
        var pivot = p.weaponUpDownPivot;
        float duration = p.weaponUpDetectedDuration;
        // True asks for another step, false ends the movement. Without a pivot it ends at once,
        // and a lowering still clears the flag below.
        if (pivot != null && elapsed <= duration)
        {
            float f = duration > 0f ? Mathf.Clamp01(elapsed / duration) : 1f;
            // At 0.1 s of 0.4 s a raise stands at 0.25 of the raised pose and a lowering at 0.75.
            if (!wallRaising) f = 1f - f;
            Pose(pivot, p.weaponUpPositionDetected * f, p.weaponUpRotationDetected * f);
            return true;
        }
        if (wallRaising) return false;
        if (pivot != null) Pose(pivot, Vector3.Zero, Vector3.Zero);
        p.isWallDetected = false;
        return false;
    }

    // Up from rest, ending on the last frame drawn (no snap to the raised pose).
    private static IEnumerator Raise(Transform? pivot, Vector3 position, Vector3 euler, float duration)
    {
        if (pivot == null) yield break;
        // Time advances after the yield, so the first frame drawn is the rest pose.
        for (float t = 0f; t <= duration; t += Time.deltaTime)
        {
            float f = duration > 0f ? Mathf.Clamp01(t / duration) : 1f;
            Pose(pivot, position * f, euler * f);
            yield return null;
        }
    }

    // From the raised pose back to rest, ending exactly at rest.
    private static IEnumerator Lower(Transform? pivot, Vector3 position, Vector3 euler, float duration)
    {
        if (pivot == null) yield break;
        for (float t = 0f; t <= duration; t += Time.deltaTime)
        {
            float f = duration > 0f ? 1f - Mathf.Clamp01(t / duration) : 0f;
            Pose(pivot, position * f, euler * f);
            yield return null;
        }
        // The last frame in the loop can stop short of rest: with 0.25 s and frames of 0.1 s it
        // draws 0.2 of the raised pose, which would stay without this line.
        Pose(pivot, Vector3.Zero, Vector3.Zero);
    }
}
