using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.Raylib.Demo;

namespace Fernhaul.WindowTests;

/// <summary>
/// What the drawer keeps on the GPU across scene loads, counted in a window of this process:
/// a scene change lets go of what the old scene drew and the new one does not, keeps what both
/// draw without uploading it again, and what is drawn is drawn from the GL buffers alone (raylib's
/// own vertex copy is freed once uploaded).
/// </summary>
[Collection("window")]
public class GpuLifetimeWindowTests
{
    [WindowFact]
    public void A_scene_change_releases_the_old_scenes_gpu_copies_keeps_the_shared_ones_and_draws_from_the_gl_buffers()
    {
        // The other window tests start their programs with the display this process names: it is put back.
        var named = Environment.GetEnvironmentVariable("DISPLAY");
        try { DrawAcrossASceneChange(); }
        finally { Environment.SetEnvironmentVariable("DISPLAY", named); }
    }

    private static void DrawAcrossASceneChange()
    {
        using var display = VirtualDisplay.Open(out var reason, 320, 240) ?? throw new InvalidOperationException(reason);
        display.Apply();
        var shot = WindowRun.TempPng("gpu-lifetime");
        var options = new RaylibHostOptions { Width = 320, Height = 240, VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f };
        options.Screenshots.Add((6, shot));
        using var host = new RaylibHost(options);
        var gpu = host.Drawer.Gpu;

        // Cubes, textured panels and an overhead view drawn into an image.
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("convention", ConventionScene.Build));
        for (var i = 0; i < 3; i++) host.Frame();
        Assert.True(gpu.MeshCount >= 2 && gpu.TextureCount >= 1 && gpu.TargetCount == 1,
            $"the convention scene holds {gpu.MeshCount} meshes, {gpu.TextureCount} textures, {gpu.TargetCount} images");

        // A red cube in the middle of the view, from a mesh of its own, and behind it a cube of the shared
        // mesh the last scene drew too.
        var shared = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var mesh = new Mesh { Vertices = shared.Vertices, Normals = shared.Normals, UV = shared.UV, Indices = shared.Indices };
        var uploads = gpu.Uploads;
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("cube", _ =>
        {
            var cam = SceneSetup.MainCamera();
            cam.Clear = CameraClear.SolidColor;
            cam.BackgroundColor = Color.Black;
            Cube(mesh, new Vector3(0, 0, 3), 1, new Color(1, 0, 0));
            Cube(shared, new Vector3(0, 0, 25), 30, new Color(0, 0, 1));
        }));
        Assert.Equal((0, 0, 0), (gpu.MeshCount, gpu.TextureCount, gpu.TargetCount));

        for (var i = 0; i < 3; i++) host.Frame();
        Assert.Equal((2, 0, 0), (gpu.MeshCount, gpu.TextureCount, gpu.TargetCount));
        Assert.Equal(uploads + 1, gpu.Uploads);
        Assert.Equal((long)mesh.Vertices.Length + shared.Vertices.Length, gpu.Held.Vertices);
        using (var s = new Screenshot(shot))
        {
            Assert.Equal((255, 0, 0), s[160, 120]);
            Assert.Equal((0, 0, 255), s[4, 4]);
        }
        File.Delete(shot);
    }

    private static void Cube(Mesh mesh, Vector3 at, float size, Color color)
    {
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = mesh;
        cube.AddComponent<MeshRenderer>().Material = new Material(color) { Unlit = true };
        cube.Transform.Position = at;
        cube.Transform.LocalScale = new Vector3(size);
    }
}
