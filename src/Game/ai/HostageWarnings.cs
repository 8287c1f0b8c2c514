using EntryTeam.Game.Players;

namespace EntryTeam.Game.AI;

/// <summary>
/// Warnings: a shout from a player who has the hostage in sight, or a hit it survives, while it stands idle. Each
/// client counts every warning towards a threshold of its own; the first to reach it sends the surrender for all
/// and pleads. A dazed hostage gives up at the first shout, in sight or not.
/// </summary>
internal sealed class HostageWarnings(Hostage hostage) : HostagePart(hostage)
{
    public void DrawThreshold() => hostage.a = Random.Range(Hostage.FewestWarnings, Hostage.MostWarnings + 1);

    /// <summary>A warning shout reached the hostage on this (the shouting player's) client.</summary>
    public void OnShout()
    {
        var h = hostage;
        if (!h.isAlive) return;
        if (h.hostageState == HostageState.flashed) Surrender();
        else if (h.hostageState == HostageState.idle && IsTargeted()) h.GoToSurrenderRPC();
    }

    /// <summary>One warning on this client; a hostage that is no longer idle (or alive) has nothing left to give up.</summary>
    public void CountWarning()
    {
        var h = hostage;
        if (!h.isAlive || h.hostageState != HostageState.idle) return;
        h.b += 1;
        if (h.b >= h.a) Surrender();
    }

    public void Surrender()
    {
        hostage.HostageSurrenderStateRPC();
        hostage.Invoke(nameof(Hostage.PlayAudio), Hostage.PleaDelay);
    }

    public void Plead()
    {
        if (hostage.isAlive) hostage.entries.PlayOne(hostage.hostagePleaseClips);
    }

    /// <summary>
    /// Some player within <see cref="Hostage.checkRadius"/> has a clear line to the hostage's eyes: a ray from them
    /// to one of the points of a player's body meets nothing on the obstruction layers. A body without such points
    /// is looked at where it stands. Reuses the five-entry buffer.
    /// </summary>
    public bool IsTargeted()
    {
        var h = hostage;
        var buffer = h.checkCollider;
        if (buffer.Length == 0) return false;
        var origin = (h.eyes != null ? h.eyes : h.transform).position;
        int n = Physics.OverlapSphereNonAlloc(origin, h.checkRadius, buffer!, h.swatLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c == null) continue;
            if (c.GetComponent<CheckPoints>() is { points.Length: > 0 } marks)
            {
                foreach (var point in marks.points)
                    if (point != null && Clear(origin, point.position, h.obstructionMask)) return true;
            }
            else if (Clear(origin, c.transform.position, h.obstructionMask)) return true;
        }
        return false;
    }

    private static bool Clear(Vector3 from, Vector3 to, int mask)
    {
        var d = to - from;
        float length = d.Length();
        return length < 1e-4f || !Physics.Raycast(from, d, length, mask, QueryTriggerInteraction.Ignore);
    }
}
