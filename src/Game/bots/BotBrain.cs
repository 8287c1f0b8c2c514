using EntryTeam.Game.AI;
using EntryTeam.Game.Interaction;
using EntryTeam.Game.Mission;
using EntryTeam.Game.Players;

namespace EntryTeam.Game.Bots;

/// <summary>
/// Picks the bot's next job each frame, most urgent first: fire back at a suspect aiming or firing at it; shout
/// at a suspect or hostage it sees until they give up; restrain who gave up; report, secure guns, cut wires,
/// defuse the bomb, take the laptop; go after the suspects still free; vote once the vote is up. Each job drives
/// the walker, the view and the keys; none calls the game.
/// </summary>
internal sealed class BotBrain
{
    /// <summary>
    /// Metres within which a shout is sure to reach: the shout's volume spreads 14 m square around the player,
    /// so it reaches 7 m straight ahead and less along a diagonal.
    /// </summary>
    public const float ShoutRange = 4.8f;
    /// <summary>Seconds of shouting at one subject before trying someone else for a while.</summary>
    private const float ShoutGiveUpSeconds = 30f;
    /// <summary>Seconds of shouting from the usual range before stepping in to <see cref="CloseInRange"/>.</summary>
    private const float CloseInAfterSeconds = 8f, CloseInRange = 2.6f;
    public const float EngageRange = 40f;
    /// <summary>Seconds between shouts: a shout lasts its line.</summary>
    private const float ShoutEvery = 0.7f, BurstSeconds = 0.12f;
    /// <summary>How near the crosshair must be before a shot, in degrees.</summary>
    private const float FireCone = 2.5f;
    /// <summary>Reach for using things: well inside the probe's 2.5 m.</summary>
    private const float UseReach = 1.3f;
    private const float UseGiveUpSeconds = 14f, ForgetSeconds = 40f;

    private readonly BotWalker walker = new();
    private readonly Dictionary<Component, float> givenUp = new();
    private readonly Dictionary<Component, int> giveUps = new();
    private float shoutAt, fireUntil, useSince = -1f, votedAt = -10f;
    private Component? useTarget, shoutTarget;
    private Wire? wireFirst;
    private float shoutSince;
    private Vector3? useStand;
    private float useStandAt, aimedFor, repositionUntil;
    private int standPick, standRetries;
    private bool aimingAt;
    private readonly BotRoute route = new();
    private string job = "";

    public BotBrain() => walker.PassAnyway = Skipped;

    public string Job => job;
    public string? WalkerFailure => walker.failure;

    public void Step(BotContext c)
    {
        var me = c.me;
        Forget(c.now);
        if (PlayerControls.Vote.IsAvailable(me) && c.now > votedAt + 1f)
        {
            votedAt = c.now;
            Set(c, "vote");
            c.input.Tap(c.world, PlayerControls.Vote);
        }

        if (Threat(c) is { } seen)
        {
            var (threat, at) = seen;
            Set(c, $"fire at '{threat.name}'");
            walker.Stop();
            // a gun pressed against a wall does not fire: step back from it
            c.input.Move(me.isWallDetected ? new Vector2(0f, -1f) : Vector2.Zero);
            float err = BotAim.TurnToward(c.input, me, at, c.dt);
            Fire(c, err < FireCone && ClearShot(me, threat));
            return;
        }
        Fire(c, false);

        if (ShoutTarget(c) is { } shout)
        {
            Set(c, $"shout at '{shout.name}'");
            var at = BotPerception.Chest(shout);
            float err = BotAim.TurnToward(c.input, me, at, c.dt);
            if (!ReferenceEquals(shoutTarget, shout)) { shoutTarget = shout; shoutSince = c.now; }
            if (c.now - shoutSince > ShoutGiveUpSeconds) { GiveUp(c, shout, "did not give up to shouts"); shoutTarget = null; return; }
            float d = BotWalker.Flat(shout.transform.position - me.transform.position);
            // a shout only counts when the subject sees the officer too; one that has not given up for a while is
            // likely low behind its cover, so close in, where the line over the cover is steeper
            float range = c.now - shoutSince > CloseInAfterSeconds ? CloseInRange : ShoutRange;
            if (d > range + 0.5f) walker.GoTo(shout.transform.position, range - 1f);
            else if (d < range) walker.Stop();
            walker.Step(c);
            if (d > ShoutRange + 1.2f) return;
            // nothing may be under the crosshair: the interact key uses that instead of shouting
            if (err < 8f && c.now >= shoutAt && me.handleInteraction?.interactable1 == null)
            {
                shoutAt = c.now + ShoutEvery;
                c.input.Tap(c.world, PlayerControls.Interact);
            }
            return;
        }

        if (NextUse(c) is { } use)
        {
            Use(c, use);
            return;
        }
        if (Hunt(c) is { } prey)
        {
            Set(c, $"go after '{prey.name}'");
            Walk(c, prey.transform.position, 1.5f, prey);
            // there and still not in sight (a wall between): look for it elsewhere later
            if (walker.state == BotWalker.State.Arrived) GiveUp(c, prey, "not in sight from where it should be");
            return;
        }
        Set(c, "wait");
        walker.Stop();
        walker.Step(c);
        LookAround(c);
    }

