namespace EntryTeam.Game.Doors;

/// <summary>How a motion's start or target yaw follows from the door, the side and the leaf's present reading.</summary>
internal enum YawRule
{
    Zero,
    /// <summary>−magnitude when the actor is on the positive side, else +magnitude.</summary>
    AwayFromSide,
    /// <summary>+magnitude when the flag is set, else −magnitude (a suspect's own flag).</summary>
    WithFlag,
    /// <summary>The leaf's reading, or the fixed fallback when the reading is above 90 (a negative yaw).</summary>
    Current,
    /// <summary>−90 when the reading is above 90, else +90.</summary>
    FullFromCurrent,
}

internal enum MotionLength { HalfOpen, Open, Close, AiOpen, AiBreach, ShotgunOpen }

internal enum DoorEnd { Closed, Half, Open }

/// <summary>
/// One of the door's timed motions, as data: every motion runs the same loop on the leaf's local yaw, so they
/// differ only in these values.
/// </summary>
internal sealed record DoorMotion(
    string name,
    float wait,
    YawRule start,
    float startFallback,
    YawRule target,
    bool fullMagnitude,
    MotionLength length,
    bool clearsBusy,
    bool playsOpening,
    DoorEnd end)
{
    public static readonly DoorMotion HalfOpen = new("half-open", 0.4f, YawRule.Zero, 0f, YawRule.AwayFromSide, false, MotionLength.HalfOpen, false, false, DoorEnd.Half);
    public static readonly DoorMotion HalfClose = new("half-close", 0f, YawRule.Current, -15f, YawRule.Zero, false, MotionLength.HalfOpen, false, false, DoorEnd.Closed);
    public static readonly DoorMotion Open = new("open", 0.4f, YawRule.Zero, 0f, YawRule.AwayFromSide, true, MotionLength.Open, true, false, DoorEnd.Open);
    public static readonly DoorMotion OpenFromHalf = new("open-from-half", 0f, YawRule.Current, -15f, YawRule.FullFromCurrent, true, MotionLength.Open, true, false, DoorEnd.Open);
    public static readonly DoorMotion Close = new("close", 0f, YawRule.Current, -90f, YawRule.Zero, true, MotionLength.Close, true, false, DoorEnd.Closed);
    public static readonly DoorMotion AiOpen = new("suspect open", 0f, YawRule.Zero, 0f, YawRule.WithFlag, true, MotionLength.AiOpen, true, true, DoorEnd.Open);
    public static readonly DoorMotion PlayerBreach = new("kick breach", 0.45f, YawRule.Zero, 0f, YawRule.AwayFromSide, true, MotionLength.AiBreach, true, false, DoorEnd.Open);
    public static readonly DoorMotion ShotgunOpen = new("shotgun breach", 0f, YawRule.Zero, 0f, YawRule.AwayFromSide, false, MotionLength.ShotgunOpen, true, false, DoorEnd.Half);

    /// <summary>A leaf reading above this is a negative yaw seen through the 0..360 reading.</summary>
    public const float NegativeReading = 90f;
}
