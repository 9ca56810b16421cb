using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes, textures and render textures, uploaded on first use and again
/// when the engine object's version changes; copies not used for a while are released. Main thread only.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class MeshEntry { public RlMesh Gpu; public int Version; public long LastUsed; }
    private sealed class TextureEntry { public Texture2D Gpu; public int Version; public long LastUsed; }

    private readonly Dictionary<Engine.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int MeshCount => _meshes.Count;

    /// <summary>Meshes and textures uploaded so far (a first upload or one after a change).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (k, e) in _meshes.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            Rl.UnloadMesh(e.Gpu);
            _meshes.Remove(k);
        }
        foreach (var (k, e) in _textures.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            Rl.UnloadTexture(e.Gpu);
            _textures.Remove(k);
        }
    }

    public RlMesh Mesh(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version) return e.Gpu;
            Rl.UnloadMesh(e.Gpu);
        }
        else _meshes[mesh] = e = new MeshEntry { LastUsed = _frame };
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        Uploads++;
        return e.Gpu;
    }

    private static RlMesh Upload(Engine.Mesh mesh)
    {
        var indices = (int[])mesh.Indices.Clone();
        RaylibSpace.ReverseWinding(indices);
        var triangles = indices.Length / 3;
        var n = mesh.Vertices.Length;
        // Raylib indexes with 16 bits; larger meshes are sent as plain triangle lists.
        var indexed = n <= ushort.MaxValue;
        var count = indexed ? n : triangles * 3;
        var gpu = new RlMesh { VertexCount = count, TriangleCount = triangles };
        gpu.Vertices = (float*)Rl.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Rl.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Rl.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Colors = (byte*)Rl.MemAlloc((uint)(count * 4));
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : indices[i];
            var p = mesh.Vertices[src];
            var nn = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
            var uv = src < mesh.UV.Length ? mesh.UV[src] : Vector2.Zero;
            var c = src < mesh.Colors.Length ? mesh.Colors[src] : Engine.Color.White;
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = nn.X; gpu.Normals[i * 3 + 1] = nn.Y; gpu.Normals[i * 3 + 2] = nn.Z;
            gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
            var (r, g, b, a) = c.ToBytes();
            gpu.Colors[i * 4] = r; gpu.Colors[i * 4 + 1] = g; gpu.Colors[i * 4 + 2] = b; gpu.Colors[i * 4 + 3] = a;
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Rl.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (var i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
        }
        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    public Texture2D Texture(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == texture.Version) return e.Gpu;
            Rl.UnloadTexture(e.Gpu);
        }
        else _textures[texture] = e = new TextureEntry { LastUsed = _frame };
        e.Gpu = Upload(texture);
        e.Version = texture.Version;
        Uploads++;
        return e.Gpu;
    }

    private static Texture2D Upload(Texture texture)
    {
        var bytes = texture.Pixels.Length;
        var data = Rl.MemAlloc((uint)bytes);
        Marshal.Copy(texture.Pixels, 0, (nint)data, bytes);
        var image = new RlImage { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var gpu = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.GenTextureMipmaps(ref gpu);
        // Bilinear within the nearest mipmap level: close to trilinear at half the cost in software.
        Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Rl.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public RenderTexture2D Target(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    /// <summary>The drawn image of a render texture, if a camera drew into it.</summary>
    public bool TryGetTarget(RenderTexture target, out RenderTexture2D rt) => _targets.TryGetValue(target, out rt);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Rl.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Gpu);
        foreach (var rt in _targets.Values) Rl.UnloadRenderTexture(rt);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
