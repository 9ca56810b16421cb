/*
 * Checks the exchange of drawn terrain trees for physical ones on a small flat terrain in a
 * headless host. `Forest` builds the terrain, its tree instances and one marker per tree; a
 * marker's `Id` is the index of its instance, and that number is what links the two. Tests pass a
 * marker to `ObjectsPhysicsAdd.ChangeTree`, then compare the returned copy with the instance and
 * look at what became of the terrain's list. Scenes are built inside `LoadScene` and stepped once
 * before the swap is used. Two further tests cover a `Tree` being cut and let go, and
 * `TerrainChange` thinning the list and removing the markers.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Forest;

/// <summary>Terrain trees hidden and replaced by physical trees, and the terrain's list put back at scene end.</summary>
public class TreeTests
{
    /// <summary>
    /// Positions are shares of the terrain's size, so on 100 m ground tree 5 has x = 0.1 + 0.05 * 5
    /// = 0.35, which is 35 m from the terrain's origin. The height scale differs from the width
    /// scale so that a mix-up of the two shows in a test.
    /// </summary>
    internal static TreeInstance Instance(int i) => new()
    {
        PrototypeIndex = 0,
        Position = new Vector3(0.1f + 0.05f * i, 0, 0.5f),
        WidthScale = 1,
        HeightScale = 1.2f,
        Rotation = 30,
        Color = Vector4.One,
    };

    /// <summary>A flat terrain 100 m square with <paramref name="count"/> trees, a marker on each, and a tree template.</summary>
    internal static (Terrain Terrain, GameObject Template) Forest(int count, Vector3? origin = null, Func<int, TreeInstance>? instance = null)
    {
        // The template is inactive, so it takes no part in the scene itself, while the copies made
        // from it are expected to be active.
        var template = new GameObject("PineTemplate");
        template.AddComponent<CapsuleCollider>().Height = 8;
        template.AddComponent<Tree>();
        template.SetActive(false);

        var data = new TerrainData { Size = new Vector3(100, 20, 100) };
        // Four zero samples in a 2 by 2 grid make the ground level, so a tree's foot is at the
        // height of the terrain's origin.
        data.SetHeights(2, new float[4]);
        data.TreePrototypes.Add(new TreePrototype { Prefab = template });
        data.TreeInstances = Enumerable.Range(0, count).Select(instance ?? Instance).ToArray();

        var go = new GameObject("Terrain") { Tag = "Terrain" };
        go.Transform.Position = origin ?? Vector3.Zero;
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        go.AddComponent<TerrainCollider>().TerrainData = data;

        var marker = new GameObject("Marker") { Tag = "Terrain" };
        marker.AddComponent<CapsuleCollider>().Height = 6;
        marker.AddComponent<TreeIds>();
        marker.AddComponent<Tree>();
        marker.SetActive(false);
        // `SetTreeToDestroy` puts copies of the marker under the terrain, one for each instance,
        // so the terrain data must be in place before it is called. The copies come from an
        // inactive object, which is why the search below includes inactive children and switches
        // each one on.
        var change = go.AddComponent<TerrainChange>();
        change.objToDestoy = marker;
        change.SetTreeToDestroy();
        foreach (var m in go.GetComponentsInChildren<TreeIds>(true)) m.GameObject.SetActive(true);
        return (terrain, template);
    }

    [Fact]
    public void Felling_a_marker_hides_its_instance_puts_a_tree_in_its_place_and_the_scene_end_restores_the_list()
    {
        using var host = new HeadlessHost();
        Terrain terrain = null!;
        ObjectsPhysicsAdd swap = null!;
        host.LoadScene(_ =>
        {
            terrain = Forest(7, new Vector3(-50, 0, -50)).Terrain;
            swap = new GameObject("Head").AddComponent<ObjectsPhysicsAdd>();
        });
        host.Step();
        var data = terrain.Data.Present("the terrain data");
        var markers = terrain.GetComponentsInChildren<TreeIds>();
        Assert.Equal(Enumerable.Range(0, 7), markers.Select(m => m.Id));
        Assert.Equal(7, swap.treeIds.Count);
        var marker5 = markers[5];
        // The terrain starts at -50 and tree 5 is 35 m along it, so its marker belongs at x = -15.
        Assert.True(Vector3.Distance(new Vector3(-50 + 35, 0, 0), marker5.Transform.Position) < 1e-3f);

        // Read before the swap, because `ChangeTree` sets the scales and colour of the terrain's
        // instance to zero.
        var standing = data.GetTreeInstance(5);
        var tree = swap.ChangeTree(marker5.GameObject).Present("the physical tree");
        // A second call for the same marker gives a new tree instead of handing back the first.
        var again = swap.ChangeTree(marker5.GameObject).Present("the second physical tree");
        Assert.Equal(ObjectsPhysicsAdd.PhysicalTreeName, tree.Name);
        Assert.NotSame(tree, again);
        Assert.True(tree.ActiveInHierarchy);
        Assert.Equal(marker5.Transform.Position, tree.Transform.Position);
        AssertPosedAsDrawn(standing, tree);
        var body = tree.Require<Rigidbody>();
        Assert.True(body.IsKinematic);
        Assert.Equal(100f, body.Mass);

        // The felled instance keeps its place in the list at zero size. Removing it would shift
        // the later indices and break their match with the marker ids.
        Assert.Equal(7, data.TreeInstanceCount);
        var hidden = data.GetTreeInstance(5);
        Assert.Equal((0f, 0f, Vector4.Zero), (hidden.WidthScale, hidden.HeightScale, hidden.Color));
        Assert.Equal(1.2f, data.GetTreeInstance(4).HeightScale);

        // Loading another scene ends the first one, which triggers the restore. `data` is held
        // here, so it can still be read afterwards.
        host.LoadScene(_ => { }, "Next");
        host.Step();
        Assert.All(data.TreeInstances, t => Assert.Equal((1f, 1.2f, Vector4.One), (t.WidthScale, t.HeightScale, t.Color)));
    }

    /// <summary>The copy's pose and size are those the terrain drew its instance with.</summary>
    private static void AssertPosedAsDrawn(TreeInstance instance, GameObject copy)
    {
        // Width scales both X and Z. With row vectors the product applies scale, then turn, then
        // translation, and the rotation is in radians. The translation comes from the copy itself,
        // so this proves size and turn but not place; a caller has to check the position
        // separately.
        var drawn = Matrix4x4.CreateScale(instance.WidthScale, instance.HeightScale, instance.WidthScale)
            * Matrix4x4.CreateRotationY(instance.Rotation) * Matrix4x4.CreateTranslation(copy.Transform.Position);
        var actual = copy.Transform.LocalToWorldMatrix;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(drawn[r, c] - actual[r, c]) < 1e-3f, $"[{r},{c}] drawn {drawn[r, c]}, copy {actual[r, c]}");
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1.5f, 2f, 1.2f)]
    [InlineData(0.7f, 0.6f, 4f)]
    public void A_felled_scaled_tree_keeps_the_standing_trees_size_turn_and_collider(float width, float height, float rotation)
    {
        using var host = new HeadlessHost();
        Terrain terrain = null!;
        ObjectsPhysicsAdd swap = null!;
        host.LoadScene(_ =>
        {
            terrain = Forest(3, instance: i => Instance(i) with { WidthScale = width, HeightScale = height, Rotation = rotation }).Terrain;
            swap = new GameObject("Head").AddComponent<ObjectsPhysicsAdd>();
        });
        host.Step();
        var instance = terrain.Data.Present("the terrain data").GetTreeInstance(1);
        var marker = terrain.GetComponentsInChildren<TreeIds>().Single(m => m.Id == 1);
        // The marker has a capsule of its own at the same spot. Switching it off leaves the copy
        // as the trunk the rays meet, and `ChangeTree` still accepts the inactive marker.
        marker.GameObject.SetActive(false);
        var copy = swap.ChangeTree(marker.GameObject).Present("the physical tree");
        host.Step();
        AssertPosedAsDrawn(instance, copy);

        // The template's trunk is 8 m long about its origin and 0.5 m thick: scaled, its top and
        // bark are where the standing tree's were.
        var foot = copy.Transform.Position;
        // With a height scale of 2 the half length of 4 m becomes 8 m, so the downward ray should
        // stop 8 m above the foot.
        Assert.True(Physics.Raycast(foot + new Vector3(0, 50, 0), -Vector3.UnitY, out var top, 100));
        Assert.Same(copy, top.Collider.GameObject);
        Assert.Equal(foot.Y + 4 * height, top.Point.Y, 2);
        // This ray runs level, 1 m up. Even at height scale 0.6 the trunk reaches 2.4 m, so the
        // ray meets its straight side; width 1.5 puts the bark 0.75 m from the axis.
        Assert.True(Physics.Raycast(foot + new Vector3(0, 1, 10), -Vector3.UnitZ, out var bark, 20));
        Assert.Same(copy, bark.Collider.GameObject);
        Assert.Equal(0.5f * width, bark.Point.Z - foot.Z, 2);
    }

    [Fact]
    public void Objects_that_are_not_markers_or_stand_for_no_tree_give_nothing_and_an_unused_head_leaves_the_terrain_alone()
    {
        using var host = new HeadlessHost();
        Terrain terrain = null!;
        ObjectsPhysicsAdd swap = null!;
        host.LoadScene(_ =>
        {
            terrain = Forest(3).Terrain;
            swap = new GameObject("Head").AddComponent<ObjectsPhysicsAdd>();
            var idle = new GameObject("IdleHead");
            idle.AddComponent<ObjectsPhysicsAdd>();
            idle.SetActive(false);
        });
        host.Step();
        var stale = new GameObject("Stale");
        // Three trees have the ids 0 to 2, so 3 is the first id past the end.
        stale.AddComponent<TreeIds>().Id = 3;
        Assert.Null(swap.ChangeTree(new GameObject("Rock")));
        Assert.Null(swap.ChangeTree(stale));
        Assert.NotNull(terrain.Data);
        Assert.Equal(3, terrain.Data.TreeInstanceCount);

        host.LoadScene(_ => { }, "Next");
        host.Step();
        Assert.Equal(3, terrain.Data.TreeInstanceCount);
    }

    [Fact]
    public void A_tree_stands_kinematic_until_cut_then_falls_and_an_uncut_tree_let_go_stays_frozen()
    {
        using var host = new HeadlessHost();
        Tree standing = null!, cut = null!;
        host.LoadScene(_ =>
        {
            new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            Tree Make(string name, float x)
            {
                var go = new GameObject(name);
                // The ground's top is at 0.5 and half the trunk is 4 m, so a centre at 4.5 sets
                // the foot exactly on the ground.
                go.Transform.Position = new Vector3(x, 4.5f, 0);
                go.AddComponent<CapsuleCollider>().Height = 8;
                return go.AddComponent<Tree>();
            }
            standing = Make("Standing", -5);
            cut = Make("Cut", 5);
            cut.Transform.EulerAngles = new Vector3(0, 0, 10);   // leaning a little, as a cut trunk does
        });
        host.Step();
        standing.OnGrabbed(null);
        Assert.True(standing.State.Grabbed);
        standing.OnUngrabbed(null);
        // The cut is reported before the release, because letting go of a tree frees its body only
        // once it has been sawed; `standing` is released without a cut and stays put.
        cut.OnSowed(null);
        cut.OnUngrabbed(null);
        Assert.True(cut.State.Sawed);
        Assert.False(cut._rb.Wired().IsKinematic);
        host.Step(240);
        Assert.Equal(4.5f, standing.Transform.Position.Y, 3);
        Assert.True(cut.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Thinning_drops_every_third_tree_and_reverses_the_rest()
    {
        using var host = new HeadlessHost();
        Terrain terrain = null!;
        host.LoadScene(_ => terrain = Forest(7).Terrain);
        var change = terrain.Require<TerrainChange>();
        Assert.NotNull(terrain.Data);
        var before = terrain.Data.TreeInstances;
        change.RemoveTree();
        // Of the indices 0 to 6, those divisible by three (0, 3 and 6) go, and the remaining 1, 2,
        // 4, 5 come back in reverse order.
        Assert.Equal(new[] { 5, 4, 2, 1 }.Select(i => before[i].Position), terrain.Data.TreeInstances.Select(t => t.Position));

        change.DeleteTreeToDestroy();
        // Of the seven markers one is still there after this call, inactive ones counted, and
        // `DeleteObjects` then clears the terrain's remaining children.
        Assert.Single(terrain.GetComponentsInChildren<TreeIds>(true));
        change.DeleteObjects();
        Assert.Equal(0, terrain.Transform.ChildCount);
        Assert.Equal(2, change.i);
    }
}
