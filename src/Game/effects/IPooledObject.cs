namespace EntryTeam.Game.Effects;

/// <summary>A behaviour of a pooled object that hears when it is handed out and can send itself back.</summary>
public interface IPooledObject
{
    void OnRequestedFromPool();
    void DiscardToPool();
}
