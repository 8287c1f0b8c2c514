using System.Collections;
using EntryTeam.Engine;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

// Leaning around corners, and the weapon's carry pose while running.
public partial class Player
{
    public bool peekingLeft, peekingRight;
    public bool canPeek = true;
    public Vector3 finalRotation, cFinalRotation;
    public float peekDuration = 0.22f;
    public float peekAngle = 14f;
    public float cameraPeekAngle = 10f;
    public float peekDistance = 0.32f;
    public AnimationCurve peekCurve = PlayerCurves.EaseInOut();
    public Transform? peekPivot, cameraPeekPivot, cameraRoot;

    public Transform? runPivot;
    public AnimationCurve runPositionCurve = PlayerCurves.EaseOut();
    public AnimationCurve runRotationCurve = PlayerCurves.EaseOut();
    public Vector3 runPositionOffset;
    public Vector3 runRotationOffset;
    public bool runInterrupted;
    public float rX, rY, rZ;

    public void PeekLeftMobile()
    {
        if (!isAlive || !IsMine || !canPeek) return;
        if (peekingLeft)
        {
            speed = walkSpeed;
            StartCoroutine(PeekNormal(true));
        }
        else
        {
            speed = peekSpeed;
            StartCoroutine(peekingRight ? PeekLeft(-peekAngle, -cameraPeekAngle) : PeekLeft(0f, 0f));
        }
    }

    public void PeekRightMobile()
    {
        if (!isAlive || !IsMine || !canPeek) return;
        if (peekingRight)
        {
            speed = walkSpeed;
            StartCoroutine(PeekNormal(false));
        }
        else
        {
            speed = peekSpeed;
            StartCoroutine(peekingLeft ? PeekRight(peekAngle, cameraPeekAngle) : PeekRight(0f, 0f));
        }
    }

    /// <summary>Leans left from the centre (start angles 0) or swings over from the right lean.</summary>
    public IEnumerator PeekLeft(float _peekAngle, float _cameraPeekAngle)
    {
        peekingLeft = true;
        peekingRight = false;
        return PeekMotion(_peekAngle, peekAngle, _cameraPeekAngle, cameraPeekAngle, _peekAngle == 0f ? 0f : peekDistance, -peekDistance);
    }

    public IEnumerator PeekRight(float _peekAngle, float _cameraPeekAngle)
    {
        peekingRight = true;
        peekingLeft = false;
        return PeekMotion(_peekAngle, -peekAngle, _cameraPeekAngle, -cameraPeekAngle, _peekAngle == 0f ? 0f : -peekDistance, peekDistance);
    }

    /// <summary>Back to the centre from the left lean (<paramref name="left"/>) or the right one.</summary>
    public IEnumerator PeekNormal(bool left)
    {
        peekingLeft = false;
        peekingRight = false;
        float s = left ? 1f : -1f;
        return PeekMotion(s * peekAngle, 0f, s * cameraPeekAngle, 0f, -s * peekDistance, 0f);
    }

