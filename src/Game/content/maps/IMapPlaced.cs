namespace EntryTeam.Game.Content.Maps;

/// <summary>A component that takes what the map gives its object. Taking a base record takes every kind derived from it.</summary>
public interface IMapPlaced<in T> where T : MapObjectPlacement
{
    void Place(T placement);
}
