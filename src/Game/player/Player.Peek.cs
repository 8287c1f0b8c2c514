using System.Collections;

namespace EntryTeam.Game;

// Leaning around corners and the weapon's run pose.
public partial class Player
{
    public bool peekingLeft, peekingRight;
    public bool canPeek = true;
    public float peekDuration = 0.2f;
    public float peekAngle = 12f, cameraPeekAngle = 10f;
    public float peekDistance = 0.35f;
    public AnimationCurve peekCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Transform? peekPivot, runPivot;
    public AnimationCurve runPositionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve runRotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool runInterrupted;

    /// <summary>Moves the held weapon into its run pose (pending: peeking and run pose).</summary>
    public IEnumerator Run()
    {
        yield break;
    }

    /// <summary>Returns the weapon from its run pose (pending: peeking and run pose).</summary>
    public IEnumerator StopRun()
    {
        yield break;
    }
}
