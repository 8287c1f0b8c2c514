namespace EntryTeam.Game.Weapons;

/// <summary>What a weapon model looks like, in metres: enough for the box-and-cylinder builder.</summary>
public readonly record struct WeaponShape(
    float receiverLength, float barrelLength, float stockLength, float height, float magLength,
    bool curvedMag, Color body, Color furniture, bool pistol = false);
