using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// The drawable form of one terrain's data: square patches of the heightmap, each at several levels
/// of detail, and its trees sorted into a grid of cells, with their prototypes' meshes by level.
/// Rebuilt when the heights or the tree list change.
/// </summary>
public sealed class TerrainDrawData
{
    /// <summary>Grid cells on a side of one patch at full detail.</summary>
    public const int PatchQuads = 32;

    /// <summary>Coarser levels use every 2nd, 4th, ... 32nd sample.</summary>
    public const int LevelCount = 6;

    private readonly TerrainData _data;
    private int _heightsVersion = -1;
    private Patch[] _patches = [];
    private Patch? _root;
    private int _patchesPerSide;
    private readonly List<(float Distance, Patch Patch, int Level)> _drawnPatches = new();

    private int _treesVersion = -1;
    /// <summary>
    /// The terrain position contained in the stored tree matrices and bounds.
    /// </summary>
    private Vector3 _treesOrigin;
    /// <summary>
    /// Null where a prefab is missing. AddTree drops trees of such entries, so a stored tree's
    /// prototype can be read without a check.
    /// </summary>
    private Prototype?[] _prototypes = [];
    /// <summary>
    /// The prefabs the prototypes were built from, compared by reference to notice a changed list.
    /// </summary>
    private GameObject?[] _prototypeSources = [];
    private TreeCell[] _cells = [];
    private int _cellsPerSide;
    private TreeBlock[] _blocks = [];
    private int _blocksPerSide;
    /// <summary>
    /// Copy of the tree list as last processed, against which single edits are found.
    /// </summary>
    private TreeInstance[] _built = [];
    /// <summary>
    /// Reused to avoid allocating per frame. It holds cell indices while trees are collected and
    /// patch indices afterwards.
    /// </summary>
    private readonly List<(float Distance, int Index)> _visible = new();
    private readonly List<(float Distance, int Index)> _visibleBlocks = new();

    internal TerrainDrawData(TerrainData data) => _data = data;

    /// <summary>
    /// A square of the heightmap: a leaf of <see cref="PatchQuads"/> cells a side, or a node over four
    /// patches of half its size. Every patch's meshes have at most <see cref="PatchQuads"/> quads a
    /// side: a node samples every <see cref="BaseStep"/>-th height at its finest level, so far away a
    /// few large patches are drawn instead of many small ones.
    /// </summary>
    private sealed class Patch
    {
        public int StartX, StartZ, Quads, BaseStep;
        public Bounds LocalBounds;
        public readonly float[] Errors = new float[LevelCount];
        public readonly Mesh?[] Meshes = new Mesh?[LevelCount];
        public float Skirt;
        public Patch[]? Children;
        public int Leaf = -1;
    }

    private sealed class PrototypeLevel
    {
        public float Threshold;
        public (Mesh Mesh, Material Material, Matrix4x4 Local)[] Parts = [];
        public int Triangles;
        // The draw list's batch of each part during one collection (the one numbered Collection).
        public DrawBatch[] Batches = [];
        public int Collection = -1;
    }

    // Numbers each collection of trees, so that a level looks up its parts' batches once in it.
    private int _collection;

    /// <summary>
    /// A prefab reduced to what drawing needs. Min and Max enclose the parts of all levels in the
    /// root's space, so culling doesn't depend on the level chosen.
    /// </summary>
    private sealed class Prototype
    {
        public LodMode Mode;
        public float Size;
        public PrototypeLevel[] Levels = [];
        public Vector3 Min, Max;
    }

    private struct TreeDraw
    {
        public int Index;
        public Matrix4x4 Base;
        public Vector3 Position;
        public Bounds Bounds;
        public float Radius;
        public float HeightScale;
        public int Prototype;
        public Color Tint;
        // In [0, 1), spread evenly over a cell's trees: thinned out, a cell keeps those below the share it draws.
        public float Rank;
    }

    /// <summary>Where a group of trees stands and how tall its trees are, per prototype.</summary>
    private struct TreeSpan
    {
        public Vector3 BaseMin, BaseMax;
        public int TreeCount;
        // Per prototype: the smallest and largest height scale among the trees (largest < 0: none).
        public float[] MinScale, MaxScale;

        public TreeSpan(int prototypes)
        {
            BaseMin = BaseMax = default;
            TreeCount = 0;
            MinScale = new float[prototypes];
            MaxScale = new float[prototypes];
            Array.Fill(MinScale, float.MaxValue);
            Array.Fill(MaxScale, -1f);
        }

        public void Add(in TreeDraw t)
        {
            if (TreeCount++ == 0) BaseMin = BaseMax = t.Position;
            BaseMin = Vector3.Min(BaseMin, t.Position);
            BaseMax = Vector3.Max(BaseMax, t.Position);
            MinScale[t.Prototype] = MathF.Min(MinScale[t.Prototype], t.HeightScale);
            MaxScale[t.Prototype] = MathF.Max(MaxScale[t.Prototype], t.HeightScale);
        }
    }

    private sealed class TreeCell
    {
        public Bounds Bounds;
        public bool HasBounds;
        /// <summary>In rank order, so that a thinned-out cell draws the first of them.</summary>
        public readonly List<TreeDraw> Trees = new();
        public TreeSpan Span;
        /// <summary>Trees per square metre of the cell.</summary>
        public float Density;
    }

