using EntryTeam.Game.Effects;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>
/// The hit effects the firing code and the suspects' shots take from the pools, and the pool set a mission
/// scene starts with. Each template carries the pooled behaviour that gives it back when its life is over.
/// </summary>
public static class EffectContent
{
    public const string BloodFlow = ShotEffectTags.BloodFlow;
    public const string WoodSmoke = ShotEffectTags.WoodSmoke;
    public const string WoodDecal = ShotEffectTags.WoodDecal;

    /// <summary>Extra objects all pools together may build beyond their first amount in one mission.</summary>
    public const int ExtensionLimit = 64;

    public static void Register(World w)
    {
        w.Templates.Register(BloodFlow, () => Burst(BloodFlow, new Color(0.45f, 0.02f, 0.02f), new Color(0.3f, 0f, 0f, 0f), 14, speed: 1.6f, gravity: 1f, size: 0.035f, life: 0.5f));
        w.Templates.Register(WoodSmoke, () => Burst(WoodSmoke, new Color(0.62f, 0.55f, 0.45f, 0.9f), new Color(0.7f, 0.66f, 0.6f, 0f), 10, speed: 0.9f, gravity: -0.05f, size: 0.06f, life: 0.9f));
        w.Templates.Register(WoodDecal, BulletHole);
    }

    /// <summary>The pools of a mission scene: enough for a firefight, growing a little when one runs dry.</summary>
    public static List<Pool> MissionPools() =>
    [
        new Pool(BloodFlow, BloodFlow, 16, true, ExtensionLimit),
        new Pool(WoodSmoke, WoodSmoke, 24, true, ExtensionLimit),
        new Pool(WoodDecal, WoodDecal, 64, true, ExtensionLimit),
    ];

    /// <summary>The scene's pool manager with the mission pools, built where the mission scene is built.</summary>
    public static ObjectPooling BuildPools()
    {
        var go = new GameObject("ObjectPooler");
        var pooling = go.AddComponent<ObjectPooling>();
        pooling.pools = MissionPools();
        // built inside the scene's build scope the manager wakes with the list above; outside it woke already
        if (pooling.poolDictionary.Count == 0) pooling.CreatePools();
        return pooling;
    }

    private static GameObject Burst(string tag, Color from, Color to, int count, float speed, float gravity, float size, float life)
    {
        var root = new GameObject(tag) { layer = GameLayers.IgnoreRaycast };
        var ps = root.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = from;
        ps.endColor = to;
        ps.startSpeed = speed;
        ps.speedVariation = 0.5f;
        ps.spread = 35f;
        ps.gravityModifier = gravity;
        ps.drag = 2f;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.maxParticles = count;
        var emit = root.AddComponent<EmitOnShow>();
        emit.particles = ps;
        emit.count = count;
        var pooled = root.AddComponent<GenericObject>();
        pooled.poolTag = tag;
        pooled.defTimerToDestroy = pooled.timeToDestroy = life * 1.6f;
        return root;
    }

    // A dark splintered hole lying flat on the surface (its forward is the surface normal).
    private static GameObject BulletHole()
    {
        var root = new GameObject(WoodDecal) { layer = GameLayers.IgnoreRaycast };
        root.Add(new MeshRenderer(Mesh.Box(0.045f, 0.045f, 0.002f), new Material(new Color(0.09f, 0.07f, 0.05f), "bullet hole")));
        var rim = root.CreateChild("rim", new Vector3(0f, 0f, -0.0004f));
        rim.Add(new MeshRenderer(Mesh.Box(0.07f, 0.06f, 0.0012f), new Material(new Color(0.42f, 0.33f, 0.22f), "splinters")));
        root.AddComponent<Effects.Decal>().lifeTime = 25f;
        // the hole hides itself; handing it back as well keeps the pool from draining over a long mission
        var pooled = root.AddComponent<GenericObject>();
        pooled.poolTag = WoodDecal;
        pooled.defTimerToDestroy = pooled.timeToDestroy = 25.5f;
        return root;
    }
}
