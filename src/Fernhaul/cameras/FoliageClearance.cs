using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// Keeps the chase camera's view of the vehicle clear of foliage: every frame the terrain trees
/// whose crown stands between the camera and the vehicle, or round the camera itself, are left out
/// of this camera's drawing (other cameras still draw them). Goes on the chase camera's object,
/// after the <see cref="ChaseCamera"/>, or on a machine's <see cref="WorkCamera"/>, whose tool it
/// keeps in view while that camera shows. A camera that does not draw leaves the trees alone.
/// </summary>
/// <remarks>
/// A crown is taken as a cone over the trunk: <see cref="crownRadius"/> wide at
/// <see cref="crownBottom"/> above the foot, narrowing to nothing at <see cref="crownTop"/>, all
/// scaled with the tree's width and height. A giant (a species whose trunk is thicker than a
/// head's arms close round) is bare far above that; the one the view is up against (the trunk a
/// head is cutting) stays drawn.
/// </remarks>
public class FoliageClearance : Behaviour
{
    public float crownBottom = 1.6f;
    public float crownTop = 9.4f;
    public float crownRadius = 2.3f;

    /// <summary>Room kept round the camera, so no crown fills the view from up close.</summary>
    public float cameraMargin = 1f;

    /// <summary>Spacing of the points along the line of sight that are tested against the crowns.</summary>
    public const float Step = 0.5f;

    // The widest tree this allows for when looking for crowns near the line of sight.
    private const float WidestScale = 2f;

    private Terrain? _terrain;
    private TreeGrid? _grid;
    private ChaseCamera? _chase;
    private WorkCamera? _work;
    private Camera? _camera;
    private readonly List<int> _near = new();
    // The trunk radius by prototype for the giants' species, 0 for the rest.
    private float[] _giantTrunk = [];

    /// <summary>How near a giant's bark the focus is when the view is up against it, metres.</summary>
    public const float AgainstGiant = 1.5f;

    /// <summary>The trees hidden from this camera now.</summary>
    public IReadOnlyCollection<int> Hidden => _terrain ? _terrain.HiddenTrees : [];

    protected override void OnFirstActivated()
    {
        _chase = GetComponent<ChaseCamera>();
        _work = GetComponent<WorkCamera>();
        _camera = GetComponent<Camera>();
        _terrain = Terrain.ActiveTerrain;
        if (_terrain && _terrain.Data is not null)
        {
            _grid = TreeGrid.For(_terrain);
            _giantTrunk = [.. _terrain.Data.TreePrototypes.Select(p =>
                p.Prefab is { } prefab && prefab && prefab.GetComponent<Tree>() && prefab.GetComponent<CapsuleCollider>() is { } c && c && c.Radius > Tree.GripRadius ? c.Radius : 0)];
        }
    }

    protected override void OnDisabled()
    {
        if (_terrain && ReferenceEquals(_terrain.HideTreesFrom, _camera)) _terrain.HiddenTrees.Clear();
    }

    protected override void OnLateFrame()
    {
        if (_grid is null || !_terrain || (_camera && !_camera.Enabled)) return;
        Vector3 focus;
        if (_work && _work.Shown) focus = _work.Focus;
        else if (_chase && _chase.Target is { } target) focus = target.Position + Vector3.UnitY * _chase.Follow.lookHeight;
        else return;
        if (_grid.Data.TreeInstanceCount != _grid.Count) _grid = TreeGrid.For(_terrain);
        var grid = _grid;
        var hidden = _terrain.HiddenTrees;
        hidden.Clear();
        _terrain.HideTreesFrom = _camera;

        var eye = Transform.Position;
        var half = Vector3.Distance(eye, focus) / 2;
        _near.Clear();
        grid.Near((eye + focus) / 2, half + cameraMargin + crownRadius * WidestScale, _near);
        foreach (var tree in _near)
            if (grid.Stands(tree) && Blocks(grid, tree, eye, focus)) hidden.Add(tree);
    }

    /// <summary>Whether the crown of <paramref name="tree"/> reaches the camera or the line from it to the vehicle.</summary>
    private bool Blocks(TreeGrid grid, int tree, Vector3 eye, Vector3 focus)
    {
        var t = grid.Data.GetTreeInstance(tree);
        var foot = grid.Position(tree);
        var bottom = foot.Y + crownBottom * t.HeightScale;
        var top = foot.Y + crownTop * t.HeightScale;
        var radius = crownRadius * t.WidthScale;
        if (top <= bottom) return false;
        if (t.PrototypeIndex >= 0 && t.PrototypeIndex < _giantTrunk.Length && _giantTrunk[t.PrototypeIndex] > 0
            && new Vector2(focus.X - foot.X, focus.Z - foot.Z).Length() < _giantTrunk[t.PrototypeIndex] * t.WidthScale + AgainstGiant) return false;
        var length = Vector3.Distance(eye, focus);
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(eye, focus, i / (float)steps);
            var margin = i == 0 ? cameraMargin : 0f;
            if (p.Y < bottom - margin || p.Y > top + margin) continue;
            var r = radius * Math.Clamp((top - p.Y) / (top - bottom), 0f, 1f) + margin;
            var dx = p.X - foot.X;
            var dz = p.Z - foot.Z;
            if (dx * dx + dz * dz < r * r) return true;
        }
        return false;
    }
}
