using System.Collections;

namespace EntryTeam.Game.Players;

/// <summary>
/// Leaning around corners: the peek buttons, the three lean motions (weapon roll, camera roll, camera
/// slide) and, on remote copies, the spine tilt that shows the owner's lean and rights itself after it.
/// </summary>
internal sealed class Peeking : PlayerPart
{
    private Quaternion spineRest = Quaternion.Identity;
    private bool spineTilted;

    public Peeking(Player player) : base(player) { }

    public void PeekLeftMobile() => PeekButton(left: true);

    public void PeekRightMobile() => PeekButton(left: false);

    // A second press on the same side returns to the centre; the other side swings over from the lean held.
    private void PeekButton(bool left)
    {
        var p = player;
        if (!p.isAlive || !p.IsMine || !p.canPeek) return;
        if (left ? p.peekingLeft : p.peekingRight)
        {
            // back to the centre: the walking cap returns, even while crouched
            p.speed = p.walkSpeed;
            p.StartCoroutine(PeekNormal(left));
            return;
        }
        p.speed = p.peekSpeed;
        if (left) p.StartCoroutine(p.peekingRight ? PeekLeft(-p.peekAngle, -p.cameraPeekAngle) : PeekLeft(0f, 0f));
        else p.StartCoroutine(p.peekingLeft ? PeekRight(p.peekAngle, p.cameraPeekAngle) : PeekRight(0f, 0f));
    }

    public IEnumerator PeekLeft(float a, float c)
    {
        var p = player;
        p.peekingLeft = true;
        p.peekingRight = false;
        return Motion(a, p.peekAngle, c, p.cameraPeekAngle, a == 0f ? 0f : p.peekDistance, -p.peekDistance);
    }

    public IEnumerator PeekRight(float a, float c)
    {
        var p = player;
        p.peekingRight = true;
        p.peekingLeft = false;
        return Motion(a, -p.peekAngle, c, -p.cameraPeekAngle, a == 0f ? 0f : -p.peekDistance, p.peekDistance);
    }

    public IEnumerator PeekNormal(bool left)
    {
        var p = player;
        p.peekingLeft = false;
        p.peekingRight = false;
        float s = left ? 1f : -1f;
        return Motion(s * p.peekAngle, 0f, s * p.cameraPeekAngle, 0f, -s * p.peekDistance, 0f);
    }

    // The flags change when a motion is asked for, before it runs, so speed, footsteps and the remote
    // spine follow the new lean at once.
    private IEnumerator Motion(float a0, float a1, float c0, float c1, float x0, float x1)
    {
        var p = player;
        p.canPeek = false;
        p.finalRotation = p.cFinalRotation = Vector3.Zero;
        float elapsed = 0f;
        while (elapsed <= p.peekDuration)
        {
            float k = Mathf.Clamp01(p.peekCurve.Evaluate(p.peekDuration > 0f ? elapsed / p.peekDuration : 1f));
            p.finalRotation = new Vector3(0f, 0f, a0 + (a1 - a0) * k);
            p.cFinalRotation = new Vector3(0f, 0f, c0 + (c1 - c0) * k);
            Pose(x0 + (x1 - x0) * k);
            elapsed += Time.deltaTime;
            yield return null;
        }
        p.canPeek = true;
        // the rolls keep the last frame's values, which can fall a little short; the slide lands exactly
        Pose(x1);
    }

    private void Pose(float slide)
    {
        var p = player;
        if (p.peekPivot != null) p.peekPivot.localRotation = Quat.Euler(p.finalRotation);
        if (p.cameraPeekPivot != null) p.cameraPeekPivot.localRotation = Quat.Euler(p.cFinalRotation);
        if (p.cameraRoot != null) p.cameraRoot.localPosition = new Vector3(slide, 0f, 0f);
    }

    /// <summary>After every frame's motions, on a remote copy: the spine leans with the owner's flags and stands up again after.</summary>
    public void TiltRemoteSpine()
    {
        var p = player;
        var spine = p.spine;
        if (p.IsMine || spine == null) return;
        if (!p.peekingLeft && !p.peekingRight)
        {
            // written once, when the lean ends, so an animation of the spine is never fought
            if (spineTilted) spine.localRotation = spineRest;
            spineTilted = false;
            return;
        }
        if (!spineTilted) spineRest = spine.localRotation;
        spineTilted = true;
        spine.localRotation = Quat.Euler(p.peekingLeft ? p.leftRot : p.rightRot);
    }
}
