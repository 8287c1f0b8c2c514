namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// What a map line gives the object it places, typed: one record per kind (a door's opening and state, a suspect's
/// cover and doors). Every component of the placed object that takes the kind's record (<see cref="IMapPlaced{T}"/>)
/// is handed it as the scene is built, before any Awake.
/// </summary>
public abstract record MapObjectPlacement(string Name, string File, int Line);
