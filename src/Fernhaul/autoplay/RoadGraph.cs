using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Autoplay;

/// <summary>
/// The roads of a map as a graph: waypoints along each road's centre line and on the places
/// (yards, landings) the roads join, linked where a vehicle can drive from one to the next. It is
/// authored with the map's content and baked with its scene, and is what the overhead map shows:
/// the pilots plan their way to a destination on it.
/// </summary>
public class RoadGraph : Behaviour
{
    /// <summary>The waypoints, on the road surface (world coordinates).</summary>
    public Vector3[] points = [];

    /// <summary>Links between waypoints as pairs of indices into <see cref="points"/>: a, b, a, b, …</summary>
    public int[] links = [];

    /// <summary>Per waypoint: whether it lies in a mud stretch.</summary>
    public bool[] mud = [];

    /// <summary>Where a winch cable can be fixed beside the roads (the top of each winch post).</summary>
    public Vector3[] winchPoints = [];

    [NotSerialized] private List<int>[]? _neighbours;

    /// <summary>The road graph of the loaded scenes, when one has one.</summary>
    public static RoadGraph? Current => GameObject.FindFirst<RoadGraph>() is { } g && g ? g : null;

    public int Count => points.Length;

    public bool IsMud(int i) => i >= 0 && i < mud.Length && mud[i];

    public IReadOnlyList<int> Neighbours(int i)
    {
        if (_neighbours is null || _neighbours.Length != points.Length)
        {
            var n = new List<int>[points.Length];
            for (var k = 0; k < n.Length; k++) n[k] = new List<int>(2);
            for (var k = 0; k + 1 < links.Length; k += 2)
            {
                int a = links[k], b = links[k + 1];
                if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || a == b) continue;
                n[a].Add(b);
                n[b].Add(a);
            }
            _neighbours = n;
        }
        return _neighbours[i];
    }

    /// <summary>The waypoint nearest to a point on the ground (by horizontal distance), or -1 when there is none.</summary>
    public int Nearest(Vector3 p)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            var d = Flat(points[i] - p).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The shortest chain of waypoints from one to another (both included), or none when they are not connected.</summary>
    public List<int>? Path(int from, int to)
    {
        if ((uint)from >= (uint)points.Length || (uint)to >= (uint)points.Length) return null;
        var dist = new float[points.Length];
        var prev = new int[points.Length];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[from] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(from, 0);
        while (queue.TryDequeue(out var i, out var d))
        {
            if (d > dist[i]) continue;
            if (i == to) break;
            foreach (var j in Neighbours(i))
            {
                var nd = d + Vector3.Distance(points[i], points[j]);
                if (nd >= dist[j]) continue;
                dist[j] = nd;
                prev[j] = i;
                queue.Enqueue(j, nd);
            }
        }
        if (float.IsPositiveInfinity(dist[to])) return null;
        var path = new List<int>();
        for (var i = to; i >= 0; i = prev[i]) path.Add(i);
        path.Reverse();
        return path;
    }

    /// <summary>How far from a waypoint a way may start or end across open ground, metres.</summary>
    public const float OffRoadReach = 60f;

    /// <summary>How much longer a metre across open ground counts than a metre of road.</summary>
    public const float OffRoadCost = 2f;

    /// <summary>
    /// The way by road from <paramref name="from"/> to <paramref name="to"/>: onto the roads at a
    /// waypoint near the start, along them, and off them at a waypoint near the goal, the one way
    /// of all these that is shortest (open ground counting <see cref="OffRoadCost"/> times a
    /// road's length); then the goal itself. Just the goal when the graph is empty.
    /// </summary>
    public List<Vector3> Route(Vector3 from, Vector3 to)
    {
        var route = RouteIndices(from, to).Select(i => points[i]).ToList();
        route.Add(to);
        return route;
    }

    /// <summary>The waypoints of <see cref="Route"/> as indices (the goal itself has none).</summary>
    public List<int> RouteIndices(Vector3 from, Vector3 to)
    {
        if (points.Length == 0) return new List<int>();
        var dist = new float[points.Length];
        var prev = new int[points.Length];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var queue = new PriorityQueue<int, float>();
        foreach (var i in Near(from))
        {
            dist[i] = OffRoadCost * Flat(points[i] - from).Length();
            queue.Enqueue(i, dist[i]);
        }
        while (queue.TryDequeue(out var i, out var d))
        {
            if (d > dist[i]) continue;
            foreach (var j in Neighbours(i))
            {
                var nd = d + Vector3.Distance(points[i], points[j]);
                if (nd >= dist[j]) continue;
                dist[j] = nd;
                prev[j] = i;
                queue.Enqueue(j, nd);
            }
        }
        var end = -1;
        var best = float.PositiveInfinity;
        foreach (var i in Near(to))
        {
            var total = dist[i] + OffRoadCost * Flat(points[i] - to).Length();
            if (total < best) { best = total; end = i; }
        }
        var path = new List<int>();
        for (var i = end; i >= 0; i = prev[i]) path.Add(i);
        path.Reverse();
        return path;
    }

    // The waypoints within reach of a point, or the nearest one when none is.
    private IEnumerable<int> Near(Vector3 p)
    {
        var any = false;
        for (var i = 0; i < points.Length; i++)
        {
            if (Flat(points[i] - p).Length() > OffRoadReach) continue;
            any = true;
            yield return i;
        }
        if (!any) yield return Nearest(p);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
