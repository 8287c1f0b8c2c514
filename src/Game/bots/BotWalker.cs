using EntryTeam.Game.Doors;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>
/// Walks the player to a goal along the planned legs: follows the grid's corners on the stick, stacks at a
/// closed door, opens it (kicks it when it is locked) with the interact key once the crosshair shows its prompt,
/// looks in, then goes through. Not moving while it means to is met by a new plan, then a side-step, and in the
/// end by giving the goal up.
/// </summary>
internal sealed class BotWalker
{
    public enum State { Idle, Walking, Arrived, Failed }

    /// <summary>Seconds without progress before the walker tries something else, and how many tries it makes.</summary>
    public const float StillSeconds = 2f;
    public const int UnstickTries = 4;
    private const float ReplanSeconds = 3f, DoorPressEvery = 1.2f, LookInSeconds = 0.6f;
    private const int DoorTries = 4;
    /// <summary>Height on the leaf of the open action (the handle) and of the kick.</summary>
    private const float OpenHeight = 1.08f, KickHeight = 0.62f;

    private readonly BotRoute route = new();
    private readonly HashSet<DoorMain> avoid = new();
    private readonly Dictionary<DoorMain, int> doorPresses = new();
    private List<BotRoute.Leg>? legs;
    private int legIndex;
    private Vector3[]? corners;
    private int cornerIndex;
    private const float EarlyReach = 2.0f;
    private readonly HashSet<DoorMain> earlyTried = new();
    private DoorMain? earlyDoor;
    private float earlySince;
    private float crouchUntil, stanceAt, bestAt, bestDistance;
    private object? bestFor;
    private int bestLeg;
    private Vector3 stuckSpot, bestSpot;
    private float replanAt, pressAt, lookInUntil, promptMissing;
    private Vector3 goal;
    private float arrive;
    private float sideStepUntil;
    private int unstickTries;
    private Vector2 sideStep;

    public State state { get; private set; } = State.Idle;
    public string? failure { get; private set; }
    public Vector3 Goal => goal;
    /// <summary>Where the walker wants the view; null leaves the view to the brain.</summary>
    public Vector3? LookAt { get; private set; }
    /// <summary>The walker holds the view (at a door), so the brain should not turn it away.</summary>
    public bool OwnsLook { get; private set; }

    /// <summary>An armed wire across the way ahead: the walker will not walk on until it is cut.</summary>
    public Interaction.Wire? BlockingWire { get; private set; }
    /// <summary>The wire the bot is on its way to cut: walking up to it is not walking into it.</summary>
    public Interaction.Wire? WireToCut;
    /// <summary>Wires the bot has given up cutting: better walked through (and hurt) than never passed.</summary>
    public Func<Interaction.Wire, bool>? PassAnyway;

    public void Stop() { state = State.Idle; legs = null; LookAt = null; OwnsLook = false; }

    /// <summary>Sets a goal; a goal near the current one keeps the plan.</summary>
    public void GoTo(Vector3 to, float within)
    {
        arrive = within;
        if (state is State.Walking or State.Arrived && Vector3.Distance(to, goal) < 0.6f) return;
        goal = to;
        state = State.Walking;
        failure = null;
        legs = null;
    }

