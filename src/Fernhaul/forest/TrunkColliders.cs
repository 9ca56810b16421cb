using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Forest;

/// <summary>
/// The terrain's trees by place: a grid of cells over the ground, each listing the trees standing
/// in it, for the questions "which trees stand near this point" asked every frame. The lists lie
/// end to end in one array (a cell's run starts where the one before it ends), and the machines
/// and cameras of a scene share one grid of the same trees (<see cref="For"/>).
/// </summary>
public sealed class TreeGrid
{
    /// <summary>Side of a cell in metres.</summary>
    public const float CellSize = 8f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TerrainData, TreeGrid> s_shared = new();

    private readonly Vector3 _origin;
    private readonly int _cellsX, _cellsZ;
    // Cell c lists the trees _trees[_cellStart[c]] up to (not including) _trees[_cellStart[c + 1]].
    private readonly int[] _cellStart;
    private readonly int[] _trees;
    private readonly Vector3[] _positions;

    /// <summary>The trees of <paramref name="terrain"/>'s data as they are now.</summary>
    public TreeGrid(Terrain terrain)
    {
        Data = terrain.Data!;
        _origin = terrain.Transform.Position;
        var trees = Data.TreeInstances;
        Count = trees.Length;
        _cellsX = Math.Max(1, (int)MathF.Ceiling(Data.Size.X / CellSize));
        _cellsZ = Math.Max(1, (int)MathF.Ceiling(Data.Size.Z / CellSize));
        _cellStart = new int[_cellsX * _cellsZ + 1];
        _positions = new Vector3[trees.Length];
        var cellOf = new int[trees.Length];
        for (var i = 0; i < trees.Length; i++)
        {
            var p = _origin + trees[i].Position * Data.Size;
            _positions[i] = p;
            cellOf[i] = CellOf(p);
            _cellStart[cellOf[i] + 1]++;
        }
        for (var c = 0; c + 1 < _cellStart.Length; c++) _cellStart[c + 1] += _cellStart[c];
        _trees = new int[trees.Length];
        var fill = _cellStart[..^1];
        for (var i = 0; i < trees.Length; i++) _trees[fill[cellOf[i]]++] = i;
    }

    /// <summary>
    /// The grid of <paramref name="terrain"/>'s trees as they are now, shared with everything else
    /// that asked for the same terrain; made again when the terrain's tree list was replaced or it moved.
    /// </summary>
    public static TreeGrid For(Terrain terrain)
    {
        var data = terrain.Data!;
        if (s_shared.TryGetValue(data, out var grid) && grid.Count == data.TreeInstanceCount && grid._origin == terrain.Transform.Position) return grid;
        grid = new TreeGrid(terrain);
        s_shared.AddOrUpdate(data, grid);
        return grid;
    }

    public TerrainData Data { get; }

    /// <summary>How many trees the data listed when the grid was made.</summary>
    public int Count { get; }

    /// <summary>Where tree <paramref name="index"/> stands (the foot of its trunk).</summary>
    public Vector3 Position(int index) => _positions[index];

    /// <summary>Whether tree <paramref name="index"/> still stands: a felled or removed tree has no size.</summary>
    public bool Stands(int index)
    {
        if (index >= Data.TreeInstanceCount) return false;
        var t = Data.GetTreeInstance(index);
        return t.WidthScale > 0 && t.HeightScale > 0;
    }

    /// <summary>Adds to <paramref name="into"/> every tree whose foot lies within <paramref name="radius"/> of <paramref name="point"/> (on the ground plane).</summary>
    public void Near(Vector3 point, float radius, ICollection<int> into)
    {
        var x0 = CellX(point.X - radius);
        var x1 = CellX(point.X + radius);
        var z0 = CellZ(point.Z - radius);
        var z1 = CellZ(point.Z + radius);
        var r2 = radius * radius;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = z * _cellsX + x;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var i = _trees[k];
                    var d = _positions[i] - point;
                    if (d.X * d.X + d.Z * d.Z <= r2) into.Add(i);
                }
            }
    }

    private int CellX(float x) => Math.Clamp((int)((x - _origin.X) / CellSize), 0, _cellsX - 1);
    private int CellZ(float z) => Math.Clamp((int)((z - _origin.Z) / CellSize), 0, _cellsZ - 1);
    private int CellOf(Vector3 p) => CellZ(p.Z) * _cellsX + CellX(p.X);
}

/// <summary>
/// Makes the terrain's trees solid where vehicles are: the trees standing within
/// <see cref="radius"/> of a vehicle get a trunk collider (taken from a small pool and put back when
/// no vehicle is near any more), so trucks and machines stop at trunks and the chase camera keeps
/// out of them. A felled or removed tree loses its collider; trees with a felling marker are left
/// to the marker's own. Each species' trunk is as thick as its template's (a giant's far thicker
/// than a spruce's); ground cover planted as terrain trees (ferns), whose template is no tree, gets
/// none. Goes on the terrain's object.
/// </summary>
public class TrunkColliders : Behaviour
{
    /// <summary>Name of the pooled trunk objects.</summary>
    public const string TrunkName = "Trunk";

