using EntryTeam.Net;

namespace EntryTeam.Game.Players;

/// <summary>
/// What remote copies need to look like their owner: the joystick values and flags the third-person
/// body is animated from, the peek flags that lean its spine, and the view's pitch. Position and facing
/// travel with the transform view beside it. Received values are eased in between snapshots.
/// </summary>
public sealed class PlayerNetSync : MonoBehaviour, INetObservable
{
    public Player? player;
    /// <summary>How fast a remote copy's stick values and pitch follow the last snapshot (per second).</summary>
    public float follow = 12f;

    private Vector2 targetInput;
    private float targetPitch;
    private bool received;

    protected override void Awake() => player ??= GetComponent<Player>();

    public void OnSerializeView(NetStream stream, bool isWriting)
    {
        var p = player;
        if (p == null) return;
        if (isWriting)
        {
            stream.Send(p.horizontal);
            stream.Send(p.vertical);
            stream.Send(p.xRotation);
            stream.Send(Flags(p));
            return;
        }
        targetInput = new Vector2(Finite(stream.ReadFloat()), Finite(stream.ReadFloat()));
        targetPitch = Mathf.Clamp(Finite(stream.ReadFloat()), -90f, 90f);
        int f = stream.ReadInt();
        p.canShoot = (f & 1) == 0;
        p.reloading = (f & 2) != 0;
        p.kicking = (f & 4) != 0;
        p.arresting = (f & 8) != 0;
        p.peekingLeft = (f & 16) != 0;
        p.peekingRight = (f & 32) != 0;
        p.isCrouching = (f & 64) != 0;
        if (!received) { p.horizontal = targetInput.X; p.vertical = targetInput.Y; p.xRotation = targetPitch; }
        received = true;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    internal static int Flags(Player p) =>
        (p.canShoot ? 0 : 1) | (p.reloading ? 2 : 0) | (p.kicking ? 4 : 0) | (p.arresting ? 8 : 0) |
        (p.peekingLeft ? 16 : 0) | (p.peekingRight ? 32 : 0) | (p.isCrouching ? 64 : 0);

    protected override void Update()
    {
        var p = player;
        if (!received || p == null || p.IsMine) return;
        float k = 1f - MathF.Exp(-follow * Time.deltaTime);
        p.horizontal += (targetInput.X - p.horizontal) * k;
        p.vertical += (targetInput.Y - p.vertical) * k;
        p.xRotation += (targetPitch - p.xRotation) * k;
        if (p.viewRoot != null) p.viewRoot.localRotation = Quat.Euler(p.xRotation, 0f, 0f);
    }
}