    public void Step(BotContext c)
    {
        LookAt = null;
        OwnsLook = false;
        BlockingWire = null;
        Stance(c);
        if (state != State.Walking) { c.input.Move(Vector2.Zero); return; }
        var me = c.me;
        var pos = me.transform.position;
        if (Flat(pos - goal) <= arrive && MathF.Abs(pos.Y - goal.Y) < 1.5f) { Arrive(c); return; }
        if (legs == null || c.now >= replanAt) Replan(c, pos);
        if (state != State.Walking || legs == null) return;
        if (legIndex >= legs.Count) { Arrive(c); return; }

        var leg = legs[legIndex];
        if (leg.door is { } door && !door.opened)
        {
            Door(c, door);
            return;
        }
        if (legIndex + 1 < legs.Count && legs[legIndex + 1].door is { opened: false } ahead && EarlyDoor(c, ahead, pos)) return;
        if (c.now < lookInUntil)
        {
            // the door has just opened: hold and look through it before walking in
            c.input.Move(Vector2.Zero);
            LookAt = leg.to + new Vector3(0, 1.5f, 0);
            return;
        }
        bool last = legIndex == legs.Count - 1;
        // a stand point before a door is reached only near its middle, so the way through starts straight
        float near = last ? arrive : leg.door == null && legIndex + 1 < legs.Count && legs[legIndex + 1].door != null ? 0.25f : 0.35f;
        if (Flat(pos - leg.to) <= near && MathF.Abs(pos.Y - leg.to.Y) < 1.5f)
        {
            legIndex++;
            corners = null;
            if (legIndex >= legs.Count) { Arrive(c); return; }
            return;
        }
        Vector3 next;
        if (leg.door is { } through)
        {
            // through the opening along the door's middle line: the grid's corners may run a cell off it,
            // and the capsule is only a hand narrower than the frame
            var t = through.transform;
            var n = Vector3.Dot(leg.to - t.position, t.forward) >= 0f ? t.forward : -t.forward;
            float along = Vector3.Dot(pos - t.position, n);
            next = t.position + n * MathF.Min(along + 0.6f, BotRoute.StandOut);
        }
        else
        {
            if (corners == null) { corners = route.Corners(pos, leg.to, c.Flights) ?? [pos, leg.to]; cornerIndex = 0; }
            next = Ahead(corners, ref cornerIndex, pos, Lookahead);
            if (OpenDoorAcross(c, pos, next) is { } line) next = line;
        }
        // the leaf test looks at the way to the next turn, not the near point the steering makes for
        var turn = corners != null && leg.door == null ? corners[Math.Min(cornerIndex + 1, corners.Length - 1)] : next;
        if (AroundLeaf(c, pos, turn) is { } around) next = around;
        else if (AroundBody(c, pos, turn) is { } aside) next = aside;
        if (WireAhead(c, pos) is { } wire) { BlockingWire = wire; c.input.Move(Vector2.Zero); return; }
        var dir = Clear(pos, new Vector2(next.X - pos.X, next.Z - pos.Z), low: !NearFlight(c, pos));
        var stick = BotAim.Stick(me, dir);
        // ease off near the end of the way, so the body does not run past the point and circle it
        if (last) stick *= Math.Clamp(Flat(pos - leg.to) / 0.6f, 0.35f, 1f);
        Progress(c, pos, leg.to, ref stick);
        c.input.Move(stick);
        LookAt = new Vector3(next.X, BotAim.Eye(me).Y, next.Z);
    }

    private void Door(BotContext c, DoorMain door)
    {
        var me = c.me;
        c.input.Move(Vector2.Zero);
        OwnsLook = true;
        bool kick = door.isLocked;
        // the door stands on the floor at the middle of its opening: aim at the action's height on the leaf
        var aim = door.transform.position + new Vector3(0, kick ? KickHeight : OpenHeight, 0);
        LookAt = aim;
        if (!door.canInteractDoor || me.kicking || c.now < pressAt) return;
        var target = me.handleInteraction?.interactable1;
        bool onIt = target switch
        {
            DoorOpen o => ReferenceEquals(o.door, door) && !kick,
            DoorKick k => ReferenceEquals(k.door, door) && kick,
            _ => false,
        };
        if (!onIt)
        {
            // looking right at it and still no prompt: this door cannot be worked from here
            if (BotAim.TurnError(me, aim) < 3f) promptMissing += c.dt;
            if (promptMissing > 3f) { promptMissing = 0f; GiveUpDoor(c, door); }
            return;
        }
        promptMissing = 0f;
        c.input.Tap(c.world, PlayerControls.Interact);
        pressAt = c.now + DoorPressEvery;
        lookInUntil = c.now + DoorPressEvery + LookInSeconds;
        if (Count(door) > DoorTries) GiveUpDoor(c, door);
    }

    /// <summary>Metres of the way ahead checked for tripwires, and the berth kept from one.</summary>
    private const float WireLookahead = 2.5f, WireBerth = 0.45f;

