using System.Collections;
using EntryTeam.Net;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Doors;

/// <summary>
/// A networked hinged door: its state (closed, half open, open, locked, busy), the timed motions that turn its
/// leaf, its sounds, and the side test that makes it swing away from whoever opens it. Every change reaches
/// every client as the same call, and each client runs the motion itself.
/// </summary>
/// <remarks>
/// The calls go to the master client first, which runs each and passes it on to the others in the order it ran
/// them: a door's outcome depends on the order its calls run in (the first of two opens wins, the second finds
/// it busy), and letting each sender run its own call first would leave two players who act at once looking
/// at two different doors.
/// </remarks>
public sealed class DoorMain : MonoBehaviour
{
    public DoorAxis doorAxis = DoorAxis.z;
    /// <summary>The hinged leaf: only its local yaw ever changes.</summary>
    public Transform? door;
    public float halfOpenDuration = 0.5f;
    public float openDuration = 0.9f;
    public float closeDuration = 0.8f;
    public float aiOpenDuration = 0.8f;
    /// <summary>The kick's swing (the name says suspect; the kick uses it).</summary>
    public float aiBreachDuration = 0.3f;
    public float shotGunOpenDuration = 0.25f;
    public float halfYRot = 15f;
    public float fullYRot = 90f;
    public bool closed = true;
    public bool halfOpened;
    public bool opened;
    /// <summary>Accepts peek and open requests; false while a motion that cleared it runs.</summary>
    public bool canInteractDoor = true;
    public bool isLocked;
    public Transform? lookAtPoint;
    public AudioSource? audioSource;
    /// <summary>Opening, closing, locked, kick.</summary>
    public AudioClip?[] clips = [];
    public float vol = 1f;
    public Plane plane;

    public const int OpeningClip = 0, ClosingClip = 1, LockedClip = 2, KickClip = 3;

