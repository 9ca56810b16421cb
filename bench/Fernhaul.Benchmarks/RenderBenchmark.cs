/*
 * Measures the engine's frame time on one mission's opening view against a hand-written raylib
 * loop that draws the same view, and prints both with their ratio. Run opens a display, then the
 * window, then the mission, and lets the engine draw warm-up frames before BareLoop copies the
 * view's draw list. The two loops then take turns in short blocks in that one window, with
 * CpuBlocks recording processor time beside the stopwatch. BareLoop borrows the host's meshes and
 * textures, so it has to be built after the mission is open and disposed before the host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Frame time of the heaviest Map 1 mission's opening view (the mission whose view draws the most
/// triangles, or --mission N) in the window, and of a bare raylib loop drawing the same draw list
/// with the same shaders and the same flushes in the same window, for the engine's overhead.
/// Uses the current display or starts Xvfb (Mesa's software renderer).
/// </summary>
public sealed class RenderBenchmark : IBenchmarkCommand
{
    public string Name => "render";
    public string Description => "frame time of the heaviest Map 1 mission's view against a bare raylib loop (options: --frames N --mission N --size WxH)";

    public int Run(string[] args)
    {
        int frames = 600, width = 1280, height = 720;
        int? mission = null;
        // Options are read as name and value pairs. An unknown name is skipped together with its
        // value, and a last name without a value is ignored, so "--frames 100 --mission" sets only
        // the frames.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // Missions count from 1 on the command line and in the output but from 0 inside, hence
            // the -1 here and the +1 wherever one is printed.
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--mission") mission = int.Parse(args[i + 1], CultureInfo.InvariantCulture) - 1;
            else if (args[i] == "--size") (width, height) = BenchOptions.Size(args[i + 1]);
        }
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-render-content");
        ContentBaker.EnsureBaked(folder);
        using var display = VirtualDisplay.Open(out var reason, width, height);
        if (display is null) { Console.Error.WriteLine($"render: no display ({reason})"); return 1; }
        // Has to come before the host is created, because the window opens on the display that is
        // applied here.
        display.Apply();

        // VSync is off because waiting for the screen's refresh would hide the cost of a frame.
        using var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false, FixedFrameTime = 1f / 60f });
        GameContent.Install(host.Runtime, folder);
        var missions = DefaultGameData.CreateMaps()[(int)MapType.Map1]._missionAmount;
        // The survey of all the map's missions runs only when --mission was not given.
        mission ??= MissionScene.Survey(host, folder, MapType.Map1, missions).MaxBy(s => s.Triangles).Mission;
        if (!MissionScene.Open(host.Runtime, folder, MapType.Map1, mission.Value)) { Console.Error.WriteLine($"render: mission {mission + 1} does not open"); return 1; }
        for (var i = 0; i < 30; i++) host.Frame(); // warm-up: uploads, JIT

        // Built only after the mission is open, since the constructor reads the main camera, the
        // light and the render settings of the current scene.
        var bare = new BareLoop(host);
        bare.Frame(); // warm-up

        // Alternate short blocks so that both loops see the same machine load, and report medians,
        // which a burst of load elsewhere on the machine moves least.
        const int blocks = 20;
        // Integer division with a floor of one frame: 600 frames give 30 per block, 50 give 2 per
        // block (40 in total), and 10 give 1 per block (20 in total).
        var per = Math.Max(1, frames / blocks);
        var oursBlocks = new List<double>();
        var rawBlocks = new List<double>();
        var oursCpu = new CpuBlocks();
        var rawCpu = new CpuBlocks();
        // Clears what the warm-up frames added, so that the sums cover just the measured engine
        // frames and can be divided by n below.
        host.Timings = default;
        for (var b = 0; b < blocks; b++)
        {
            var sw = Stopwatch.StartNew();
            oursCpu.Begin();
            for (var i = 0; i < per; i++) host.Frame();
            oursCpu.End(per);
            oursBlocks.Add(sw.Elapsed.TotalMilliseconds / per);
            sw.Restart();
            rawCpu.Begin();
            for (var i = 0; i < per; i++) bare.Frame();
            rawCpu.End(per);
            rawBlocks.Add(sw.Elapsed.TotalMilliseconds / per);
        }
        // The number of frames really run by each loop, which can differ from --frames after the
        // rounding above.
        var n = per * blocks;
        // Averages the two middle values of a sorted copy. With 20 blocks these are indexes 9 and
        // 10; with an odd count both indexes are the same, so the middle value comes back
        // unchanged.
        static double Median(List<double> v) { var s = v.Order().ToList(); return (s[(s.Count - 1) / 2] + s[s.Count / 2]) / 2; }
        var list = host.Drawer.LastDrawList;
        var oursMs = Median(oursBlocks);
        var rawMs = Median(rawBlocks);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "render: {0}x{1}, Map 1 mission {2}'s opening view, {3} frames each, display {4}", width, height, mission + 1, n, display.Display));
        // Widened to long before multiplying, so that a large mesh with many copies can't overflow
        // an int.
        var triangles = list.Batches.Sum(b => (long)b.Mesh.TriangleCount * b.Count);
        var vertices = list.Batches.Sum(b => (long)b.Mesh.Vertices.Length * b.Count);
        Console.WriteLine(string.Format(inv, "  drawn per frame: {0} batches, {1} instances, {2} draw calls, {3} culled, {4} triangles, {5} vertices",
            list.Batches.Count, list.InstanceCount, host.Drawer.DrawCalls, list.Culled, triangles, vertices));
        foreach (var b in list.Batches.Where(b => b.Count >= SceneDrawer.InstancingThreshold))
            Console.WriteLine(string.Format(inv, "    instanced {0}: {1} copies of {2} vertices", b.Mesh.Name, b.Count, b.Mesh.Vertices.Length));
        Console.WriteLine(string.Format(inv, "  engine frame:     {0,7:F2} ms  {1,6:F1} fps   (median of {2} blocks; best block {3:F2} ms; target >= 60 fps)", oursMs, 1000 / oursMs, blocks, oursBlocks.Min()));
        // Turns a sum of stopwatch ticks into milliseconds per frame. At 1,000,000,000 ticks a
        // second and 600 frames, a sum of 600,000,000 ticks gives 1 ms.
        var tick = 1000.0 / Stopwatch.Frequency / n;
        Console.WriteLine(string.Format(inv, "  of which: update {0:F2} ms, 3D views {1:F2} ms, interface {2:F2} ms", host.Timings.Update * tick, host.Timings.Scene * tick, host.Timings.Interface * tick));
        Console.WriteLine(string.Format(inv, "  bare raylib loop: {0,7:F2} ms  {1,6:F1} fps   (best block {2:F2} ms)", rawMs, 1000 / rawMs, rawBlocks.Min()));
        // Processor time spent per frame does not grow with other programs' load the way wall time does:
        // the main thread (scene, draw calls, vertex work) and all threads (with the rasterizer's).
        Console.WriteLine(string.Format(inv, "  processor time per frame: engine {0:F2} ms main thread, {1:F2} ms all threads; bare {2:F2} ms main thread, {3:F2} ms all threads",
            Median(oursCpu.Main), Median(oursCpu.All), Median(rawCpu.Main), Median(rawCpu.All)));
        Console.WriteLine(string.Format(inv, "  machine load average: {0}", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown"));
        Console.WriteLine(string.Format(inv, "  ratio engine/bare: {0:F2}x   (target <= 1.25x)", oursMs / rawMs));
        // Disposed by hand because the shaders must be unloaded while the window still exists, and
        // the host is disposed on return.
        bare.Dispose();
        return 0;
    }

    /// <summary>Processor time per frame over blocks of frames: the calling thread's and the whole process's.</summary>
    private sealed class CpuBlocks
    {
        public readonly List<double> Main = new();
        public readonly List<double> All = new();
        private double _main;
        private TimeSpan _all;

        /// <summary>
        /// Begin and End go in pairs on the same thread, as the thread clock counts just its
        /// caller. Each pair adds one value per list: 90 ms of processor time over 30 frames is
        /// stored as 3 ms.
        /// </summary>
        public void Begin()
        {
            _main = ThreadCpuMs();
            _all = Process.GetCurrentProcess().TotalProcessorTime;
        }

        public void End(int frames)
        {
            Main.Add((ThreadCpuMs() - _main) / frames);
            // Sums the time of all the process's threads, so it can exceed the wall time of the
            // same block.
            All.Add((Process.GetCurrentProcess().TotalProcessorTime - _all).TotalMilliseconds / frames);
        }

        private static double ThreadCpuMs() => ThreadClock.Milliseconds();
    }

    /// <summary>
    /// The engine's last drawn list of the main camera, drawn by hand with raylib every frame: no
    /// scene, no culling, no interface, no sky gradient; the same light and fog, and a flush every
    /// <see cref="SceneDrawer.FlushTriangles"/> triangles as the engine does.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// One entry per batch, prepared once so that Frame does no conversion or lookup. Texture
        /// is null for a material without one.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms, int Triangles, Raylib_cs.Color Color, Texture2D? Texture, Vector4 Uv)> _draws = new();
        private readonly Shader _plain, _instanced;
        private readonly Raylib_cs.Material _plainMat, _instMat;
        private readonly Matrix4x4 _projection, _view;
        private readonly Vector3 _eye, _sun;
        private readonly int _uvPlain, _uvInstanced;
        private readonly RenderSettings _settings;
        private readonly Light? _light;

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")]
        private static extern void GlFlush();

        public BareLoop(RaylibHost host)
        {
            var cam = Camera.Main!;
            _settings = RenderSettings.Of(host.Runtime);
            _light = Light.Sun(host.Runtime);
            _projection = RaylibSpace.Projection(cam);
            _view = RaylibSpace.View(cam);
            _eye = cam.Transform.Position;
            _sun = _light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            var list = new DrawList();
            new RenderCollector().Collect(cam, list);
            foreach (var b in list.Batches)
            {
                var gpu = host.Drawer.Gpu.Mesh(b.Mesh);
                // Frame repeats this test on the length of the transforms. The two must agree,
                // because the tint is packed into the matrices of instanced batches alone, and a
                // plain draw would take such a matrix as a bare transform.
                var instanced = b.Count >= SceneDrawer.InstancingThreshold;
                var m = b.Transforms.Select((t, i) => RaylibSpace.ToRaylib(instanced ? RaylibSpace.WithTint(t, b.Tints[i]) : t)).ToArray();
                _draws.Add((gpu, m, b.Mesh.TriangleCount, RaylibSpace.ToRaylib(b.Material.Color), b.Material.MainTexture is { } tex ? host.Drawer.Gpu.Texture(tex) : null,
                    new Vector4(b.Material.MainTextureOffset, b.Material.MainTextureScale.X, b.Material.MainTextureScale.Y)));
            }
            (_plain, _plainMat) = Load(false);
            (_instanced, _instMat) = Load(true);
            // Looked up once per shader, since a location is valid just for the shader it came
            // from.
            _uvPlain = Rl.GetShaderLocation(_plain, "uvTransform");
            _uvInstanced = Rl.GetShaderLocation(_instanced, "uvTransform");
        }

        /// <summary>
        /// Reads _sun, _light, _settings and _eye, so the constructor must assign those first. The
        /// light, fog and eye uniforms are set once here because the view never changes between
        /// bare frames.
        /// </summary>
        private (Shader, Raylib_cs.Material) Load(bool instanced)
        {
            var (s, m) = SceneDrawer.LoadLit(instanced);
            // Offset 0 and scale 1 leave texture coordinates as they are; Frame sets the batch's
            // own values before drawing it.
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "uvTransform"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "sunDirection"), _sun, ShaderUniformDataType.Vec3);
            var st = _settings;
            var sunColor = _light is null ? new Vector3(0.9f) : new Vector3(_light.Color.R, _light.Color.G, _light.Color.B) * _light.Intensity;
            // The shader gets the fog mode as a number: 0 without fog, 1 for linear, 2 for
            // exponential and 3 for any other mode.
            var mode = !st.Fog ? 0f : st.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "sunColor"), sunColor, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "ambientColor"), new Vector3(st.AmbientColor.R, st.AmbientColor.G, st.AmbientColor.B), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "viewPos"), _eye, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "fogColor"), new Vector3(st.FogColor.R, st.FogColor.G, st.FogColor.B), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(s, Rl.GetShaderLocation(s, "fogParams"), new Vector4(mode, st.FogDensity, st.FogStart, st.FogEnd), ShaderUniformDataType.Vec4);
            return (s, m);
        }

        public void Frame()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(189, 207, 222, 255));
            // Sends what raylib has batched so far before the matrices change, otherwise it would
            // be drawn with the new ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            var sinceFlush = 0L;
            foreach (var (mesh, transforms, triangles, color, texture, uv) in _draws)
            {
                sinceFlush += (long)triangles * transforms.Length;
                // The flush goes out before the draw that reaches the limit, and counting restarts
                // at zero. With a limit of 100 and draws of 60 and 50 triangles, the second makes
                // 110, so the first is flushed and then the second is drawn.
                if (sinceFlush >= SceneDrawer.FlushTriangles) { GlFlush(); sinceFlush = 0; }
                if (transforms.Length >= SceneDrawer.InstancingThreshold)
                {
                    // One material serves all the instanced batches, so colour and texture must be
                    // set again before each draw.
                    SceneDrawer.SetDiffuse(_instMat, color, texture);
                    Rl.SetShaderValue(_instanced, _uvInstanced, uv, ShaderUniformDataType.Vec4);
                    Rl.DrawMeshInstanced(mesh, _instMat, transforms, transforms.Length);
                }
                else
                {
                    SceneDrawer.SetDiffuse(_plainMat, color, texture);
                    Rl.SetShaderValue(_plain, _uvPlain, uv, ShaderUniformDataType.Vec4);
                    // One draw call per copy, where the branch above draws all copies in a single
                    // call.
                    foreach (var t in transforms) Rl.DrawMesh(mesh, _plainMat, t);
                }
            }
            // Switched off before EndDrawing, which draws what is left in raylib's own 2D batch.
            Rlgl.DisableDepthTest();
            Rl.EndDrawing();
        }

        /// <summary>
        /// Frees the two shaders loaded here; the meshes and textures came from the host's Gpu and
        /// are left to it.
        /// </summary>
        public void Dispose()
        {
            Rl.UnloadShader(_plain);
            Rl.UnloadShader(_instanced);
        }
    }
}