    /// <summary>An armed wire that the next metres of the way cross (its ends widened by a capsule), or null.</summary>
    private Interaction.Wire? WireAhead(BotContext c, Vector3 pos)
    {
        Interaction.Wire? found = null;
        foreach (var w in c.sight.ArmedWires())
        {
            if (ReferenceEquals(w, WireToCut) || PassAnyway?.Invoke(w) == true) continue;
            // a wire behind a shut door is not known yet: the door's swing may set it off, and then it shows
            if (!BotPerception.Sees(c.me, w.transform.position + new Vector3(0, 0.05f, 0))) continue;
            if (MathF.Abs(w.transform.position.Y - pos.Y) > 1.6f || Flat(w.transform.position - pos) > WireLookahead + 1f) continue;
            var (a, b) = BotPerception.WireLine(w);
            var along = b - a;
            if (along.LengthSquared() < 1e-6f) continue;
            along = Vector2.Normalize(along) * WireBerth;
            a -= along; b += along;
            // the way from here: the steering's own line, then the corners after it
            var from = new Vector2(pos.X, pos.Z);
            float left = WireLookahead;
            int i = corners == null ? 0 : cornerIndex + 1;
            var pts = corners ?? [];
            Vector2 to = i < pts.Length ? new(pts[i].X, pts[i].Z) : new(goal.X, goal.Z);
            while (left > 0f)
            {
                var seg = to - from;
                float len = seg.Length();
                var end = len > left ? from + seg * (left / len) : to;
                if (Crosses(from, end, a, b) || Vector2.Distance(from, Nearest(a, b, from)) < WireBerth * 0.6f) { found = w; break; }
                left -= len;
                from = to;
                if (++i >= pts.Length) break;
                to = new(pts[i].X, pts[i].Z);
            }
            if (found != null) break;
        }
        return found;
    }

