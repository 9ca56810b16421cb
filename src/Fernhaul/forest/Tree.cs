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

    /// <summary>
    /// The thickest trunk (radius, metres) a felling head's arms close round; a thicker one, a
    /// giant, is taken by the head pressed against its bark and cut through for longer.
    /// </summary>
    public const float GripRadius = 0.6f;

    /// <summary>The radius of the trunk as it stands (its capsule, scaled), metres; 0 without one.</summary>
    public float TrunkRadius => GetComponent<CapsuleCollider>() is { } c && c ? c.Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Z) : 0;

    /// <summary>Whether the trunk is too thick for a head's arms to close round it.</summary>
    public bool IsGiant => TrunkRadius > GripRadius;

    /// <summary>Raised once when a felled giant comes down: where it lands and its mass.</summary>
    public static event Action<System.Numerics.Vector3, float>? GiantLanded;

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
        _rb.IsKinematic = false;
        var away = grabber ? Transform.Position - grabber.Position : Transform.Forward;
        away.Y = 0;
        away = away.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(away) : System.Numerics.Vector3.UnitZ;
        var (nudge, height) = IsGiant ? (GiantNudge, GiantNudgeHeight) : (FallNudge, NudgeHeight);
        _rb.AddForceAtPosition(away * (_rb.Mass * nudge), Transform.TransformPoint(new System.Numerics.Vector3(0, height, 0)), ForceMode.Impulse);
        _fallingGiant = IsGiant;
    }

    /// <summary>The nudge that starts a cut tree falling: speed given to its top, m/s, and how high up it is given.</summary>
    public const float FallNudge = 0.3f, NudgeHeight = 6f;

    /// <summary>
    /// A giant is pushed harder and higher up its trunk (its wedge), so its slow topple starts
    /// clearly away from the head and its crown comes down some twenty metres or more out.
    /// </summary>
    public const float GiantNudge = 0.9f, GiantNudgeHeight = 12f;

    /// <summary>How far from upright (degrees) a falling giant is when it has come down.</summary>
    public const float LandedTilt = 70f;

    [NotSerialized] private bool _fallingGiant;

    protected override void OnPhysicsStep()
    {
        if (!_fallingGiant) return;
        var up = System.Numerics.Vector3.Dot(Transform.Up, System.Numerics.Vector3.UnitY);
        if (up > MathF.Cos(LandedTilt * MathF.PI / 180)) return;
        _fallingGiant = false;
        GiantLanded?.Invoke(Transform.TransformPoint(new System.Numerics.Vector3(0, GiantNudgeHeight, 0)), _rb ? _rb.Mass : DefaultMass);
    }

    public void OnGrabbed(Transform? grabber) => _treeState.Grabbed = true;

    /// <summary>A grabber lets the tree go: an uncut tree stays frozen where it is, a cut one drops.</summary>
    public void OnUngrabbed(Transform? grabber)
    {
        _treeState.Grabbed = false;
        Transform.SetParent(null, true);
        if (_rb) _rb.IsKinematic = true;
        if (!_treeState.Sawed) return;
        Transform.SetParent(null, true);
        if (!_rb) return;
        _rb.IsKinematic = false;
        _rb.UseGravity = true;
    }
}

/// <summary>The terrain tree instance a marker stands for.</summary>
public class TreeIds : Behaviour
{
    public int Id;
}