    /// <summary>Trees this close to a vehicle (on the ground plane) are solid.</summary>
    public float radius = 16f;

    /// <summary>Trunk radius of a tree of width scale 1 whose template does not give one.</summary>
    public float trunkRadius = 0.3f;

    /// <summary>Height of the solid trunk of a tree of height scale 1.</summary>
    public float trunkHeight = 6f;

    /// <summary>How often the list of vehicles is looked up again, in seconds.</summary>
    public const float VehicleLookup = 1f;

    private Terrain? _terrain;
    private TreeGrid? _grid;
    private readonly HashSet<int> _marked = new();
    private readonly List<int> _near = new();
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, CapsuleCollider> _byTree = new();
    private readonly Stack<CapsuleCollider> _free = new();
    private readonly List<int> _gone = new();
    private VehicleController[] _vehicles = [];
    // Trunk radius at width scale 1 by prototype; 0 for ground cover, which stays passable.
    private float[] _radiusOf = [];
    private float _lookupIn;

    /// <summary>The trees that have a collider now, by tree index (for tests and diagnostics).</summary>
    public IReadOnlyDictionary<int, CapsuleCollider> Solid => _byTree;

    protected override void OnFirstActivated()
    {
        _terrain = GetComponent<Terrain>() ?? Terrain.ActiveTerrain;
        if (!_terrain || _terrain.Data is null) return;
        _grid = TreeGrid.For(_terrain);
        _radiusOf = [.. _terrain.Data.TreePrototypes.Select(p => TrunkRadiusOf(p.Prefab))];
        foreach (var marker in GameObject.FindAll<TreeIds>()) _marked.Add(marker.Id);
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Gives the trees near the vehicles their colliders and takes them from the rest; runs every frame.</summary>
    public void Refresh()
    {
        if (_grid is null || !_terrain) return;
        // The whole list was replaced (a scene put it back): the grid is made again.
        if (_grid.Data.TreeInstanceCount != _grid.Count) _grid = TreeGrid.For(_terrain);
        var grid = _grid;

        _lookupIn -= Time.UnscaledDeltaTime;
        if (_lookupIn <= 0f || Array.Exists(_vehicles, v => !v))
        {
            _vehicles = GameObject.FindAll<VehicleController>();
            _lookupIn = VehicleLookup;
        }

        _near.Clear();
        foreach (var v in _vehicles)
            if (v && v.GameObject.ActiveInHierarchy) grid.Near(v.Transform.Position, radius, _near);
        _wanted.Clear();
        foreach (var tree in _near)
            if (!_marked.Contains(tree) && grid.Stands(tree) && RadiusOf(grid, tree) > 0) _wanted.Add(tree);

        _gone.Clear();
        foreach (var (tree, _) in _byTree)
            if (!_wanted.Contains(tree)) _gone.Add(tree);
        foreach (var tree in _gone)
        {
            var c = _byTree[tree];
            _byTree.Remove(tree);
            c.GameObject.SetActive(false);
            _free.Push(c);
        }
        foreach (var tree in _wanted)
            if (!_byTree.ContainsKey(tree)) _byTree[tree] = Place(grid, tree);
    }

    /// <summary>
    /// The trunk radius of a prototype's template at width scale 1: its trunk collider's, none for a
    /// template that is no tree (ground cover), and the default where there is no template.
    /// </summary>
    private float TrunkRadiusOf(GameObject? prefab)
    {
        if (prefab is null || !prefab) return trunkRadius;
        if (!prefab.GetComponent<Tree>()) return 0;
        return prefab.GetComponent<CapsuleCollider>() is { } c && c ? c.Radius : trunkRadius;
    }

    private float RadiusOf(TreeGrid grid, int tree)
    {
        var prototype = grid.Data.GetTreeInstance(tree).PrototypeIndex;
        return prototype >= 0 && prototype < _radiusOf.Length ? _radiusOf[prototype] : trunkRadius;
    }

    private CapsuleCollider Place(TreeGrid grid, int tree)
    {
        CapsuleCollider c;
        if (_free.Count > 0) c = _free.Pop();
        else
        {
            var go = new GameObject(TrunkName);
            go.Transform.SetParent(Transform, false);
            c = go.AddComponent<CapsuleCollider>();
        }
        var t = grid.Data.GetTreeInstance(tree);
        var height = trunkHeight * t.HeightScale;
        c.Radius = RadiusOf(grid, tree) * t.WidthScale;
        // Full width down to the ground: the capsule's lower end reaches a radius below it, so a
        // bumper meets the bark there and not a rounded foot (as wide as a giant's trunk is tall).
        height = MathF.Max(height, c.Radius);
        c.Height = height + c.Radius;
        c.Center = new Vector3(0, (height - c.Radius) / 2, 0);
        c.Transform.Position = grid.Position(tree);
        c.GameObject.SetActive(true);
        return c;
    }
}