    private void Set(BotContext c, string now)
    {
        if (job == now) return;
        job = now;
        c.Trace(now);
    }

    // ---------------------------------------------------------------- fighting

    /// <summary>The nearest suspect aiming or firing that the bot sees, and the part of it in sight.</summary>
    private static (AI.AI who, Vector3 at)? Threat(BotContext c)
    {
        (AI.AI, Vector3)? best = null;
        float bestD = EngageRange;
        var eye = BotAim.Eye(c.me);
        foreach (var s in c.sight.Suspects)
        {
            if (!BotPerception.Threatens(s)) continue;
            float d = Vector3.Distance(eye, BotPerception.Chest(s));
            if (d < bestD && BotPerception.VisiblePart(c.me, s) is { } part) { best = (s, part); bestD = d; }
        }
        return best;
    }

    /// <summary>The first thing a shot along the view would hit is <paramref name="s"/>: no hostage or surrendered suspect in the way.</summary>
    private static bool ClearShot(Player me, AI.AI s)
    {
        if (!Physics.Raycast(BotAim.Eye(me), BotAim.Forward(me), out var hit, EngageRange + 5f, me.shootableMask, QueryTriggerInteraction.Ignore)) return false;
        return hit.collider.GetComponentInParent<AI.AI>() == s;
    }

    private void Fire(BotContext c, bool on)
    {
        var me = c.me;
        // short bursts: the trigger is let go between them, so a single-shot gun fires once per press
        if (on && c.now >= fireUntil + BurstSeconds) fireUntil = c.now + BurstSeconds;
        bool down = on && c.now < fireUntil;
        c.input.Hold(c.world, PlayerControls.Fire, down);
        if (me.currentGun is { } gun && gun.mags.Count > gun.index && gun.index >= 0 && gun.mags[gun.index] <= 0 && !me.reloading)
            c.input.Tap(c.world, PlayerControls.MagSwitch);
    }

    private Component? ShoutTarget(BotContext c)
    {
        Component? best = null;
        float bestD = float.MaxValue;
        var me = c.me;
        var eye = BotAim.Eye(me);
        foreach (var s in c.sight.Suspects)
        {
            if (!BotPerception.Free(s) || Skipped(s)) continue;
            float d = Vector3.Distance(eye, BotPerception.Chest(s));
            if (d < 20f && d < bestD && BotPerception.Sees(me, BotPerception.Chest(s))) { best = s; bestD = d; }
        }
        foreach (var h in c.sight.Hostages)
        {
            if (!h.isAlive || !h.gameObject.activeInHierarchy || h.hostageState is not (HostageState.idle or HostageState.flashed) || Skipped(h)) continue;
            float d = Vector3.Distance(eye, BotPerception.Chest(h));
            if (d < 16f && d < bestD && BotPerception.Sees(me, BotPerception.Chest(h))) { best = h; bestD = d; }
        }
        return best;
    }

    // ---------------------------------------------------------------- using things

