/*
 * Keeps a list of the navigation nodes an obstacle has closed, so that moving or disabling it
 * reopens just those. Enabling registers it with the world's NavMeshSystem, which carves at once
 * if a grid exists and later calls Carve when NeedsCarve reports a change. The carved indices only
 * mean something for the grid they were taken from.
 */
using System.Numerics;

namespace EntryTeam.Engine;

public enum NavMeshObstacleShape { Capsule, Box }

/// <summary>
/// Blocks the navigation grid under it while enabled (a closed door). Moving it re-carves; disabling it
/// opens the grid again. The footprint grows by the agent radius so agents keep clear.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>Capsule shape: radius and height (upright).</summary>
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving = true;

    internal List<int> carved = new();
    internal int carvedVersion = int.MinValue;
    private Vector3 carvedSize;
    private Vector3 carvedCenter;
    private NavMeshSystem? system;

    protected internal override void OnEnable()
    {
        system = NavMeshSystem.Of(World);
        carvedVersion = int.MinValue;
        system.AddObstacle(this);
    }

    protected internal override void OnDisable() => system?.RemoveObstacle(this);

    /// <summary>
    /// A clone starts with its own empty list and no system, so it can't reopen nodes that the
    /// source obstacle closed.
    /// </summary>
    internal override void ResetAfterClone()
    {
        system = null;
        carvedVersion = int.MinValue;
        carved = new();
    }

    private Vector3 Half => shape == NavMeshObstacleShape.Box ? Vector3.Abs(size) * 0.5f : new Vector3(radius, height * 0.5f, radius);

    internal bool NeedsCarve() => carving && (transform.version != carvedVersion || Half != carvedSize || center != carvedCenter);

    internal void Uncarve(NavMeshGrid g)
    {
        for (int i = 0; i < carved.Count; i++) if (carved[i] < g.blocked.Length) g.Unblock(carved[i]);
        carved.Clear();
    }

    internal void Carve(NavMeshGrid g)
    {
        Uncarve(g);
        var t = transform;
        carvedVersion = t.version;
        carvedSize = Half;
        carvedCenter = center;
        if (!carving) return;
        var half = Half * Vector3.Abs(t.lossyScale);
        var c = t.TransformPoint(center);
        var q = t.rotation;
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        float r = g.settings.agentRadius;
        // Only the sideways axes grow: half (1, 1, 0.1) with agent radius 0.5 gives (1.5, 1, 0.6).
        // Turned 45 degrees about Y, ext.X is then 0.707 * (1.5 + 0.6), about 1.48.
        var grow = new Vector3(half.X + r, half.Y, half.Z + r);
        var ext = new Vector3(
            MathF.Abs(ax.X) * grow.X + MathF.Abs(ay.X) * grow.Y + MathF.Abs(az.X) * grow.Z,
            MathF.Abs(ax.Y) * grow.X + MathF.Abs(ay.Y) * grow.Y + MathF.Abs(az.Y) * grow.Z,
            MathF.Abs(ax.Z) * grow.X + MathF.Abs(ay.Z) * grow.Y + MathF.Abs(az.Z) * grow.Z);
        float cs = g.cellSize;
        // For an obstacle wholly outside the grid the clamps leave i0 above i1, or j0 above j1,
        // and the loops do nothing.
        int i0 = Math.Max(0, (int)MathF.Floor((c.X - ext.X - g.origin.X) / cs)), i1 = Math.Min(g.width - 1, (int)MathF.Floor((c.X + ext.X - g.origin.X) / cs));
        int j0 = Math.Max(0, (int)MathF.Floor((c.Z - ext.Z - g.origin.Z) / cs)), j1 = Math.Min(g.depth - 1, (int)MathF.Floor((c.Z + ext.Z - g.origin.Z) / cs));
        // Reaching down by agentClimb catches a floor just below the obstacle: a bottom at 0.1 and
        // a climb of 0.3 give yLo -0.2, so a node at 0 is closed.
        float yLo = c.Y - ext.Y - g.settings.agentClimb, yHi = c.Y + ext.Y;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int cell = j * g.width + i;
                for (int k = g.cellStart[cell]; k < g.cellStart[cell + 1]; k++)
                {
                    float y = g.nodeY[k];
                    if (y < yLo || y > yHi) continue;
                    var d = g.NodePosition(k) - c;
                    // The cell range covers the bounds of the rotated box; testing along the box's
                    // own axes leaves the corners outside it open.
                    if (MathF.Abs(Vector3.Dot(d, ax)) > grow.X || MathF.Abs(Vector3.Dot(d, az)) > grow.Z) continue;
                    g.Block(k);
                    carved.Add(k);
                }
            }
    }
}
