using EntryTeam.Engine;
using EntryTeam.Game;
using EntryTeam.Game.Tests.Support;
using EntryTeam.Net;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;
using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Tests.Players;

/// <summary>Two clients and a server: each client's copy of the other player follows its owner.</summary>
public class PlayerNetworkTests
{
    [Fact]
    public void Each_client_sees_the_other_player_move_and_face_where_its_owner_does()
    {
        using var room = new TwoPlayerRoom(new StartUpInventory { primaryItem = "AR15", secondaryItem = "EDER22" }, frameTime: 1f / 60f);
        var (a, b) = (room.a, room.b);
        bool Until(Func<bool> cond, int frames = 600) => room.Until(cond, frames);

        var aLocal = a.Players().Single(p => p.IsMine);
        var bLocal = b.Players().Single(p => p.IsMine);
        var aSeenByB = b.Players().Single(p => !p.IsMine);
        var bSeenByA = a.Players().Single(p => !p.IsMine);

        // each owner walks somewhere and turns; its copy on the other client follows
        var aTarget = new Vector3(3f, 0f, 5f);
        var bTarget = new Vector3(-2f, 0f, 1f);
        var aFacing = Quat.Euler(0f, 90f, 0f);
        var bFacing = Quat.Euler(0f, -135f, 0f);
        // the owners' own frames are paused so movement (no floor here, no stick) leaves the set values alone
        aLocal.enabled = bLocal.enabled = false;
        HeadlessHost.In(a.world, () => { aLocal.transform.SetPositionAndRotation(aTarget, aFacing); aLocal.reloading = true; aLocal.peekingLeft = true; });
        HeadlessHost.In(b.world, () => { bLocal.transform.SetPositionAndRotation(bTarget, bFacing); bLocal.canShoot = false; });

        // the copy is where the owner's character is now (standing on the floor), facing its way
        bool Follows(World ownerWorld, Player owner, World w, Player copy)
        {
            var (pos, rot) = HeadlessHost.In(ownerWorld, () => (owner.transform.position, owner.transform.rotation));
            return HeadlessHost.In(w, () => Vector3.Distance(copy.transform.position, pos) < 0.05f
                && MathF.Abs(Quaternion.Dot(copy.transform.rotation, rot)) > 0.9995f);
        }
        Assert.True(Until(() => Follows(a.world, aLocal, b.world, aSeenByB) && Follows(b.world, bLocal, a.world, bSeenByA)));
        Assert.True(HeadlessHost.In(b.world, () => Vector3.Distance(aSeenByB.transform.position, aTarget)) < 0.3f);
        Assert.True(HeadlessHost.In(a.world, () => MathF.Abs(Quaternion.Dot(bSeenByA.transform.rotation, bFacing))) > 0.9995f);

        // and its body animates and leans as the owner's does
        Assert.True(Until(() => aSeenByB.playerTpsAnim!.GetBool("reload") && bSeenByA.playerTpsAnim!.GetBool("shoot")));
        Assert.False(aSeenByB.playerTpsAnim!.GetBool("shoot") || bSeenByA.playerTpsAnim!.GetBool("reload"));
        Assert.True(aSeenByB.peekingLeft);
        Assert.Equal(aSeenByB.leftRot.Z, HeadlessHost.In(b.world, () => Mathf.DeltaAngle(0f, aSeenByB.spine!.localEulerAngles.Z)), 1);
        Assert.Equal(2, HeadlessHost.In(a.world, () => GameManager.instance!.noOfPlayers));

        // the item in hand travels as the owner's player properties
        GameObject? Tps(Player p, int i) => p.gunsInInventory[i].GetComponent<Gun>()!.tpsGun;
        Assert.True(Tps(aSeenByB, 0)!.activeSelf);
        HeadlessHost.In(a.world, () => a.net.LocalPlayer.SetCustomProperties(new NetProperties { ["cIndex"] = 1, ["lIndex"] = 0 }));
        Assert.True(Until(() => Tps(aSeenByB, 1)!.activeSelf));
        Assert.False(Tps(aSeenByB, 0)!.activeSelf);
        Assert.False(Tps(bSeenByA, 1)!.activeSelf); // another player's change leaves this copy alone
    }
}
