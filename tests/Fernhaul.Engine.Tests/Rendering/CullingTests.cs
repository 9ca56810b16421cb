/*
 * Checks what a camera collects for drawing: layers, distances, fog, batching and the frustum's
 * box tests. Scenes are stepped once after loading, then RenderCollector fills a DrawList whose
 * batches the tests inspect. Drawn turns such a list back into object names, so that a test can
 * state the visible set directly. Later changes to renderers or fog are checked without another
 * step, so they have to count at the next collection.
 */
using System.Numerics;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Rendering;

public class CullingTests
{
    private static MeshRenderer Cube(string name, Vector3 at, int layer = 0, Material? material = null)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.Layer = layer;
        go.Transform.Position = at;
        var r = go.Require<MeshRenderer>();
        if (material is not null) r.Material = material;
        return r;
    }

    /// <summary>
    /// Batches hold matrices, not objects, so each one is matched to the renderers with an equal
    /// LocalToWorldMatrix. Objects must therefore differ in pose: two cubes in the same place would
    /// give 2 * 2 = 4 names. Sorting makes the result independent of batch order.
    /// </summary>
    private static List<string> Drawn(Camera cam)
    {
        var list = new DrawList();
        new RenderCollector().Collect(cam, list);
        var names = new List<string>();
        foreach (var b in list.Batches)
            foreach (var t in b.Transforms)
                foreach (var r in RenderWorld.Of(cam.GameObject.Runtime).Renderers)
                    if (r.Transform.LocalToWorldMatrix == t) names.Add(r.GameObject.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void A_camera_draws_what_is_in_view_on_its_layers_and_within_each_layers_distance()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer hidden = null!;
        host.LoadScene(_ =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            // Layer 8 is cut at 40 m: "small near" is about 30 m away and stays, "small far" at 60
            // m goes. The mask below takes out layer 5 alone.
            cam.LayerCullDistances[8] = 40;
            cam.CullingMask = ~(1 << 5);
            Cube("ahead", new Vector3(0, 0, 20));
            Cube("behind", new Vector3(0, 0, -20));
            Cube("far left", new Vector3(-200, 0, 20));
            Cube("small near", new Vector3(2, 0, 30), layer: 8);
            Cube("small far", new Vector3(0, 0, 60), layer: 8);
            Cube("unmasked layer", new Vector3(0, 1, 20), layer: 5);
            Cube("past the far plane", new Vector3(0, 0, 1500));
            hidden = Cube("switched off", new Vector3(1, 0, 10));
        });
        host.Step();
        // Switching off the component and deactivating its object are separate ways to hide a
        // cube, so each is tried with the other undone.
        hidden.Enabled = false;
        Assert.Equal(new[] { "ahead", "small near" }, Drawn(cam));
        hidden.Enabled = true;
        hidden.GameObject.SetActive(false);
        Assert.Equal(new[] { "ahead", "small near" }, Drawn(cam));
    }

    [Fact]
    public void Repeated_meshes_with_one_material_share_a_batch()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        var red = new Material(Color.Red);
        host.LoadScene(_ =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            for (var i = 0; i < 5; i++) Cube($"red {i}", new Vector3(i - 2, 0, 15), material: red);
            Cube("default", new Vector3(0, 2, 15));
        });
        host.Step();
        var list = new DrawList();
        new RenderCollector().Collect(cam, list);
        Assert.Equal(2, list.Batches.Count);
        // All six cubes share a mesh, so the material alone splits them. Single also fails if the
        // red ones were spread over two batches.
        Assert.Equal(5, list.Batches.Single(b => b.Material == red).Count);
    }

    [Fact]
    public void Everything_past_the_distance_where_fog_hides_all_is_left_out()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.LoadScene(_ =>
        {
            cam = new GameObject("Camera").AddComponent<Camera>();
            Cube("near", new Vector3(0, 0, 100));
            Cube("in the fog", new Vector3(0, 0, 700));
        });
        host.Step();
        // Without fog both cubes are drawn, which shows that the far plane is not what removes the
        // distant one below.
        Assert.Equal(2, Drawn(cam).Count);
        var fog = RenderSettings.Of(host.Runtime);
        fog.Fog = true;
        fog.FogMode = FogMode.ExponentialSquared;
        fog.FogDensity = 0.005f;
        // Exponential squared fog lets exp(-(density * distance)²) through: about 1.8 % at 400 m
        // and 0.2 % at 500 m. At 100 m it is still 78 %, so the near cube has to stay.
        Assert.InRange(fog.FogOpaqueDistance, 400, 500);
        Assert.Equal(new[] { "near" }, Drawn(cam));
    }

    /// <summary>
    /// The two answers differ for a box that crosses a plane: Intersects is true and ContainsBox
    /// false. The last row straddles z = 0, where the camera itself stands.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, 2, true, true)]      // well inside
    [InlineData(0, 0, 20, 30, false, true)]    // reaches past the sides: partly in view
    [InlineData(0, 0, -20, 2, false, false)]   // behind the camera
    [InlineData(0, 0, 0.2f, 1, false, true)]   // through the near plane
    public void A_box_is_wholly_in_view_only_when_inside_every_plane(float x, float y, float z, float half, bool inside, bool intersects)
    {
        // Trees of a cell wholly in view are not tested one by one: a box that only touches the view must not count as inside.
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.LoadScene(_ => cam = new GameObject("Camera").AddComponent<Camera>());
        host.Step();
        var box = new Bounds(new Vector3(x, y, z), new Vector3(half));
        Assert.Equal(inside, cam.Frustum.ContainsBox(box));
        Assert.Equal(intersects, cam.Frustum.Intersects(box));
    }
}
