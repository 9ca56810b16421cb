using System.Numerics;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Rendering;

public class TerrainDrawingTests
{
    private sealed class Fixture
    {
        public Camera Camera = null!;
        public Terrain Terrain = null!;
        public TerrainData Data = null!;
        public Mesh TreeMesh = null!;
    }

    /// <summary>A flat 200 m terrain with one tree prototype, a camera at its south edge looking north.</summary>
    private static Fixture Build(HeadlessHost host, params TreeInstance[] trees) => Build(host, null, trees);

    private static Fixture Build(HeadlessHost host, Func<GameObject>? prototype, params TreeInstance[] trees) => Build(host, prototype, 200, trees);

    /// <summary>A flat terrain <paramref name="size"/> metres on a side, the camera at the middle of its south edge.</summary>
    private static Fixture Build(HeadlessHost host, Func<GameObject>? prototype, float size, params TreeInstance[] trees)
    {
        var f = new Fixture();
        host.LoadScene(_ =>
        {
            f.Data = new TerrainData { Size = new Vector3(size, 10, size) };
            f.Data.SetHeights(65, new float[65 * 65]);
            var proto = prototype?.Invoke() ?? GameObject.CreatePrimitive(PrimitiveType.Cylinder, "Tree");
            f.TreeMesh = proto.GetComponentInChildren<MeshFilter>(includeInactive: true).Present("the tree's mesh filter").Mesh.Present("the tree's mesh");
            proto.SetActive(false);
            f.Data.TreePrototypes.Add(new TreePrototype { Prefab = proto });
            f.Data.TreeInstances = trees;
            f.Terrain = new GameObject("Terrain").AddComponent<Terrain>();
            f.Terrain.Data = f.Data;
            f.Camera = new GameObject("Camera").AddComponent<Camera>();
            f.Camera.Transform.Position = new Vector3(size / 2, 5, -1);
            f.Camera.FarClip = 5000;
        });
        host.Step();
        return f;
    }

    private static TreeInstance Tree(float u, float v, float scale = 1, float alpha = 1, float red = 1) => new()
    {
        Position = new Vector3(u, 0, v), WidthScale = scale, HeightScale = scale, Color = new Vector4(red, 1, 1, alpha),
    };

    /// <summary>
    /// Finds the trees by mesh identity. The result is null when no tree is drawn, and
    /// SingleOrDefault throws when two batches use the mesh, so a call also checks that the trees
    /// share one batch.
    /// </summary>
    private static DrawBatch? Trees(Fixture f)
    {
        var list = new DrawList();
        new RenderCollector().Collect(f.Camera, list);
        return list.Batches.SingleOrDefault(b => ReferenceEquals(b.Mesh, f.TreeMesh));
    }

    /// <summary>The trees' batch, which the test expects drawn.</summary>
    private static DrawBatch DrawnTrees(Fixture f) => Trees(f).Present("the trees' draw batch");

    [Fact]
    public void Trees_are_drawn_with_their_scale_turn_and_tint_and_invisible_ones_are_not()
    {
        using var host = new HeadlessHost();
        var f = Build(host, Tree(0.5f, 0.2f, 2, red: 0.5f), Tree(0.4f, 0.3f, 0), Tree(0.6f, 0.3f, alpha: 0));
        var batch = DrawnTrees(f);
        Assert.Equal(1, batch.Count);
        Assert.Equal(new Color(0.5f, 1, 1), batch.Tints[0]);
        var m = batch.Transforms[0];
        Assert.Equal(new Vector3(100, 0, 40), m.Translation);
        Assert.Equal(2, new Vector3(m.M21, m.M22, m.M23).Length(), 3);

        // Hiding one instance by zero scale is picked up at the next frame.
        var t = f.Data.GetTreeInstance(0);
        t.WidthScale = t.HeightScale = 0;
        f.Data.SetTreeInstance(0, t);
        Assert.Null(Trees(f));
    }

