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

    private sealed class MeshEntry { public RlMesh Gpu; public int Version; public long LastUsed; public bool Indexed => Gpu.Indices != null; }
    private sealed class TextureEntry { public Texture2D Gpu; public int Version; public long LastUsed; }
    private sealed class TargetEntry { public RenderTexture2D Gpu; public long LastUsed; }

    private readonly Dictionary<Engine.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private bool _trimPending;

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>Vertices and texels held by the live GPU copies (what the GL driver keeps in memory).</summary>
    public (long Vertices, long Indices, long Texels) Held
    {
        get
        {
            long v = 0, i = 0, t = 0;
            foreach (var e in _meshes.Values) { v += e.Gpu.VertexCount; i += e.Indexed ? e.Gpu.TriangleCount * 3L : 0; }
            foreach (var e in _textures.Values) t += (long)e.Gpu.Width * e.Gpu.Height;
            return (v, i, t);
        }
    }

    public void BeginFrame()
    {
        _frame++;
        if (_trimPending)
        {
            // The GL driver frees what it held for the released copies once the last frame that drew them is done.
            _trimPending = false;
            NativeHeap.Trim();
        }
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
        foreach (var (k, e) in _targets.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            Rl.UnloadRenderTexture(e.Gpu);
            _targets.Remove(k);
        }
    }

    /// <summary>
    /// Releases every GPU copy (after a scene change: what the new scene draws is uploaded again on
    /// first use) and, on the next frame, hands the native heap's free pages back to the system.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var e in _meshes.Values) Rl.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Gpu);
        foreach (var rt in _targets.Values) Rl.UnloadRenderTexture(rt.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _trimPending = true;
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
        // The GL buffers hold the vertices now; raylib's copy would only serve updates, which are new
        // uploads here. The index pointer stays: raylib draws indexed only when it is set.
        Rl.MemFree(gpu.Vertices); gpu.Vertices = null;
        Rl.MemFree(gpu.Normals); gpu.Normals = null;
        Rl.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Rl.MemFree(gpu.Colors); gpu.Colors = null;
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
        if (_targets.TryGetValue(target, out var e))
        {
            e.LastUsed = _frame;
            return e.Gpu;
        }
        var rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = new TargetEntry { Gpu = rt, LastUsed = _frame };
        return rt;
    }

    /// <summary>The drawn image of a render texture, if a camera drew into it.</summary>
    public bool TryGetTarget(RenderTexture target, out RenderTexture2D rt)
    {
        rt = default;
        if (!_targets.TryGetValue(target, out var e)) return false;
        rt = e.Gpu;
        return true;
    }

    public int TargetCount => _targets.Count;

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Rl.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Gpu);
        foreach (var rt in _targets.Values) Rl.UnloadRenderTexture(rt.Gpu);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}

/// <summary>The C library's allocator, which the window and GL libraries allocate from.</summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool s_missing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Returns the free pages of the allocator's heaps to the system (glibc keeps freed memory for
    /// reuse; after a scene's meshes and textures went, that is tens of megabytes). Nothing elsewhere.
    /// </summary>
    public static void Trim()
    {
        if (s_missing) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_missing = true; }
    }
}
