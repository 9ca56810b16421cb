using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Draws what cameras see: each drawn camera in depth order (cameras that draw into a render
/// texture first), with one lit shader for everything, instanced where a mesh repeats.
/// Main thread only.
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    /// <summary>From this many copies of a mesh and material on, they are drawn in one instanced call.</summary>
    public const int InstancingThreshold = 3;

    private readonly GpuResources _gpu = new();
    private readonly RenderCollector _collector = new();
    /// <summary>
    /// Refilled for each camera, so after a frame it holds only the last camera's view.
    /// </summary>
    private readonly DrawList _list = new();
    /// <summary>
    /// Scratch corners for one line at a time, filled by BuildStrip and read straight back in
    /// DrawLines.
    /// </summary>
    private readonly List<Vector3> _strip = new();
    /// <summary>
    /// Scratch for instanced draws. It only grows, and just the first batch.Count entries belong to
    /// the current batch.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly LitShader _plain, _instanced, _plainUntextured, _instancedUntextured;

    /// <summary>
    /// One compiled program with its uniform locations. Locations belong to a program, so each
    /// variant looks up its own; a uniform the program lacks gets -1, which is ignored when set.
    /// </summary>
    private sealed class LitShader
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int UvTransform, SunDirection, SunColor, Ambient, ViewPos, FogColor, FogParams, Unlit;
    }

    /// <summary>
    /// Compiles all four programs at once, so an OpenGL context must already be current.
    /// </summary>
    public SceneDrawer()
    {
        _plain = Load(instanced: false, textured: true);
        _instanced = Load(instanced: true, textured: true);
        _plainUntextured = Load(instanced: false, textured: false);
        _instancedUntextured = Load(instanced: true, textured: false);
    }

    /// <summary>The textured lit shader and a material using it, as the drawer uses them.</summary>
    internal static (RlShader Shader, RlMaterial Material) LoadLit(bool instanced)
    {
        // Every call compiles a new program, separate from the four that Dispose unloads.
        var s = Load(instanced, textured: true);
        return (s.Shader, s.Material);
    }

    private static LitShader Load(bool instanced, bool textured)
    {
        // The same flag picks the vertex define and the fragment source; the two stages must agree
        // on who applies the fog.
        var vs = Shaders.VertexFor(instanced ? Shaders.VertexInstanced : Shaders.Vertex, textured);
        var s = new LitShader { Shader = Rl.LoadShaderFromMemory(vs, textured ? Shaders.Fragment : Shaders.FragmentUntextured) };
        if (!Rl.IsShaderValid(s.Shader)) throw new InvalidOperationException("the lit shader did not compile");
        // Raylib's mesh calls find the matrices through this table, so these slots must be filled
        // before the first draw.
        s.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Rl.GetShaderLocation(s.Shader, "mvp");
        s.Shader.Locs[(int)ShaderLocationIndex.VectorView] = Rl.GetShaderLocation(s.Shader, "viewPos");
        // The instanced draw call reads this slot as a vertex attribute, one matrix per copy,
        // while the plain one reads it as a uniform.
        s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? Rl.GetShaderLocationAttrib(s.Shader, "instanceTransform")
            : Rl.GetShaderLocation(s.Shader, "matModel");
        s.UvTransform = Rl.GetShaderLocation(s.Shader, "uvTransform");
        s.SunDirection = Rl.GetShaderLocation(s.Shader, "sunDirection");
        s.SunColor = Rl.GetShaderLocation(s.Shader, "sunColor");
        s.Ambient = Rl.GetShaderLocation(s.Shader, "ambientColor");
        s.ViewPos = Rl.GetShaderLocation(s.Shader, "viewPos");
        s.FogColor = Rl.GetShaderLocation(s.Shader, "fogColor");
        s.FogParams = Rl.GetShaderLocation(s.Shader, "fogParams");
        s.Unlit = Rl.GetShaderLocation(s.Shader, "unlit");
        s.Material = Rl.LoadMaterialDefault();
        // The material gets a copy of the shader struct, but both copies point to the same
        // location table.
        s.Material.Shader = s.Shader;
        return s;
    }

    /// <summary>What the last drawn camera drew (for diagnostics and benchmarks).</summary>
    public DrawList LastDrawList => _list;

    /// <summary>
    /// Mesh draw calls summed over the cameras since DrawCameras last reset it; lines and sky are
    /// not counted. Two plain copies add 2, an instanced batch of 500 adds 1.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent this frame, over every camera.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Terrain trees the last drawn camera drew.</summary>
    public int TreesDrawn => _collector.TreesDrawn;

    internal GpuResources Gpu => _gpu;

    /// <summary>
    /// Lets go of what the scenes before a load drew: the GPU copies the new scene does not draw in
    /// its first frames, the batches and the draw data of terrains the new scene does not have.
    /// </summary>
    public void ReleaseScene(Runtime runtime)
    {
        _gpu.ParkAll();
        _list.Trim();
        _collector.ForgetTerrainsExcept(RenderWorld.Of(runtime).Terrains);
    }

    /// <summary>Terrains whose draw data the drawer holds.</summary>
    internal int TerrainsHeld => _collector.TerrainCount;

    /// <summary>Starts preparing the drawing of a newly loaded scene's terrains off the main thread.</summary>
    public void PrepareScene(Runtime runtime)
    {
        foreach (var t in RenderWorld.Of(runtime).Terrains) _collector.Prepare(t);
    }

    /// <summary>Draws every camera of the runtime; call between BeginDrawing and the interface.</summary>
    public void DrawCameras(Runtime runtime, int screenWidth, int screenHeight)
    {
        _gpu.BeginFrame();
        DrawCalls = 0;
        TrianglesDrawn = 0;
        var cameras = Camera.AllRendering(runtime);
        // Views drawn into images come first, so a screen view drawn later can show them.
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not { } target) continue;
            var rt = _gpu.Target(target);
            Rl.BeginTextureMode(rt);
            DrawCamera(cam, target.Width, target.Height);
            Rl.EndTextureMode();
            target.MarkDrawn();
        }
        var any = false;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null) continue;
            DrawCamera(cam, screenWidth, screenHeight);
            any = true;
        }
        if (!any) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    /// <summary>Collects and draws one camera's view into the current target.</summary>
    public void DrawCamera(Camera camera, int targetWidth, int targetHeight)
    {
        _collector.Collect(camera, _list);
        var runtime = camera.GameObject.Runtime;
        var settings = RenderSettings.Of(runtime);
        var rect = camera.PixelRect;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Z, h = (int)rect.W;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, targetHeight - y - h, w, h);
        ClearView(camera, settings, x, y, w, h);
        Rlgl.DrawRenderBatchActive();

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, targetHeight - y - h, w, h);
        Rlgl.SetMatrixProjection(RaylibSpace.Projection(camera));
        Rlgl.SetMatrixModelView(RaylibSpace.View(camera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        foreach (var shader in (ReadOnlySpan<LitShader>)[_plain, _instanced, _plainUntextured, _instancedUntextured])
            SetFrameUniforms(shader, camera, settings);

        _sinceFlush = 0;
        foreach (var batch in _list.Batches)
            if (!batch.Material.Transparent) DrawBatch(batch);
        Blend(true);
        DrawLines(camera);
        if (_sky is { } sky)
        {
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            DrawSky(sky.X, sky.Y, sky.W, sky.H, sky.Top, sky.Bottom);
            Rlgl.SetMatrixProjection(RaylibSpace.Projection(camera));
            Rlgl.SetMatrixModelView(RaylibSpace.View(camera));
        }
        foreach (var batch in _list.Batches)
            if (batch.Material.Transparent) DrawBatch(batch);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Set by ClearView and read later in the same DrawCamera call. Null means no gradient: another
    /// clear mode, or a horizon at or above the top of the view.
    /// </summary>
    private (int X, int Y, int W, int H, RlColor Top, RlColor Bottom)? _sky;

    private void ClearView(Camera camera, RenderSettings settings, int x, int y, int w, int h)
    {
        _sky = null;
        switch (camera.Clear)
        {
            case CameraClear.SolidColor:
                Rl.ClearBackground(RaylibSpace.ToRaylib(camera.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // ClearBackground would wipe colour as well as depth; this keeps the picture
                // beneath.
                GlClear(GlDepthBufferBit);
                break;
            default:
            {
                // Sky: zenith colour at the top fading to the horizon colour at the horizon line, horizon colour below it.
                var horizon = RaylibSpace.ToRaylib(settings.HorizonColor);
                Rl.ClearBackground(horizon);
                var f = camera.Transform.Forward;
                var flat = new Vector3(f.X, 0, f.Z);
                // The middle of the view is the fallback when the camera looks almost straight up
                // or down and has no level direction to project.
                var horizonY = y + h * 0.5f;
                if (flat.LengthSquared() > 1e-6f)
                {
                    // A point at eye height, far ahead in the level direction, projects onto the
                    // horizon line, so its screen height follows the camera's pitch.
                    var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(flat) * camera.FarClip);
                    if (p.Z > 0) horizonY = p.Y;
                }
                // The gradient is drawn after the opaque scene, only where nothing covers it.
                var top = (int)MathF.Min(horizonY, y + h);
                // For a view with y = 0 and h = 720, a horizon at 300 gives a gradient 300 high,
                // one at 900 is cut to 720, and one at -50 gives none, leaving the horizon colour
                // everywhere.
                _sky = top > y ? (x, y, w, top - y, RaylibSpace.ToRaylib(settings.SkyColor), horizon) : null;
                break;
            }
        }
    }

    /// <summary>
    /// A vertical gradient over a screen rectangle at the far end of the depth range, where the
    /// depth test lets it through only over pixels nothing was drawn on: no pixel is shaded twice.
    /// </summary>
    private static void DrawSky(int x, int y, int w, int h, RlColor top, RlColor bottom)
    {
        // The screen projection maps z = -1 to the farthest depth, which passes a less-or-equal test only on cleared pixels.
        const float far = -1f;
        // With culling off, the corner order of the two triangles does not matter.
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(x, y, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(x, y + h, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(x + w, y + h, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(x, y, far);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(x + w, y + h, far);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(x + w, y, far);
        Rlgl.End();
        // Must flush here, because the caller switches back to the camera's matrices right after.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private const uint GlDepthBufferBit = 0x100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static void SetFrameUniforms(LitShader s, Camera camera, RenderSettings settings)
    {
        var sun = Light.Sun(camera.GameObject.Runtime);
        // A scene without a sun gets a fixed slanting light and a grey-white colour of 0.9. The
        // direction is the way the light travels; the shader negates it.
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun is null ? new Vector3(0.9f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var ambient = new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B);
        var view = camera.Transform.Position;
        var fog = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        // The shader tests this number at half steps (0.5, 1.5, 2.5), so the values here and the
        // branches there must change together.
        var mode = !settings.Fog ? 0f : settings.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        var fogParams = new Vector4(mode, settings.FogDensity, settings.FogStart, settings.FogEnd);
        Rl.SetShaderValue(s.Shader, s.SunDirection, dir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s.Shader, s.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s.Shader, s.Ambient, ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s.Shader, s.ViewPos, view, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s.Shader, s.FogColor, fog, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s.Shader, s.FogParams, fogParams, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Overwrites the one material shared by all draws of this program, so it has to run again
    /// before each draw with another colour or texture.
    /// </summary>
    private void SetMaterial(LitShader s, Engine.Material material, Color tint)
    {
        var map = &s.Material.Maps[(int)MaterialMapIndex.Albedo];
        // Raylib passes the albedo colour to the shader as colDiffuse.
        map->Color = RaylibSpace.ToRaylib(material.Color * tint);
        map->Texture = material.MainTexture is { } tex ? _gpu.Texture(tex) : DefaultTexture;
        // Packed as offset in xy and scale in zw, the order the vertex shader unpacks.
        var uv = new Vector4(material.MainTextureOffset, material.MainTextureScale.X, material.MainTextureScale.Y);
        Rl.SetShaderValue(s.Shader, s.UvTransform, uv, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(s.Shader, s.Unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The material arrives by value, but Maps is a pointer, so the caller's material changes too.
    /// </summary>
    internal static void SetDiffuse(RlMaterial material, RlColor color, Texture2D? texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Triangles sent between flushes. A flush hands what was sent so far to the rasterizer, which
    /// (in software, on its own threads) then fills those pixels while the rest of the view is prepared.
    /// </summary>
    public const int FlushTriangles = 3000;

    /// <summary>
    /// Triangles counted since the last flush, restarted for each camera.
    /// </summary>
    private long _sinceFlush;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    private void Sent(long triangles)
    {
        TrianglesDrawn += triangles;
        _sinceFlush += triangles;
        if (_sinceFlush < FlushTriangles) return;
        GlFlush();
        _sinceFlush = 0;
    }

    private bool _blending = true;

    /// <summary>
    /// Turns colour blending on or off. Off, the rasterizer writes a pixel without reading the one
    /// under it, which in software is a good part of what a pixel costs.
    /// </summary>
    private void Blend(bool on)
    {
        if (_blending == on) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    /// <summary>
    /// Whether an opaque batch's copies all come out with full alpha (material colour, texture and
    /// vertex colours; per-copy tints where the copies are drawn one by one): blending them would
    /// change nothing. A see-through texel or colour keeps blending on, as it has always been drawn.
    /// </summary>
    private static bool NeedsBlending(DrawBatch batch, bool instanced)
    {
        var m = batch.Material;
        if (m.Transparent || m.Color.A < 1 || m.MainTexture is { IsOpaque: false } || !batch.Mesh.HasOpaqueColors) return true;
        if (instanced) return false; // the instances' tints carry no alpha
        foreach (var tint in batch.Tints) if (tint.A < 1) return true;
        return false;
    }

    private void DrawBatch(DrawBatch batch)
    {
        Sent((long)batch.Mesh.TriangleCount * batch.Count);
        var mesh = _gpu.Mesh(batch.Mesh);
        var textured = batch.Material.MainTexture is not null;
        Blend(NeedsBlending(batch, batch.Count >= InstancingThreshold));
        if (batch.Count >= InstancingThreshold)
        {
            var instanced = textured ? _instanced : _instancedUntextured;
            SetMaterial(instanced, batch.Material, Color.White);
            if (_instances.Length < batch.Count) _instances = new Matrix4x4[Math.Max(batch.Count, _instances.Length * 2)];
            for (var i = 0; i < batch.Count; i++)
                _instances[i] = RaylibSpace.ToRaylib(RaylibSpace.WithTint(batch.Transforms[i], batch.Tints[i]));
            fixed (Matrix4x4* p = _instances) Rl.DrawMeshInstanced(mesh, instanced.Material, p, batch.Count);
            DrawCalls++;
            return;
        }
        var plain = textured ? _plain : _plainUntextured;
        for (var i = 0; i < batch.Count; i++)
        {
            SetMaterial(plain, batch.Material, batch.Tints[i]);
            Rl.DrawMesh(mesh, plain.Material, RaylibSpace.ToRaylib(batch.Transforms[i]));
            DrawCalls++;
        }
    }

    /// <summary>
    /// Lines are drawn through rlgl's own batch, not the lit shader, so they get neither sunlight
    /// nor fog.
    /// </summary>
    private void DrawLines(Camera camera)
    {
        if (_list.Lines.Count == 0) return;
        var eye = camera.Transform.Position;
        Rlgl.DisableBackfaceCulling();
        foreach (var line in _list.Lines)
        {
            var segments = line.BuildStrip(eye, _strip);
            if (segments == 0) continue;
            var c = RaylibSpace.ToRaylib(line.Color * (line.Material?.Color ?? Color.White));
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (var s = 0; s < segments; s++)
            {
                // Points come in pairs across the line, and neighbouring segments share a pair:
                // segment 0 uses points 0 to 3, segment 1 uses 2 to 5. Each quad becomes two
                // triangles along the diagonal a to d.
                Vector3 a = _strip[s * 2], b = _strip[s * 2 + 1], cc = _strip[s * 2 + 2], d = _strip[s * 2 + 3];
                V(a); V(b); V(d);
                V(a); V(d); V(cc);
            }
            Rlgl.End();
        }
        // Flushed before culling returns and before the sky swaps the matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Call while the OpenGL context still exists.
    /// </summary>
    public void Dispose()
    {
        _gpu.Dispose();
        foreach (var shader in (ReadOnlySpan<LitShader>)[_plain, _instanced, _plainUntextured, _instancedUntextured])
            Rl.UnloadShader(shader.Shader);
    }
}
