using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.Raylib.Demo;

namespace Fernhaul.WindowTests;

/// <summary>
/// What the drawer keeps on the GPU across scene loads, counted in a window of this process:
/// a scene change lets go of everything the old scene drew, and what is drawn afterwards is drawn
/// from the GL buffers alone (raylib's own vertex copy is freed once uploaded).
/// </summary>
[Collection("window")]
public class GpuLifetimeWindowTests
{
    [WindowFact]
    public void A_scene_change_releases_the_old_scenes_gpu_copies_and_the_new_scene_draws_from_the_gl_buffers()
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

        // One red cube filling the view, from a mesh of its own.
        var mesh = new Mesh
        {
            Vertices = PrimitiveMeshes.Get(PrimitiveType.Cube).Vertices,
            Normals = PrimitiveMeshes.Get(PrimitiveType.Cube).Normals,
            UV = PrimitiveMeshes.Get(PrimitiveType.Cube).UV,
            Indices = PrimitiveMeshes.Get(PrimitiveType.Cube).Indices,
        };
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("cube", _ =>
        {
            var cam = SceneSetup.MainCamera();
            cam.Clear = CameraClear.SolidColor;
            cam.BackgroundColor = Color.Black;
            var cube = new GameObject("Cube");
            cube.AddComponent<MeshFilter>().Mesh = mesh;
            cube.AddComponent<MeshRenderer>().Material = new Material(new Color(1, 0, 0)) { Unlit = true };
            cube.Transform.Position = new Vector3(0, 0, 3);
            cube.Transform.LocalScale = new Vector3(4);
        }));
        Assert.Equal((0, 0, 0), (gpu.MeshCount, gpu.TextureCount, gpu.TargetCount));

        for (var i = 0; i < 3; i++) host.Frame();
        Assert.Equal((1, 0, 0), (gpu.MeshCount, gpu.TextureCount, gpu.TargetCount));
        Assert.Equal((long)mesh.Vertices.Length, gpu.Held.Vertices);
        using (var s = new Screenshot(shot)) Assert.Equal((255, 0, 0), s[160, 120]);
        File.Delete(shot);
    }
}
