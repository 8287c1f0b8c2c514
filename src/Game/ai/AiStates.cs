namespace EntryTeam.Game.AI;

/// <summary>
/// The per-frame handler of each state, run on every client. Handlers only send state, animation and flag calls;
/// what a new state starts with is the master's entry (<see cref="AiEntries"/>).
/// </summary>
internal sealed class AiStates(AI ai)
{
    /// <summary>Rounds at or below which a suspect in cover reloads rather than leaning out.</summary>
    public const float ReloadAtOrBelow = 5f;

    public void Run()
    {
        switch (ai.aiState)
        {
            case AiState.startState: StartState(); break;
            case AiState.goToCover: GoToCoverState(); break;
            case AiState.cover: CoverState(); break;
            case AiState.aim: AimState(); break;
            case AiState.shoot: ShootState(); break;
            case AiState.reload: ReloadState(); break;
            case AiState.idle: IdleState(); break;
            // surrendered, arrested and dazed suspects have nothing to do each frame
        }
    }

    private bool Detects => ai.senses.Detects;

    private void LookAtNearest()
    {
        if (ai.senses.Nearest is { } n) LookAt(n.transform.position);
    }

    /// <summary>Turns the whole suspect toward a point, by <see cref="AI.smoothSpeed"/> × frame time of the way.</summary>
    public void LookAt(Vector3 position)
    {
        var t = ai.transform;
        var dir = position - t.position;
        if (dir.LengthSquared() < 1e-8f) return;
        var want = Quat.LookRotation(dir, Vector3.UnitY);
        var now = t.rotation;
        // already facing it (within a fifth of a degree): turning by nothing would still move every hit box
        if (MathF.Abs(Quaternion.Dot(now, want)) > 0.999998f) return;
        t.rotation = Quat.Slerp(now, want, ai.smoothSpeed * Time.deltaTime);
    }

    private void StartState()
    {
        if (!Detects) return;
        if (ai.hasCoverPosition) ai.GoToCoverStateRPC();
        else ai.ShootStateRPC();
    }

    private void GoToCoverState()
    {
        if (ai.anim != null && !ai.anim.GetBool(AiParams.Sprint)) ai.anim.SetBool(AiParams.Sprint, true);
        if (ai.coverPosition != null && ai.agent != null && ai.agent.enabled) HeadFor(ai.agent, ai.coverPosition.position);
        if (ai.isAtCoverPosition) ai.CoverStateRPC();
        if (Detects) LookAtNearest();
    }

    // The cover point stays where it is: asking for a path to it again every frame would plan the same path
    // every frame, so the agent is given it again only when it has none or was sent elsewhere.
    private static void HeadFor(NavMeshAgent agent, Vector3 point)
    {
        if (agent.hasPath && Vector3.DistanceSquared(agent.destination, point) < 1e-4f) return;
        agent.SetDestination(point);
    }

    private void CoverState()
    {
        if (ai.noOfBullets <= 0f) { ai.ReloadStateRPC(); return; }
        if (ai.seenInCover) { ai.ShootStateRPC(); return; }
        if (Detects)
        {
            // still settling into cover: neither shoots nor counts the time in cover
            if (!ai.isInCover) return;
            ai.SeenInCoverTrueRPC();
            ai.ShootStateRPC();
            return;
        }
        if (ai.noOfBullets > ReloadAtOrBelow)
        {
            ai.coverTimer += Time.deltaTime;
            if (ai.coverTimer >= ai.TimeAfterLeaveCover)
            {
                ai.coverTimer = 0f;
                ai.AimStateRPC();
            }
            return;
        }
        ai.coverTimer = 0f;
        ai.ReloadStateRPC();
    }

    private void AimState()
    {
        ai.aimTimer += Time.deltaTime;
        if (ai.aimTimer >= ai.TimeAfterLeaveAim)
        {
            ai.aimTimer = 0f;
            ai.CoverStateRPC();
        }
        // sent after the cover call, so a player in view wins
        if (Detects) ai.ShootStateRPC();
    }

    private void ShootState()
    {
        if (ai.noOfBullets <= 0f)
        {
            ai.shootTimer = 0f;
            if (ai.hasCoverPosition && !ai.seenInCover) ai.CoverStateRPC();
            else ai.ReloadStateRPC();
        }

        if (ai.hasTarget)
        {
            if (ai.target != null) LookAt(ai.target.position);
            if (Detects) { ai.AnimLayer1RPC(); ai.ShootAnimRPC(); }
            else { ai.AnimLayer0RPC(); ai.ShootFalseRPC(); }
            return;
        }
        if (ai.hasCoverPosition && ai.seenInCover)
        {
            if (!Detects) { ai.AnimLayer0RPC(); ai.ShootFalseRPC(); return; }
            ai.ShootAnimRPC();
            ai.AnimLayer1RPC();
            LookAtNearest();
            return;
        }
        if (ai.hasCoverPosition)
        {
            ai.shootTimer += Time.deltaTime;
            if (ai.shootTimer >= ai.TimeAfterLeaveShoot)
            {
                ai.shootTimer = 0f;
                ai.CoverStateRPC();
            }
            if (Detects) LookAtNearest();
            return;
        }
        if (Detects)
        {
            LookAtNearest();
            ai.AnimLayer1RPC();
            ai.ShootAnimRPC();
        }
        else
        {
            ai.AnimLayer0RPC();
            ai.ShootFalseRPC();
        }
    }

    private void ReloadState()
    {
        if (ai.reloadCompleted)
        {
            if (Detects) ai.ShootStateRPC();
            else if (ai.hasCoverPosition) ai.CoverStateRPC();
            ai.AnimSetFalseRPC();
            ai.ReloadCompletedFalseRPC();
            return;
        }
        if (ai.seenAlready && Detects) LookAtNearest();
    }

    private void IdleState()
    {
        if (Detects) ai.ShootStateRPC();
    }
}