    private WaitForSeconds? waitHalfOpen, waitBreach;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        plane = PlaneOf(transform, doorAxis);
    }

    /// <summary>The door plane through the object's position; all zero (every point behind it) for an axis that names none.</summary>
    public static Plane PlaneOf(Transform t, DoorAxis axis)
    {
        Vector3? normal = axis switch
        {
            DoorAxis.x => t.right,
            DoorAxis.y => t.up,
            DoorAxis.z => t.forward,
            _ => null,
        };
        return normal is { } n ? new Plane(n, t.position) : default;
    }

    /// <summary>True when the point lies on the positive side of the door plane.</summary>
    public bool Side(Vector3 point) => plane.GetSide(point);

    // ---------------------------------------------------------------- senders

    public void PeekInteractDoorRPC(int viewId) => View?.RPC(nameof(PeekInteractDoor), RpcTarget.MasterClient, viewId);

    public void OpenInteractDoorRPC(int viewId) => View?.RPC(nameof(OpenInteractDoor), RpcTarget.MasterClient, viewId);

    public void KickDoorRPC(int viewId) => View?.RPC(nameof(KickDoor), RpcTarget.MasterClient, viewId);

    /// <summary>A suspect opens the door; its object's view id travels.</summary>
    public void AiOpenDoorRPC(GameObject? ai)
    {
        if (ai == null || ai.GetComponent<NetView>() is not { } v) return;
        View?.RPC(nameof(AiOpenDoorNetwork), RpcTarget.MasterClient, v.ViewID);
    }

    /// <summary>
    /// The breaching shotgun's hit on this door's peek collider, called by the firing code on the shooter's client.
    /// A closed door is blown half open, away from the shooter, on every client; anything else is left alone.
    /// </summary>
    /// <returns>Whether a breach was started.</returns>
    public bool ShotgunBreach(Player? shooter)
    {
        if (!closed || shooter == null) return false;
        if (View is { } v && shooter.netView != null) v.RPC(nameof(ShotgunOpenDoorNetwork), RpcTarget.MasterClient, shooter.netView.ViewID);
        // nothing to send through: the shooter's own copy is all there is
        else shooter.StartCoroutine(ShotgunOpenDoor(Side(shooter.transform.position)));
        return true;
    }

    private NetView? View => GetComponent<NetView>();

    /// <summary>
    /// The master client passes on each call it acts on, in the order it runs them; one it ignores (a busy door)
    /// goes no further, so a client whose door is already at rest cannot take it up.
    /// </summary>
    private NetView? Relaying => NetSession.IsMasterClient ? View : null;

    // ---------------------------------------------------------------- handlers

    [NetRpc(RpcSender.Anyone)]
    public void PeekInteractDoor(int id)
    {
        if (Actor(id, nameof(PeekInteractDoor)) is not { } actor) return;
        (DoorMotion? m, int clip) = !canInteractDoor || isLocked ? (null, -1)
            : closed ? (DoorMotion.HalfOpen, OpeningClip)
            : halfOpened ? (DoorMotion.HalfClose, -1)
            : (null, -1);
        if (m == null && !isLocked) return;
        Relaying?.RPC(nameof(PeekInteractDoor), RpcTarget.Others, id);
        Take(m, Side(actor.transform.position), clip);
    }

    [NetRpc(RpcSender.Anyone)]
    public void OpenInteractDoor(int id)
    {
        // the lock is tested before the actor is looked up: a locked door rattles whoever tries it
        Player? actor = null;
        if (canInteractDoor && !isLocked && (actor = Actor(id, nameof(OpenInteractDoor))) == null) return;
        (DoorMotion? m, int clip) = actor == null ? (null, -1)
            : closed ? (DoorMotion.Open, OpeningClip)
            : halfOpened ? (DoorMotion.OpenFromHalf, -1)
            : opened ? (DoorMotion.Close, ClosingClip)
            : (null, -1);
        if (m == null && !isLocked) return;
        Relaying?.RPC(nameof(OpenInteractDoor), RpcTarget.Others, id);
        Take(m, actor != null && Side(actor.transform.position), clip);
    }

    /// <summary>
    /// A request the door takes: its motion starts, marked busy with its sound when it has one (the half-close and
    /// the open from half way have neither); none means the door is locked and says so.
    /// </summary>
    private void Take(DoorMotion? m, bool positive, int clip)
    {
        if (m == null)
        {
            Play(LockedClip, vol);
            return;
        }
        if (clip >= 0)
        {
            canInteractDoor = false;
            Play(clip, vol);
        }
        StartCoroutine(Run(m, positive));
    }

    [NetRpc(RpcSender.Anyone)]
    public void KickDoor(int id)
    {
        if (Actor(id, nameof(KickDoor)) is not { } kicker) return;
        Relaying?.RPC(nameof(KickDoor), RpcTarget.Others, id);
        StartCoroutine(PlayerBreachDoor(Side(kicker.transform.position)));
    }

    [NetRpc(RpcSender.Anyone)]
    public void AiOpenDoorNetwork(int id)
    {
        if (NetView.Find(id)?.GetComponent<IDoorOpener>() is not { } suspect)
        {
            Refuse(nameof(AiOpenDoorNetwork), id, "no suspect");
            return;
        }
        Relaying?.RPC(nameof(AiOpenDoorNetwork), RpcTarget.Others, id);
        StartCoroutine(AIOpenDoor(suspect.positive));
    }

    /// <summary>The shotgun breach on every client, run by the shooter's copy like the shooter's own.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void ShotgunOpenDoorNetwork(int id)
    {
        if (Actor(id, nameof(ShotgunOpenDoorNetwork)) is not { } shooter) return;
        Relaying?.RPC(nameof(ShotgunOpenDoorNetwork), RpcTarget.Others, id);
        Behaviour runner = shooter.isActiveAndEnabled ? shooter : this;
        runner.StartCoroutine(ShotgunOpenDoor(Side(shooter.transform.position)));
    }

    private Player? Actor(int id, string method)
    {
        var p = NetView.Find(id)?.GetComponent<Player>();
        if (p == null) Refuse(method, id, "no player");
        return p;
    }

    private void Refuse(string method, int id, string what) =>
        World.Log.Write(LogLevel.Warning, $"door '{name}': {method}({id}) refused: {what} has that view id here");

    // ---------------------------------------------------------------- motions

    /// <summary>The shotgun breach: run by the shooter's player component.</summary>
    public IEnumerator ShotgunOpenDoor(bool positive) => Run(DoorMotion.ShotgunOpen, positive);

    /// <summary>The kick's breach, run by the door.</summary>
    public IEnumerator PlayerBreachDoor(bool positive) => Run(DoorMotion.PlayerBreach, positive);

    /// <summary>A suspect's opening; its own flag gives the side, with the sign reversed.</summary>
    public IEnumerator AIOpenDoor(bool positive) => Run(DoorMotion.AiOpen, positive);

    private IEnumerator Run(DoorMotion m, bool positive)
    {
        if (m.wait > 0f) yield return WaitFor(m.wait);
        float reading = door != null ? door.localEulerAngles.Y : 0f;
        float from = Yaw(m.start, m.startFallback, m.fullMagnitude, positive, reading);
        float to = Yaw(m.target, 0f, m.fullMagnitude, positive, reading);
        if (m.clearsBusy) canInteractDoor = false;
        isLocked = false;
        if (m.playsOpening) Play(OpeningClip, vol);

        float duration = Length(m.length);
        float timer = 0f;
        while (timer <= duration)
        {
            float t = duration > 0f ? Mathf.Clamp01(timer / duration) : 1f;
            SetYaw(from + (to - from) * t);
            timer += Time.deltaTime;
            yield return null;
        }
        SetYaw(to);
        closed = m.end == DoorEnd.Closed;
        halfOpened = m.end == DoorEnd.Half;
        opened = m.end == DoorEnd.Open;
        canInteractDoor = true;
    }

    private float Yaw(YawRule rule, float fallback, bool full, bool positive, float reading)
    {
        float magnitude = full ? fullYRot : halfYRot;
        bool negative = reading > DoorMotion.NegativeReading;
        return rule switch
        {
            YawRule.AwayFromSide => positive ? -magnitude : magnitude,
            YawRule.WithFlag => positive ? magnitude : -magnitude,
            YawRule.Current => negative ? fallback : reading,
            YawRule.FullFromCurrent => negative ? -90f : 90f,
            _ => 0f,
        };
    }

    private float Length(MotionLength l) => l switch
    {
        MotionLength.HalfOpen => halfOpenDuration,
        MotionLength.Open => openDuration,
        MotionLength.Close => closeDuration,
        MotionLength.AiOpen => aiOpenDuration,
        MotionLength.AiBreach => aiBreachDuration,
        _ => shotGunOpenDuration,
    };

    private WaitForSeconds WaitFor(float seconds) =>
        seconds == DoorMotion.PlayerBreach.wait ? waitBreach ??= new WaitForSeconds(seconds) : waitHalfOpen ??= new WaitForSeconds(seconds);

    private void SetYaw(float yaw)
    {
        if (door != null) door.localRotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>One of the door's sounds, once, through its own source.</summary>
    public void Play(int clip, float volume)
    {
        if (audioSource == null || (uint)clip >= (uint)clips.Length || clips[clip] is not { } c) return;
        audioSource.PlayOneShot(c, volume);
    }
}
