using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>A kind of tree that can be placed on a terrain: the template drawn (and felled) for it.</summary>
[Serializable]
public sealed class TreePrototype
{
    /// <summary>The scene-object template of this tree (meshes, level-of-detail group, collider).</summary>
    public GameObject? Prefab;
}

/// <summary>One placed tree. Position is normalised to the terrain: each of x, y, z in [0, 1].</summary>
[Serializable]
public struct TreeInstance
{
    public int PrototypeIndex;
    public Vector3 Position;
    public float WidthScale;
    public float HeightScale;
    /// <summary>Rotation about the vertical axis, in radians.</summary>
    public float Rotation;
    public Vector4 Color;
    public Vector4 LightmapColor;
}

/// <summary>
/// Heightmap terrain data: a square grid of heights in [0, 1], scaled by <see cref="Size"/>
/// (x: width, y: height of a sample of 1, z: length), plus tree prototypes and placed trees.
/// Run-time edits of the tree list persist for the run, because the asset lives that long.
/// </summary>
public sealed class TerrainData : Asset
{
    private float[] _heights = new float[33 * 33];
    private int _resolution = 33;
    private TreeInstance[] _trees = [];
    // RGBA, 8 bits a channel (what the drawn terrain is given): a quarter of the colours' size.
    private uint[] _groundColors = [];

    /// <summary>World size of the terrain: width (x), maximum height (y), length (z).</summary>
    public Vector3 Size = new(100, 30, 100);

    public List<TreePrototype> TreePrototypes = new();

    /// <summary>The wanted screen-space error of the drawn terrain, in pixels (higher is coarser).</summary>
    public float HeightmapPixelError = 5f;

    /// <summary>Samples along each side (at least 2).</summary>
    public int HeightmapResolution => _resolution;

    /// <summary>Rises whenever heights change, so collision and drawing rebuild.</summary>
    public int HeightsVersion { get; private set; }

    /// <summary>Rises whenever the tree list changes.</summary>
    public int TreesVersion { get; private set; }

    /// <summary>Sets all heights: <paramref name="heights"/> is row-major, z rows of x samples, values in [0, 1].</summary>
    public void SetHeights(int resolution, float[] heights)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        if (heights.Length != resolution * resolution) throw new ArgumentException("heights must hold resolution² samples", nameof(heights));
        _resolution = resolution;
        _heights = (float[])heights.Clone();
        if (_groundColors.Length != heights.Length) _groundColors = [];
        HeightsVersion++;
    }

    /// <summary>Height sample in [0, 1] at grid point (x, z).</summary>
    public float GetSample(int x, int z)
    {
        x = Math.Clamp(x, 0, _resolution - 1);
        z = Math.Clamp(z, 0, _resolution - 1);
        return _heights[z * _resolution + x];
    }

    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>
    /// Whether the ground has a colour at each height sample (row-major like the heights), which the
    /// drawn terrain multiplies its material by: the map's ground layers painted onto it. None when
    /// the terrain is one material throughout.
    /// </summary>
    public bool HasGroundColors => _groundColors.Length > 0;

    /// <summary>Sets the ground colour of every sample (resolution² of them), or none with an empty array.</summary>
    public void SetGroundColors(Color[] colors)
    {
        if (colors.Length != 0 && colors.Length != _resolution * _resolution)
            throw new ArgumentException("ground colours must hold one colour per height sample", nameof(colors));
        _groundColors = new uint[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            _groundColors[i] = (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        }
        HeightsVersion++;
    }

    /// <summary>The ground colour at grid point (x, z), kept to 8 bits a channel; white when the terrain has none.</summary>
    public Color GetGroundColor(int x, int z)
    {
        if (_groundColors.Length == 0) return Color.White;
        var c = _groundColors[Math.Clamp(z, 0, _resolution - 1) * _resolution + Math.Clamp(x, 0, _resolution - 1)];
        return Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
    }

    /// <summary>Height in world units above the terrain's origin at normalised coordinates (u, v) in [0, 1].</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        var fx = Math.Clamp(u, 0f, 1f) * (_resolution - 1);
        var fz = Math.Clamp(v, 0f, 1f) * (_resolution - 1);
        int x0 = (int)fx, z0 = (int)fz;
        int x1 = Math.Min(x0 + 1, _resolution - 1), z1 = Math.Min(z0 + 1, _resolution - 1);
        float tx = fx - x0, tz = fz - z0;
        var h0 = GetSample(x0, z0) + (GetSample(x1, z0) - GetSample(x0, z0)) * tx;
        var h1 = GetSample(x0, z1) + (GetSample(x1, z1) - GetSample(x0, z1)) * tx;
        return (h0 + (h1 - h0) * tz) * Size.Y;
    }

    /// <summary>Surface normal at normalised coordinates (u, v).</summary>
    public Vector3 GetInterpolatedNormal(float u, float v)
    {
        var du = 1f / (_resolution - 1);
        var hl = GetInterpolatedHeight(u - du, v);
        var hr = GetInterpolatedHeight(u + du, v);
        var hd = GetInterpolatedHeight(u, v - du);
        var hu = GetInterpolatedHeight(u, v + du);
        var cellX = Size.X * du;
        var cellZ = Size.Z * du;
        return Vector3.Normalize(new Vector3((hl - hr) / (2 * cellX), 1f, (hd - hu) / (2 * cellZ)));
    }

    /// <summary>The placed trees. Reading returns a copy; writing replaces the whole list.</summary>
    public TreeInstance[] TreeInstances
    {
        get => (TreeInstance[])_trees.Clone();
        set { _trees = value is null ? [] : (TreeInstance[])value.Clone(); TreesVersion++; }
    }

    public int TreeInstanceCount => _trees.Length;

    public TreeInstance GetTreeInstance(int index) => _trees[index];

    public void SetTreeInstance(int index, TreeInstance tree)
    {
        _trees[index] = tree;
        TreesVersion++;
    }

    /// <summary>The trees without copying, for drawing.</summary>
    internal ReadOnlySpan<TreeInstance> TreesRaw => _trees;
}

