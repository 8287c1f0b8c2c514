using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Players;

/// <summary>
/// The kick of each shot on the shoot pivot: out to the weapon's kick pose over its shoot duration, back over the
/// same, then rest. Kicks of successive shots run side by side, the newest written last, as timed sequences
/// would; they are kept in a fixed set of slots instead, so automatic fire starts nothing new per shot.
/// </summary>
internal sealed class ShotKicks
{
    private const int Slots = 16;

    private struct Kick
    {
        public bool on, back;
        public float t, duration;
        public int startFrame;
        public Vector3 position, rotation;
    }

    private readonly Player player;
    private readonly Kick[] kicks = new Kick[Slots];
    private int next, running;

    public ShotKicks(Player player) => this.player = player;

    public void Start(Gun gun)
    {
        // the oldest gives way when every slot is busy: its motion is the one nearest its end
        ref var k = ref kicks[next];
        next = (next + 1) % Slots;
        if (!k.on) running++;
        k = new Kick { on = true, startFrame = Time.frameCount, duration = gun.shootDuration, position = gun.shootPositionOffset, rotation = gun.shootRotationOffset };
        player.shooting = true;
        // a timed sequence draws its first frame at once
        Draw(ref k);
        k.t += Time.deltaTime;
    }

    public void Step()
    {
        if (running == 0) return;
        bool any = false;
        // oldest first, so the newest kick's pose is the one left on the pivot
        for (int n = 0; n < Slots; n++)
        {
            ref var k = ref kicks[(next + n) % Slots];
            if (!k.on) continue;
            // one drawn this frame already, when it started
            if (k.startFrame == Time.frameCount) { any = true; continue; }
            if (k.t > k.duration)
            {
                if (!k.back) { k.back = true; k.t = 0f; }
                else
                {
                    k.on = false;
                    running--;
                    Set(Vector3.Zero, Vector3.Zero);
                    continue;
                }
            }
            Draw(ref k);
            k.t += Time.deltaTime;
            any = true;
        }
        // the last kick ending ends the shooting, not a frame without kicks
        if (!any) player.shooting = false;
    }

    private void Draw(ref Kick k)
    {
        float f = k.duration > 0f ? Mathf.Clamp01(k.t / k.duration) : 1f;
        if (k.back) f = 1f - f;
        Set(k.position * f, k.rotation * f);
    }

    private void Set(Vector3 position, Vector3 euler)
    {
        var pivot = player.shootPivot;
        if (pivot == null) return;
        pivot.localPosition = position;
        pivot.localRotation = Quat.Euler(euler);
    }
}
