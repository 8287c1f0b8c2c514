namespace EntryTeam.Game.Frontend;

/// <summary>Objects on layer 2 (noise volumes, markers that ignore ray casts) never collide with one another.</summary>
public sealed class SetPhysicsLayersMatrix : MonoBehaviour
{
    public const int Layer = 2;

    protected override void Awake() => Physics.IgnoreLayerCollision(Layer, Layer);
}
