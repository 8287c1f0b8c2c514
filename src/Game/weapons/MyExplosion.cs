using System.Collections;
using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Weapons;

/// <summary>
/// A thrown flash or gas grenade. Every client holds its own copy, given the same throw, and runs its own fuse:
/// when it goes off it shows its effect and checks what its sensor finds. A flash checks once; gas checks every
/// frame for <see cref="gasDuration"/> until it first finds a player. Suspects and hostages are dazed through
/// <see cref="IGrenadeTarget"/>; each player copy found shakes its view and, unless its face gear protects it,
/// starts this client's full-screen look.
/// </summary>
public sealed class MyExplosion : MonoBehaviour, INetInstantiateCallback
{
    /// <summary>The fastest throw a copy accepts from the network (m/s); anything past it is a forged throw.</summary>
    public const float MaxThrowSpeed = 60f;

    public GrenadeType grenadeType = GrenadeType.gas;
    public Collider?[] checkCollider = [];
    public GameObject? particleEffect;
    public float timer;
    public float gasTimer;
    public float timeAfterExplode;
    public bool doOnce = true;
    public Collider? meshCollider;
    public AudioSource? audioSource;
    public AudioClip? clip;
    public float gasDuration = 10f;
    public GameObject? sensorObject;
    public Sensor? sensor;
    public bool impactByGas;
    public int effectTime = 8;

    /// <summary>The copy has gone off (tests and the HUD read it).</summary>
    public bool exploded => !doOnce;

    /// <summary>How many checks this copy has run.</summary>
    public int checks { get; private set; }

    // a character with several hit boxes in the volume is still one character
    private readonly HashSet<object> seen = new();

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        StartCoroutine(EnableCollider());
    }

    // Leaving the hand: the collider's layer never meets players, so it is on from the first frame and the
    // flight is swept against walls and doors from the first step; the delay only marks the hand-off.
    private IEnumerator EnableCollider()
    {
        yield return new WaitForSeconds(0.05f);
        if (meshCollider != null) meshCollider.enabled = true;
    }

    /// <summary>Every copy takes the throw the thrower sent, so all of them fly alike.</summary>
    public void OnNetInstantiate(NetInstantiateInfo info)
    {
        var data = info.Data;
        if (data == null || data.Length < 1 || data[0] is not Vector3 v) return;
        var rb = GetComponent<Rigidbody>();
        if (rb != null && Throw(v) is { } safe) rb.velocity = safe;
    }

    /// <summary>A throw's velocity as a copy may take it: finite and no faster than a throw can be; null refuses it.</summary>
    public static Vector3? Throw(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return null;
        float speed = v.Length();
        return speed > MaxThrowSpeed ? v * (MaxThrowSpeed / speed) : v;
    }

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer <= timeAfterExplode) return;
        if (doOnce)
        {
            doOnce = false;
            particleEffect?.SetActive(true);
            if (grenadeType == GrenadeType.flash && audioSource != null && clip != null) audioSource.PlayOneShot(clip);
            sensorObject?.SetActive(true);
            Invoke(nameof(CheckForImpact), 0.05f);
        }
        if (grenadeType != GrenadeType.gas) return;
        gasTimer += Time.deltaTime;
        if (gasTimer <= gasDuration && !impactByGas) CheckForImpact();
    }

    public void CheckForImpact()
    {
        checks++;
        seen.Clear();
        if (sensor != null)
        {
            sensor.Pulse();
            var found = sensor.DetectedObjects;
            for (int i = 0; i < found.Count; i++) Affect(found[i]);
        }
        if (grenadeType == GrenadeType.flash) sensorObject?.SetActive(false);
    }

    private void Affect(GameObject go)
    {
        if (go == null) return;
        if (go.GetComponentInParent<IGrenadeTarget>() is { } character)
        {
            if (!seen.Add(character) || !character.canBeDazed) return;
            character.Daze(effectTime);
            return;
        }
        var player = go.GetComponentInParent<Player>();
        if (player == null || !seen.Add(player)) return;
        if (grenadeType == GrenadeType.flash) player.Flashed(transform.position);
        else
        {
            impactByGas = true;
            player.Gassed(transform.position);
        }
    }
}
