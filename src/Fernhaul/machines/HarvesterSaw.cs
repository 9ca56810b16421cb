using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Hud;
using Log = Fernhaul.Engine.Log;

namespace Fernhaul.Machines;

/// <summary>
/// A felling head. When every claw sensor touches a tree the head holds the tree of the last
/// contact and reports the saw ready; <see cref="SawEnable"/> fells it: a terrain-tree marker is
/// first replaced by a physical tree, which is cut free and falls.
/// </summary>
/// <remarks>
/// <see cref="TreeSawed"/> is raised for a tree's first felling only: sawing a tree that already
/// lies on the ground cuts it free again but is no further tree for the count.
/// A giant (a trunk thicker than the arms close round, <see cref="Tree.GripRadius"/>) is taken by
/// the head pressed against its bark, and the saw takes <see cref="CutSeconds"/> to go through
/// it: the saw runs while <see cref="CutProgress"/> goes from 0 to 1, and the tree falls at the
/// end. Letting the trunk go before then stops the cut.
/// </remarks>
public class HarvesterSaw : Behaviour, ISawButtonSource
{
    public enum HarvesterSawState { Empty = 0, Busy = 1 }

    public event Action? TreeSawed;
    public event Action? SawIsReady;
    public event Action? SawIsNotReady;
    public event Action<Tree>? TreeGrabbed;
    public event Action<Tree>? TreeUngrabbed;
    public HarvesterSawGrabberPart[] _harvesterSawGrabberParts = [];
    [Serialized] private HarvesterSawState _harvesterSawState = HarvesterSawState.Empty;
    [NotSerialized] public Tree? grabbedTree;

    public HarvesterSawState State => _harvesterSawState;

    bool ISawButtonSource.HoldsTreeToSaw => State == HarvesterSawState.Busy && grabbedTree;

    /// <summary>
    /// How far (m) the trunk's axis may be from the point between the arms for the head to take
    /// it: a person aims a head to about half a metre, and a real head grips what is in its opening.
    /// </summary>
    public const float CaptureRadius = 0.5f;

    /// <summary>A held trunk is let go once it is this much further away than the capture radius.</summary>
    public const float ReleaseMargin = 0.25f;

    /// <summary>Where the arms close, in the head's frame.</summary>
    public System.Numerics.Vector3 gripPoint = new(0, 0.15f, 0.4f);

    /// <summary>The trees near the head; authored on the head's reach volume.</summary>
    public HeadReach? reach;

    [NotSerialized] private bool _heldByReach;
    [NotSerialized] private Tree? _markedTarget, _markedHeld;

    /// <summary>Seconds the saw takes per metre of a giant's diameter.</summary>
    public const float CutSecondsPerMetre = 2.2f;

    /// <summary>How long the saw takes to go through a trunk: at once for one the arms close round, longer the thicker a giant.</summary>
    public static float CutSeconds(Tree tree) => tree.IsGiant ? CutSecondsPerMetre * 2 * tree.TrunkRadius : 0;

    /// <summary>
    /// How far the grip is from taking a trunk: from its axis for a trunk the arms close round, from
    /// its bark for a giant (0 or less: pressed against it).
    /// </summary>
    public static float Opening(Tree tree, System.Numerics.Vector3 grip)
    {
        var d = HeadReach.AxisDistance(tree, grip);
        return tree.IsGiant ? d - tree.TrunkRadius : d;
    }

    /// <summary>The giant being cut through now, if any.</summary>
    [NotSerialized] public Tree? cutting;

    /// <summary>How far through the held giant the saw is, 0 to 1 (0 when no cut runs).</summary>
    public float CutProgress { get; private set; }

    /// <summary>Whether the saw is going through a giant now.</summary>
    public bool Cutting => cutting is not null;

    /// <summary>The standing tree the head would take as it comes closer: the nearest in reach.</summary>
    public Tree? Target { get; private set; }

    /// <summary>The point between the arms, in the world.</summary>
    public System.Numerics.Vector3 Grip => Transform.TransformPoint(gripPoint);

