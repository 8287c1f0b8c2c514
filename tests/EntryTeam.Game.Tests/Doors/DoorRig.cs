using EntryTeam.Game.Content;
using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;
using EntryTeam.Game.Tests.Players;

namespace EntryTeam.Game.Tests.Doors;

using Player = EntryTeam.Game.Players.Player;

/// <summary>
/// One offline client on a floor, its player at the origin facing +z, and a 0.9 x 2.05 door whose plane
/// faces +z 1.2 m ahead (unless left out): the player stands on its negative side.
/// </summary>
internal sealed class DoorRig : IDisposable
{
    public const float DoorZ = 1.2f;
    public readonly PlayerRig rig;
    public readonly RecordingAudioDevice sound = new();
    public readonly Player player;
    public readonly DoorMain door = null!;
    public readonly List<string> log = new();

    public DoorRig(bool withDoor = true)
    {
        rig = new PlayerRig();
        rig.world.Log.Message += (_, text) => log.Add(text);
        rig.In(() =>
        {
            AudioMixer.Of(rig.world).Device = sound;
            GameContent.Register(rig.world, GameContent.Doors);
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
            return 0;
        });
        player = rig.Local();
        if (withDoor) door = rig.In(() => Hang(new Vector3(0f, 0f, DoorZ)));
        rig.Step(5);
    }

    /// <summary>A wooden 0.9 x 2.05 door hung as a map line would hang it, its forward +z, hinged on its +x edge.</summary>
    public static DoorMain Hang(Vector3 at, string name = "Door")
    {
        var go = EngineObject.Instantiate(DoorTemplate.Name, at, Quaternion.Identity);
        go.name = name;
        var wood = BuiltInMaterials.All.First(m => m.Name == "wood");
        go.GetComponent<DoorFit>()!.Place(new DoorPlacement(name, "test", 1, 0.9f, 2.05f, true, DoorState.Closed, false, DoorAxis.z, wood));
        return go.GetComponent<DoorMain>()!;
    }

    public int PlayerId => player.netView!.ViewID;
    public float Yaw => rig.In(() => door.door!.localEulerAngles.Y);
    /// <summary>The yaw as a signed angle (a reading of 345 is −15).</summary>
    public float SignedYaw => Yaw > 180f ? Yaw - 360f : Yaw;
    public (bool closed, bool half, bool open, bool usable) Flags => (door.closed, door.halfOpened, door.opened, door.canInteractDoor);

    /// <summary>Moves the player to the door's positive (+z) or negative side, 0.8 m from its plane.</summary>
    public void StandOn(bool positive)
    {
        rig.In(() =>
        {
            player.transform.position = new Vector3(0f, 0.12f, DoorZ + (positive ? 0.8f : -0.8f));
            player.transform.rotation = Quat.Euler(0f, positive ? 180f : 0f, 0f);
            return 0;
        });
        rig.Step();
    }

    /// <summary>Pitches the player's view to look at a height on the door's plane.</summary>
    public void LookAtHeight(float height)
    {
        rig.In(() =>
        {
            var eye = player.worldCamera!.position;
            float dist = MathF.Abs(DoorZ - eye.Z);
            float pitch = MathF.Atan2(eye.Y - height, dist) * 180f / MathF.PI;
            player.xRotation = pitch;
            player.viewRoot!.localRotation = Quat.Euler(pitch, 0f, 0f);
            return 0;
        });
        rig.Step();
    }

    /// <summary>Leaf turned and flags set as if a motion had ended there.</summary>
    public void Set(float yaw, bool closed, bool half, bool open, bool locked = false)
    {
        rig.In(() =>
        {
            door.door!.localRotation = Quat.Euler(0f, yaw, 0f);
            door.closed = closed; door.halfOpened = half; door.opened = open; door.isLocked = locked;
            door.canInteractDoor = true;
            return 0;
        });
    }

    public void Seconds(float s) => rig.Step((int)MathF.Round(s * 50f));

    public List<AudioClip> Played() => sound.Started.Where(v => ReferenceEquals(v.Source, door.audioSource)).Select(v => v.Clip).ToList();

    public void In(Action f) => rig.In(() => { f(); return 0; });
    public T In<T>(Func<T> f) => rig.In(f);

    public void Dispose() => rig.Dispose();
}
