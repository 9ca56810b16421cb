using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>Copies of one mesh drawn with one material: a world matrix and a tint per copy.</summary>
public sealed class DrawBatch
{
    internal DrawBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }
    public readonly List<Matrix4x4> Transforms = new();
    public readonly List<Color> Tints = new();

    public int Count => Transforms.Count;

    public void Add(in Matrix4x4 world, Color tint)
    {
        Transforms.Add(world);
        Tints.Add(tint);
    }
}

/// <summary>
/// What one camera draws this frame, after culling and level-of-detail selection, grouped by mesh
/// and material so that repeated meshes can be drawn instanced. Reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private readonly Dictionary<(Mesh, Material), DrawBatch> _byKey = new();
    private readonly List<DrawBatch> _batches = new();

    /// <summary>Batches in the order they were first used this frame; empty ones are left out of <see cref="Batches"/>.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    public readonly List<LineRenderer> Lines = new();

    /// <summary>Objects left out this frame by view, distance or level of detail (for diagnostics).</summary>
    public int Culled { get; internal set; }

    public int InstanceCount
    {
        get { var n = 0; foreach (var b in _batches) n += b.Count; return n; }
    }

    public DrawBatch Batch(Mesh mesh, Material material)
    {
        if (!_byKey.TryGetValue((mesh, material), out var b))
        {
            b = new DrawBatch(mesh, material);
            _byKey[(mesh, material)] = b;
        }
        if (b.Count == 0) _batches.Add(b);
        return b;
    }

    public void Clear()
    {
        foreach (var b in _batches) { b.Transforms.Clear(); b.Tints.Clear(); }
        _batches.Clear();
        Lines.Clear();
        Culled = 0;
    }

    /// <summary>Forgets batches of meshes and materials no longer drawn (after a scene change).</summary>
    public void Trim()
    {
        Clear();
        _byKey.Clear();
    }
}

/// <summary>
/// Decides what a camera draws: renderers on the camera's layers, in view, within the culling
/// distance of their layer (and the distance at which fog hides everything), at the level of
/// detail the camera sees; and the terrain patches and trees.
/// </summary>
public sealed class RenderCollector
{
    private static readonly Material DefaultMaterial = new(new Color(0.8f, 0.8f, 0.8f)) { Name = "Default" };
    private static readonly Material DefaultTerrainMaterial = new(new Color(0.36f, 0.5f, 0.24f)) { Name = "Grass" };
    private readonly Dictionary<TerrainData, TerrainDrawData> _terrains = new(ReferenceEqualityComparer.Instance);
    // Shared by every collector, so that marks left on renderers by one never count for another.
    private static int s_stamp;

    public TerrainDrawData TerrainData(TerrainData data)
    {
        if (!_terrains.TryGetValue(data, out var d)) _terrains[data] = d = new TerrainDrawData(data);
        return d;
    }

    /// <summary>
    /// Drops the draw data (patch meshes, tree cells, merged forest meshes) of every terrain but
    /// those of <paramref name="kept"/>: what a scene change leaves behind.
    /// </summary>
    public void ForgetTerrainsExcept(IEnumerable<Terrain> kept)
    {
        var live = new HashSet<TerrainData>(ReferenceEqualityComparer.Instance);
        foreach (var t in kept) if (t.Data is { } data) live.Add(data);
        foreach (var data in _terrains.Keys.Where(d => !live.Contains(d)).ToList()) _terrains.Remove(data);
    }

    /// <summary>Terrains whose draw data is held.</summary>
    public int TerrainCount => _terrains.Count;

    /// <summary>
    /// Starts preparing what drawing <paramref name="terrain"/> needs off the main thread (after a
    /// scene load, while its first frame runs), so that its first view does not wait for it.
    /// </summary>
    public void Prepare(Terrain terrain)
    {
        if (terrain.Data is { } data) TerrainData(data).PrepareInBackground(terrain.Transform.Position, terrain.DrawTrees);
    }

    /// <summary>Terrain trees the last collected camera drew (for diagnostics).</summary>
    public int TreesDrawn { get; private set; }

    /// <summary>Fills <paramref name="list"/> with what <paramref name="camera"/> draws now.</summary>
    public void Collect(Camera camera, DrawList list)
    {
        list.Clear();
        TreesDrawn = 0;
        var runtime = camera.GameObject.Runtime;
        var world = RenderWorld.Of(runtime);
        var settings = RenderSettings.Of(runtime);
        var camPos = camera.Transform.Position;
        var frustum = camera.Frustum;
        var fogLimit = settings.FogOpaqueDistance;

        // Level of detail: hide every level's renderers, then show the chosen level's.
        var stamp = Interlocked.Increment(ref s_stamp);
        foreach (var g in world.LodGroups)
        {
            if (!g.IsActiveAndEnabled) continue;
            var level = g.SelectLevel(camera);
            foreach (var l in g.Levels)
                foreach (var r in l.Renderers)
                    if (r is not null) r.LodHiddenStamp = stamp;
            if (level >= 0)
                foreach (var r in g.Levels[level].Renderers)
                    if (r is not null) r.LodHiddenStamp = -1;
        }

        foreach (var r in world.Renderers)
        {
            var layer = r.GameObject.Layer;
            if (!camera.DrawsLayer(layer)) continue;
            if (r.LodHiddenStamp == stamp) { list.Culled++; continue; }
            var bounds = r.Bounds;
            var limit = MathF.Min(camera.CullDistanceFor(layer), fogLimit);
            if (bounds.DistanceTo(camPos) > limit || !frustum.Intersects(bounds)) { list.Culled++; continue; }
            switch (r)
            {
                case MeshRenderer mr when mr.Mesh is { } mesh:
                    list.Batch(mesh, mr.Material ?? DefaultMaterial).Add(mr.Transform.LocalToWorldMatrix, Color.White);
                    break;
                case LineRenderer lr:
                    list.Lines.Add(lr);
                    break;
            }
        }

        foreach (var t in world.Terrains)
        {
            if (t.Data is null || !camera.DrawsLayer(t.GameObject.Layer)) continue;
            var data = TerrainData(t.Data);
            var limit = MathF.Min(camera.CullDistanceFor(t.GameObject.Layer), fogLimit);
            data.Collect(t, camera, frustum, limit, t.Material ?? DefaultTerrainMaterial, list);
            TreesDrawn += data.TreesDrawn;
        }
    }
}
