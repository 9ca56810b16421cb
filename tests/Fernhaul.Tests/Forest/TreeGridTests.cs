/*
 * Compares TreeGrid with a plain search over random trees, then checks when the grid shared by a
 * terrain is built anew. Ground makes the terrain for both tests.
 */
using System.Numerics;
using CsCheck;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Forest;

/// <summary>The trees-by-place grid answers like a search over every tree, and one grid serves a terrain.</summary>
public class TreeGridTests
{
    /// <summary>
    /// Tree positions are fractions of the terrain's size, so a spot of (0.5, 0.5) lies 50 units
    /// along X and 30 along Z from the origin given.
    /// </summary>
    private static Terrain Ground(HeadlessHost host, Vector3 origin, IEnumerable<Vector2> spots)
    {
        Terrain terrain = null!;
        host.LoadScene(_ =>
        {
            var data = new TerrainData { Size = new Vector3(100, 20, 60) };
            data.TreeInstances = [.. spots.Select(s => new TreeInstance { Position = new Vector3(s.X, 0, s.Y), WidthScale = 1, HeightScale = 1 })];
            terrain = new GameObject("Ground").AddComponent<Terrain>();
            terrain.Data = data;
            terrain.Transform.Position = origin;
        });
        return terrain;
    }

    [Fact]
    public void Near_finds_exactly_the_trees_within_the_radius_on_the_ground_plane()
    {
        var spot = Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], (u, v) => new Vector2(u, v));
        // Query points reach 20 units past each edge, and the tree list may be empty, so lookups
        // outside the grid are covered too.
        Gen.Select(spot.Array[0, 60], Gen.Float[-20f, 120f], Gen.Float[-20f, 80f], Gen.Float[0f, 30f])
            .Sample((spots, x, z, radius) =>
            {
                using var host = new HeadlessHost();
                var terrain = Ground(host, new Vector3(-7, 3, 11), spots);
                var grid = new TreeGrid(terrain);
                // The height of 50 is far above the trees and must not affect the result.
                var point = new Vector3(-7 + x, 50, 11 + z);
                var found = new List<int>();
                grid.Near(point, radius, found);
                // A tree exactly on the radius counts as found. Both lists are sorted before
                // comparison, as the grid promises no order.
                var expected = Enumerable.Range(0, spots.Length).Where(i =>
                {
                    var p = new Vector3(-7 + spots[i].X * 100, 0, 11 + spots[i].Y * 60);
                    return (p.X - point.X) * (p.X - point.X) + (p.Z - point.Z) * (p.Z - point.Z) <= radius * radius;
                });
                Assert.Equal(expected.Order(), found.Order());
            }, iter: 300);
    }

    [Fact]
    public void A_terrain_has_one_shared_grid_until_its_tree_list_is_replaced()
    {
        using var host = new HeadlessHost();
        var terrain = Ground(host, Vector3.Zero, [new Vector2(0.5f, 0.5f)]);
        var grid = TreeGrid.For(terrain);
        Assert.Same(grid, TreeGrid.For(terrain));

        var data = terrain.Data.Present("the terrain's data");
        // Assigning a new array is what makes the old grid out of date.
        data.TreeInstances = [.. data.TreeInstances, new TreeInstance { Position = new Vector3(0.1f, 0, 0.1f), WidthScale = 1, HeightScale = 1 }];
        var remade = TreeGrid.For(terrain);
        Assert.NotSame(grid, remade);
        Assert.Equal(2, remade.Count);
        var near = new List<int>();
        remade.Near(new Vector3(10, 0, 6), 1, near);
        // The added tree stands at 0.1 of 100 and 0.1 of 60, exactly the queried point (10, 6),
        // and has index 1; the first, at (50, 30), is out of reach.
        Assert.Equal([1], near);
    }
}
