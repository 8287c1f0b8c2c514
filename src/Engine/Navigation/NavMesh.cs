using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>How the walkable grid is baked from the scene's colliders.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Most grid cells a bake covers (the walkable bounds divided by <see cref="cellSize"/>, squared).</summary>
    public const long MaxCells = 8_000_000;
    public float agentRadius = 0.35f;
    public float agentHeight = 1.8f;
    /// <summary>Highest step between neighbouring cells an agent walks up.</summary>
    public float agentClimb = 0.35f;
    public float agentSlope = 45f;
    /// <summary>Grid spacing in metres.</summary>
    public float cellSize = 0.2f;
    /// <summary>Layers whose upward faces are floor.</summary>
    public int walkableLayers = Physics.AllLayers;
    /// <summary>Layers that block (their tops are not walkable unless also in <see cref="walkableLayers"/>).</summary>
    public int obstacleLayers = Physics.AllLayers;
    /// <summary>Optional area to bake; empty means the bounds of the walkable geometry.</summary>
    public Bounds bounds;
}

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path's corners, start first. Reuse one instance to avoid allocating.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new();
    private Vector3[]? cache;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners (a cached copy, rebuilt when the path changes).</summary>
    public Vector3[] corners => cache ??= cornerList.ToArray();

    public int cornerCount => cornerList.Count;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        cache = null;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Changed() => cache = null;

    /// <summary>Length along the corners.</summary>
    public float Length()
    {
        float d = 0f;
        for (int i = 1; i < cornerList.Count; i++) d += Vector3.Distance(cornerList[i - 1], cornerList[i]);
        return d;
    }
}

/// <summary>The current world's navigation grid: bake it once the scene is built, then sample and plan on it.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavMeshSystem S => NavMeshSystem.Of(World.Current);

    /// <summary>Bakes from the scene's colliders (static geometry and colliders that have not moved). Replaces any earlier bake.</summary>
    public static NavMeshGrid Bake(NavMeshBuildSettings settings, DiskCache? cache = null) => S.Bake(settings, cache);

    public static bool isBaked => S.grid != null;

    public static void RemoveAllNavMeshData() => S.Clear();

    /// <summary>The nearest point on the grid within <paramref name="maxDistance"/>; false (and an infinite position) when there is none.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        S.SamplePosition(sourcePosition, out hit, maxDistance);

    /// <summary>A path between two points (snapped to the grid within 2 m). Partial when the target cannot be reached.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        S.CalculatePath(sourcePosition, targetPosition, path);

    /// <summary>Walks the grid in a straight line; true when something blocks it (<paramref name="hit"/> is where).</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        S.Raycast(sourcePosition, targetPosition, out hit);
}
