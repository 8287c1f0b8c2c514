using EntryTeam.Game.Players;

namespace EntryTeam.Game.Content;

/// <summary>
/// Lowers the third-person body into a crouch when its player crouches: the body drops and the legs fold at hip
/// and knee so the boots stay on the floor. Writes only nodes no clip animates, so the stride clips play on top.
/// </summary>
public sealed class TpsStance : MonoBehaviour
{
    public Player? player;
    public Transform? body;
    /// <summary>Per leg: the node under the stride swing that folds the thigh, and the knee.</summary>
    public Transform?[] hipBends = [];
    public Transform?[] knees = [];
    /// <summary>How far the hips sink in a full crouch (the view drops 0.3).</summary>
    public float drop = 0.33f;
    public float legLength = 0.9f;
    /// <summary>Seconds to go fully down or up.</summary>
    public float duration = 0.25f;

    private float amount;
    private Vector3 rest;

    protected override void Awake()
    {
        if (body != null) rest = body.localPosition;
    }

    protected override void LateUpdate()
    {
        if (player == null || body == null) return;
        // the death clip lays the body down from standing height
        float target = player.isCrouching && player.isAlive ? 1f : 0f;
        float step = duration > 0f ? Time.deltaTime / duration : 1f;
        float next = Mathf.MoveTowards(amount, target, step);
        if (next == amount && (next == 0f || next == 1f) && body.localPosition.Y == rest.Y - drop * next) return;
        amount = next;

        float sink = drop * amount;
        body.localPosition = new Vector3(rest.X, rest.Y - sink, rest.Z);
        // the hips come down by the thigh and shin folding evenly: each leans a from the vertical
        float a = MathF.Acos(Math.Clamp((legLength - sink) / legLength, -1f, 1f)) * Mathf.Rad2Deg;
        var thigh = Quat.Euler(-a, 0f, 0f);
        var shin = Quat.Euler(2f * a, 0f, 0f);
        foreach (var t in hipBends) if (t != null) t.localRotation = thigh;
        foreach (var t in knees) if (t != null) t.localRotation = shin;
    }
}
