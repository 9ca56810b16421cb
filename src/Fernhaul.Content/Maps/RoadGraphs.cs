using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Authors a map's road graph from its roads and places: waypoints every
/// <see cref="Spacing"/> metres along each road (flagged where a mud stretch lies), one on each
/// place's centre, consecutive waypoints linked, and each road's ends joined to the place they lie
/// in or, failing that, to the nearest waypoint of another road (a junction).
/// </summary>
public static class RoadGraphs
{
    public const string ObjectName = "RoadGraph";
    public const float Spacing = 10f;

    /// <summary>How far from a place's rectangle a road's end still joins it, metres.</summary>
    public const float PlaceReach = 4f;

    /// <summary>How far a road's end may lie from another road and still join it, metres.</summary>
    public const float JunctionReach = 12f;

    public static GameObject Build(IReadOnlyList<Road> roads, IReadOnlyList<Pad> pads,
        IReadOnlyList<(string Name, Road Road, float From, float To)>? mud = null, IEnumerable<Vector3>? winchPoints = null)
    {
        var go = Author.Object(ObjectName);
        var graph = go.Add<RoadGraph>();
        Fill(graph, roads, pads, mud ?? []);
        graph.winchPoints = [.. winchPoints ?? []];
        return go;
    }

    public static void Fill(RoadGraph graph, IReadOnlyList<Road> roads, IReadOnlyList<Pad> pads,
        IReadOnlyList<(string Name, Road Road, float From, float To)> mud)
    {
        var points = new List<Vector3>();
        var isMud = new List<bool>();
        var links = new List<int>();
        foreach (var pad in pads)
        {
            points.Add(new Vector3(pad.Center.X, pad.Height, pad.Center.Y));
            isMud.Add(false);
        }
        var ranges = new List<(int First, int Last)>();
        foreach (var road in roads)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(road.Length / Spacing));
            var first = points.Count;
            for (var i = 0; i <= n; i++)
            {
                var d = road.Length * i / n;
                var p = road.PointAt(d);
                points.Add(new Vector3(p.X, road.Heights.Length > 0 ? road.HeightAt(d) : 0, p.Y));
                isMud.Add(mud.Any(m => m.Road == road && d >= m.From && d <= m.To));
                if (i > 0) links.AddRange([points.Count - 2, points.Count - 1]);
            }
            ranges.Add((first, points.Count - 1));
        }
        for (var r = 0; r < roads.Count; r++)
        {
            foreach (var end in (ReadOnlySpan<int>)[ranges[r].First, ranges[r].Last])
            {
                var at = new Vector2(points[end].X, points[end].Z);
                var pad = Enumerable.Range(0, pads.Count).Where(i => pads[i].Outside(at) <= PlaceReach)
                    .OrderBy(i => pads[i].Outside(at)).Select(i => (int?)i).FirstOrDefault();
                if (pad is { } place)
                {
                    links.AddRange([place, end]);
                    continue;
                }
                var (best, bestD) = (-1, JunctionReach);
                for (var k = 0; k < roads.Count; k++)
                {
                    if (k == r) continue;
                    for (var i = ranges[k].First; i <= ranges[k].Last; i++)
                    {
                        var d = Vector2.Distance(at, new Vector2(points[i].X, points[i].Z));
                        if (d < bestD) (best, bestD) = (i, d);
                    }
                }
                if (best >= 0) links.AddRange([best, end]);
            }
        }
        graph.points = [.. points];
        graph.mud = [.. isMud];
        graph.links = [.. links];
    }
}
