/*
 * Checks how detail levels are chosen, for object groups and for terrain patches.
 * LodGroup.SelectLevel is tested with bare numbers first, then through a camera that collects a
 * group at several distances. TerrainDrawData.SelectLevel is called directly with a list of
 * errors, one per level, and needs no host.
 */
using System.Numerics;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// Screen size picks the first level whose threshold is not above the measure, so 0.5 still
    /// gives level 0 and 0.2 gives level 1. Distance picks the first whose threshold is not below
    /// it: 60 passes 10 and 40 and stops at 100, level 2. -1 means that no level is shown.
    /// </summary>
    [Theory]
    [InlineData(LodMode.ScreenSize, 0.8f, 0)]
    [InlineData(LodMode.ScreenSize, 0.5f, 0)]
    [InlineData(LodMode.ScreenSize, 0.2f, 1)]
    [InlineData(LodMode.ScreenSize, 0.05f, 2)]
    [InlineData(LodMode.ScreenSize, 0.001f, -1)]
    [InlineData(LodMode.Distance, 5f, 0)]
    [InlineData(LodMode.Distance, 60f, 2)]
    [InlineData(LodMode.Distance, 500f, -1)]
    public void Levels_are_chosen_by_their_thresholds(LodMode mode, float measure, int expected)
    {
        using var host = new HeadlessHost();
        var g = new GameObject("Lod").AddComponent<LodGroup>();
        g.Mode = mode;
        float[] thresholds = mode == LodMode.ScreenSize ? [0.5f, 0.1f, 0.01f] : [10f, 40f, 100f];
        foreach (var t in thresholds) g.Levels.Add(new LodLevel(t));
        Assert.Equal(expected, g.SelectLevel(measure));
    }

    [Fact]
    public void A_camera_sees_one_level_at_a_time_and_all_of_them_when_the_group_is_off()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        LodGroup group = null!;
        MeshRenderer near = null!, far = null!;
        host.LoadScene(_ =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            var root = new GameObject("Tree");
            root.Transform.Position = new Vector3(0, 0, 10);
            near = GameObject.CreatePrimitive(PrimitiveType.Cube, "near").Require<MeshRenderer>();
            far = GameObject.CreatePrimitive(PrimitiveType.Sphere, "far").Require<MeshRenderer>();
            near.Transform.SetParent(root.Transform, false);
            far.Transform.SetParent(root.Transform, false);
            group = root.AddComponent<LodGroup>();
            group.Size = 2;
            group.Levels.Add(new LodLevel(0.1f, near));
            group.Levels.Add(new LodLevel(0.01f, far));
        });
        host.Step();
        // Names the meshes, not the objects, so level 0 reads "Cube" and level 1 "Sphere".
        string Seen()
        {
            var list = new DrawList();
            new RenderCollector().Collect(cam, list);
            return string.Join(",", list.Batches.Select(b => b.Mesh.Name).OrderBy(n => n, StringComparer.Ordinal));
        }
        // 2 m at 10 m fills 17 % of a 60° view: the detailed level.
        Assert.Equal("Cube", Seen());
        // At 60 m the group fills 2 / (2 * 60 * tan 30°), about 2.9 % of the view: under 0.1 but
        // over 0.01. At 900 m it is about 0.2 %, below both. No step is needed between moves, as
        // the level is chosen during collection.
        group.Transform.Position = new Vector3(0, 0, 60);
        Assert.Equal("Sphere", Seen());
        group.Transform.Position = new Vector3(0, 0, 900);
        Assert.Equal("", Seen());
        // Still at 900 m, so the meshes return because the group no longer chooses, not because
        // they came closer.
        group.Enabled = false;
        Assert.Equal("Cube,Sphere", Seen());
    }

    [Fact]
    public void Terrain_patches_coarsen_with_distance_and_with_a_larger_pixel_error()
    {
        float[] errors = [0, 0.05f, 0.2f, 0.6f, 1.5f, 4f];
        // Half of a 60° view, as a tangent.
        var tan = MathF.Tan(MathF.PI / 6);
        var last = 0;
        foreach (var d in new[] { 1f, 20f, 80f, 200f, 600f, 2000f })
        {
            var level = TerrainDrawData.SelectLevel(errors, d, 5, 720, tan);
            Assert.True(level >= last, "never finer farther away");
            last = level;
        }
        Assert.Equal(errors.Length - 1, last);
        // At a fixed distance, a tolerance of 150 must allow a coarser level than 1 does. With a
        // tolerance of 0 only level 0 is left, as its error is 0.
        Assert.True(TerrainDrawData.SelectLevel(errors, 50, 150, 720, tan) > TerrainDrawData.SelectLevel(errors, 50, 1, 720, tan));
        Assert.Equal(0, TerrainDrawData.SelectLevel(errors, 50, 0, 720, tan));
    }
}
