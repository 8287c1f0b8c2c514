using EntryTeam.Game.Weapons;

namespace EntryTeam.Game.Content;

/// <summary>A first-person model with its <see cref="Gun"/>, and the matching third-person model.</summary>
public readonly record struct WeaponModel(GameObject firstPerson, Gun gun, GameObject thirdPerson);