    private static Vector2 Nearest(Vector2 p, Vector2 q, Vector2 x)
    {
        var pq = q - p;
        float t = pq.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(x - p, pq) / pq.LengthSquared(), 0f, 1f);
        return p + pq * t;
    }

    /// <summary>Walls and leaves the body feels for ahead; the grid's cells are coarser than the gap it keeps.</summary>
    private const int FeelMask = (1 << Content.GameLayers.Default) | (1 << Content.GameLayers.Door);
    private static readonly float[] FeelTurns = [0f, 20f, -20f, 40f, -40f, 65f, -65f, 90f, -90f];

    /// <summary>
    /// The direction nearest <paramref name="want"/> in which the capsule has half a metre free at the waist:
    /// a wall's end or a door frame that the way's line grazes is walked round instead of into.
    /// </summary>
    private static Vector2 Clear(Vector3 pos, Vector2 want, bool low)
    {
        if (want.LengthSquared() < 1e-6f) return want;
        want = Vector2.Normalize(want);
        var waist = pos + new Vector3(0f, 1.0f, 0f);
        // at the knee too, for benches and low tables, except on stairs, whose steps it would take for walls
        var knee = pos + new Vector3(0f, 0.55f, 0f);
        foreach (float turn in FeelTurns)
        {
            float a = turn * Mathf.Deg2Rad;
            var d = new Vector3(want.X * MathF.Cos(a) - want.Y * MathF.Sin(a), 0f, want.X * MathF.Sin(a) + want.Y * MathF.Cos(a));
            if (Physics.SphereCast(waist, 0.27f, d, out _, 0.45f, FeelMask, QueryTriggerInteraction.Ignore)) continue;
            if (low && Physics.SphereCast(knee, 0.25f, d, out _, 0.45f, FeelMask, QueryTriggerInteraction.Ignore)) continue;
            return new Vector2(d.X, d.Z);
        }
        return want;
    }

    private static bool NearFlight(BotContext c, Vector3 pos)
    {
        foreach (var f in c.Flights)
            if (f.area.Contains(new Vector2(pos.X, pos.Z), 1.2f) && pos.Y > f.foot.Y - 0.5f && pos.Y < f.head.Y + 0.5f) return true;
        return false;
    }

    /// <summary>Metres ahead along the way that the steering makes for.</summary>
    private const float Lookahead = 0.55f;

    /// <summary>
    /// The point <paramref name="ahead"/> metres along the way from the nearest point of it to the body: the
    /// body keeps to the way's line, which the grid keeps a capsule's radius from every wall, instead of cutting
    /// the corner toward the next turn.
    /// </summary>
    internal static Vector3 Ahead(Vector3[] way, ref int segment, Vector3 pos, float ahead)
    {
        if (way.Length == 1) return way[0];
        // the nearest point on this segment or the next two (never back)
        int bestSeg = segment;
        float bestT = 0f, bestD = float.PositiveInfinity;
        for (int i = segment; i < Math.Min(way.Length - 1, segment + 3); i++)
        {
            var a = way[i]; var b = way[i + 1];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 1f : Math.Clamp(Vector2.Dot(new Vector2(pos.X - a.X, pos.Z - a.Z), ab) / len2, 0f, 1f);
            var q = a + (b - a) * t;
            float d = Flat(q - pos) + MathF.Abs(q.Y - pos.Y) * 0.5f;
            if (d < bestD - 1e-4f) { bestD = d; bestSeg = i; bestT = t; }
        }
        segment = bestSeg;
        // walk on from there
        var at = way[bestSeg] + (way[bestSeg + 1] - way[bestSeg]) * bestT;
        float left = ahead;
        for (int i = bestSeg; i < way.Length - 1; i++)
        {
            var to = way[i + 1];
            float d = Vector3.Distance(at, to);
            if (d >= left) return at + (to - at) * (left / MathF.Max(d, 1e-6f));
            left -= d;
            at = to;
        }
        return way[^1];
    }

    /// <summary>
    /// When the way to <paramref name="next"/> passes through an open door close by, the point on the door's
    /// middle line to make for instead, so the capsule goes through square and clear of the frame.
    /// </summary>
    private static Vector3? OpenDoorAcross(BotContext c, Vector3 pos, Vector3 next)
    {
        foreach (var d in c.sight.Doors)
        {
            var t = d.transform;
            if (Flat(t.position - pos) > 1.6f || MathF.Abs(t.position.Y - pos.Y) > 1f) continue;
            float a = Vector3.Dot(pos - t.position, t.forward), b = Vector3.Dot(next - t.position, t.forward);
            if (MathF.Sign(a) == MathF.Sign(b) || MathF.Abs(a) < 0.02f) continue;
            // where the way meets the door plane, across the opening
            float f = a / (a - b);
            var cross = pos + (next - pos) * f;
            if (MathF.Abs(Vector3.Dot(cross - t.position, t.right)) > 0.9f) continue;
            var n = b >= 0f ? t.forward : -t.forward;
            float along = Vector3.Dot(pos - t.position, n);
            return t.position + n * (along + 0.6f);
        }
        return null;
    }

    /// <summary>
    /// An open door's leaf stands out from its wall and the grid does not know it is there (only a shut leaf cuts
    /// the grid). When the way ahead runs into one, the point past its free end to make for instead.
    /// </summary>
    private static Vector3? AroundLeaf(BotContext c, Vector3 pos, Vector3 next)
    {
        var from = new Vector2(pos.X, pos.Z);
        var to = new Vector2(next.X, next.Z);
        if (Vector2.DistanceSquared(from, to) < 1e-4f) return null;
        foreach (var d in c.sight.Doors)
        {
            if (d.closed || d.door == null || Flat(d.transform.position - pos) > 2.5f || MathF.Abs(d.transform.position.Y - pos.Y) > 1f) continue;
            var leaf = d.door.Find(Content.DoorTemplate.Nodes.Leaf);
            if (leaf == null) continue;
            var hinge = new Vector2(d.door.position.X, d.door.position.Z);
            var mid = new Vector2(leaf.position.X, leaf.position.Z);
            var tip = hinge + (mid - hinge) * 2f;
            var outward = Vector2.Normalize(tip - hinge);
            // only a way that runs through the leaf (or within a capsule's width of its tip) goes round it;
            // grazing its face is the feelers' business
            if (!Crosses(from, to, hinge, tip + outward * 0.35f)) continue;
            var across = new Vector2(-outward.Y, outward.X);
            if (Vector2.Dot(to - hinge, across) < 0f) across = -across;
            var go = tip + outward * 0.45f + across * 0.35f;
            return new Vector3(go.X, pos.Y, go.Y);
        }
        return null;
    }

    /// <summary>
    /// Someone standing still in the way (a suspect in cover or given up, a hostage): the grid does not know
    /// where characters stand, so the way is stepped round them, on whichever side is open floor.
    /// </summary>
    private static Vector3? AroundBody(BotContext c, Vector3 pos, Vector3 next)
    {
        var from = new Vector2(pos.X, pos.Z);
        var to = new Vector2(next.X, next.Z);
        var way = to - from;
        float len = way.Length();
        if (len < 0.05f) return null;
        var dir = way / len;
        foreach (var body in Bodies(c))
        {
            var p = body.transform.position;
            if (MathF.Abs(p.Y - pos.Y) > 1f) continue;
            var b = new Vector2(p.X, p.Z);
            float t = Vector2.Dot(b - from, dir);
            // only a body ahead, near enough to matter, and in the capsule's way
            if (t < 0.1f || t > MathF.Min(len, 1.6f) + 0.4f) continue;
            var side = new Vector2(-dir.Y, dir.X);
            float off = Vector2.Dot(b - from, side);
            if (MathF.Abs(off) > 0.62f) continue;
            // pass on the side the body is not, if the floor is there; else the other side
            foreach (float s in off >= 0f ? new[] { -1f, 1f } : new[] { 1f, -1f })
            {
                var q = b + side * (s * 0.8f);
                var at = new Vector3(q.X, pos.Y, q.Y);
                if (!NavMesh.SamplePosition(at, out var hit, 0.25f, NavMesh.AllAreas) || MathF.Abs(hit.position.Y - pos.Y) > 0.4f) continue;
                var d = at - pos;
                float dl = Flat(d);
                if (dl > 0.05f && Physics.SphereCast(pos + new Vector3(0, 1f, 0), 0.25f, new Vector3(d.X, 0, d.Z) / dl, out _, dl, FeelMask, QueryTriggerInteraction.Ignore)) continue;
                return at;
            }
        }
        return null;
    }

    private static IEnumerable<Component> Bodies(BotContext c)
    {
        foreach (var s in c.sight.Suspects) if (s.gameObject.activeInHierarchy) yield return s;
        foreach (var h in c.sight.Hostages) if (h.gameObject.activeInHierarchy) yield return h;
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        return d1 * d2 < 0f && d3 * d4 < 0f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Works a shut door from two metres off when its handle is in reach from there: a tripwire behind a
    /// door goes off as the leaf swings into it, and hurts only who stands within two metres. True while the
    /// door is being worked from here; the first time its prompt does not show, the bot walks up to it instead.
    /// </summary>
    private bool EarlyDoor(BotContext c, DoorMain door, Vector3 pos)
    {
        if (earlyTried.Contains(door)) return false;
        float d = Flat(door.transform.position - pos);
        if (d > EarlyReach || d < 1.2f || MathF.Abs(door.transform.position.Y - pos.Y) > 0.8f) return false;
        var handle = door.transform.position + new Vector3(0, door.isLocked ? KickHeight : OpenHeight, 0);
        if (!BotPerception.Sees(c.me, handle)) return false;
        if (earlyDoor != door) { earlyDoor = door; earlySince = c.now; }
        if (c.now - earlySince > 1.5f && pressAt < c.now) { earlyTried.Add(door); earlyDoor = null; return false; }
        Door(c, door);
        return true;
    }

    private int Count(DoorMain door)
    {
        int n = doorPresses.GetValueOrDefault(door) + 1;
        doorPresses[door] = n;
        return n;
    }

    private void GiveUpDoor(BotContext c, DoorMain door)
    {
        c.Trace($"gives up door '{door.name}'");
        avoid.Add(door);
        legs = null;
    }

    private void Replan(BotContext c, Vector3 pos)
    {
        replanAt = c.now + ReplanSeconds;
        var plan = route.Plan(pos, goal, c.sight.Doors, avoid);
        if (plan == null) { Fail($"no way from {Show(pos)} to {Show(goal)}"); return; }
        // keep going through the door in hand, so a replan at its threshold does not turn back
        legs = plan;
        legIndex = 0;
        corners = null;
    }

    /// <summary>
    /// Progress is getting nearer the leg's end; walking on the spot, sliding along a wall or circling a corner
    /// is not. A try that frees the bot is forgotten once it has walked a metre from where it was held.
    /// </summary>
    private void Progress(BotContext c, Vector3 pos, Vector3 legEnd, ref Vector2 stick)
    {
        if (Flat(pos - stuckSpot) > 1.0f) unstickTries = 0;
        if (c.now < sideStepUntil) { stick = sideStep; bestAt = c.now; return; }
        // nearer the leg's end, or well away from where the last progress was seen (a way may lead away first)
        float d = Vector3.Distance(pos, legEnd);
        if (!ReferenceEquals(bestFor, legs) || bestLeg != legIndex || d < bestDistance - 0.25f || Vector3.Distance(pos, bestSpot) > 0.7f)
        {
            bestFor = legs; bestLeg = legIndex; bestDistance = d; bestAt = c.now; bestSpot = pos;
            return;
        }
        if (c.now - bestAt < StillSeconds) return;
        bestAt = c.now;
        bestDistance = d;
        stuckSpot = pos;
        unstickTries++;
        c.Trace($"not getting on at {Show(pos)} toward {Show(legEnd)} (try {unstickTries}){Held(c.me)}");
        // first duck (a low lintel, a beam), then back off, to one side, the other, anywhere
        if (unstickTries > UnstickTries + 1) { unstickTries = 0; Fail($"stuck at {Show(pos)} on the way to {Show(goal)}"); return; }
        if (unstickTries == 1) { crouchUntil = c.now + 4f; return; }
        var want = stick.LengthSquared() > 1e-4f ? Vector2.Normalize(stick) : new Vector2(0, 1);
        sideStep = (unstickTries % 4) switch
        {
            2 => -want,
            3 => new Vector2(-want.Y, want.X),
            0 => new Vector2(want.Y, -want.X),
            _ => RandomDirection(c),
        };
        sideStepUntil = c.now + 0.5f;
        crouchUntil = c.now + 3f;
        legs = null;
        if (unstickTries >= 5) c.input.Tap(c.world, PlayerControls.Jump);
    }

    /// <summary>Crouches while a duck is wanted and stands up after; crouching is one press on, one press off.</summary>
    private void Stance(BotContext c)
    {
        bool want = c.now < crouchUntil;
        if (c.me.isCrouching == want || c.now < stanceAt || !c.me.canCrouch) return;
        stanceAt = c.now + 0.5f;
        c.input.Tap(c.world, PlayerControls.Crouch);
    }

    private static Vector2 RandomDirection(BotContext c)
    {
        float a = c.world.Random.Range(0f, MathF.PI * 2f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private void Arrive(BotContext c)
    {
        state = State.Arrived;
        c.input.Move(Vector2.Zero);
    }

    private void Fail(string why)
    {
        state = State.Failed;
        failure = why;
        legs = null;
    }

    /// <summary>Doors given up stay given up only for a while: a suspect or a team mate may have opened them since.</summary>
    public void ForgetDoors() { avoid.Clear(); doorPresses.Clear(); earlyTried.Clear(); }

    internal static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>What holds the officer in place other than the building, for the trace.</summary>
    private static string Held(Player p) =>
        (p.kicking ? " kicking" : "") + (p.arresting ? " cuffing" : "") + (p.usingUDC ? " under-door camera" : "") + (p.isCrouching ? " crouched" : "");

    internal static string Show(Vector3 p) => $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})";
}
