namespace EntryTeam.Game.Players;

/// <summary>A steady push and spin on a rigid body, every physics step, for as long as it is enabled.</summary>
public sealed class ConstantPush : MonoBehaviour
{
    public Vector3 force;
    /// <summary>About the body's own axes.</summary>
    public Vector3 relativeTorque;
    private Rigidbody? body;

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        if (body == null) return;
        body.AddForce(force);
        body.AddRelativeTorque(relativeTorque);
    }
}
