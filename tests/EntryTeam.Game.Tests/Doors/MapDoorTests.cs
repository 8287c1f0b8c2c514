using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Tests.Mission;

namespace EntryTeam.Game.Tests.Doors;

/// <summary>The doors the shipped maps place: in their walls, blocking the way while closed, open to it when open.</summary>
public class MapDoorTests
{
    [Theory]
    [InlineData(GameScenes.SuburbanHouse)]
    [InlineData(GameScenes.RiversideSchool)]
    public void Every_door_blocks_its_opening_until_it_is_open(string scene)
    {
        var world = MissionWorld.Create("doors");
        using var _ = world.Enter();
        world.Scenes.LoadNow(world.Scenes.IndexOf(scene));
        var built = world.RequireService<MissionSceneBuilder.Built>();
        Assert.Equal(built.Map.Doors.Count, built.Doors.Count);
        // the view every door's camera shows hangs from the mount the doors move to their gaps
        Assert.Equal(UnderDoorView.MountName, built.Manager.udcCameraObject!.transform.parent!.name);
        var path = new NavMeshPath();
        float Walk(Vector3 from, Vector3 to)
        {
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            if (path.status != NavMeshPathStatus.PathComplete) return float.PositiveInfinity;
            float len = 0f;
            for (int i = 1; i < path.corners.Length; i++) len += Vector3.Distance(path.corners[i - 1], path.corners[i]);
            return len;
        }
        foreach (var def in built.Map.Doors)
        {
            var go = built.Doors[def.Name];
            var door = go.GetComponent<DoorMain>()!;
            var carving = go.GetComponentInChildren<NavMeshObstacle>()!;
            Assert.True(door.halfOpenDuration > 0f && door.openDuration > 0f && door.closeDuration > 0f && door.aiBreachDuration > 0f, def.Name);
            Assert.Equal(def.State == DoorState.Closed, door.closed);
            Assert.Equal(def.Locked, door.isLocked);
            Assert.Equal(4, door.clips.Count(c => c != null));

            var t = go.transform;
            Vector3 a = t.position + t.forward * 1f, b = t.position - t.forward * 1f;
            // whatever it starts as, the door shut blocks its opening and the door open frees it
            var startYaw = door.door!.localRotation;
            door.door.localRotation = Quaternion.Identity;
            carving.enabled = false; // switched on afresh, it carves where the leaf is now
            carving.enabled = true;
            Assert.True(Walk(a, b) > 4f, $"{scene}: a walker passes the closed door '{def.Name}'");
            carving.enabled = false;
            Assert.True(Walk(a, b) < 3f, $"{scene}: the open door '{def.Name}' does not let a walker through");
            door.door.localRotation = startYaw;
            carving.enabled = !door.opened;
        }
    }
}
