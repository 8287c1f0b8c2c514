using System.Numerics;

namespace EntryTeam.Game.Content.Maps;

/// <summary>
/// One axis-aligned box of the level in world space. A solid box with <see cref="BodiesOnly"/> stops bodies but not
/// rays, sight or the navigation bake (a window's glass), and is not drawn.
/// </summary>
public readonly record struct LevelBox(Vector3 Min, Vector3 Max, string Material, bool Solid, int Line, bool BodiesOnly = false)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
}
