/*
 * Checks what one player's weapon actions do on another client. NetTarget is a stand-alone target
 * whose damage travels as a network call, and TwoPlayerRoom gives a server with clients a and b.
 * One test lets a shoot, reload and change weapon, then waits until b's copies show and sound the
 * same. Another sends calls straight from b, past the usual sending methods, and counts what a
 * refuses. The last uses the offline WeaponRig to see that a ray finds the leg of a crouching
 * player.
 */
using EntryTeam.Net;
using EntryTeam.Game.Content;
using EntryTeam.Game.Tests.Support;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Weapons;

using Player = EntryTeam.Game.Players.Player;

/// <summary>A networked target that applies a shot's damage on every client, as a suspect does.</summary>
public sealed class NetTarget : MonoBehaviour, ISuspectTarget
{
    public const string Template = "NetTarget";
    public float health = 100f;

    /// <summary>
    /// The damager is sent as its view id, because an object reference means nothing on another
    /// client, and 0 stands for no damager. The call goes to all clients, the sender included, so
    /// health is lowered only in TakeDamage and not here as well.
    /// </summary>
    public void TakeDamageRPC(float damage, GameObject? damager) =>
        GetComponent<NetView>()?.RPC(nameof(TakeDamage), RpcTarget.All, damage, damager?.GetComponent<NetView>()?.ViewID ?? 0);

    /// <summary>
    /// Any sender is accepted because the shooter need not own the target it hits.
    /// </summary>
    [NetRpc(RpcSender.Anyone)]
    public void TakeDamage(float damage, int id) => health -= damage;

    /// <summary>
    /// Each client builds the target from its own registered template, so this has to run in both
    /// worlds before one of them instantiates it. The marker on the child box leads a hit back to
    /// the target on the root.
    /// </summary>
    public static void Register(World w) => w.Templates.Register(Template, () =>
    {
        var root = new GameObject(Template);
        root.AddComponent<NetView>();
        var target = root.AddComponent<NetTarget>();
        var box = root.CreateChild("torso", new Vector3(0f, 1f, 0f));
        box.tag = ShotDamage.Torso;
        box.layer = GameLayers.Enemy;
        box.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 0.3f);
        var marker = box.AddComponent<BodyCollider>();
        marker.ai = target;
        return root;
    });
}

/// <summary>Two clients over a real server: one player's shots, reloads and item in hand on the other's screen.</summary>
public class WeaponNetworkTests
{
    [Fact]
    public void A_shot_damages_on_both_is_heard_the_reload_steps_are_heard_and_the_item_in_hand_shows()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911" }, spawnHeight: 0.12f);
        var (a, b) = (room.a, room.b);
        foreach (var c in new[] { a, b }) c.In(() => NetTarget.Register(c.World));
        a.In(() => NetSession.Instantiate(NetTarget.Template, new Vector3(0f, 0f, 12f), Quaternion.Identity));
        NetTarget Target(TwoPlayerRoom.Client c) => c.In(() => EngineObject.FindObjectsOfType<NetTarget>().Single());
        // The target must have arrived on b before the shot, or the Single lookup there would find
        // nothing and throw.
        Assert.True(room.Until(() => b.In(() => EngineObject.FindObjectsOfType<NetTarget>().Length) == 1));
        room.Frames(30);
        var shooter = a.Local;
        var seenByB = b.Remote;

        // No frame runs between this call and the check on a, so the shot is fired inside the call
        // and its damage is applied to the sender at once. Only b has to wait for the network.
        a.In(shooter.ShootMobile);
        Assert.True(Target(a).health < 100f);
        Assert.True(room.Until(() => Target(b).health < 100f));
        Assert.Equal(Target(a).health, Target(b).health);
        // each client makes its own sounds: b's copy of a sounds b's clip of the same name
        var shot = seenByB.currentGun!.gunAudioClip;
        Assert.True(room.Until(() => b.Voices(seenByB.gunAudioSource).Any(v => v.Clip == shot)));

        // the reload's steps sound on b, from b's copy of a, step for step
        room.Frames(20);
        a.In(shooter.MagSwitch);
        Assert.True(room.Until(() => !shooter.reloading));
        room.Frames(20);
        var steps = seenByB.currentGun!.reloadClips;
        // Shots and falling cases sound from the same source, so their clips are taken out first;
        // what is left must be the reload's steps, in order.
        Assert.Equal(steps, b.Voices(seenByB.gunAudioSource).Where(v => v.Clip != shot && !seenByB.currentGun.casingClips.Contains(v.Clip)).Select(v => v.Clip));

