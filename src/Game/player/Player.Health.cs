using System.Collections;
using EntryTeam.Engine;
using EntryTeam.Net;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

// Health, damage and bleeding, the death camera, spectating and the warning shout.
public partial class Player
{
    public int health = 100;
    public Text? healthText;
    public Image? bloodEffect;
    public AnimationCurve bloodEffectCurve = PlayerCurves.BloodFade();
    public float bloodEffectTime = 0.7f;
    public Rigidbody? head;
    /// <summary>The loose head's spin limit (rad/s): the camera rides it, so it tumbles rather than whirls.</summary>
    public float headMaxAngularVelocity = 4f;
    public Transform? worldCamera;
    public bool bleeding;
    public PostProcessVolume? postProcessVolume;

    /// <summary>A hit that takes at least this much (after the vest) opens a wound that bleeds until the syringe.</summary>
    public int bleedingDamage = 10;
    public float bleedingVignetteFrom = 0.3f, bleedingVignetteTo = 0.7f, bleedingVignetteTime = 10f;
    public Color bleedingVignetteColor = new(0.45f, 0f, 0f);

    public AudioClip?[] warnClips = PlayerSounds.OfCurrentWorld().warnings;
    public AudioSource? warnAudioSource;
    public BoxCollider? warnAudioCollider;
    public float warnAudioSpread = 14f;
    public bool warning;

    /// <summary>Cameras of dead players riding this player's view (spectators).</summary>
    public List<Transform> fpCameraContainer = new();
    public List<Transform> worldCameraContainer = new();
    /// <summary>The player this one's cameras ride while spectating, or null.</summary>
    public Player? spectating;
    /// <summary>The dead player's screen: the spectate button, shown in place of the play buttons.</summary>
    public GameObject? spectateControls;

    private const float VignetteFadeTime = 0.6f;

    /// <summary>A hit on this copy, on this client (suspect shots, tripwires, the bomb).</summary>
    public void TakeDamage(int damage)
    {
        if (!isAlive) return;
        cameraShaker?.Shake(damageShakeParams, transform.position);
        if (heavyVest) damage = (int)(heavyVestDamagePercentage / 100f * damage);
        health -= damage;
        if (healthText != null) healthText.text = Hud.Count(health);
        if (bloodEffect != null) FadeBlood();
        if (health > 0 && damage >= bleedingDamage && !bleeding && IsMine) StartBleeding();
        if (health <= 0) Die();
    }

    private void Die()
    {
        isAlive = false;
        if (characterController != null) characterController.enabled = false;
        if (playerTpsAnim != null)
        {
            playerTpsAnim.SetLayerWeight(1, 0f);
            playerTpsAnim.SetBool("dead", true);
        }
        if (IsMine)
        {
            CountDown();
            PlayerDownRPC();
        }
        // Every client that saw this copy die tells the others its count; they adopt it.
        SyncPlayerCountRPC();
    }

    /// <summary>This copy's death is counted in this client's players alive.</summary>
    public bool downCounted;

    /// <summary>
    /// The owner's word that its player is down, to every client: counts alone cannot carry two deaths at the same
    /// moment on two clients (a bomb), since each client would adopt the other's count and miss its own.
    /// </summary>
    public void PlayerDownRPC() => netView?.RPC(nameof(PlayerDownNetwork), RpcTarget.Others);

    [NetRpc(RpcSender.Owner)]
    public void PlayerDownNetwork() => CountDown();

    // The mission whose living count this copy joined at its start: a copy going with its scene must not touch the next one's.
    private GameManager? countedIn;

    private void CountDown()
    {
        var gm = countedIn ?? GameManager.instance;
        if (downCounted || gm == null) return;
        downCounted = true;
        gm.noOfPlayers -= 1;
    }

    // A copy that goes while counted alive belongs to a player who left the mission: the all-down check must not wait for them.
    protected override void OnDestroy()
    {
        if (countedIn != null && !countedIn.IsDestroyed) CountDown();
        base.OnDestroy();
    }

    private Coroutine? bloodFade;
    private float bloodElapsed;

    private bool bloodFading;

    /// <summary>The overlay's fade from a hit, as a sequence to wait for.</summary>
    public IEnumerator BloodEffect()
    {
        FadeBlood();
        while (bloodFading) yield return null;
    }