    /// <summary>Tree cells on a side of a block: far away, a block's trees are drawn as one mesh.</summary>
    public const int BlockCells = 4;

    private sealed class TreeBlock
    {
        public int[] Cells = [];
        public Bounds Bounds;
        public TreeSpan Span;
        public float MaxDensity;
        // The merged meshes by how far the block's trees are thinned out (0: all of them); current: not stale.
        public readonly Dictionary<int, (bool Current, List<(Material Material, Mesh Mesh)> Meshes)> Merged = new();
        // Rises whenever the block's trees change, so that a level combined from older trees is dropped.
        public int Version;
        public PendingMerge? Building;
    }

    /// <summary>A level of a block's merged meshes being combined on the thread pool.</summary>
    private sealed record PendingMerge(int Thin, int Version, Task<List<(Material Material, Mesh Mesh)>> Combined);

    /// <summary>
    /// Far trees closer together on screen than this share of the view's height (18 pixels of a
    /// 720-pixel view) are thinned out: a share of them is drawn, a little wider, so that what a view
    /// costs follows the screen it covers, not how densely the forest is planted or how many pixels
    /// the window has.
    /// </summary>
    public const float ThinSpacing = 0.025f;

    /// <summary>How much wider a thinned-out tree is drawn at most, to make up for its missing neighbours.</summary>
    public const float ThinWidenMax = 1.6f;

    /// <summary>Part of its share over which a thinned tree grows in, instead of appearing at once.</summary>
    public const float ThinFadeShare = 0.2f;

    /// <summary>Thinned-out variants of a block's merged meshes: each draws half the trees of the one before.</summary>
    public const int ThinLevels = 6;

    /// <summary>
    /// Triangles a view may spend on each finer level of detail of the trees (all but the coarsest),
    /// nearest trees first: past it, farther trees take the next coarser level.
    /// </summary>
    public static readonly int[] DetailTriangleBudget = [18000, 9000];

    public int PatchCount { get { WaitPrepared(); EnsurePatches(); return _patches.Length; } }

    private Task? _preparing;

    /// <summary>
    /// Measures the patches and sorts the trees into cells on the thread pool, so that the first
    /// view of a new scene finds them ready; drawing waits for the work if it is still under way.
    /// Reads only the terrain's data and its tree templates.
    /// </summary>
    internal void PrepareInBackground(Vector3 origin, bool trees)
    {
        if (_preparing is { IsCompleted: false }) return;
        _preparing = Task.Run(() =>
        {
            EnsurePatches();
            if (trees) EnsureTrees(origin);
        });
    }

    private void WaitPrepared()
    {
        if (_preparing is not { } task) return;
        _preparing = null;
        task.GetAwaiter().GetResult();
    }

    /// <summary>Trees drawn last frame and trees in cells left out as a whole (for diagnostics).</summary>
    public int TreesDrawn { get; private set; }

    // ---- heightmap patches ---------------------------------------------------------------------

