using System.Collections;

namespace EntryTeam.Game.Players;

// Leaning around corners, and the weapon's carry pose while running (Peeking, RunPose).
public partial class Player
{
    public bool peekingLeft, peekingRight;
    public bool canPeek = true;
    public Vector3 finalRotation, cFinalRotation;
    public float peekDuration = 0.22f;
    public float peekAngle = 14f;
    public float cameraPeekAngle = 10f;
    public float peekDistance = 0.32f;
    public AnimationCurve peekCurve = PlayerCurves.EaseInOut();
    public Transform? peekPivot, cameraPeekPivot, cameraRoot;

    public Transform? runPivot;
    public AnimationCurve runPositionCurve = PlayerCurves.EaseOut();
    public AnimationCurve runRotationCurve = PlayerCurves.EaseOut();
    public Vector3 runPositionOffset;
    public Vector3 runRotationOffset;
    public bool runInterrupted;
    public float rX, rY, rZ;

    public void PeekLeftMobile() => peeking.PeekLeftMobile();
    public void PeekRightMobile() => peeking.PeekRightMobile();

    /// <summary>Leans left from the centre (start angles 0) or swings over from the right lean.</summary>
    public IEnumerator PeekLeft(float _peekAngle, float _cameraPeekAngle) => peeking.PeekLeft(_peekAngle, _cameraPeekAngle);
    public IEnumerator PeekRight(float _peekAngle, float _cameraPeekAngle) => peeking.PeekRight(_peekAngle, _cameraPeekAngle);
    /// <summary>Back to the centre from the left lean (<paramref name="left"/>) or the right one.</summary>
    public IEnumerator PeekNormal(bool left) => peeking.PeekNormal(left);

    public IEnumerator Run() => runPose.Run();
    public IEnumerator StopRun() => runPose.StopRun();
}