    [Fact]
    public void Hidden_trees_are_left_out_for_their_camera_only_and_come_back_when_released()
    {
        using var host = new HeadlessHost();
        var f = Build(host, Tree(0.5f, 0.2f), Tree(0.45f, 0.3f));
        var other = new GameObject("Other").AddComponent<Camera>();
        other.Transform.Position = f.Camera.Transform.Position;
        int Drawn(Camera c)
        {
            var list = new DrawList();
            new RenderCollector().Collect(c, list);
            return list.Batches.SingleOrDefault(b => ReferenceEquals(b.Mesh, f.TreeMesh))?.Count ?? 0;
        }
        f.Terrain.HiddenTrees.Add(1);
        f.Terrain.HideTreesFrom = f.Camera;
        Assert.Equal(1, Drawn(f.Camera));
        Assert.Equal(2, Drawn(other));
        f.Terrain.HiddenTrees.Clear();
        Assert.Equal(2, Drawn(f.Camera));
        Assert.Equal(2, f.Data.TreeInstanceCount);
    }

    [Fact]
    public void Edited_trees_are_drawn_where_they_now_stand_once_and_the_others_stay()
    {
        using var host = new HeadlessHost();
        var f = Build(host, Tree(0.5f, 0.2f), Tree(0.3f, 0.4f), Tree(0.7f, 0.6f));
        Assert.Equal(3, DrawnTrees(f).Count);

        // Moved into another cell and made taller; the hidden one back again; a third left alone.
        var moved = f.Data.GetTreeInstance(0);
        moved.Position = new Vector3(0.6f, 0, 0.8f);
        moved.HeightScale = 3;
        f.Data.SetTreeInstance(0, moved);
        var hidden = f.Data.GetTreeInstance(1);
        hidden.WidthScale = hidden.HeightScale = 0;
        f.Data.SetTreeInstance(1, hidden);
        var positions = DrawnTrees(f).Transforms.Select(m => Round(m.Translation)).OrderBy(p => p.Z).ToArray();
        Assert.Equal([new Vector3(140, 0, 120), new Vector3(120, 0, 160)], positions);

        f.Data.SetTreeInstance(1, Tree(0.3f, 0.4f));
        Assert.Equal(3, DrawnTrees(f).Count);

        // A new list of another length replaces every tree.
        f.Data.TreeInstances = [Tree(0.5f, 0.5f)];
        Assert.Equal(new Vector3(100, 0, 100), Round(DrawnTrees(f).Transforms.Single().Translation));
    }

    /// <summary>
    /// Removes float noise from products such as 0.7f × 200, so that positions can be compared
    /// exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Trees_out_of_view_or_past_the_tree_distance_are_left_out()
    {
        using var host = new HeadlessHost();
        var f = Build(host, Tree(0.5f, 0.1f), Tree(0.5f, 0.9f), Tree(0.02f, 0.02f));
        f.Terrain.TreeDistance = 100;
        Assert.Equal(1, DrawnTrees(f).Count);
        f.Terrain.TreeDistance = 1000;
        Assert.Equal(2, DrawnTrees(f).Count); // the one at the south-west corner is behind and beside the view
        f.Terrain.DrawTrees = false;
        Assert.Null(Trees(f));
    }

    // The tree stands 101.1 m from the camera.
    [Theory]
    [InlineData(300, 1)]
    [InlineData(106, 0.46)]
    [InlineData(101.5, 0.04)]
    public void Trees_shrink_away_just_before_the_tree_distance(float treeDistance, float size)
    {
        using var host = new HeadlessHost();
        var f = Build(host, Tree(0.5f, 0.5f));
        f.Terrain.TreeDistance = treeDistance;
        var m = DrawnTrees(f).Transforms.Single();
        Assert.Equal(size, new Vector3(m.M21, m.M22, m.M23).Length(), 2);
        Assert.Equal(new Vector3(100, 0, 100), Round(m.Translation));
    }

