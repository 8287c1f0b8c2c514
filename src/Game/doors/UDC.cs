using EntryTeam.Net;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Doors;

/// <summary>
/// The under-door camera of a closed door, a hold interaction: a completed hold lays the device on the player's
/// side of the door and switches the player into the camera's view; the next one puts it away. Local to the
/// player using it: nothing is sent.
/// </summary>
public sealed class UDC : Interactable
{
    /// <summary>Where the device goes for a player on the positive side of the door plane; <see cref="udcPoint2"/> for the negative side.</summary>
    public Transform? udcPoint;
    public Transform? udcPoint2;
    /// <summary>The device, shown only while in use.</summary>
    public GameObject? udc;
    public bool udcEnabled;
    /// <summary>The mount of the camera that renders the view under the door.</summary>
    public Transform? udcCamera;
    public Transform? cameraPoint;
    public Transform? cameraPoint2;
    public DoorMain? door;
    /// <summary>Yaw of the device and the camera for the positive side; <see cref="y2"/> for the negative side.</summary>
    public float y1;
    public float y2;

    private Player? user;

    public UDC()
    {
        interactionType = InteractionType.Hold;
    }

    /// <summary>How far above the floor the lens looks under the leaf.</summary>
    public const float LensHeight = 0.04f;

    protected override void Start()
    {
        Mount();
        // The points are set for a floor level with the door's foot; a porch or a step in front of it would bury the
        // device or the lens, so each settles on the floor that is really there.
        Settle(udcPoint, 0f);
        Settle(udcPoint2, 0f);
        Settle(cameraPoint, LensHeight);
        Settle(cameraPoint2, LensHeight);
    }

    // The mount is the mission's: its camera view hangs from it.
    private void Mount() => udcCamera ??= GameManager.instance?.udcCameraObject?.transform.parent;

    private static void Settle(Transform? point, float above)
    {
        if (point == null) return;
        var p = point.position;
        if (Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1f, 1 << 0, QueryTriggerInteraction.Ignore))
            point.position = new Vector3(p.X, hit.point.Y + above, p.Z);
    }

    protected override void Update()
    {
        if (door == null) return;
        canInteract = door.closed;
        // The door leaving closed makes this unusable, and a hold could no longer put the camera away: the leaf
        // moving pushes the camera out from under it, and the player is back in normal view.
        if (udcEnabled && (!door.closed || LeafTurned() || user == null || !user.isAlive)) PutAway();
    }

    public override void HoldInteract(int viewId)
    {
        var p = NetView.Find(viewId)?.GetComponent<Player>();
        if (p == null) return;
        if (udcEnabled)
        {
            user = p;
            PutAway();
            return;
        }
        udcEnabled = true;
        user = p;
        Mount();
        bool positive = door != null && door.Side(p.transform.position);
        float yaw = positive ? y1 : y2;
        Place(udc?.transform, positive ? udcPoint : udcPoint2, yaw);
        Place(udcCamera, positive ? cameraPoint : cameraPoint2, yaw);
        udc?.SetActive(true);
        p.usingUDC = true;
    }

    private void PutAway()
    {
        udcEnabled = false;
        udc?.SetActive(false);
        if (user != null) user.usingUDC = false;
        user = null;
    }

    private static void Place(Transform? t, Transform? at, float yaw)
    {
        if (t == null) return;
        if (at != null) t.position = at.position;
        t.localRotation = Quat.Euler(0f, yaw, 0f);
    }

    private bool LeafTurned()
    {
        if (door?.door == null) return false;
        float y = door.door.localEulerAngles.Y;
        return MathF.Min(y, 360f - y) > 0.5f;
    }
}
