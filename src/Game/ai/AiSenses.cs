using EntryTeam.Game.Players;

namespace EntryTeam.Game.AI;

/// <summary>What the suspect sees: its sensor's players, the nearest one, and whether any player has it in sight.</summary>
internal sealed class AiSenses(AI ai)
{
    /// <summary>How often the suspect's eyes look again: about a human's reaction time.</summary>
    public const float LookInterval = 0.1f;

    // each suspect looks on its own beat, so a room of them does not look all in one frame
    private float untilLook = -1f;

    /// <summary>Refreshes the sensor when this suspect's turn to look has come.</summary>
    public void Look(float dt)
    {
        var s = ai.sensor;
        if (s == null) return;
        if (untilLook < 0f) untilLook = Random.Range(0f, LookInterval);
        untilLook -= dt;
        if (untilLook > 0f) return;
        untilLook = Math.Max(0f, untilLook + LookInterval);
        s.Pulse();
    }

    /// <summary>The sensor sees at least one player.</summary>
    public bool Detects
    {
        get
        {
            var s = ai.sensor;
            if (s == null) return false;
            var list = s.DetectedObjectsOrderedByDistance;
            for (int i = 0; i < list.Count; i++) if (list[i] != null) return true;
            return false;
        }
    }

    /// <summary>The nearest player the sensor sees, or null.</summary>
    public GameObject? Nearest
    {
        get
        {
            var s = ai.sensor;
            if (s == null) return null;
            var list = s.DetectedObjectsOrderedByDistance;
            for (int i = 0; i < list.Count; i++) if (list[i] != null) return list[i];
            return null;
        }
    }

    public void RefreshTarget()
    {
        if (Nearest is { } n) ai.target = n.transform;
    }

    /// <summary>
    /// Some player near the sensor has a clear line to it: a ray from the sensor to one of the points on a
    /// player's body meets nothing on the obstruction layers. Reuses the suspect's five-entry buffer.
    /// </summary>
    public bool IsTargeted()
    {
        var s = ai.sensor;
        var buffer = ai.checkCollider;
        if (s == null || buffer.Length == 0) return false;
        var origin = s.transform.position;
        int n = Physics.OverlapSphereNonAlloc(origin, ai.checkRadius, buffer!, ai.swatLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c == null) continue;
            var marks = c.GetComponent<CheckPoints>();
            if (marks == null)
            {
                ai.World.Log.Once(LogLevel.Error, "checkpoints:" + c.InstanceId, $"player body '{c.name}' on the suspects' layers has no CheckPoints");
                return false;
            }
            foreach (var point in marks.points)
            {
                if (point == null) continue;
                var to = point.position - origin;
                float d = to.Length();
                if (d < 1e-4f || !Physics.Raycast(origin, to, d, ai.obstructionMask, QueryTriggerInteraction.Ignore)) return true;
            }
        }
        return false;
    }
}