    private IEnumerator PeekMotion(float a0, float a1, float c0, float c1, float x0, float x1)
    {
        canPeek = false;
        finalRotation = cFinalRotation = Vector3.Zero;
        float elapsed = 0f;
        while (elapsed <= peekDuration)
        {
            float k = Mathf.Clamp01(peekCurve.Evaluate(peekDuration > 0f ? elapsed / peekDuration : 1f));
            float a = a0 + (a1 - a0) * k, c = c0 + (c1 - c0) * k, x = x0 + (x1 - x0) * k;
            finalRotation = new Vector3(0f, 0f, a);
            cFinalRotation = new Vector3(0f, 0f, c);
            if (peekPivot != null) peekPivot.localRotation = Quat.Euler(finalRotation);
            if (cameraPeekPivot != null) cameraPeekPivot.localRotation = Quat.Euler(cFinalRotation);
            if (cameraRoot != null) cameraRoot.localPosition = new Vector3(x, 0f, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        canPeek = true;
        if (peekPivot != null) peekPivot.localRotation = Quat.Euler(finalRotation);
        if (cameraPeekPivot != null) cameraPeekPivot.localRotation = Quat.Euler(cFinalRotation);
        if (cameraRoot != null) cameraRoot.localPosition = new Vector3(x1, 0f, 0f);
    }

    /// <summary>Carries the weapon in its run pose: the entry pose if it has one, a pause, then the run pose, held until <see cref="StopRun"/>.</summary>
    public IEnumerator Run()
    {
        var gun = currentGun;
        if (gun == null || gun.weaponType == WeaponType.healing || runPivot == null) yield break;
        runInterrupted = false;
        runPositionOffset = Vector3.Zero;
        var r0 = Vector3.Zero;

        if (gun.hasEntryRunOffset)
        {
            float d = gun.entryRunAnimDuration;
            float elapsed = 0f;
            while (elapsed <= d && !runInterrupted)
            {
                PoseRunPivot(gun.runEntryPositionOffset, r0, gun.runEntryRotationOffset, elapsed, d);
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (!runInterrupted)
            {
                runPivot.localPosition = gun.runEntryPositionOffset;
                runPivot.localRotation = Quat.Euler(gun.runEntryRotationOffset);
                runPositionOffset = gun.runEntryPositionOffset;
                r0 = gun.runEntryRotationOffset;
            }
        }
        else
        {
            runPositionOffset = runRotationOffset = r0 = Vector3.Zero;
        }

        float hold = 0f;
        while (hold <= gun.timeBetweenRun && !runInterrupted)
        {
            hold += Time.deltaTime;
            yield return null;
        }

        float main = 0f;
        while (main <= gun.runAnimDuration && !runInterrupted)
        {
            PoseRunPivot(gun.runPositionOffset, r0, gun.runRotationOffset, main, gun.runAnimDuration);
            main += Time.deltaTime;
            yield return null;
        }
        if (!runInterrupted)
        {
            runPivot.localPosition = gun.runPositionOffset;
            runPivot.localRotation = Quat.Euler(gun.runRotationOffset);
            runPositionOffset = Vector3.Zero;
        }
    }

    private void PoseRunPivot(Vector3 toPosition, Vector3 fromRotation, Vector3 toRotation, float elapsed, float duration)
    {
        float t = duration > 0f ? elapsed / duration : 1f;
        var pos = runPositionOffset + (toPosition - runPositionOffset) * Mathf.Clamp01(runPositionCurve.Evaluate(t));
        var rot = fromRotation + (toRotation - fromRotation) * Mathf.Clamp01(runRotationCurve.Evaluate(t));
        runPivot!.localPosition = pos;
        runPivot.localRotation = Quat.Euler(rot);
        runRotationOffset = rot;
    }

    /// <summary>Returns the weapon from wherever the run pose left it to rest; the caller has set <see cref="runInterrupted"/>.</summary>
    public IEnumerator StopRun()
    {
        if (runPivot == null) yield break;
        var e = runPivot.localEulerAngles;
        rX = e.X >= 90f ? e.X - 360f : e.X;
        rY = e.Y >= 90f ? e.Y - 360f : e.Y;
        rZ = e.Z >= 90f ? e.Z - 360f : e.Z;
        var s = new Vector3(rX, rY, rZ);
        var p = runPivot.localPosition;
        float d = currentGun != null ? currentGun.runBackAnimDuration : 0f;
        float elapsed = 0f;
        while (elapsed <= d)
        {
            float f = d > 0f ? Mathf.Clamp01(elapsed / d) : 1f;
            runPivot.localPosition = p * (1f - f);
            var rot = s * (1f - f);
            runPivot.localRotation = Quat.Euler(rot);
            runRotationOffset = rot;
            elapsed += Time.deltaTime;
            yield return null;
        }
        runPivot.localPosition = Vector3.Zero;
        runPivot.localRotation = Quaternion.Identity;
    }
}
