/*
 * Loads the baked first map and checks the road graph that comes with it. The graph must be one
 * connected piece, carry one mud flag per waypoint and offer a route to each mission's
 * destination. Reached walks the graph from waypoint 0, and the test compares the number found
 * with the graph's own count. The scene must be loaded before RoadGraph.Current is read.
 */
using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Autoplay;

public class RoadGraphContentTests
{
    /// <summary>
    /// Breadth-first walk from waypoint 0. A waypoint is queued only when the set first takes it,
    /// so loops in the roads come to an end.
    /// </summary>
    private static List<int> Reached(RoadGraph graph)
    {
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.TryDequeue(out var i))
            foreach (var j in graph.Neighbours(i))
                if (seen.Add(j)) queue.Enqueue(j);
        return [.. seen];
    }

    [Fact]
    public void Map_1_bakes_one_connected_graph_of_its_roads_with_the_mud_marked_and_every_destination_on_it()
    {
        using var host = BakedContent.Host();
        StaticData.CurrentMission = 0;
        host.Runtime.Scenes.LoadNow(MissionScenes.Map1BuildIndex);
        var graph = RoadGraph.Current;
        Assert.NotNull(graph);
        Assert.Equal(graph.Count, Reached(graph).Count);
        Assert.Equal(graph.Count, graph.mud.Length);

        // Each mud stretch shows on the waypoints in it.
        foreach (var (_, road, from, to) in Map1World.MudStretches)
        {
            // Looks at the middle of the stretch, away from both ends: for 40 to 60 m that is 50
            // m. The road's flat Y is the world's Z.
            var middle = road.PointAt((from + to) / 2);
            Assert.True(graph.IsMud(graph.Nearest(new Vector3(middle.X, 0, middle.Y))), $"no mud marked on {road.Name} at {from}-{to} m");
        }
        // The lower yard's spur joins the south road part way along it.
        var spurStart = Map1World.LowerSpur.Points[0];
        var junction = graph.Nearest(new Vector3(spurStart.X, 0, spurStart.Y));
        bool OnSouthRoad(int n) => Map1World.South.Closest(new Vector2(graph.points[n].X, graph.points[n].Z)).Offset < 1;
        Assert.Contains(graph.Neighbours(junction), OnSouthRoad);

        // Every drive, from its start pad to its destination, runs on the roads but for the last few metres.
        foreach (var mission in Running.Missions.gameMissions)
        {
            var destination = mission.GetComponentInChildren<DestinationPoint>(includeInactive: true);
            if (!destination) continue;
            var goal = destination.Transform.Position;
            var route = graph.Route(mission._startPoint.Present($"{mission.Name}'s start point").Position, goal);
            Assert.True(route.Count >= 2, $"{mission.Name}: no way by road");
            // The last point but one bounds the length of the final leg. Heights are zeroed so
            // that only ground distance counts, and the count check above keeps ^2 in range.
            Assert.InRange(Vector3.Distance(new Vector3(route[^2].X, 0, route[^2].Z), new Vector3(goal.X, 0, goal.Z)), 0, RoadGraph.OffRoadReach);
        }
    }
}
