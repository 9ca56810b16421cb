using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;

namespace Fernhaul.Tests.Autoplay;

public class RoadGraphTests
{
    // Two roads from a yard at the origin: one north to (0, 200), one east to (200, 0), a link
    // between their ends across the corner, and a spur (not linked) far off.
    private static RoadGraph Graph(HeadlessHost host)
    {
        RoadGraph graph = null!;
        host.LoadScene(_ => graph = new GameObject("Roads").AddComponent<RoadGraph>());
        graph.points =
        [
            new(0, 0, 0), new(0, 0, 100), new(0, 0, 200), new(100, 0, 0), new(200, 0, 0), new(500, 0, 500), new(500, 0, 600),
        ];
        graph.links = [0, 1, 1, 2, 0, 3, 3, 4, 2, 4, 5, 6, 3, 99];
        graph.mud = [false, true];
        return graph;
    }

    [Fact]
    public void A_route_follows_the_roads_and_leaves_them_near_the_goal()
    {
        using var host = new HeadlessHost();
        var graph = Graph(host);

        // From beside the yard to beside the north road's end: up the north road, not round by the east.
        var route = graph.Route(new Vector3(5, 0, -5), new Vector3(10, 0, 195));
        Assert.Equal([new(0, 0, 0), new(0, 0, 100), new(0, 0, 200), new(10, 0, 195)], route);
        // Onto the road where that is shortest: a start halfway up the north road skips the yard.
        Assert.Equal([1, 2], graph.RouteIndices(new Vector3(3, 0, 98), new Vector3(0, 0, 210)));
        Assert.True(graph.IsMud(1));
        Assert.False(graph.IsMud(4)); // past the flags' end
        Assert.Equal([0, 4], graph.Neighbours(3)); // its link to no waypoint is ignored
    }

    [Fact]
    public void Unconnected_or_empty_graphs_give_the_goal_alone_or_the_nearest_way()
    {
        using var host = new HeadlessHost();
        var graph = Graph(host);
        // The spur is not linked to the rest: from it the goal on the other roads is reached straight.
        var route = graph.Route(new Vector3(500, 0, 520), new Vector3(0, 0, 200));
        Assert.Equal(new Vector3(0, 0, 200), route[^1]);
        Assert.DoesNotContain(new Vector3(0, 0, 100), route);

        graph.points = [];
        graph.links = [];
        Assert.Equal([new Vector3(1, 2, 3)], graph.Route(Vector3.Zero, new Vector3(1, 2, 3)));
        Assert.Equal(-1, graph.Nearest(Vector3.Zero));
    }
}
