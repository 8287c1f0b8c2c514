namespace EntryTeam.Game.AI;

/// <summary>
/// A cover point: the suspect's animations while it uses it and its two poses there, hidden and leaning out
/// (local to the suspect's parent node). A suspect that walks into the point's trigger volume has arrived.
/// Poses left unset are fitted from the point itself: hidden where it stands, facing its way; leaning out
/// <see cref="leanDistance"/> to the side given by <see cref="lean"/>, or standing up in place.
/// </summary>
public sealed class Cover : MonoBehaviour
{
    public AnimatorController? animatorController;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 startPos;
    public Vector3 startRot;
    public CoverLean lean = CoverLean.up;
    public float leanDistance = 0.55f;

    protected override void Awake() => Fit();

    /// <summary>Fills what the designer left unset: the animations for its way of leaning, and the two poses.</summary>
    public void Fit()
    {
        animatorController ??= World.GetService<CoverAnimations>()?.For(lean);
        if (pos == default && rot == default && startPos == default && startRot == default) FitPoses();
    }

    /// <summary>The two poses from where the point stands and which way it faces.</summary>
    public void FitPoses()
    {
        var t = transform;
        float yaw = t.eulerAngles.Y;
        startPos = t.localPosition;
        startRot = new Vector3(0f, yaw, 0f);
        var right = Quat.Euler(0f, yaw, 0f).Rotate(Vector3.UnitX);
        pos = lean switch
        {
            CoverLean.left => startPos - right * leanDistance,
            CoverLean.right => startPos + right * leanDistance,
            _ => startPos,
        };
        rot = startRot;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // whichever cover point a suspect was sent to, the first it walks into is where it has arrived
        if (other.gameObject.CompareTag(AiTags.Enemy)) other.GetComponent<AI>()?.IsAtCoverTrueRPC();
    }
}