    /// <summary>The nearest thing to use; the bomb comes first while it counts down.</summary>
    private Interactable? NextUse(BotContext c)
    {
        if (wireFirst != null)
        {
            if (BotPerception.Open(wireFirst) && !Skipped(wireFirst)) return wireFirst;
            wireFirst = null;
        }
        // the job in hand is kept until it is done or given up: walking changes which thing is nearest
        if (useTarget is Interactable current && !Skipped(current) && StillToDo(current)) return current;
        Interactable? best = null;
        float bestScore = float.MaxValue;
        var pos = c.me.transform.position;
        void Consider(Interactable? i, float weight)
        {
            if (i == null || Skipped(i)) return;
            float score = Vector3.Distance(pos, i.transform.position) * weight;
            if (score < bestScore) { best = i; bestScore = score; }
        }
        foreach (var s in c.sight.Suspects)
            if (s.isAlive && s.aiState == AiState.surrender && s.hostileInteraction is { canInteract: true } arrest) Consider(arrest, 0.5f);
        foreach (var h in c.sight.Hostages)
            if (h.isAlive && h.hostageState == HostageState.surrender && h.hostageInteraction is { canInteract: true } cuff) Consider(cuff, 0.5f);
        foreach (var o in c.sight.Objectives)
        {
            // a wire is cut when it lies across the way; elsewhere it harms nobody
            if (o is Wire || !BotPerception.Open(o)) continue;
            Consider(o, o is C4 ? 0.2f : 1f);
        }
        return best;
    }

    private void Use(BotContext c, Interactable target)
    {
        var me = c.me;
        if (!ReferenceEquals(useTarget, target)) { useTarget = target; useSince = c.now; useStand = null; standRetries = 0; }
        Set(c, $"use '{target.interactionMessage}' on '{target.transform.parent?.name ?? target.name}'");
        var aim = BotPerception.AimPoint(target);
        var eye = BotAim.Eye(me);
        // once aiming, a little further still counts, so the bot does not step in and out at the edge of reach
        float flat = BotWalker.Flat(aim - me.transform.position);
        bool inReach = flat <= UseReach + (aimingAt ? 0.9f : 0.5f) && Vector3.Distance(eye, aim) < 2.35f;
        aimingAt = inReach;
        // what the mission's end needs gets more time than a gun or a report, which only add to the score
        if (c.now - useSince > UseGiveUpSeconds * (Needed(target) ? 2f : 1.3f)) { GiveUp(c, target, "could not use it"); return; }
        if (!inReach || c.now < repositionUntil)
        {
            if (useStand == null || c.now >= useStandAt || walker.state == BotWalker.State.Arrived && !inReach)
            {
                // a fresh floor point now and then: the one picked may turn out to be a poor place to stand
                useStandAt = c.now + 6f;
                useStand = route.StandNear(me.transform.position, aim, c.FloorBelow(aim), UseReach, ++standPick, Bodies(c), SafeFrom(c, target));
                if (useStand == null) { GiveUp(c, target, $"no floor within reach of {BotWalker.Show(aim)}"); return; }
            }
            Walk(c, useStand.Value, 0.25f, target);
            if (walker.state == BotWalker.State.Arrived) repositionUntil = 0f;
            aimedFor = 0f;
            return;
        }
        walker.Stop();
        walker.Step(c);
        float err = BotAim.TurnToward(c.input, me, aim, c.dt);
        if (Prompted(me, target))
        {
            aimedFor = 0f;
            if (Restraint.HandsFree(me) && c.now >= shoutAt)
            {
                shoutAt = c.now + 0.5f;
                c.input.Tap(c.world, PlayerControls.Interact);
            }
            return;
        }
        if (err < 3f) aimedFor += c.dt;
        if (aimedFor > 2f)
        {
            // on it and no prompt: something stands between; try from another side
            aimedFor = 0f;
            useStand = route.StandNear(me.transform.position, aim, c.FloorBelow(aim), UseReach, ++standPick, Bodies(c), SafeFrom(c, target));
            useStandAt = c.now + 6f;
            repositionUntil = c.now + 4f;
        }
    }

    /// <summary>Where the characters stand, so the bot does not pick a place to stand inside one of them.</summary>
    private static IEnumerable<Vector3> Bodies(BotContext c)
    {
        foreach (var s in c.sight.Suspects) if (s.isAlive) yield return s.transform.position;
        foreach (var h in c.sight.Hostages) if (h.isAlive) yield return h.transform.position;
    }