        // a draws the pistol: b's copy of a holds it
        a.In(() => shooter.ChangeWeapon(1));
        var copyItems = seenByB.gunsInInventory.Select(g => g.GetComponent<Gun>()!).ToList();
        // Index 0 is the rifle and 1 the pistol. Both models are checked, since showing the pistol
        // without hiding the rifle would leave two weapons in hand.
        Assert.True(room.Until(() => copyItems[1].tpsGun!.activeSelf && !copyItems[0].tpsGun!.activeSelf));
        room.host.Shutdown();
    }

    [Fact]
    public void A_weapon_call_from_the_wrong_sender_or_with_bad_arguments_is_refused()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "AR15", secondaryItem = "M1911" });
        var (a, b) = (room.a, room.b);
        var victim = a.Local;
        var bSeenByA = a.Remote;
        // The first id names a's player, which b does not own, and the second names b's own
        // player. Calls on the first test the sender, and calls on the second test the arguments.
        int mine = victim.netView!.viewID, theirs = b.Local.netView!.viewID;
        var log = new List<string>();
        a.World.Log.Message += (_, line) => log.Add(line);

        b.net.SendUncheckedRpc(mine, nameof(Player.GunShootNetwork), 0, 0);              // a's shots are a's to send
        b.net.SendUncheckedRpc(mine, nameof(Player.ReloadSound), 0, 0, 0);
        b.net.SendUncheckedRpc(theirs, nameof(Player.GunShootNetwork), 0, 0, 1f);        // no arguments taken
        b.net.SendUncheckedRpc(theirs, nameof(Player.ReloadSound), 0, 0, float.NaN);     // not even read: a malformed message
        b.net.SendUncheckedRpc(theirs, nameof(Player.QuickReloadSound), 0, 0, "1");
        b.net.SendUncheckedRpc(theirs, nameof(Player.ReloadSound), 0, 0, 4000);         // no such step: a line, no sound
        // This valid call is sent last as an end mark: the test counts on calls arriving in order,
        // so once the step is heard on a, the earlier ones have been dealt with.
        b.In(() => b.Local.FootStepSoundRPC(0.5f));
        Assert.True(room.Until(() => a.Voices(bSeenByA.footStepAudioSource).Count == 1));

        // The four are the two calls on a's player and the two with a surplus or wrongly typed
        // argument. The NaN is dropped before it counts as a call, and step 4000 is a valid call
        // that ReloadSound itself turns down.
        Assert.Equal(4, a.net.RefusedCalls);
        Assert.Empty(a.Voices(victim.gunAudioSource));
        Assert.Empty(a.Voices(bSeenByA.gunAudioSource));
        Assert.Contains(log, l => l.Contains("4000") && l.Contains("refused"));
    }

    [Fact]
    public void A_shot_at_a_crouching_players_shin_finds_its_leg_box()
    {
        using var rig = new WeaponRig();
        var mate = rig.In(() => EngineObject.Instantiate(PlayerContent.TemplateName, new Vector3(0f, 0.12f, 4f), Quaternion.Identity).GetComponent<Player>()!);
        // The half second below gives the pose time to reach the crouch, so the shin is measured
        // where it ends up.
        mate.isCrouching = true;
        rig.StepSeconds(0.5f);
        var shin = rig.In(() => mate.GetComponentsInChildren<MeshRenderer>(true).First(r => r.name == "Shin" && r.transform.parent!.name == "KneeR").transform.position);
        var hit = rig.In(() =>
        {
            // The ray starts half a unit ahead of the rig's own player, so it cannot hit that
            // player, and runs level at the height of the shin.
            var from = new Vector3(shin.X, shin.Y, 0.5f);
            Physics.Raycast(from, Vector3.UnitZ, out var h, 10f, rig.player.shootableMask, QueryTriggerInteraction.Ignore);
            return h;
        });
        Assert.NotNull(hit.collider);
        Assert.Equal(ShotDamage.Limb, hit.collider.gameObject.tag);
        Assert.True(hit.collider.transform.IsChildOf(mate.transform));
        // The name ties the hit to the same right leg that was measured, so the hit box must have
        // followed the drawn shin into the crouch.
        Assert.Equal("ShinRHitBox", hit.collider.name);
    }
}