    /// <summary>A tree with a near level (a cylinder) and a far one (a cube), switching at 60 m.</summary>
    private static GameObject LodTree()
    {
        var proto = new GameObject("LodTree");
        var near = GameObject.CreatePrimitive(PrimitiveType.Cylinder, "Near").Require<MeshRenderer>();
        var coarse = GameObject.CreatePrimitive(PrimitiveType.Cube, "Far").Require<MeshRenderer>();
        near.Transform.SetParent(proto.Transform, false);
        coarse.Transform.SetParent(proto.Transform, false);
        var lod = proto.AddComponent<LodGroup>();
        lod.Mode = LodMode.Distance;
        lod.Levels.Add(new LodLevel(60, near));
        lod.Levels.Add(new LodLevel(5000, coarse));
        return proto;
    }

    /// <summary>Trees on a square grid: <paramref name="side"/> a side, <paramref name="spacing"/> metres apart, from a corner, on a terrain of <paramref name="size"/> metres.</summary>
    private static IEnumerable<TreeInstance> Grid(float size, Vector2 corner, int side, float spacing)
    {
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
                yield return Tree((corner.X + x * spacing) / size, (corner.Y + z * spacing) / size);
    }

    /// <summary>Far trees drawn (merged into blocks or one by one) and the widest drawn one's width.</summary>
    private static (int Count, float Widest) FarTrees(Fixture f)
    {
        var list = new DrawList();
        new RenderCollector().Collect(f.Camera, list);
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var count = 0;
        var widest = 0f;
        foreach (var b in list.Batches)
        {
            if (ReferenceEquals(b.Mesh, cube))
            {
                count += b.Count;
                foreach (var m in b.Transforms) widest = MathF.Max(widest, new Vector3(m.M11, m.M12, m.M13).Length());
            }
            else if (b.Mesh.Name == "TreeBlock")
            {
                count += b.Mesh.Vertices.Length / cube.Vertices.Length;
                // The merged cubes one after the other, each as wide as its tree.
                for (var v = 0; v < b.Mesh.Vertices.Length; v += cube.Vertices.Length)
                {
                    var (mn, mx) = MeshBounds(b.Mesh.Vertices.AsSpan(v, cube.Vertices.Length));
                    widest = MathF.Max(widest, mx.X - mn.X);
                }
            }
        }
        return (count, widest);
    }

    private static (Vector3 Min, Vector3 Max) MeshBounds(ReadOnlySpan<Vector3> vertices)
    {
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        return (mn, mx);
    }

    [Fact]
    public void A_far_forest_costs_what_it_covers_on_screen_however_densely_it_is_planted()
    {
        using var host = new HeadlessHost();
        const float size = 2000;
        // 2,500 trees 4 m apart, 600 to 800 m off: far closer together on screen than the thinning spacing.
        var placed = Grid(size, new Vector2(900, 600), 50, 4).ToArray();
        var f = Build(host, LodTree, size, placed);
        var (count, widest) = FarTrees(f);
        Assert.InRange(count, 20, placed.Length / 4);
        Assert.True(widest > 1.2f, $"the thinned trees are drawn wider ({widest:F2} m)");

        // Twice as many (each joined by one 2 m off) draw about as many.
        f.Data.TreeInstances = [.. placed, .. placed.Select(t => t with { Position = t.Position + new Vector3(2 / size, 0, 2 / size) })];
        var (doubled, _) = FarTrees(f);
        Assert.InRange(doubled, count * 0.75, count * 1.35);

        // A sparse forest at the same distance, its trees standing apart on screen, is drawn whole at its own width.
        var sparse = Grid(size, new Vector2(700, 600), 5, 100).ToArray();
        f.Data.TreeInstances = sparse;
        var (whole, width) = FarTrees(f);
        Assert.Equal(sparse.Length, whole);
        Assert.Equal(1f, width, 3);
    }

