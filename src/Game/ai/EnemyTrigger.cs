namespace EntryTeam.Game.AI;

/// <summary>Remembers where the last body that entered its trigger volume was, whatever it is.</summary>
public sealed class EnemyTrigger : MonoBehaviour
{
    public Vector3 position;

    protected override void OnTriggerEnter(Collider other) => position = other.transform.position;

    public Vector3 ReturnPosition() => position;
}
