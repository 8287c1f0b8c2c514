using EntryTeam.Game.Content.Maps;
using EntryTeam.Game.Doors;

namespace EntryTeam.Game.Bots;

/// <summary>
/// Plans a way through the building on the navigation grid, door by door. A closed door's leaf cuts the grid, so
/// the plan runs over the doors' stand points either side of each leaf: walks on the grid between them, and
/// crossings of a door, dearer while it is closed and dearer still when it is locked. The result is a list of
/// legs: walk to a point, or go through a door (open it first if it is shut).
/// </summary>
internal sealed class BotRoute
{
    public const float StandOut = 0.7f;
    private const float OpenCost = 2.5f, LockedCost = 5f;

    public readonly record struct Leg(Vector3 to, DoorMain? door);

    private readonly NavMeshPath scratch = new();
    private readonly Dictionary<(int, int), float> lengths = new();

    /// <summary>
    /// The legs from <paramref name="from"/> to <paramref name="goal"/>, or null when no way is known.
    /// <paramref name="avoid"/> lists doors the bot failed to get through.
    /// </summary>
    public List<Leg>? Plan(Vector3 from, Vector3 goal, IReadOnlyList<DoorMain> doors, IReadOnlySet<DoorMain> avoid)
    {
        lengths.Clear();
        var points = new List<Vector3> { from, goal };
        var owner = new List<DoorMain?> { null, null };
        foreach (var d in doors)
        {
            if (avoid.Contains(d) || d.transform == null) continue;
            var t = d.transform;
            points.Add(t.position + t.forward * StandOut); owner.Add(d);
            points.Add(t.position - t.forward * StandOut); owner.Add(d);
        }
        int n = points.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[0] = 0f;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++) if (!done[i] && dist[i] < float.PositiveInfinity && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0) return null;
            if (u == 1) break;
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v] || v == 0) continue;
                // no edge can beat the straight line: skip the grid search when that already loses
                if (dist[u] + Vector3.Distance(points[u], points[v]) >= dist[v]) continue;
                float c = Edge(u, v, points, owner);
                if (dist[u] + c < dist[v]) { dist[v] = dist[u] + c; prev[v] = u; }
            }
        }
        var chain = new List<int>();
        for (int at = 1; at >= 0; at = prev[at]) chain.Add(at);
        chain.Reverse();
        var legs = new List<Leg>();
        for (int k = 1; k < chain.Count; k++)
        {
            int a = chain[k - 1], b = chain[k];
            bool crossing = owner[a] != null && ReferenceEquals(owner[a], owner[b]);
            legs.Add(new Leg(points[b], crossing ? owner[a] : null));
        }
        return legs;
    }

    private float Edge(int u, int v, List<Vector3> points, List<DoorMain?> owner)
    {
        if (owner[u] is { } du && ReferenceEquals(du, owner[v]))
            return StandOut * 2f + (du.opened ? 0f : OpenCost) + (du.isLocked ? LockedCost : 0f);
        var key = u < v ? (u, v) : (v, u);
        if (lengths.TryGetValue(key, out var known)) return known;
        float len = GridLength(points[u], points[v]);
        lengths[key] = len;
        return len;
    }

    /// <summary>Length of the grid's way between two points; infinite when the grid has none.</summary>
    public float GridLength(Vector3 a, Vector3 b)
    {
        if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, scratch) || scratch.status != NavMeshPathStatus.PathComplete) return float.PositiveInfinity;
        // a way that ends far from the asked point went somewhere else
        var corners = scratch.corners;
        if (corners.Length == 0 || Vector3.Distance(corners[^1], b) > 0.8f) return float.PositiveInfinity;
        return scratch.Length();
    }

    /// <summary>The grid's corners from <paramref name="a"/> to <paramref name="b"/>, or null.</summary>
    public Vector3[]? Corners(Vector3 a, Vector3 b, IReadOnlyList<Flight>? flights = null)
    {
        if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, scratch) || scratch.status == NavMeshPathStatus.PathInvalid) return null;
        var way = scratch.corners;
        return flights == null || flights.Count == 0 ? way : Squared(way, flights);
    }

    /// <summary>A flight of stairs: where to stand square to its foot and at its head.</summary>
    public readonly record struct Flight(Rect2 area, Vector3 foot, Vector3 head);

    public static List<Flight> Flights(MapDocument map)
    {
        var list = new List<Flight>();
        foreach (var st in map.Stairs)
        {
            float y = st.Storey < map.Storeys.Count ? map.Storeys[st.Storey].Y : 0f;
            var a = st.Area;
            var c = a.Center;
            var up = st.Up;
            // half the flight's length along its climb, and a little beyond each end
            float half = MathF.Abs(up.X) > 0.5f ? a.Width * 0.5f : a.Depth * 0.5f;
            var foot = c - up * (half + 0.45f);
            var head = c + up * (half + 0.45f);
            list.Add(new Flight(a, new Vector3(foot.X, y, foot.Y), new Vector3(head.X, y + st.Rise, head.Y)));
        }
        return list;
    }

    /// <summary>
    /// The grid lets a way climb a flight from its side where the lowest steps are low enough; a capsule
    /// catches there. The corners on a flight are replaced by its foot and head, so the way meets it square.
    /// </summary>
    private static Vector3[] Squared(Vector3[] way, IReadOnlyList<Flight> flights)
    {
        var result = new List<Vector3>(way.Length + 2);
        int i = 0;
        while (i < way.Length)
        {
            var p = way[i];
            int f = FlightOf(p, flights);
            if (f < 0) { result.Add(p); i++; continue; }
            int j = i;
            while (j + 1 < way.Length && FlightOf(way[j + 1], flights) == f) j++;
            var fl = flights[f];
            // climbing when the way leaves the flight higher than it came
            float before = i > 0 ? result[^1].Y : p.Y, after = j + 1 < way.Length ? way[j + 1].Y : way[j].Y;
            bool up = after > before;
            // a way that starts on the flight goes on from where the body stands, not back to its foot
            if (i == 0) result.Add(p);
            else result.Add(up ? fl.foot : fl.head);
            result.Add(up ? fl.head : fl.foot);
            i = j + 1;
        }
        return result.ToArray();
    }

    private static int FlightOf(Vector3 p, IReadOnlyList<Flight> flights)
    {
        for (int k = 0; k < flights.Count; k++)
        {
            var fl = flights[k];
            if (fl.area.Contains(new Vector2(p.X, p.Z), 0.3f) && p.Y > fl.foot.Y - 0.3f && p.Y < fl.head.Y + 0.3f) return k;
        }
        return -1;
    }

    /// <summary>
    /// A floor point within reach of <paramref name="aim"/> (something on a table, a body, a wire across a
    /// door) that the grid reaches from <paramref name="from"/>, the nearest by the way there; null when none.
    /// </summary>
    public Vector3? StandNear(Vector3 from, Vector3 aim, float floorY, float reach, int pick = 0, IEnumerable<Vector3>? bodies = null, Func<Vector3, bool>? allowed = null)
    {
        var keepOff = bodies?.ToList() ?? [];
        // each later pick starts the search a turn further round, so a poor place is not picked again
        float turn = pick * 2.4f;
        Vector3? best = null;
        float bestLen = float.PositiveInfinity;
        var foot = new Vector3(aim.X, floorY, aim.Z);
        for (int ring = 0; ring < 3; ring++)
        {
            float r = reach * (0.55f + 0.25f * ring);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f + ring * 0.4f + turn;
                var p = foot + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                // the floor, or a few steps down: a wire at the head of the stairs is cut from the stairs
                if (!Sample(p, floorY, out var hit)) continue;
                if (allowed != null && !allowed(hit.position)) continue;
                if (Vector3.Distance(hit.position, foot) > reach + 0.2f) continue;
                if (keepOff.Any(b => Flat(b - hit.position) < 0.75f)) continue;
                // later picks prefer the far side of the target from where the bot stands
                float len = Vector3.Distance(from, hit.position) * (pick % 2 == 0 ? 1f : -1f);
                if (len >= bestLen) continue;
                best = hit.position;
                bestLen = len;
            }
            if (best != null) return best;
        }
        return best;
    }

    private static bool Sample(Vector3 p, float floorY, out NavMeshHit hit)
    {
        for (float down = 0f; down <= 1.01f; down += 0.5f)
            if (NavMesh.SamplePosition(p - new Vector3(0, down, 0), out hit, 0.35f, NavMesh.AllAreas)
                && hit.position.Y - floorY <= 0.35f && floorY - hit.position.Y <= 1.1f) return true;
        hit = default;
        return false;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