    [Fact]
    public void A_far_block_thinned_further_as_the_view_backs_away_keeps_its_meshes_on_screen_until_the_new_ones_are_combined()
    {
        using var host = new HeadlessHost();
        const float size = 2000;
        var f = Build(host, LodTree, size, Grid(size, new Vector2(900, 600), 50, 4).ToArray());
        var collector = new RenderCollector();
        int Vertices()
        {
            var list = new DrawList();
            collector.Collect(f.Camera, list);
            return list.Batches.Where(b => b.Mesh.Name == "TreeBlock").Sum(b => b.Mesh.Vertices.Length);
        }
        var near = Vertices();
        f.Camera.Transform.Position += new Vector3(0, 0, -600);
        // The frame the view moved shows the blocks as they were; a later one the thinner blocks.
        Assert.Equal(near, Vertices());
        // Blocks are combined one by one: until the last is done the count lies between the two.
        var far = near;
        for (var tries = 0; tries < 500 && far > near * 2 / 3; tries++)
        {
            Thread.Sleep(10);
            far = Vertices();
        }
        Assert.InRange(far, 1, near * 2 / 3);
    }

    [Fact]
    public void Near_trees_past_the_detail_budget_take_the_next_level_the_nearest_keep_theirs()
    {
        using var host = new HeadlessHost();
        // 400 trees 1.5 m apart straight ahead of the camera, all in view and within the near level's 60 m.
        var f = Build(host, LodTree, 200, Grid(200, new Vector2(85, 20), 20, 1.5f).ToArray());
        var list = new DrawList();
        new RenderCollector().Collect(f.Camera, list);
        var near = list.Batches.Single(b => b.Mesh.Name == "Cylinder");
        var coarse = list.Batches.Single(b => ReferenceEquals(b.Mesh, PrimitiveMeshes.Get(PrimitiveType.Cube)));
        Assert.InRange((long)near.Count * near.Mesh.TriangleCount, TerrainDrawData.DetailTriangleBudget[0] - near.Mesh.TriangleCount, TerrainDrawData.DetailTriangleBudget[0]);
        Assert.Equal(400, near.Count + coarse.Count);
        var cam = f.Camera.Transform.Position;
        Assert.True(near.Transforms.Max(m => Vector3.Distance(m.Translation, cam)) < coarse.Transforms.Min(m => Vector3.Distance(m.Translation, cam)) + 26,
            "the trees kept at the near level are the nearest (cell by cell)");
    }

    [Fact]
    public void Far_trees_are_drawn_as_one_mesh_per_block_that_follows_edits()
    {
        using var host = new HeadlessHost();
        var far = PrimitiveMeshes.Get(PrimitiveType.Cube);
        // Two near the camera, three far off in one block (one of them red).
        var f = Build(host, LodTree, Tree(0.5f, 0.05f), Tree(0.55f, 0.1f), Tree(0.6f, 0.8f), Tree(0.65f, 0.85f, red: 0.5f), Tree(0.7f, 0.8f));
        var list = new DrawList();
        var collector = new RenderCollector();
        collector.Collect(f.Camera, list);
        var block = list.Batches.Single(b => b.Mesh.Name == "TreeBlock");
        Assert.Equal(far.Vertices.Length * 3, block.Mesh.Vertices.Length);
        Assert.Contains(block.Mesh.Colors, c => c.R == 0.5f);
        Assert.Equal(2, list.Batches.Where(b => b.Mesh.Name == "Cylinder").Sum(b => b.Count));
        Assert.Equal(5, collector.TreesDrawn);

        var t = f.Data.GetTreeInstance(3);
        t.WidthScale = t.HeightScale = 0;
        f.Data.SetTreeInstance(3, t);
        collector.Collect(f.Camera, list);
        Assert.Equal(far.Vertices.Length * 2, list.Batches.Single(b => b.Mesh.Name == "TreeBlock").Mesh.Vertices.Length);
        Assert.DoesNotContain(list.Batches.Single(b => b.Mesh.Name == "TreeBlock").Mesh.Colors, c => c.R == 0.5f);
    }

