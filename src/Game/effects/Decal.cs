namespace EntryTeam.Game.Effects;

/// <summary>Hides its object a while after it is shown. It does not give the object back to any pool.</summary>
public sealed class Decal : MonoBehaviour
{
    public float lifeTime = 10f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(SetActiveFalse));
        Invoke(nameof(SetActiveFalse), lifeTime);
    }

    public void SetActiveFalse() => gameObject.SetActive(false);
}
