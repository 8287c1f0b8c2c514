namespace EntryTeam.Game.AI;

/// <summary>
/// Cover: a volume that hands the suspect a cover point and its poses, and the leaning out of cover and back
/// into it that the cover animations start (each 0.45 s, in the suspect's parent's space).
/// </summary>
internal sealed class AiCover(AI ai)
{
    public const float LeanTime = 0.45f;

    /// <summary>The suspect entered a "getCover" volume: it takes that volume's cover point, poses and animations.</summary>
    public void TakeCoverFrom(Collider volume)
    {
        var give = volume.GetComponent<GiveCoverPosition>();
        var point = give?.coverObject;
        var spot = point != null ? point.GetComponent<Cover>() : null;
        if (point == null || spot == null)
        {
            ai.World.Log.Once(LogLevel.Error, "getcover:" + volume.InstanceId, $"cover volume '{volume.name}' hands out no cover point with a Cover");
            return;
        }
        Adopt(spot);
    }

    /// <summary>How far round an edge the suspect's eyes look while its body stays hidden behind it.</summary>
    public const float EdgePeek = 0.35f;

    /// <summary>Takes a cover point as the suspect's own, with its four poses and its animations.</summary>
    public void Adopt(Cover spot)
    {
        ai.hasCoverPosition = true;
        ai.coverPosition = spot.transform;
        ai.startPos = spot.startPos;
        ai.startRot = spot.startRot;
        ai.pos = spot.pos;
        ai.rot = spot.rot;
        if (ai.anim != null && spot.animatorController != null) ai.anim.runtimeAnimatorController = spot.animatorController;
        // Behind something low its eyes see over it; beside an edge they look round it, toward the side it leans
        // out to, or a suspect hidden there would never see who comes and never fire from its cover.
        if (ai.sensor != null)
        {
            var eyes = ai.sensor.transform;
            var at = eyes.localPosition;
            at.X = spot.lean switch { CoverLean.left => -EdgePeek, CoverLean.right => EdgePeek, _ => 0f };
            eyes.localPosition = at;
        }
    }

    // One lean at a time, a new one taking over from the last, stepped by one sequence per suspect that outlives
    // its leans (see KeptStepper).
    private Vector3 fromPos, fromRot, toPos, toRot;
    private bool places;
    private KeptStepper? stepper;

    /// <summary>A lean or a turn is under way.</summary>
    public bool Leaning => stepper is { Moving: true };

    public void LeanOut() => Begin(ai.startPos, ai.startRot, ai.pos, ai.rot, places: true);

    public void LeanBack() => Begin(ai.pos, ai.rot, ai.startPos, ai.startRot, places: true);

    /// <summary>Turns about to face the other way; it ends on its last step, without a final placement.</summary>
    public void TurnAbout()
    {
        var start = ai.transform.localEulerAngles;
        Begin(default, start, default, new Vector3(start.X, 180f, start.Z), places: false);
    }

    private void Begin(Vector3 fromPos, Vector3 fromRot, Vector3 toPos, Vector3 toRot, bool places)
    {
        (this.fromPos, this.fromRot, this.toPos, this.toRot, this.places) = (fromPos, fromRot, toPos, toRot, places);
        // the first pose at once, where the animation event falls
        (stepper ??= new KeptStepper(ai, Step)).Begin();
    }

    private bool Step(float elapsed)
    {
        var t = ai.transform;
        if (elapsed <= LeanTime)
        {
            float f = Mathf.Clamp01(elapsed / LeanTime);
            t.localEulerAngles = fromRot + (toRot - fromRot) * f;
            if (places) t.localPosition = fromPos + (toPos - fromPos) * f;
            return true;
        }
        if (!places) return false;
        t.localEulerAngles = toRot;
        t.localPosition = toPos;
        return false;
    }
}
