namespace EntryTeam.Game.Effects;

/// <summary>An impact effect bursts afresh each time the pool shows its object.</summary>
public sealed class EmitOnShow : MonoBehaviour
{
    public ParticleSystem? particles;
    public int count = 12;

    protected override void OnEnable()
    {
        if (particles == null) return;
        particles.Clear();
        particles.Emit(count);
    }
}
