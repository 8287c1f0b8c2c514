using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

using Player = EntryTeam.Game.Players.Player;

/// <summary>A suspect or hostage as a shot reaches it: what it was told.</summary>
public sealed class DamageSpy : MonoBehaviour, ISuspectTarget, IHostageTarget
{
    public readonly List<(float damage, GameObject? damager)> suspectHits = new();
    public readonly List<float> hostageHits = new();
    public void TakeDamageRPC(float damage, GameObject? damager) => suspectHits.Add((damage, damager));
    public void TakeDamageRPC(float damage) => hostageHits.Add(damage);
}

/// <summary>The effect pools as the firing code sees them: every request, nothing shown.</summary>
public sealed class EffectSpy : IShotEffects
{
    public readonly List<(string tag, Vector3 at)> taken = new();
    public GameObject? GetFromPool(string tag, Vector3 position, Quaternion rotation) { taken.Add((tag, position)); return null; }
    public int Count(string tag) => taken.Count(t => t.tag == tag);
}

/// <summary>
/// An offline client world with a floor, the mission manager, recorded sound and effect requests, and the local
/// player standing at the origin looking along +z with the loadout's primary in hand.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly ScriptedInputDevice input;
    public readonly RecordingAudioDevice sound = new();
    public readonly EffectSpy effects = new();
    public readonly List<string> log = new();
    public readonly Player player;

    public WeaponRig(StartUpInventory? loadout = null, IReadOnlyList<WeaponDef>? weapons = null)
    {
        world = new World("client", GameServices.Registry(loadout ?? new StartUpInventory { primaryItem = "M4", secondaryItem = "M1911" }));
        world.Log.Mute = true;
        world.Log.Message += (_, line) => log.Add(line);
        host = new HeadlessHost(1f / 50f);
        host.Add(world);
        using (world.Enter())
        {
            input = ScriptedInputDevice.Install(world);
            AudioMixer.Of(world).Device = sound;
            GameContent.Register(world, weapons == null ? GameContent.Player : GameContent.PlayerOf(weapons), GameContent.Doors);
            world.SetService<IShotEffects>(effects);
            NetSession.OfflineMode = true;
            new GameObject("GameManager").AddComponent<GameManager>();
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            player = NetSession.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0.12f, 0f), Quaternion.Identity)!.GetComponent<Player>()!;
        }
        Assert.True(host.StepUntil(() => player.characterController!.isGrounded, 50), "the player did not land on the floor");
        // past the first draw
        StepSeconds(1f);
    }

    public Gun Gun => player.currentGun!;

    /// <summary>Where the camera looks from.</summary>
    public Vector3 Eye => In(() => Camera.main!.transform.position);

    /// <summary>A box straight ahead of the camera, its near face <paramref name="distance"/> from it.</summary>
    public GameObject Box(float distance, string tag = "Untagged", int layer = GameLayers.Default, float depth = 0.2f, bool trigger = false, float size = 1f)
    {
        var eye = Eye;
        return In(() =>
        {
            var go = new GameObject("Target") { tag = tag, layer = layer };
            go.transform.position = new Vector3(eye.X, eye.Y, eye.Z + distance + depth * 0.5f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(size, size, depth);
            box.isTrigger = trigger;
            return go;
        });
    }

    /// <summary>A hit box of a character straight ahead, with the marker and a spy for its damage calls.</summary>
    public DamageSpy Body(float distance, string tag = ShotDamage.Torso, bool hostile = true, bool hostage = false, int layer = GameLayers.Enemy)
    {
        var go = Box(distance, tag, layer);
        return In(() =>
        {
            var spy = go.AddComponent<DamageSpy>();
            var marker = go.AddComponent<BodyCollider>();
            (marker.hostile, marker.hostage, marker.ai, marker.hAi) = (hostile, hostage, spy, spy);
            return spy;
        });
    }

    /// <summary>One trigger pull: held for a frame (an automatic weapon fires from the frame), then released.</summary>
    public void Fire()
    {
        In(player.ShootMobile);
        Step();
        In(player.StopShoot);
    }

    public List<VoiceStart> Voices(AudioSource? s) => sound.Started.Where(v => ReferenceEquals(v.Source, s)).ToList();
    public int Shots => Voices(player.gunAudioSource).Count(v => v.Clip == Gun.gunAudioClip || v.Clip == Gun.silencedGunAudioClip);

    public void Step(int frames = 1) => host.Step(frames);
    public void StepSeconds(float s) => host.StepSeconds(s);
    public bool StepUntil(Func<bool> cond, int frames = 600) => host.StepUntil(cond, frames);
    public T In<T>(Func<T> f) => HeadlessHost.In(world, f);
    public void In(Action f) => HeadlessHost.In(world, f);

    public void Dispose() => host.Shutdown();
}