    private static bool StillToDo(Interactable i) => i switch
    {
        HostileInteraction h => h.canInteract && h.ai is { isAlive: true, aiState: AiState.surrender },
        HostageInteraction h => h.canInteract && h.hostage is { isAlive: true, hostageState: HostageState.surrender },
        _ => BotPerception.Open(i),
    };

    /// <summary>
    /// A place to stand must keep off every armed wire and, for a wire to be cut, stay on the bot's own side of
    /// it: getting round it to the far side is walking into it.
    /// </summary>
    private static Func<Vector3, bool> SafeFrom(BotContext c, Interactable target)
    {
        var wires = c.sight.ArmedWires().Select(BotPerception.WireLine).ToList();
        var me = c.me.transform.position;
        var here = new Vector2(me.X, me.Z);
        return p =>
        {
            var at = new Vector2(p.X, p.Z);
            foreach (var (a, b) in wires)
            {
                var ab = b - a;
                float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(at, a + ab * t) < 0.7f) return false;
            }
            if (target is Wire w)
            {
                var (a, b) = BotPerception.WireLine(w);
                float side(Vector2 x) => (b.X - a.X) * (x.Y - a.Y) - (b.Y - a.Y) * (x.X - a.X);
                if (side(at) * side(here) < 0f) return false;
            }
            return true;
        };
    }

    private static bool Prompted(Player me, Interactable target) => ReferenceEquals(me.handleInteraction?.interactable1, target);

    // ---------------------------------------------------------------- going places

    private AI.AI? Hunt(BotContext c)
    {
        AI.AI? best = null;
        float bestD = float.MaxValue;
        var pos = c.me.transform.position;
        foreach (var s in c.sight.Suspects)
        {
            if (!BotPerception.Free(s) || Skipped(s)) continue;
            float d = Vector3.Distance(pos, s.transform.position);
            if (d < bestD) { best = s; bestD = d; }
        }
        return best;
    }

    private void Walk(BotContext c, Vector3 to, float within, Component target)
    {
        walker.WireToCut = target as Wire;
        walker.GoTo(to, within);
        walker.Step(c);
        if (walker.state == BotWalker.State.Failed && ReferenceEquals(target, useTarget) && standRetries < 3)
        {
            // held on the way to one place to stand: try another, from another side, before giving the job up
            standRetries++;
            useStand = null;
            walker.Stop();
            return;
        }
        // a wire across the way is cut before going on
        if (walker.BlockingWire is { } wire && !ReferenceEquals(wire, target) && !Skipped(wire)) { wireFirst = wire; return; }
        if (walker.state == BotWalker.State.Failed) { GiveUp(c, target, walker.failure ?? "no way"); walker.Stop(); return; }
        if (walker.LookAt is { } look) BotAim.TurnToward(c.input, c.me, look, c.dt);
    }

    private void LookAround(BotContext c)
    {
        var me = c.me;
        BotAim.TurnTo(c.input, me, BotAim.Yaw(me) + 60f * c.dt * 3f, 0f, c.dt);
    }

    // ---------------------------------------------------------------- giving up for a while

    private void GiveUp(BotContext c, Component target, string why)
    {
        // what the mission needs (suspects, the laptop, the bomb) is tried again later; a gun or a report
        // given up twice stays given up
        int n = giveUps.GetValueOrDefault(target) + 1;
        giveUps[target] = n;
        givenUp[target] = c.now + (Needed(target) || n < 2 ? ForgetSeconds : float.PositiveInfinity);
        c.Trace($"leaves '{target.name}' for {ForgetSeconds:0} s: {why}");
        if (ReferenceEquals(useTarget, target)) useTarget = null;
        walker.ForgetDoors();
    }

    private bool Skipped(Component c) => givenUp.ContainsKey(c);

    /// <summary>The mission cannot end, or ends badly, without it: a suspect, an arrest, the laptop, the bomb.</summary>
    private static bool Needed(Component c) => c is AI.AI or Laptop or C4 or HostileInteraction;

    private void Forget(float now)
    {
        if (givenUp.Count == 0) return;
        foreach (var (k, until) in givenUp.ToArray()) if (now >= until) givenUp.Remove(k);
    }
}