    private void EnsurePatches()
    {
        if (_heightsVersion == _data.HeightsVersion && _root is not null) return;
        _heightsVersion = _data.HeightsVersion;
        var cells = Math.Max(1, _data.HeightmapResolution - 1);
        _patchesPerSide = (cells + PatchQuads - 1) / PatchQuads;
        _patches = new Patch[_patchesPerSide * _patchesPerSide];
        var res = _data.HeightmapResolution;
        _worldHeights = new float[res * res];
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++) _worldHeights[z * res + x] = _data.GetSample(x, z) * _data.Size.Y;
        var side = 1;
        while (side < _patchesPerSide) side *= 2;
        var all = new List<Patch>();
        _root = BuildPatch(0, 0, side * Math.Min(PatchQuads, cells), cells, all);
        // Measuring reads the heights and writes only its own patch: the patches are measured side by side.
        Parallel.ForEach(all, MeasurePatch);
        _worldHeights = [];
    }

    /// <summary>The patch over a square of <paramref name="quads"/> cells, with its children down to the leaves.</summary>
    private Patch BuildPatch(int startX, int startZ, int quads, int cells, List<Patch> all)
    {
        var leafQuads = Math.Min(PatchQuads, cells);
        var p = new Patch { StartX = startX, StartZ = startZ, Quads = quads, BaseStep = Math.Max(1, quads / leafQuads) };
        if (quads > leafQuads)
        {
            var half = quads / 2;
            var children = new List<Patch>(4);
            foreach (var (dx, dz) in (ReadOnlySpan<(int, int)>)[(0, 0), (1, 0), (0, 1), (1, 1)])
            {
                // Patches wholly past the heightmap's last cell are left out; the others clamp to it.
                if (startX + dx * half >= cells || startZ + dz * half >= cells) continue;
                children.Add(BuildPatch(startX + dx * half, startZ + dz * half, half, cells, all));
            }
            p.Children = [.. children];
        }
        else
        {
            p.Leaf = startZ / leafQuads * _patchesPerSide + startX / leafQuads;
            _patches[p.Leaf] = p;
        }
        all.Add(p);
        return p;
    }

    // The heights in world units while the patches are measured.
    private float[] _worldHeights = [];

    private float SampleWorld(int x, int z) => _worldHeights[z * _data.HeightmapResolution + x];

    private void MeasurePatch(Patch p)
    {
        var res = _data.HeightmapResolution;
        int x1 = Math.Min(p.StartX + p.Quads, res - 1), z1 = Math.Min(p.StartZ + p.Quads, res - 1);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var z = p.StartZ; z <= z1; z++)
            for (var x = p.StartX; x <= x1; x++) { var h = SampleWorld(x, z); lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        var cell = new Vector2(_data.Size.X, _data.Size.Z) / (res - 1);
        p.LocalBounds = Bounds.FromMinMax(new Vector3(p.StartX * cell.X, lo, p.StartZ * cell.Y), new Vector3(x1 * cell.X, hi, z1 * cell.Y));

        // Worst height difference between the full heightmap and each coarser level (bilinear between its samples).
        for (var level = p.BaseStep > 1 ? 0 : 1; level < LevelCount; level++)
        {
            var step = p.BaseStep << level;
            var err = 0f;
            for (var z = p.StartZ; z <= z1; z++)
                for (var x = p.StartX; x <= x1; x++)
                {
                    int cx0 = p.StartX + Math.Min((x - p.StartX) / step * step, p.Quads), cz0 = p.StartZ + Math.Min((z - p.StartZ) / step * step, p.Quads);
                    int cx1 = Math.Min(cx0 + step, x1), cz1 = Math.Min(cz0 + step, z1);
                    var tx = cx1 == cx0 ? 0 : (x - cx0) / (float)(cx1 - cx0);
                    var tz = cz1 == cz0 ? 0 : (z - cz0) / (float)(cz1 - cz0);
                    var h0 = SampleWorld(cx0, cz0) + (SampleWorld(cx1, cz0) - SampleWorld(cx0, cz0)) * tx;
                    var h1 = SampleWorld(cx0, cz1) + (SampleWorld(cx1, cz1) - SampleWorld(cx0, cz1)) * tx;
                    err = MathF.Max(err, MathF.Abs(SampleWorld(x, z) - (h0 + (h1 - h0) * tz)));
                }
            p.Errors[level] = level == 0 ? err : MathF.Max(err, p.Errors[level - 1]);
        }
        p.Skirt = MathF.Max(1f, p.Errors[LevelCount - 1] + 0.5f);
    }

    /// <summary>
    /// The level a patch is drawn at for a camera at <paramref name="distance"/>: the coarsest whose
    /// height error, seen on screen, stays within the terrain's pixel error.
    /// </summary>
    public static int SelectLevel(ReadOnlySpan<float> errors, float distance, float pixelError, float viewHeightPixels, float tanHalfFov) =>
        SelectLevel(errors, MathF.Max(0, pixelError) * PerPixel(distance, viewHeightPixels, tanHalfFov));

    /// <summary>The mesh of a leaf patch (in rows of <see cref="PatchCount"/>) at a level of detail.</summary>
    public Mesh PatchMesh(int patch, int level)
    {
        WaitPrepared();
        EnsurePatches();
        return MeshOf(_patches[patch], level);
    }

    private Mesh MeshOf(Patch p, int level) =>
        p.Meshes[level] ??= MeshBuilder.HeightmapChunk(_data, p.StartX, p.StartZ, p.Quads, p.BaseStep << level, p.Skirt);

    // ---- trees -------------------------------------------------------------------------------------

    private void EnsureTrees(Vector3 origin)
    {
        // Three outcomes: nothing to do, an update of the changed trees, or a full rebuild. Other
        // prefabs, a moved terrain or another number of trees need the rebuild.
        var protos = _data.TreePrototypes;
        var sameSources = _prototypeSources.Length == protos.Count;
        for (var i = 0; sameSources && i < protos.Count; i++) sameSources = ReferenceEquals(_prototypeSources[i], protos[i].Prefab);
        var raw = _data.TreesRaw;
        if (sameSources && _treesOrigin == origin && _cells.Length > 0)
        {
            if (_treesVersion == _data.TreesVersion) return;
            // With an equal count, each index can be compared with the same index of the last
            // list.
            if (raw.Length == _built.Length)
            {
                _treesVersion = _data.TreesVersion;
                UpdateChangedTrees(raw);
                return;
            }
        }
        _treesVersion = _data.TreesVersion;
        _treesOrigin = origin;
        _prototypeSources = protos.Select(p => p.Prefab).ToArray();
        // Must come before the trees are added, because AddTree takes their bounds from the
        // prototypes.
        _prototypes = protos.Select(p => p.Prefab is { } go && go ? BuildPrototype(go) : null).ToArray();
        _built = raw.ToArray();

        // Aims at cells of 25 units, with at most 64 a side. A terrain of 1000 gets 40; one of
        // 2000 would need 80, so its 64 cells are 31.25 wide.
        _cellsPerSide = Math.Clamp((int)MathF.Ceiling(MathF.Max(_data.Size.X, _data.Size.Z) / 25f), 1, 64);
        _cells = new TreeCell[_cellsPerSide * _cellsPerSide];
        for (var i = 0; i < _cells.Length; i++) _cells[i] = new TreeCell();
        for (var i = 0; i < raw.Length; i++) AddTree(i, raw[i]);
        // Cells are measured before blocks, which are summed up from them.
        foreach (var cell in _cells) MeasureCell(cell);

        _blocksPerSide = (_cellsPerSide + BlockCells - 1) / BlockCells;
        _blocks = new TreeBlock[_blocksPerSide * _blocksPerSide];
        for (var bz = 0; bz < _blocksPerSide; bz++)
            for (var bx = 0; bx < _blocksPerSide; bx++)
            {
                var cells = new List<int>();
                // The last row and column of blocks may hold fewer cells when the number of cells
                // doesn't divide evenly.
                for (var cz = bz * BlockCells; cz < Math.Min(_cellsPerSide, (bz + 1) * BlockCells); cz++)
                    for (var cx = bx * BlockCells; cx < Math.Min(_cellsPerSide, (bx + 1) * BlockCells); cx++)
                        cells.Add(cz * _cellsPerSide + cx);
                var block = new TreeBlock { Cells = [.. cells] };
                MeasureBlock(block);
                _blocks[bz * _blocksPerSide + bx] = block;
            }
    }

    /// <summary>
    /// Splits the index into row and column, and divides both by the block size. With 40 cells and
    /// 10 blocks a side, cell 205 is row 5, column 5, so it belongs to block 11.
    /// </summary>
    private int BlockOf(int cell) => cell / _cellsPerSide / BlockCells * _blocksPerSide + cell % _cellsPerSide / BlockCells;

    private void MeasureBlock(TreeBlock block)
    {
        foreach (var key in block.Merged.Keys.ToArray()) block.Merged[key] = (false, block.Merged[key].Meshes);
        block.Version++;
        block.Span = new TreeSpan(_prototypes.Length);
        block.MaxDensity = 0;
        foreach (var c in block.Cells)
        {
            var cell = _cells[c];
            if (!cell.HasBounds) continue;
            block.Bounds = block.Span.TreeCount == 0 ? cell.Bounds : block.Bounds.Encapsulate(cell.Bounds);
            block.MaxDensity = MathF.Max(block.MaxDensity, cell.Density);
            foreach (ref readonly var t in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell.Trees)) block.Span.Add(t);
        }
    }

    /// <summary>
    /// Whether every tree of a span is drawn whole at its prototype's coarsest level from
    /// <paramref name="camPos"/>: then a block is drawn as one mesh per material, not tree by tree.
    /// </summary>
    private bool AllCoarsest(in TreeSpan span, Camera camera, Vector3 camPos, float shrinkFrom)
    {
        var near = Bounds.FromMinMax(span.BaseMin, span.BaseMax).DistanceTo(camPos);
        var far = Vector3.Max(Vector3.Abs(camPos - span.BaseMin), Vector3.Abs(camPos - span.BaseMax)).Length();
        if (far > shrinkFrom) return false;
        for (var p = 0; p < _prototypes.Length; p++)
        {
            if (span.MaxScale[p] < 0) continue;
            var proto = _prototypes[p]!;
            var last = proto.Levels.Length - 1;
            // A prototype without levels of detail looks the same near and far: drawn tree by tree.
            if (last < 1) return false;
            float largest = near, smallest = far;
            if (proto.Mode != LodMode.Distance)
            {
                largest = camera.ScreenRelativeHeight(proto.Size * span.MaxScale[p], near);
                smallest = camera.ScreenRelativeHeight(proto.Size * span.MinScale[p], far);
            }
            if (SelectTreeLevel(proto, largest) != last || SelectTreeLevel(proto, smallest) != last) return false;
        }
        return true;
    }

    /// <summary>
    /// The share of a cell's trees drawn at their coarsest level where the view is
    /// <paramref name="viewSpan"/> metres high: all of them while they stand <see cref="ThinSpacing"/>
    /// of it apart on screen, fewer where they would stand closer.
    /// </summary>
    public static float ThinShare(float density, float viewSpan)
    {
        var spacing = ThinSpacing * viewSpan;
        var wanted = 1 / MathF.Max(1e-9f, spacing * spacing);
        return density <= wanted ? 1 : wanted / density;
    }

    /// <summary>How much wider a tree is drawn when only <paramref name="share"/> of its cell's trees are.</summary>
    private static float Widen(float share) => MathF.Min(ThinWidenMax, 1 / MathF.Sqrt(share));

    /// <summary>The thinned-out variant a block is drawn with where the view is <paramref name="viewSpan"/> metres high: as many trees as wanted or more.</summary>
    private static int ThinLevel(TreeBlock block, float viewSpan)
    {
        var share = ThinShare(block.MaxDensity, viewSpan);
        return share >= 1 ? 0 : Math.Min(ThinLevels - 1, (int)MathF.Floor(MathF.Log2(1 / share)));
    }

    /// <summary>
    /// The block's trees at their coarsest level in world space, tinted, one mesh per material; at
    /// thinning level <paramref name="thin"/> each cell keeps the share its density allows where
    /// the densest cell keeps 1 / 2^thin. A block already drawn at another level keeps that one on
    /// screen while the new level is combined on the thread pool, so driving never waits for it; a
    /// block seen for the first time, or whose trees changed, is combined at once.
    /// </summary>
    private List<(Material Material, Mesh Mesh)> Merged(TreeBlock block, int thin)
    {
        if (block.Merged.TryGetValue(thin, out var cached) && cached.Current) return cached.Meshes;
        if (block.Building is { } building)
        {
            if (!building.Combined.IsCompleted)
            {
                if (ShownVariant(block) is { } shown) return shown;
            }
            else block.Building = null;
            if (building.Thin == thin && building.Version == block.Version) return Apply(block, thin, building.Combined.Result);
        }
        var parts = Gather(block, thin);
        if (ShownVariant(block) is { } current)
        {
            block.Building = new PendingMerge(thin, block.Version, Task.Run(() => Combine(parts)));
            return current;
        }
        return Apply(block, thin, Combine(parts));
    }

    /// <summary>A level of the block's merged meshes that is up to date, if any.</summary>
    private static List<(Material Material, Mesh Mesh)>? ShownVariant(TreeBlock block)
    {
        foreach (var (_, v) in block.Merged)
            if (v.Current) return v.Meshes;
        return null;
    }

    /// <summary>The parts of the block's trees at thinning level <paramref name="thin"/>, by material (read on the main thread).</summary>
    private Dictionary<Material, List<(Mesh, Matrix4x4, Color)>> Gather(TreeBlock block, int thin)
    {
        var byMaterial = new Dictionary<Material, List<(Mesh, Matrix4x4, Color)>>(ReferenceEqualityComparer.Instance);
        var wanted = block.MaxDensity / (1 << thin);
        foreach (var c in block.Cells)
        {
            var cell = _cells[c];
            var share = cell.Density <= wanted ? 1 : wanted / cell.Density;
            var widen = share < 1 ? Matrix4x4.CreateScale(Widen(share), 1, Widen(share)) : Matrix4x4.Identity;
            foreach (ref readonly var t in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell.Trees))
            {
                if (t.Rank >= share) break;
                foreach (var (mesh, mat, local) in _prototypes[t.Prototype]!.Levels[^1].Parts)
                {
                    if (!byMaterial.TryGetValue(mat, out var parts)) byMaterial[mat] = parts = new();
                    parts.Add((mesh, local * widen * t.Base, new Color(t.Tint.R, t.Tint.G, t.Tint.B)));
                }
            }
        }
        return byMaterial;
    }

    /// <summary>One combined mesh per material; touches only what it is given.</summary>
    private static List<(Material Material, Mesh Mesh)> Combine(Dictionary<Material, List<(Mesh, Matrix4x4, Color)>> byMaterial) =>
        [.. byMaterial.Select(p => (p.Key, MeshBuilder.Combine(p.Value, "TreeBlock")))];

    /// <summary>Puts combined meshes in as the block's level <paramref name="thin"/>.</summary>
    private static List<(Material Material, Mesh Mesh)> Apply(TreeBlock block, int thin, List<(Material Material, Mesh Mesh)> combined)
    {
        // The same mesh objects are refilled, so drawers upload them again and nothing piles up.
        var previous = block.Merged.TryGetValue(thin, out var cached) ? cached.Meshes : new();
        var meshes = new List<(Material Material, Mesh Mesh)>();
        foreach (var (mat, made) in combined)
        {
            var i = previous.FindIndex(p => ReferenceEquals(p.Material, mat));
            var mesh = i >= 0 ? previous[i].Mesh : new Mesh { Name = "TreeBlock" };
            mesh.Vertices = made.Vertices;
            mesh.Normals = made.Normals;
            mesh.UV = made.UV;
            mesh.Colors = made.Colors;
            mesh.Indices = made.Indices;
            mesh.MarkChanged();
            meshes.Add((mat, mesh));
        }
        block.Merged[thin] = (true, meshes);
        return meshes;
    }

    /// <summary>
    /// Tree positions are fractions of the terrain's size. With 40 cells, 0.5 falls in cell 20,
    /// while 1.0 would give 40 and is held at 39, as are positions outside the terrain.
    /// </summary>
    private int CellOf(in TreeInstance t)
    {
        var cx = Math.Clamp((int)(t.Position.X * _cellsPerSide), 0, _cellsPerSide - 1);
        var cz = Math.Clamp((int)(t.Position.Z * _cellsPerSide), 0, _cellsPerSide - 1);
        return cz * _cellsPerSide + cx;
    }

    private void AddTree(int index, in TreeInstance t)
    {
        if ((uint)t.PrototypeIndex >= (uint)_prototypes.Length || _prototypes[t.PrototypeIndex] is not { } proto) return;
        // A tree of zero size or full transparency is not drawn at all.
        if (t.WidthScale == 0 || t.HeightScale == 0 || t.Color.W <= 0) return;
        var pos = _treesOrigin + t.Position * _data.Size;
        var m = Matrix4x4.CreateScale(t.WidthScale, t.HeightScale, t.WidthScale) * Matrix4x4.CreateRotationY(t.Rotation) * Matrix4x4.CreateTranslation(pos);
        var b = Bounds.Transform(proto.Min, proto.Max, m);
        _cells[CellOf(t)].Trees.Add(new TreeDraw
        {
            Index = index, Base = m, Position = pos, Bounds = b, Radius = b.Extents.Length(), HeightScale = t.HeightScale,
            Prototype = t.PrototypeIndex, Tint = new Color(t.Color.X, t.Color.Y, t.Color.Z, t.Color.W), Rank = RankOf(index),
        });
    }

    /// <summary>
    /// The golden-ratio sequence: any run of consecutive indices (as scattered trees of one place
    /// are) has ranks spread evenly over [0, 1), so any share of a cell keeps trees all over it.
    /// </summary>
    private static float RankOf(int index) => (float)((index * 0.6180339887498949) % 1.0);

    /// <summary>Trees edited one at a time (felled, hidden): only their cells and blocks are redone.</summary>
    private void UpdateChangedTrees(ReadOnlySpan<TreeInstance> raw)
    {
        var changed = new HashSet<int>();
        var cells = new HashSet<int>();
        for (var i = 0; i < raw.Length; i++)
        {
            if (Same(raw[i], _built[i])) continue;
            changed.Add(i);
            // A moved tree affects two cells: the one it leaves and the one it enters.
            cells.Add(CellOf(_built[i]));
            cells.Add(CellOf(raw[i]));
            _built[i] = raw[i];
        }
        if (changed.Count == 0) return;
        // Old entries go before new ones are added, or the tree would be drawn twice. A tree now
        // of zero size is taken out here and not put back by AddTree.
        foreach (var c in cells) _cells[c].Trees.RemoveAll(t => changed.Contains(t.Index));
        foreach (var i in changed) AddTree(i, raw[i]);
        var blocks = new HashSet<int>();
        // Cells first, as blocks read their bounds. The set makes a block with several changed
        // cells be measured once.
        foreach (var c in cells) { MeasureCell(_cells[c]); blocks.Add(BlockOf(c)); }
        foreach (var b in blocks) MeasureBlock(_blocks[b]);
    }

    /// <summary>
    /// Compares the fields AddTree and CellOf read. A new field that affects drawing has to be
    /// added here, or edits to it go unnoticed.
    /// </summary>
    private static bool Same(in TreeInstance a, in TreeInstance b) =>
        a.PrototypeIndex == b.PrototypeIndex && a.Position == b.Position && a.WidthScale == b.WidthScale
        && a.HeightScale == b.HeightScale && a.Rotation == b.Rotation && a.Color == b.Color;

    private void MeasureCell(TreeCell cell)
    {
        cell.Trees.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
        cell.Span = new TreeSpan(_prototypes.Length);
        var area = _data.Size.X * _data.Size.Z / ((float)_cellsPerSide * _cellsPerSide);
        cell.Density = cell.Trees.Count / MathF.Max(1e-3f, area);
        cell.HasBounds = cell.Trees.Count > 0;
        if (!cell.HasBounds) return;
        var b = cell.Trees[0].Bounds;
        foreach (ref readonly var t in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell.Trees))
        {
            b = b.Encapsulate(t.Bounds);
            cell.Span.Add(t);
        }
        cell.Bounds = b;
    }

    private static Prototype BuildPrototype(GameObject root)
    {
        var toRoot = root.Transform.WorldToLocalMatrix;
        (Mesh, Material, Matrix4x4)? Part(Renderer r)
        {
            if (r is not MeshRenderer mr || mr.Mesh is not { } mesh) return null;
            return (mesh, mr.Material ?? new Material(Color.White), mr.Transform.LocalToWorldMatrix * toRoot);
        }
        var proto = new Prototype();
        var lod = root.GetComponentInChildren<LodGroup>(includeInactive: true);
        if (lod is not null && lod.Levels.Count > 0)
        {
            proto.Mode = lod.Mode;
            proto.Size = lod.Size;
            proto.Levels = lod.Levels.Select(l => new PrototypeLevel
            {
                Threshold = l.Threshold,
                Parts = l.Renderers.Where(r => r is not null).Select(Part).Where(p => p.HasValue).Select(p => p!.Value).ToArray(),
            }).ToArray();
        }
        else
        {
            proto.Mode = LodMode.ScreenSize;
            proto.Levels = [new PrototypeLevel
            {
                Threshold = 0,
                Parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => Part(r)).Where(p => p.HasValue).Select(p => p!.Value).ToArray(),
            }];
        }
        foreach (var level in proto.Levels) level.Triangles = level.Parts.Sum(p => p.Mesh.TriangleCount);
        var first = true;
        foreach (var level in proto.Levels)
            foreach (var (mesh, _, local) in level.Parts)
            {
                var (mn, mx) = mesh.CachedBounds;
                var b = Bounds.Transform(mn, mx, local);
                if (first) { proto.Min = b.Min; proto.Max = b.Max; first = false; }
                else { proto.Min = Vector3.Min(proto.Min, b.Min); proto.Max = Vector3.Max(proto.Max, b.Max); }
            }
        if (proto.Size <= 0 || lod is null) proto.Size = MathF.Max(1e-3f, (proto.Max - proto.Min).Y);
        return proto;
    }

    // ---- per camera --------------------------------------------------------------------------------

    internal void Collect(Terrain terrain, Camera camera, in Frustum frustum, float limit, Material material, DrawList list)
    {
        WaitPrepared();
        EnsurePatches();
        var origin = terrain.Transform.Position;
        var camPos = camera.Transform.Position;
        var tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        var viewHeight = camera.PixelRect.W;
        // Orthographic views: the pixel size is the same everywhere.
        var orthoPerPixel = camera.Orthographic ? 2 * camera.OrthographicSize / MathF.Max(1, viewHeight) : 0;
        var pixels = new PixelScale(camera.Orthographic, orthoPerPixel, viewHeight, tanHalf);
        // Trees before the ground they stand on: what they hide of it then fails the depth test unshaded.
        CollectTrees(terrain, camera, frustum, limit, list, origin, camPos, pixels);

        var patchMatrix = Matrix4x4.CreateTranslation(origin);
        var pixelError = _data.HeightmapPixelError;
        _drawnPatches.Clear();
        if (_root is not null) CollectPatch(_root, origin, camPos, frustum, limit, camera.Orthographic, orthoPerPixel, pixelError, viewHeight, tanHalf, list);
        // Near to far, so that depth testing spares the far patches' hidden pixels.
        _drawnPatches.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, p, level) in _drawnPatches)
            list.Batch(MeshOf(p, level), material).Add(patchMatrix, Color.White);
    }

    /// <summary>What one more draw call costs, in triangles drawn (measured on a software rasterizer).</summary>
    public const int DrawCallTriangles = 72;

    /// <summary>
    /// Chooses how a patch is drawn: as its four children, each at the coarsest level fine enough
    /// seen from the camera, or whole, when its own finest level is fine enough and drawing it costs
    /// less than its children's triangles and draw calls. Returns the cost, in triangles.
    /// </summary>
    private int CollectPatch(Patch p, Vector3 origin, Vector3 camPos, in Frustum frustum, float limit, bool orthographic,
        float orthoPerPixel, float pixelError, float viewHeight, float tanHalf, DrawList list)
    {
        var b = new Bounds(p.LocalBounds.Center + origin, p.LocalBounds.Extents);
        var d = b.DistanceTo(camPos);
        if (d > limit || !frustum.Intersects(b)) { list.Culled++; return 0; }
        var allowed = MathF.Max(0, pixelError) * (orthographic ? orthoPerPixel : PerPixel(d, viewHeight, tanHalf));
        var level = SelectLevel(p.Errors, allowed);
        var whole = Triangles(p, level) + DrawCallTriangles;
        if (p.Children is not { } children) { _drawnPatches.Add((d, p, level)); return whole; }
        var first = _drawnPatches.Count;
        var parts = 0;
        foreach (var c in children) parts += CollectPatch(c, origin, camPos, frustum, limit, orthographic, orthoPerPixel, pixelError, viewHeight, tanHalf, list);
        if (p.Errors[0] > allowed || whole >= parts) return parts;
        _drawnPatches.RemoveRange(first, _drawnPatches.Count - first);
        _drawnPatches.Add((d, p, level));
        return whole;
    }

    /// <summary>Triangles of a patch's mesh at a level, its skirt included.</summary>
    private static int Triangles(Patch p, int level)
    {
        var step = p.BaseStep << level;
        var n = (p.Quads + step - 1) / step;
        return 2 * n * n + 8 * n;
    }

    /// <summary>The size in world units of one pixel of the view at <paramref name="distance"/>.</summary>
    private static float PerPixel(float distance, float viewHeightPixels, float tanHalfFov) =>
        2 * MathF.Max(distance, 1e-3f) * tanHalfFov / MathF.Max(1, viewHeightPixels);

    /// <summary>The coarsest level whose height error is within <paramref name="allowed"/> (0 when none is).</summary>
    private static int SelectLevel(ReadOnlySpan<float> errors, float allowed)
    {
        var level = 0;
        for (var l = 1; l < errors.Length; l++)
            if (errors[l] <= allowed) level = l;
            else break;
        return level;
    }

    /// <summary>The size in world units of a view at a distance: of one pixel, and of its whole height.</summary>
    private readonly record struct PixelScale(bool Orthographic, float OrthoPerPixel, float ViewHeight, float TanHalf)
    {
        public float At(float distance) => Orthographic ? OrthoPerPixel : PerPixel(distance, ViewHeight, TanHalf);

        public float Span(float distance) => At(distance) * MathF.Max(1, ViewHeight);

        /// <summary>The share of the view's height an object <paramref name="worldSize"/> tall covers at a distance.</summary>
        public float Relative(float worldSize, float distance) =>
            Orthographic ? worldSize / (OrthoPerPixel * MathF.Max(1, ViewHeight)) : worldSize / (2 * MathF.Max(distance, 1e-4f) * TanHalf);
    }

    private void CollectTrees(Terrain terrain, Camera camera, in Frustum frustum, float limit, DrawList list, Vector3 origin, Vector3 camPos, PixelScale pixels)
    {
        TreesDrawn = 0;
        if (!terrain.DrawTrees) return;
        EnsureTrees(origin);
        _collection++;
        var treeLimit = MathF.Min(limit, terrain.TreeDistance);
        var shrinkFrom = treeLimit * (1 - TreeShrinkShare);
        _visible.Clear();
        _visibleBlocks.Clear();
        for (var b = 0; b < _blocks.Length; b++)
        {
            var block = _blocks[b];
            if (block.Span.TreeCount == 0) continue;
            var d = block.Bounds.DistanceTo(camPos);
            if (d > treeLimit || !frustum.Intersects(block.Bounds)) { list.Culled += block.Span.TreeCount; continue; }
            if (AllCoarsest(block.Span, camera, camPos, shrinkFrom)) { _visibleBlocks.Add((d, b)); continue; }
            foreach (var c in block.Cells)
            {
                var cell = _cells[c];
                if (!cell.HasBounds) continue;
                var dc = cell.Bounds.DistanceTo(camPos);
                if (dc > treeLimit || !frustum.Intersects(cell.Bounds)) { list.Culled += cell.Trees.Count; continue; }
                _visible.Add((dc, c));
            }
        }
        // Near to far: trees in front hide those behind before their pixels are shaded. The trees
        // drawn one by one are the near ones, and they take the finer levels' budgets first.
        _visible.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var hidden = terrain.HiddenTrees.Count > 0 && (terrain.HideTreesFrom is null || ReferenceEquals(terrain.HideTreesFrom, camera))
            ? terrain.HiddenTrees : null;
        Array.Clear(_detailTriangles);
        foreach (var (d, c) in _visible)
        {
            var cell = _cells[c];
            // A cell wholly at the coarsest level draws only the share its density allows, the first in rank.
            var share = AllCoarsest(cell.Span, camera, camPos, shrinkFrom) ? ThinShare(cell.Density, pixels.Span(d)) : 1;
            CollectCell(cell, share, camera, frustum, list, camPos, treeLimit, hidden, pixels);
        }
        _visibleBlocks.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (d, b) in _visibleBlocks)
        {
            var block = _blocks[b];
            var thin = ThinLevel(block, pixels.Span(d));
            foreach (var (mat, mesh) in Merged(block, thin)) list.Batch(mesh, mat).Add(Matrix4x4.Identity, Color.White);
            TreesDrawn += block.Span.TreeCount >> thin;
        }
    }

    private readonly int[] _detailTriangles = new int[DetailTriangleBudget.Length];

    /// <summary>Part of the tree distance over which trees shrink to nothing, instead of vanishing at once.</summary>
    public const float TreeShrinkShare = 0.1f;

    /// <summary>
    /// The trees of a cell in view: each at the level of detail its size on screen asks for, or a
    /// coarser one when the finer level's budget is spent; at the coarsest level, only the share of
    /// them its density allows at its distance (all of them while they stand apart on screen).
    /// Trees of rank at or past <paramref name="share"/> are not looked at.
    /// </summary>
    private void CollectCell(TreeCell cell, float share, Camera camera, in Frustum frustum, DrawList list, Vector3 camPos, float treeLimit,
        HashSet<int>? hidden, PixelScale pixels)
    {
        var treeLimitSq = treeLimit * treeLimit;
        var shrinkFrom = treeLimit * (1 - TreeShrinkShare);
        // A cell wholly in view needs no test tree by tree.
        var inView = frustum.ContainsBox(cell.Bounds);
        var trees = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cell.Trees);
        for (var i = 0; i < trees.Length; i++)
        {
            ref readonly var t = ref trees[i];
            if (t.Rank >= share) { list.Culled += trees.Length - i; break; }
            var dSq = Vector3.DistanceSquared(camPos, t.Position);
            if (dSq >= treeLimitSq || (!inView && !frustum.IntersectsSphere(t.Bounds.Center, t.Radius)) || hidden?.Contains(t.Index) == true) { list.Culled++; continue; }
            var d = MathF.Sqrt(dSq);
            var size = d <= shrinkFrom ? 1 : (treeLimit - d) / (treeLimit - shrinkFrom);
            var proto = _prototypes[t.Prototype]!;
            var measure = proto.Mode == LodMode.Distance ? d : pixels.Relative(proto.Size * t.HeightScale * size, d);
            var level = SelectTreeLevel(proto, measure);
            if (level < 0) { list.Culled++; continue; }
            var last = proto.Levels.Length - 1;
            while (level < last && level < _detailTriangles.Length && _detailTriangles[level] + proto.Levels[level].Triangles > DetailTriangleBudget[level]) level++;
            if (level < _detailTriangles.Length) _detailTriangles[level] += proto.Levels[level].Triangles;
            var widen = 1f;
            if (level == last)
            {
                var kept = ThinShare(cell.Density, pixels.Span(d));
                if (t.Rank >= kept) { list.Culled++; continue; }
                if (kept < 1)
                {
                    size *= MathF.Min(1, (kept - t.Rank) / (ThinFadeShare * kept));
                    widen = Widen(kept);
                }
            }
            var world = t.Base;
            if (widen != 1) world = Matrix4x4.CreateScale(widen, 1, widen) * world;
            if (size < 1) world = Matrix4x4.CreateScale(size) * world;
            var drawn = proto.Levels[level];
            if (drawn.Collection != _collection)
            {
                if (drawn.Batches.Length != drawn.Parts.Length) drawn.Batches = new DrawBatch[drawn.Parts.Length];
                for (var k = 0; k < drawn.Parts.Length; k++) drawn.Batches[k] = list.Batch(drawn.Parts[k].Mesh, drawn.Parts[k].Material);
                drawn.Collection = _collection;
            }
            for (var k = 0; k < drawn.Parts.Length; k++) drawn.Batches[k].Add(drawn.Parts[k].Local * world, t.Tint);
            TreesDrawn++;
        }
    }

    /// <summary>
    /// Follows the same rule as LodGroup, on the copied levels: the first one that accepts the
    /// measure wins. Screen thresholds 0.5, 0.2 and 0.05 give level 1 for 0.3, and -1 for 0.01,
    /// which means the tree isn't drawn.
    /// </summary>
    private static int SelectTreeLevel(Prototype proto, float measure)
    {
        for (var i = 0; i < proto.Levels.Length; i++)
        {
            var t = proto.Levels[i].Threshold;
            if (proto.Mode == LodMode.Distance ? measure <= t : measure >= t) return i;
        }
        return -1;
    }
}