    /// <summary>
    /// Takes a standing tree whose trunk comes within <see cref="CaptureRadius"/> of the grip and
    /// lets it go when it is clearly out of the opening; marks the tree in reach and the one held.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        Target = null;
        if (reach)
        {
            var best = float.MaxValue;
            foreach (var tree in reach.Trees)
            {
                if (tree.State.Sawed || tree == grabbedTree) continue;
                var d = Opening(tree, Grip);
                if (d < best) { best = d; Target = tree; }
            }
            if (_harvesterSawState == HarvesterSawState.Empty && Target is { } near && best <= CaptureRadius)
            {
                _heldByReach = true;
                TreeGrabbed?.Invoke(near);
                Target = null;
            }
        }
        if (_heldByReach && _harvesterSawState == HarvesterSawState.Busy && grabbedTree
            && !grabbedTree.State.Sawed && Opening(grabbedTree, Grip) > CaptureRadius + ReleaseMargin)
        {
            TreeUngrabbed?.Invoke(grabbedTree);
        }
        if (_harvesterSawState == HarvesterSawState.Empty) _heldByReach = false;
        Cut(Time.FixedDeltaTime);
    }

    /// <summary>Runs the saw through the giant being cut; it falls when the cut is through, and the cut stops if the trunk was let go.</summary>
    private void Cut(float dt)
    {
        if (cutting is not { } tree) return;
        if (!tree || tree != grabbedTree || tree.State.Sawed)
        {
            StopCut();
            return;
        }
        CutProgress = MathF.Min(1, CutProgress + dt / MathF.Max(CutSeconds(tree), 1e-3f));
        if (CutProgress < 1) return;
        StopCut();
        FellHeld();
    }

    private void StopCut()
    {
        cutting = null;
        CutProgress = 0;
    }

    protected override void OnFrame()
    {
        var held = grabbedTree ? grabbedTree : null;
        if (_markedTarget != Target && _markedTarget != held) GrabLook.Set(_markedTarget, GrabMark.None);
        if (_markedHeld != held && _markedHeld != Target) GrabLook.Set(_markedHeld, GrabMark.None);
        GrabLook.Set(Target, GrabMark.Target);
        GrabLook.Set(held, GrabMark.Held);
        _markedTarget = Target;
        _markedHeld = held;
    }

    protected override void OnCreated()
    {
        foreach (var sensor in _harvesterSawGrabberParts)
        {
            if (!sensor) continue;
            sensor.TreeGrabbed += CheckTreeGrab;
            sensor.TreeUngrabbed += CheckTreeGrab;
        }
        TreeGrabbed += OnTreeGrabbed;
        TreeUngrabbed += OnTreeUngrabbed;
    }

    private void CheckTreeGrab(Tree tree)
    {
        var connected = 0;
        foreach (var sensor in _harvesterSawGrabberParts)
        {
            if (sensor && sensor.TreeConnected) connected++;
        }
        if (connected == _harvesterSawGrabberParts.Length)
        {
            if (_harvesterSawState == HarvesterSawState.Busy) return;
            Log.Debug("CheckTreeGrab 1");
            TreeGrabbed?.Invoke(tree);
        }
        else if (_harvesterSawState == HarvesterSawState.Busy)
        {
            // A trunk taken in the head's opening stays held while it is there.
            if (_heldByReach && grabbedTree && !grabbedTree.State.Sawed && Opening(grabbedTree, Grip) <= CaptureRadius + ReleaseMargin) return;
            Log.Debug("CheckTreeGrab 2");
            TreeUngrabbed?.Invoke(tree);
        }
    }

    private void OnTreeGrabbed(Tree tree)
    {
        grabbedTree = tree;
        _harvesterSawState = HarvesterSawState.Busy;
        SawIsReady?.Invoke();
        Log.Debug("OnTreeGrabbed");
    }

    private void OnTreeUngrabbed(Tree tree)
    {
        Log.Debug("OnTreeUngrabbed");
        grabbedTree = null;
        _harvesterSawState = HarvesterSawState.Empty;
        if (tree) tree.OnUngrabbed(Transform);
        SawIsNotReady?.Invoke();
    }

    /// <summary>The saw button: fells the held tree, or starts the saw through a held giant.</summary>
    public void SawEnable()
    {
        if (!grabbedTree || Cutting) return;
        if (!grabbedTree.State.Sawed && CutSeconds(grabbedTree) > 0)
        {
            cutting = grabbedTree;
            CutProgress = 0;
            return;
        }
        FellHeld();
    }

    private void FellHeld()
    {
        if (!grabbedTree) return;
        var ids = grabbedTree.GetComponent<TreeIds>();
        if (ids)
        {
            if (grabbedTree._treeCollider) grabbedTree._treeCollider.Enabled = false;
            var replacement = GetComponent<ObjectsPhysicsAdd>()?.ChangeTree(grabbedTree.GameObject);
            var tree = replacement ? replacement.GetComponent<Tree>() : null;
            if (!tree)
            {
                Log.Warning("The felled marker " + grabbedTree.Name + " gave no physical tree.");
                SawIsNotReady?.Invoke();
                return;
            }
            grabbedTree = tree;
            Fell(tree);
            SawIsNotReady?.Invoke();
            foreach (var sensor in _harvesterSawGrabberParts)
            {
                if (sensor) sensor.RaiseTreeGrabbed(tree);
            }
            return;
        }
        Fell(grabbedTree);
        SawIsNotReady?.Invoke();
    }

    private void Fell(Tree tree)
    {
        var first = !tree.State.Sawed;
        tree.OnSowed(Transform);
        if (first) TreeSawed?.Invoke();
    }
}

