using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes, textures and render textures, uploaded on first use and again
/// when the engine object's version changes; copies not used for a while are released, and so are,
/// shortly after a scene change, those the new scene does not draw. Main thread only.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Idle copies are looked for on every 120th frame only, so one is released between 601 and 720
    /// frames after its last use.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>Frames after a scene change in which the new scene may take over a copy the old one left.</summary>
    private const int ParkedFrames = 2;

    private readonly Copies<Engine.Mesh, RlMesh> _meshes = new(Rl.UnloadMesh);
    private readonly Copies<Texture, Texture2D> _textures = new(Rl.UnloadTexture);
    private readonly Copies<RenderTexture, RenderTexture2D> _targets = new(Rl.UnloadRenderTexture);
    private long _frame;
    private int _releaseParkedIn = -1;
    private bool _trimPending;

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    public int TargetCount => _targets.Count;

    /// <summary>Vertices and texels held by the live GPU copies (what the GL driver keeps in memory).</summary>
    public (long Vertices, long Indices, long Texels) Held
    {
        get
        {
            long v = 0, i = 0, t = 0;
            foreach (var e in _meshes.Live) { v += e.Gpu.VertexCount; i += e.Gpu.Indices != null ? e.Gpu.TriangleCount * 3L : 0; }
            foreach (var e in _textures.Live) t += (long)e.Gpu.Width * e.Gpu.Height;
            return (v, i, t);
        }
    }

    /// <summary>Meshes and textures uploaded so far (a first upload or one after a change; a copy taken over after a scene change is not uploaded again).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_trimPending)
        {
            // The GL driver frees what it held for the released copies once the last frame that drew them is done.
            _trimPending = false;
            NativeHeap.Trim();
        }
        if (_releaseParkedIn >= 0 && _releaseParkedIn-- == 0)
        {
            _meshes.ReleaseParked();
            _textures.ReleaseParked();
            _targets.ReleaseParked();
            _trimPending = true;
        }
        if (_frame % 120 != 0) return;
        _meshes.Evict(_frame - EvictAfterFrames);
        _textures.Evict(_frame - EvictAfterFrames);
        _targets.Evict(_frame - EvictAfterFrames);
    }

    /// <summary>
    /// After a scene change: every copy is set aside, held by the GPU handle only (so the old
    /// scene's meshes can be collected with it); what the new scene draws in its first frames is
    /// taken back, the rest is released, and the native heap's free pages go back to the system.
    /// </summary>
    public void ParkAll()
    {
        _meshes.Park();
        _textures.Park();
        _targets.Park();
        _releaseParkedIn = ParkedFrames;
    }

    public RlMesh Mesh(Engine.Mesh mesh)
    {
        var e = _meshes.Find(mesh, _frame);
        if (e is not null)
        {
            if (e.Version == mesh.Version) return e.Gpu;
            Rl.UnloadMesh(e.Gpu);
        }
        else e = _meshes.Add(mesh, _frame);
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
        var e = _textures.Find(texture, _frame);
        if (e is not null)
        {
            if (e.Version == texture.Version) return e.Gpu;
            Rl.UnloadTexture(e.Gpu);
        }
        else e = _textures.Add(texture, _frame);
        e.Gpu = Upload(texture);
        e.Version = texture.Version;
        Uploads++;
        return e.Gpu;
    }

    private static Texture2D Upload(Texture texture)
    {
        var bytes = texture.Pixels.Length;
        var data = Rl.MemAlloc((uint)bytes);
        // The pixels are copied to raylib's memory because UnloadImage below frees Data. Four
        // bytes per pixel are read from it, so Pixels must hold Width × Height × 4 bytes.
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
        if (_targets.Find(target, _frame) is { } e) return e.Gpu;
        e = _targets.Add(target, _frame);
        e.Gpu = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(e.Gpu.Texture, TextureFilter.Bilinear);
        return e.Gpu;
    }

    /// <summary>The drawn image of a render texture, if a camera drew into it.</summary>
    public bool TryGetTarget(RenderTexture target, out RenderTexture2D rt)
    {
        var e = _targets.Find(target, _frame);
        rt = e is null ? default : e.Gpu;
        return e is not null;
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    /// <summary>
    /// The GPU copies of one kind of engine object, by object. Copies set aside by <see cref="Park"/>
    /// are found through a weak table, so they keep nothing of their object alive; they are taken
    /// back when asked for before <see cref="ReleaseParked"/>.
    /// </summary>
    private sealed class Copies<TKey, TGpu>(Action<TGpu> unload) where TKey : class
    {
        public sealed class Entry { public TGpu Gpu = default!; public int Version; public long LastUsed; public bool Parked; }

        private readonly Dictionary<TKey, Entry> _live = new(ReferenceEqualityComparer.Instance);
        private readonly ConditionalWeakTable<TKey, Entry> _parked = new();
        private readonly List<Entry> _parkedEntries = new();

        public int Count => _live.Count;

        public IEnumerable<Entry> Live => _live.Values;

        public Entry? Find(TKey key, long frame)
        {
            if (!_live.TryGetValue(key, out var e))
            {
                if (!_parked.TryGetValue(key, out e) || !e.Parked) return null;
                e.Parked = false;
                _parked.Remove(key);
                _live[key] = e;
            }
            e.LastUsed = frame;
            return e;
        }

        public Entry Add(TKey key, long frame) => _live[key] = new Entry { LastUsed = frame };

        public void Park()
        {
            foreach (var (key, e) in _live)
            {
                e.Parked = true;
                _parked.AddOrUpdate(key, e);
                _parkedEntries.Add(e);
            }
            _live.Clear();
        }

        public void ReleaseParked()
        {
            foreach (var e in _parkedEntries)
                if (e.Parked) unload(e.Gpu);
            _parkedEntries.Clear();
            _parked.Clear();
        }

        public void Evict(long unusedSince)
        {
            foreach (var (key, e) in _live.Where(p => p.Value.LastUsed < unusedSince).ToList())
            {
                unload(e.Gpu);
                _live.Remove(key);
            }
        }

        public void Clear()
        {
            ReleaseParked();
            foreach (var e in _live.Values) unload(e.Gpu);
            _live.Clear();
        }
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