/// <summary>A terrain in the scene: its data, placed at the object's position (no rotation or scale).</summary>
public sealed class Terrain : Component
{
    public TerrainData? Data;

    /// <summary>The surface's material (colour, texture tiled by its scale); a default grass colour when none.</summary>
    public Material? Material;

    /// <summary>Trees farther from the camera than this are not drawn; they shrink away before it.</summary>
    public float TreeDistance = 2000f;

    public bool DrawTrees = true;

    /// <summary>
    /// Trees (by index) left out of the drawing for <see cref="HideTreesFrom"/> (every camera when
    /// none): a camera clears the foliage between itself and what it looks at. Drawing only: the
    /// data and the trees' colliders keep them.
    /// </summary>
    public HashSet<int> HiddenTrees { get; } = new();

    /// <summary>The camera <see cref="HiddenTrees"/> are hidden from; none hides them from every camera.</summary>
    public Camera? HideTreesFrom { get; set; }

    /// <summary>The wanted screen-space error of the drawn surface in pixels (higher is coarser); kept in the data.</summary>
    public float HeightmapPixelError
    {
        get => Data?.HeightmapPixelError ?? 5f;
        set { if (Data is not null) Data.HeightmapPixelError = value; }
    }

    protected internal override void OnEnabled() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(GameObject.Runtime).Remove(this);

    /// <summary>Terrain height in world units at a world position (x and z), measured from world zero.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (Data is null) return Transform.Position.Y;
        var origin = Transform.Position;
        var u = (worldPosition.X - origin.X) / Data.Size.X;
        var v = (worldPosition.Z - origin.Z) / Data.Size.Z;
        return origin.Y + Data.GetInterpolatedHeight(u, v);
    }

    /// <summary>World position of a tree instance.</summary>
    public Vector3 TreeWorldPosition(in TreeInstance tree) =>
        Data is null ? Transform.Position : Transform.Position + tree.Position * Data.Size;

    /// <summary>The first active terrain in the loaded scenes.</summary>
    public static Terrain? ActiveTerrain => GameObject.FindFirst<Terrain>();
}