/// <summary>A claw sensor of a felling head: reports trees entering and leaving its trigger volume.</summary>
public class HarvesterSawGrabberPart : Behaviour
{
    /// <summary>The tag of terrain-tree markers.</summary>
    public const string MarkerTag = "Terrain";

    public event Action<Tree>? TreeGrabbed;
    public event Action<Tree>? TreeUngrabbed;
    [Serialized] private bool _treeConnected;
    [NotSerialized] public TreeIds? tempTreeId;

    public bool TreeConnected => _treeConnected;

    protected override void OnTriggerEntered(Collider other)
    {
        Log.Debug(other.Name);
        var tree = Qualify(other);
        if (!tree) return;
        _treeConnected = true;
        TreeGrabbed?.Invoke(tree);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var tree = Qualify(other);
        if (!tree) return;
        if (tree == _followed) _followed = null;
        _treeConnected = false;
        TreeUngrabbed?.Invoke(tree);
    }

    /// <summary>
    /// The head took <paramref name="tree"/>, the cut tree that replaced the marker between the
    /// sensors. It appeared inside them, and the physics reports no entry of a trunk that is there
    /// from its first step (nor its leaving), so each sensor follows it itself from now on and lets
    /// it go once it has fallen clear.
    /// </summary>
    internal void RaiseTreeGrabbed(Tree tree)
    {
        _followed = tree;
        _treeConnected = true;
        TreeGrabbed?.Invoke(tree);
    }

    [NotSerialized] private Tree? _followed;

    protected override void OnPhysicsStep()
    {
        if (_followed is null) return;
        var tree = _followed;
        if (tree && tree.GameObject.ActiveInHierarchy && Touches(tree)) return;
        _followed = null;
        if (!_treeConnected) return;
        _treeConnected = false;
        TreeUngrabbed?.Invoke(tree);
    }

    // Whether the tree's trunk (its capsule) comes within the sensor box's half-diagonal of the box's middle.
    private bool Touches(Tree tree)
    {
        var box = GetComponent<BoxCollider>();
        if (!box || tree.GetComponent<CapsuleCollider>() is not { } trunk || !trunk) return false;
        var middle = Transform.TransformPoint(box.Center);
        var reach = (box.Size * Transform.LossyScale).Length() / 2;
        return HeadReach.AxisDistance(tree, middle) < trunk.Radius + reach;
    }

    private Tree? Qualify(Collider other)
    {
        var tree = Qualify(other, out var ids);
        if (ids) tempTreeId = ids;
        return tree;
    }

    /// <summary>The tree a collider stands for: a marker counts while it has its identity and its collider is on; a used marker does not.</summary>
    internal static Tree? Qualify(Collider other, out TreeIds? ids)
    {
        ids = null;
        var tree = other.GetComponent<Tree>();
        if (!tree) return null;
        if (other.GameObject.Tag != MarkerTag) return tree;
        ids = other.GetComponent<TreeIds>();
        if (!ids) return null;
        return other.Enabled ? tree : null;
    }
}

/// <summary>
/// The reach of a felling head: a trigger volume around it that keeps the standing trees inside
/// (markers that still stand for a terrain tree, and physical trees).
/// </summary>
public class HeadReach : Behaviour
{
    private readonly List<Tree> _trees = new();

    /// <summary>The trees in reach now.</summary>
    public IReadOnlyList<Tree> Trees
    {
        get
        {
            _trees.RemoveAll(t => !t || !t.GameObject.ActiveInHierarchy || (t._treeCollider is { } c && !c.Enabled));
            return _trees;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var tree = HarvesterSawGrabberPart.Qualify(other, out _);
        if (tree && !_trees.Contains(tree)) _trees.Add(tree);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.GetComponent<Tree>() is { } tree) _trees.Remove(tree);
    }

    /// <summary>The distance from <paramref name="point"/> to the axis of the tree's trunk (its capsule), or infinity.</summary>
    public static float AxisDistance(Tree tree, System.Numerics.Vector3 point)
    {
        if (tree.GetComponent<CapsuleCollider>() is not { } trunk || !trunk) return float.PositiveInfinity;
        var half = MathF.Max(0, trunk.Height / 2 - trunk.Radius);
        var axis = trunk.Direction switch
        {
            CapsuleDirection.X => System.Numerics.Vector3.UnitX,
            CapsuleDirection.Z => System.Numerics.Vector3.UnitZ,
            _ => System.Numerics.Vector3.UnitY,
        };
        var a = tree.Transform.TransformPoint(trunk.Center - axis * half);
        var b = tree.Transform.TransformPoint(trunk.Center + axis * half);
        var ab = b - a;
        var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(System.Numerics.Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return System.Numerics.Vector3.Distance(point, a + ab * t);
    }
}
