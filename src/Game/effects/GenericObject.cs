/*
 * Counts down each frame from the moment the pool hands the object out, then returns it; every
 * handout refills the timer.
 */
namespace EntryTeam.Game.Effects;

/// <summary>Returns its object to its pool when its lifetime has run out.</summary>
public sealed class GenericObject : MonoBehaviour, IPooledObject
{
    public float defTimerToDestroy = 3f;
    public float timeToDestroy = 3f;
    /// <summary>
    /// Must name a configured pool, since ReturnToPool neither hides nor queues an object under an
    /// unknown tag.
    /// </summary>
    public string poolTag = "";
    public bool isActive;

    public void OnRequestedFromPool()
    {
        timeToDestroy = defTimerToDestroy;
        isActive = true;
    }

    protected override void Update()
    {
        if (!isActive) return;
        timeToDestroy -= Time.deltaTime;
        if (timeToDestroy <= 0f) DiscardToPool();
    }

    public void DiscardToPool()
    {
        ObjectPooling.Instance.ReturnToPool(poolTag, gameObject);
        isActive = false;
    }
}