    [Fact]
    public void A_terrain_prepared_off_the_main_thread_draws_what_one_prepared_on_the_first_view_does()
    {
        using var host = new HeadlessHost();
        var f = Build(host, LodTree, 2000, [.. Grid(2000, new Vector2(900, 30), 40, 5), .. Grid(2000, new Vector2(700, 700), 30, 6)]);
        static List<(string, int, int)> Drawn(DrawList list) =>
            list.Batches.Select(b => (b.Mesh.Name, b.Count, b.Mesh.Vertices.Length)).OrderBy(x => x).ToList();
        var direct = new DrawList();
        new RenderCollector().Collect(f.Camera, direct);
        var prepared = new DrawList();
        var collector = new RenderCollector();
        collector.Prepare(f.Terrain);
        collector.Collect(f.Camera, prepared);
        Assert.Equal(Drawn(direct), Drawn(prepared));
        Assert.Contains(prepared.Batches, b => b.Mesh.Name == "TreeBlock");
    }

    [Fact]
    public void The_heightmap_is_drawn_as_patches_in_view()
    {
        using var host = new HeadlessHost();
        var f = Build(host);
        var list = new DrawList();
        new RenderCollector().Collect(f.Camera, list);
        var patches = list.Batches.Where(b => b.Mesh.Name == "TerrainChunk").Sum(b => b.Count);
        // The lower bound matters for the check below, because Assert.All passes on an empty
        // sequence.
        Assert.InRange(patches, 1, 4);
        // A flat terrain needs no detail: every patch is at the coarsest level (two triangles plus skirts).
        Assert.All(list.Batches.Where(b => b.Mesh.Name == "TerrainChunk"), b => Assert.True(b.Mesh.TriangleCount <= 10));
    }

    [Theory]
    [InlineData(2000f, 90f)]   // high above, looking down on all of it
    [InlineData(60f, 20f)]     // low over the south edge, looking north across the hills
    public void Hilly_heightmap_patches_tile_the_view_once_each_merged_far_and_detailed_near(float height, float pitch)
    {
        using var host = new HeadlessHost();
        Camera camera = null!;
        const int res = 257;
        host.LoadScene(_ =>
        {
            var data = new TerrainData { Size = new Vector3(512, 40, 512) };
            var h = new float[res * res];
            for (var z = 0; z < res; z++)
                for (var x = 0; x < res; x++) h[z * res + x] = 0.5f + 0.5f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f);
            data.SetHeights(res, h);
            new GameObject("Terrain").AddComponent<Terrain>().Data = data;
            camera = new GameObject("Camera").AddComponent<Camera>();
            camera.FarClip = 5000;
            camera.Transform.Position = new Vector3(256, height, pitch > 45 ? 256 : 2);
            camera.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        });
        host.Step();
        var list = new DrawList();
        new RenderCollector().Collect(camera, list);
        var patches = list.Batches.Where(b => b.Mesh.Name == "TerrainChunk").Select(b => b.Mesh).ToList();
        var squares = patches.Select(m => { var (min, max) = m.CachedBounds; return (Min: new Vector2(min.X, min.Z), Max: new Vector2(max.X, max.Z)); }).ToList();
        for (var i = 0; i < squares.Count; i++)
            for (var j = i + 1; j < squares.Count; j++)
            {
                var overlap = Vector2.Min(squares[i].Max, squares[j].Max) - Vector2.Max(squares[i].Min, squares[j].Min);
                Assert.False(overlap.X > 0.01f && overlap.Y > 0.01f, $"patches {squares[i]} and {squares[j]} overlap");
            }
        var area = squares.Sum(q => (q.Max.X - q.Min.X) * (q.Max.Y - q.Min.Y));
        if (pitch > 45)
        {
            // Everything in view: the patches cover the terrain exactly, in fewer draws than 8 × 8 small patches.
            Assert.Equal(512f * 512f, area, 1f);
            Assert.True(patches.Count < 64, $"{patches.Count} patches drawn");
        }
        else
        {
            // The patch under the camera keeps every height sample; patches far off are larger.
            var near = patches.Where(m => m.CachedBounds.Min.Z < 10).Max(m => m.TriangleCount);
            Assert.True(near >= 2 * 32 * 32, $"the nearest patch has {near} triangles");
            Assert.Contains(squares, q => q.Max.X - q.Min.X > 64.5f);
        }
    }
}
