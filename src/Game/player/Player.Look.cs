using System.Collections;
using EntryTeam.Engine;
using EntryTeam.Game.Mission;

namespace EntryTeam.Game.Players;

// Turning and tilting, the under-door camera, head bob and jump sway, and the door-kick camera.
public partial class Player
{
    public Transform? cameraHolder;
    public float xRotation;
    public float xClamp = 80f;
    public float xClampNegative = 75f;
    public float udcY;
    public float udcYRotation;
    public float yClamp = 60f;

    // A walking stride every 0.45 s: the sideways clock makes one swing per two strides, the vertical one a dip per stride.
    public float walkHeadBobSpeed = 11f, runHeadBobSpeed = 13f, idleHeadBobSpeed = 2f, crouchHeadBobSpeed = 7f;
    public float idleHeadBobintensity = 0.004f, walkHeadBobIntensity = 0.012f, crouchHeadBobIntensity = 0.008f, runHeadBobIntensity = 0.016f;
    public AnimationCurve headBobX = PlayerCurves.Wave(1f);
    public AnimationCurve headBobY = PlayerCurves.Wave(1f);
    public float headBobSmooth = 0.08f;
    public float headbobMultiplier, headbobIntensity;
    public float hCurrentTimeX, hCurrentTimeY;
    public float hXPos, hYPos;
    public Vector3 headbobVelocity;
    public float headBobTimer;
    public float headBobZIntensity = 7f;
    public Vector3 targetHeadJumpRotation, targetHeadJumpRotationVelocity;
    public Vector3 newHeadJumpRotation, newHeadJumpRotationVelocity;
    public float headJumpSwayClamp = 4f;
    public float headJumpSwayReset = 0.12f, headJumpSwaySmooth = 0.1f;

    public float camDuration = 0.18f;
    public Quaternion cameraRotation = Quaternion.Identity;
    public CameraShaker? cameraShaker;
    public BounceShakeParams kickShake = PlayerShakes.Kick();
    public BounceShakeParams damageShakeParams = PlayerShakes.Damage();
    public BounceShakeParams grenadeShakeParams = PlayerShakes.Grenade();
    public BounceShakeParams flashShake = PlayerShakes.Flash();
    public BounceShakeParams gasShake = PlayerShakes.Gas();

    private const float KickResetWait = 0.55f;
    private WaitForSeconds? kickResetWait;

    /// <summary>Look step: pitch on <see cref="viewRoot"/>, yaw on the body.</summary>
    public void LookAround()
    {
        xRotation = Mathf.Clamp(xRotation - lookInput.Y, -xClampNegative, xClamp);
        if (viewRoot != null) viewRoot.localRotation = Quat.Euler(xRotation, 0f, 0f);
        transform.Rotate(0f, lookInput.X, 0f, Space.Self);
    }

    /// <summary>Turns the under-door camera instead of the body; only sideways movement counts.</summary>
    public void UnderDoorCameraLook()
    {
        udcY = lookInput.X * sensitivity * Time.deltaTime * sensitivityMultiplier;
        if (viewRoot != null) viewRoot.localRotation = Quat.Euler(xRotation, 0f, 0f);
        udcYRotation = Mathf.Clamp(udcYRotation + udcY, -yClamp, yClamp);
        var udc = GameManager.instance?.udcCameraObject;
        if (udc != null) udc.transform.localRotation = Quat.Euler(0f, udcYRotation, 0f);
    }

    public void HeadBob()
    {
        float dt = Time.deltaTime;
        switch (movementStatus)
        {
            case PlayerMoveStatus.Crouching: headbobMultiplier = crouchHeadBobSpeed; headbobIntensity = crouchHeadBobIntensity; break;
            case PlayerMoveStatus.Walking: headbobMultiplier = walkHeadBobSpeed; headbobIntensity = walkHeadBobIntensity; break;
            case PlayerMoveStatus.Running:
            case PlayerMoveStatus.Reloading: headbobMultiplier = runHeadBobSpeed; headbobIntensity = runHeadBobIntensity; break;
            default: headbobMultiplier = idleHeadBobSpeed; headbobIntensity = idleHeadBobintensity; break;
        }

        hCurrentTimeX += headbobMultiplier / 10f * dt;
        hCurrentTimeY += dt * headbobMultiplier * 2f / 10f;
        hXPos = headBobX.Evaluate(hCurrentTimeX) * headbobIntensity;
        hYPos = headBobY.Evaluate(hCurrentTimeY) * headbobIntensity * 2f;
        if (cameraHolder != null)
            cameraHolder.localPosition = Vec3.SmoothDamp(cameraHolder.localPosition, new Vector3(hXPos, hYPos, 0f), ref headbobVelocity, headBobSmooth, float.PositiveInfinity, dt);

        headBobTimer += dt * headBobZIntensity;

        float s = movementStatus == PlayerMoveStatus.NotGrounded ? -fallingTimer : 0f;
        targetHeadJumpRotation.X = Mathf.Clamp(s * dt * 1000f, -headJumpSwayClamp, headJumpSwayClamp);
        targetHeadJumpRotation = Vec3.SmoothDamp(targetHeadJumpRotation, Vector3.Zero, ref targetHeadJumpRotationVelocity, headJumpSwayReset, float.PositiveInfinity, dt);
        newHeadJumpRotation = Vec3.SmoothDamp(newHeadJumpRotation, targetHeadJumpRotation, ref newHeadJumpRotationVelocity, headJumpSwaySmooth, float.PositiveInfinity, dt);
        if (cameraHolder == null) return;
        cameraHolder.localRotation = Quat.Euler(newHeadJumpRotation);

        // Walking rolls the head gently; the roll takes the jump sway's place.
        if ((horizontal != 0f || vertical != 0f) && !aiming)
            cameraHolder.localRotation = Quat.Euler(0f, 0f, MathF.Sin(headBobTimer) / 3f);
    }

    /// <summary>
    /// The door kick's camera: the view turns to level, shakes, holds, and turns back. Run by the kicked door;
    /// each angle moves linearly from the engine's 0..360 reading, so a slight upward look swings nearly a full turn.
    /// </summary>
    public IEnumerator KickDoorCam()
    {
        if (viewRoot == null) { kicking = false; yield break; }
        cameraRotation = viewRoot.localRotation;
        var e = Quat.ToEuler(cameraRotation);
        float elapsed = 0f;
        while (elapsed <= camDuration)
        {
            float f = KickFraction(elapsed);
            viewRoot.localRotation = Quat.Euler(e * (1f - f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        Invoke(nameof(StartShake), 0.1f);
        StartCoroutine(KickDoorCamReset());
        LowerWeaponAfterKick();
    }

    public IEnumerator KickDoorCamReset()
    {
        yield return kickResetWait ??= new WaitForSeconds(KickResetWait);
        var e = Quat.ToEuler(cameraRotation);
        float elapsed = 0f;
        while (elapsed <= camDuration)
        {
            if (viewRoot != null) viewRoot.localRotation = Quat.Euler(e * KickFraction(elapsed));
            elapsed += Time.deltaTime;
            yield return null;
        }
        kicking = false;
    }

    /// <summary>The weapon's lowering after the kick turn (built with aiming, sway and bob).</summary>
    partial void LowerWeaponAfterKick();

    private float KickFraction(float elapsed) => camDuration > 0f ? Mathf.Clamp01(elapsed / camDuration) : 1f;

    public void StartShake() => cameraShaker?.Shake(kickShake, transform.position);
}
