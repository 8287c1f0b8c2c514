using EntryTeam.Net;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The thrown grenades, one networked template per grenade template a carried weapon names (registered under that
/// name, which the throw spawns), and the chem light a player drops. Their tuning is here, where they are built.
/// </summary>
public static class GrenadeContent
{
    /// <summary>Fuse lengths and the reach of each kind's sensor.</summary>
    public const float FlashFuse = 1.5f, GasFuse = 1.5f, FlashRange = 7f, GasRange = 4.5f;
    public const float Radius = 0.045f, Mass = 0.4f;

    public static void Register(World w, IReadOnlyList<WeaponDef> weapons)
    {
        foreach (var def in weapons.Where(d => d.slot == WeaponSlot.Grenade && d.grenadeTemplate.Length > 0).DistinctBy(d => d.grenadeTemplate))
        {
            var d = def;
            w.Templates.Register(d.grenadeTemplate, () => Build(d));
        }
    }

    private static GameObject Build(WeaponDef def)
    {
        bool flash = def.grenadeType == GrenadeType.flash;
        var root = new GameObject(def.grenadeTemplate) { layer = GameLayers.Grenade };
        root.AddComponent<NetView>();
        var s = def.shape;
        WeaponModels.Part(root, "Body", Mesh.Cylinder(s.receiverLength * 0.5f, s.height, 12), Vector3.Zero, s.body, new Vector3(90f, 0f, 0f));
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = Radius;
        sphere.sharedMaterial = new PhysicMaterial { name = "Grenade", bounciness = 0.35f, dynamicFriction = 0.5f };
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.drag = 0.05f;
        rb.projectile = true;

        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        audio.spatialBlend = 1f;
        audio.maxDistance = 60f;

        var e = root.AddComponent<MyExplosion>();
        e.grenadeType = def.grenadeType;
        e.meshCollider = sphere;
        e.checkCollider = [sphere];
        e.timeAfterExplode = flash ? FlashFuse : GasFuse;
        e.clip = flash ? GearSounds.Of(World.Current).Bang : null;
        e.particleEffect = flash ? FlashBurst(root) : GasCloud(root, e.gasDuration);

        var sensorObject = root.CreateChild("Sensor");
        var sensor = sensorObject.AddComponent<RangeSensor>();
        sensor.sensorRange = flash ? FlashRange : GasRange;
        sensor.pulseMode = SensorPulseMode.Manual;
        sensor.detectsOnLayers = 1 << GameLayers.Player | 1 << GameLayers.PlayerHitbox | 1 << GameLayers.Enemy
            | 1 << GameLayers.Hostage | 1 << GameLayers.IgnoreRaycast;
        // walls and closed doors shelter whoever is behind them
        sensor.requiresLineOfSight = true;
        sensor.blocksLineOfSight = 1 << GameLayers.Default | 1 << GameLayers.Door;
        sensorObject.SetActive(false);
        (e.sensorObject, e.sensor) = (sensorObject, sensor);
        return root;
    }

    private static GameObject FlashBurst(GameObject root)
    {
        var go = root.CreateChild("Burst");
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.range = 14f;
        light.color = new Color(1f, 0.97f, 0.9f);
        var burst = go.AddComponent<LightBurst>();
        (burst.light, burst.peak, burst.seconds) = (light, 12f, 0.35f);
        go.SetActive(false);
        return go;
    }

    private static GameObject GasCloud(GameObject root, float seconds)
    {
        var go = root.CreateChild("Gas", new Vector3(0f, 0.1f, 0f));
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = seconds;
        ps.rateOverTime = 24f;
        ps.maxParticles = 240;
        ps.startLifetime = 5f;
        ps.startSpeed = 0.7f;
        ps.spread = 80f;
        ps.startSize = 0.9f;
        ps.drag = 0.4f;
        ps.gravityModifier = -0.01f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = new Color(0.78f, 0.82f, 0.7f, 0.55f);
        ps.endColor = new Color(0.7f, 0.75f, 0.65f, 0f);
        go.SetActive(false);
        return go;
    }

    /// <summary>A chem light as a player drops it: a green stick that glows on the floor for the rest of the mission.</summary>
    public static GameObject ChemLight(Transform parent)
    {
        var go = parent.gameObject.CreateChild("ChemLight");
        go.transform.rotation = Quat.Euler(0f, 0f, 90f);
        var glow = new Color(0.3f, 1f, 0.35f);
        var stick = WeaponModels.Part(go, "Stick", Mesh.Cylinder(0.012f, 0.15f, 8), new Vector3(0f, 0.015f, 0f), glow);
        stick.material!.emission = glow;
        var light = go.CreateChild("Glow", new Vector3(0f, 0.1f, 0f)).AddComponent<Light>();
        (light.type, light.color, light.range, light.intensity) = (LightType.Point, glow, 6f, 1.6f);
        go.SetActive(false);
        return go;
    }
}

/// <summary>A light that flares to its peak when shown and dies away over <see cref="seconds"/>.</summary>
public sealed class LightBurst : MonoBehaviour
{
    public Light? light;
    public float peak = 10f, seconds = 0.3f;
    private float age;

    protected override void OnEnable() => age = 0f;

    protected override void Update()
    {
        if (light == null) return;
        age += Time.deltaTime;
        light.intensity = peak * MathF.Max(0f, 1f - age / seconds);
        if (age >= seconds) light.enabled = false;
    }
}

/// <summary>The grenades' and the gear's synthesized sounds, made once per world.</summary>
public sealed class GearSounds
{
    private AudioClip? bang, ringing, cough;

    public static GearSounds Of(World w) => w.RequireService<GearSounds>();

    /// <summary>A flash bang: a sharp, huge crack.</summary>
    public AudioClip Bang => bang ??= SoundRecipes.Explosion(61, 0.6f);

    /// <summary>The ears after a flash: a high whine fading over a few seconds.</summary>
    public AudioClip Ringing => ringing ??= Sound.Later("ringing", () => Sound.Tone(5f, Wave.Sine, 3700f).Tremolo(0.7f, 0.25f).Decay(2.2f, 0.01f).Normalize(0.35f));

    /// <summary>A fit of coughing: three rough bursts of breath.</summary>
    public AudioClip Cough => cough ??= Sound.Later("cough", () => CoughOnce(71).Append(CoughOnce(72), 0.12f).Append(CoughOnce(73), 0.2f).Normalize(0.7f));

    private static Sound CoughOnce(int seed) =>
        Sound.Noise(0.28f, NoiseColor.Pink, seed).BandPass(700f, 0.9f).Distort(2f).Decay(0.07f, 0.01f);
}