    // A hit during the fade starts it over rather than a second fade beside it, and one sequence per player that
    // outlives its fades steps them: a fight's hits allocate nothing.
    private void FadeBlood()
    {
        if (bloodEffect != null) SetAlpha(bloodEffect, 1f);
        bloodElapsed = 0f;
        if (bloodFade is not { IsDone: false })
        {
            bloodFading = true;
            bloodFade = StartCoroutine(BloodFader());
        }
        else if (!bloodFading)
        {
            bloodFading = true;
            StepBlood();
        }
    }

    // Steps the fade from the first frame of a hit on.
    private IEnumerator BloodFader()
    {
        while (true)
        {
            if (bloodFading) StepBlood();
            yield return null;
        }
    }

    private void StepBlood()
    {
        if (bloodElapsed <= bloodEffectTime)
        {
            float t = bloodEffectTime > 0f ? bloodElapsed / bloodEffectTime : 1f;
            if (bloodEffect != null) SetAlpha(bloodEffect, 1f - Mathf.Clamp01(bloodEffectCurve.Evaluate(t)));
            bloodElapsed += Time.deltaTime;
            return;
        }
        if (bloodEffect != null) SetAlpha(bloodEffect, 0f);
        bloodFading = false;
    }

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }

    /// <summary>Keeps the local copy's health in 0 … 100 (the HUD keeps what the hit showed).</summary>
    public void ClampHealth()
    {
        if (health < 0) health = 0;
        else if (health > 100) health = 100;
    }

    /// <summary>Once, on the first frame after death: the camera rides the loose head as it tumbles away.</summary>
    public void DeathSequence()
    {
        doOnce = false;
        // The killing hit may have left health below 0, and the alive-only clamp no longer runs.
        ClampHealth();
        playButtons?.SetActive(false);
        inventoryHolder?.SetActive(false);
        spectateControls?.SetActive(true);
        if (playerTpsAnim != null) playerTpsAnim.SetBool("dead", true);
        if (legs != null) legs.SetActive(false);
        if (characterController != null) characterController.enabled = false;
        if (currentWeapon != null) currentWeapon.SetActive(false);
        if (head == null) return;
        if (worldCamera != null) worldCamera.SetParent(head.transform, true);
        head.gameObject.SetActive(true);
        head.isKinematic = false;
        head.maxAngularVelocity = headMaxAngularVelocity;
        var push = head.GetComponent<ConstantPush>() ?? head.gameObject.AddComponent<ConstantPush>();
        push.force = Vec3.ClampMagnitude(moveDirection * 0.5f, 10f);
        push.relativeTorque = new Vector3((Random.value - 0.5f) * 35f, (Random.value - 0.5f) * 35f, (Random.value - 0.5f) * 35f);
    }

    // ---- bleeding ----

    /// <summary>A wound: <see cref="bleeding"/> until the syringe, with a dark red vignette closing in.</summary>
    public void StartBleeding()
    {
        bleeding = true;
        var v = Vignette();
        if (v != null)
        {
            v.enabled = true;
            v.color = bleedingVignetteColor;
        }
        StartCoroutine(BleedingVignette());
    }

    public IEnumerator BleedingVignette()
    {
        float elapsed = 0f;
        while (bleeding)
        {
            var v = Vignette();
            if (v != null)
            {
                float k = bleedingVignetteTime > 0f ? Mathf.Clamp01(elapsed / bleedingVignetteTime) : 1f;
                v.intensity = bleedingVignetteFrom + (bleedingVignetteTo - bleedingVignetteFrom) * k;
            }
            elapsed += Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>The syringe's end of a wound: bleeding stops and the vignette fades out.</summary>
    public void StopBleeding()
    {
        bleeding = false;
        StartCoroutine(SetVignetteDefault());
    }

    public IEnumerator SetVignetteDefault()
    {
        var v = Vignette();
        if (v == null) yield break;
        float start = v.intensity;
        float elapsed = 0f;
        while (elapsed <= VignetteFadeTime)
        {
            v.intensity = start * (1f - elapsed / VignetteFadeTime);
            elapsed += Time.deltaTime;
            yield return null;
        }
        v.intensity = 0f;
    }

    private Vignette? Vignette() => postProcessVolume != null ? postProcessVolume.profile.vignette : null;

    // ---- the warning shout ----

    /// <summary>Shouts at whoever is near: the reach widens on this client for the length of the shout; every client hears it.</summary>
    public void Warn()
    {
        if (!isAlive || !IsMine || warning || warnClips.Length == 0) return;
        warning = true;
        int index = Random.Range(0, warnClips.Length);
        if (warnAudioCollider != null)
        {
            var s = warnAudioCollider.size;
            warnAudioCollider.size = new Vector3(warnAudioSpread, s.Y, warnAudioSpread);
        }
        var clip = warnClips[index];
        Invoke(nameof(WarnFalse), clip != null ? clip.length : 0f);
        WarnRPC(index);
    }

    public void WarnRPC(int index) => netView?.RPC(nameof(WarnNetwork), RpcTarget.All, index);

    [NetRpc(RpcSender.Owner)]
    public void WarnNetwork(int index)
    {
        if (warnAudioSource == null || (uint)index >= (uint)warnClips.Length) return;
        var clip = warnClips[index];
        if (clip != null) warnAudioSource.PlayOneShot(clip);
    }

    public void WarnFalse()
    {
        if (warnAudioCollider != null)
        {
            var s = warnAudioCollider.size;
            warnAudioCollider.size = new Vector3(0f, s.Y, 0f);
        }
        warning = false;
    }

    // ---- spectating ----

    /// <summary>
    /// Spectate button, after death: this player's cameras ride a living teammate's view. The list is the
    /// living remote copies by view id, starting after the one watched now, so each press moves on to the
    /// next teammate and wraps around.
    /// </summary>
    public void GoSpectator()
    {
        if (isAlive || !IsMine) return;
        players.Clear();
        foreach (var p in FindObjectsOfType<Player>())
            if (p != this && p.isAlive && !p.IsMine) players.Add(p);
        if (players.Count == 0) return;
        players.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
        int next = spectating != null ? players.IndexOf(spectating) + 1 : 0;
        if (next < 0) next = 0;
        next %= players.Count;
        for (int i = 0; i < next; i++)
        {
            players.Add(players[0]);
            players.RemoveAt(0);
        }

        var target = players[0];
        if (target == spectating) return;
        // the wound was this player's; it does not belong over a teammate's view
        if (bleeding) StopBleeding();
        if (spectating != null) spectating.DropSpectator(this);
        target.TakeSpectator(this);
        spectating = target;
    }

    private int ViewId => netView != null ? netView.ViewID : 0;

    /// <summary>Seen through <paramref name="spectator"/>'s cameras: the first-person view shows, the body hides.</summary>
    private void TakeSpectator(Player spectator)
    {
        if (spectator.fpCamera != null && !fpCameraContainer.Contains(spectator.fpCamera.transform)) fpCameraContainer.Add(spectator.fpCamera.transform);
        if (spectator.worldCamera != null && !worldCameraContainer.Contains(spectator.worldCamera)) worldCameraContainer.Add(spectator.worldCamera);
        ShowFirstPersonBody(true);
        // The cameras ride this copy's view without becoming part of it: a copy destroyed when its owner leaves
        // would take them along.
        foreach (var c in fpCameraContainer) c.SetParent(null, true);
        foreach (var c in worldCameraContainer) c.SetParent(null, true);
        (GetComponent<TeammateViewMount>() ?? gameObject.AddComponent<TeammateViewMount>()).Place();
    }

    private void DropSpectator(Player spectator)
    {
        if (spectator.fpCamera != null) fpCameraContainer.Remove(spectator.fpCamera.transform);
        if (spectator.worldCamera != null) worldCameraContainer.Remove(spectator.worldCamera);
        if (fpCameraContainer.Count == 0 && worldCameraContainer.Count == 0) ShowFirstPersonBody(false);
    }

    /// <summary>First-person weapon and legs in place of the third-person body and weapon, or back.</summary>
    private void ShowFirstPersonBody(bool firstPerson)
    {
        foreach (var r in playerTpsMeshesToDisable) if (r != null) r.enabled = !firstPerson;
        foreach (var r in playerTpsSkinnedMeshesToDisable) if (r != null) r.enabled = !firstPerson;
        for (int i = 0; i < 4 && i < gunsInInventory.Count; i++)
        {
            var tps = gunsInInventory[i].GetComponent<Gun>()?.tpsGunRenderer;
            if (tps == null) continue;
            var r = (Renderer?)tps.GetComponent<MeshRenderer>() ?? tps.GetComponent<SkinnedMeshRenderer>();
            if (r != null) r.enabled = !firstPerson;
        }
        if (currentGun != null)
        {
            foreach (var r in currentGun.playerFpsMeshesToDisable) if (r != null) r.enabled = firstPerson;
            foreach (var r in currentGun.playerFpsSkinnedMeshesToDisable) if (r != null) r.enabled = firstPerson;
        }
        if (playerLegsRenderer != null) playerLegsRenderer.enabled = firstPerson;
    }
}
