using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Stone River as authored: its valley, and its missions placed by the table's rules.</summary>
public class StoneRiverTests(ITestOutputHelper output)
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => MapChecks.Built(StoneRiver.Build, StoneRiver.World, check);

    /// <summary>The depot is the library's river depot, set clear of the ways across its yard (not the plain mill buildings).</summary>
    [Fact]
    public void The_depot_is_the_librarys_river_depot_clear_of_the_ways_across_its_yard()
    {
        Assert.NotNull(MapScenes.HubSpot(StoneRiver.World, StoneRiver.Depot));
        var children = Built((roots, _) => roots.Single(r => r.Name == "Places").Transform.Child(StoneRiver.Depot.Name).Children.Select(c => c.GameObject.Name).ToList());
        Assert.Contains("Hub", children);
        Assert.DoesNotContain("Mill Hall", children);
    }

    /// <summary>
    /// The tow whose car waits in the Kingfisher bend, facing the way the truck came: hitched, the
    /// truck must turn on the small clearing with the car behind it, wider than it looks ahead,
    /// and take the road home rather than circle the clearing's centre.
    /// </summary>
    [Fact]
    public void The_tow_truck_turns_out_of_a_small_clearing_with_the_car_in_tow_and_brings_it_home()
    {
        using var run = Autoplay.AutoplayRun.Play(28, map: MapType.Map3);
        output.WriteLine(run.Result.ToString());
        Assert.Equal(Fernhaul.Autoplay.AutoplayOutcome.Won, run.Result.Outcome);
    }

    /// <summary>
    /// The valley's ground is painted in its layers, not one material: granite on a bluff's flank,
    /// gravel on the river's bank and along a road's verge, mud at a mud stretch, grass on the flats.
    /// </summary>
    [Fact]
    public void The_ground_is_painted_in_layers_by_slope_road_river_and_mud()
    {
        var layers = StoneRiver.World.Layers!;
        var samples = Built((_, _) =>
        {
            var data = ContentResources.Get<TerrainData>(StoneRiver.World.TerrainName);
            var res = data.HeightmapResolution;
            Color At(Vector2 p)
            {
                var x = (int)MathF.Round((p.X - StoneRiver.World.Origin.X) / data.Size.X * (res - 1));
                var z = (int)MathF.Round((p.Y - StoneRiver.World.Origin.Z) / data.Size.Z * (res - 1));
                return data.GetGroundColor(x, z);
            }
            Vector2 Beside(Road road, float along, float offset) => road.PointAt(along) + new Vector2(road.DirectionAt(along).Y, -road.DirectionAt(along).X) * offset;
            var (_, mudRoad, from, to) = StoneRiver.Mud[1];
            return new (string What, Color Painted, Color Layer)[]
            {
                ("a bluff's flank", At(new Vector2(-750, -760) + Vector2.Normalize(new Vector2(120, 100)) * 22), layers.Rock),
                ("the river bank", At(Beside(StoneRiver.River, 900, 36)), layers.Gravel),
                ("a road's verge", At(Beside(StoneRiver.GravelWillow, 80, StoneRiver.RoadWidth / 2 + 2)), layers.Gravel),
                ("a mud stretch", At(Beside(mudRoad, (from + to) / 2, StoneRiver.RoadWidth / 2 + 1)), layers.Mud),
                ("the flats", At(new Vector2(-330, -330)), layers.Grass),
            };
        });
        static float Off(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        Color[] all = [layers.Grass, layers.Rock, layers.Gravel, layers.Mud, layers.Bog];
        foreach (var (what, painted, layer) in samples)
        {
            output.WriteLine($"{what}: {painted}");
            Assert.True(all.All(other => Off(painted, layer) <= Off(painted, other)), $"{what} is painted {painted}, not in its layer {layer}");
        }
    }
}
