using Fernhaul.Engine;

namespace Fernhaul.Forest;

/// <summary>What a tree has been through: cut from its stump, held by a grabber.</summary>
[Serializable]
public class TreeState
{
    private bool _isDefaultState;
    private bool _sawed;
    private bool _grabbed;

    public bool IsDefaultState { get => _isDefaultState; set => _isDefaultState = value; }
    public bool Sawed { get => _sawed; set => _sawed = value; }
    public bool Grabbed { get => _grabbed; set => _grabbed = value; }
}

/// <summary>
/// A tree that a harvester head can hold and fell: a terrain-tree marker or a physical tree. It
/// stands on a kinematic rigid body until it is cut, then falls under physics.
/// </summary>
public class Tree : Behaviour
{
    public const float DefaultMass = 100f;

    [NotSerialized] public Collider? _treeCollider;
    [NotSerialized] public Rigidbody? _rb;
    [NotSerialized] public TreeState _treeState = new();

    public TreeState State => _treeState;

    protected override void OnCreated()
    {
        _treeCollider = GetComponent<Collider>();
        _rb = GetComponent<Rigidbody>();
        if (_rb) return;
        _rb = GameObject.AddComponent<Rigidbody>();
        _rb.IsKinematic = true;
        _rb.Mass = DefaultMass;
    }

    /// <summary>
    /// The tree is cut from its stump: it falls and tumbles. A trunk standing straight on level
    /// ground would balance on its cut, so its top is given a nudge away from the head that cut it.
    /// </summary>
    public void OnSowed(Transform? grabber)
    {
        _treeState.Sawed = true;
        if (!_rb) return;
        _rb!.IsKinematic = false;
        var away = grabber ? Transform.Position - grabber!.Position : Transform.Forward;
        away.Y = 0;
        away = away.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(away) : System.Numerics.Vector3.UnitZ;
        _rb.AddForceAtPosition(away * (_rb.Mass * FallNudge), Transform.TransformPoint(new System.Numerics.Vector3(0, NudgeHeight, 0)), ForceMode.Impulse);
    }

    /// <summary>The nudge that starts a cut tree falling: speed given to its top, m/s, and how high up it is given.</summary>
    public const float FallNudge = 0.3f, NudgeHeight = 6f;

    public void OnGrabbed(Transform? grabber) => _treeState.Grabbed = true;

    /// <summary>A grabber lets the tree go: an uncut tree stays frozen where it is, a cut one drops.</summary>
    public void OnUngrabbed(Transform? grabber)
    {
        _treeState.Grabbed = false;
        Transform.SetParent(null, true);
        if (_rb) _rb!.IsKinematic = true;
        if (!_treeState.Sawed) return;
        Transform.SetParent(null, true);
        if (!_rb) return;
        _rb!.IsKinematic = false;
        _rb.UseGravity = true;
    }
}

/// <summary>The terrain tree instance a marker stands for.</summary>
public class TreeIds : Behaviour
{
    public int Id;
}
