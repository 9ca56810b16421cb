using Fernhaul.Engine;

namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// One wheel of a <see cref="VehicleController"/>: the wheel collider on the same object, the
/// forward and sideways friction curves the controller keeps for it (and gives the collider every
/// physics step), and the wheel's role (steers, drives, takes the handbrake).
/// </summary>
/// <remarks>
/// The kept curves start as the collider's authored curves. Game code changes grip by changing the
/// kept curves (<see cref="ForwardFriction"/>, <see cref="SidewaysFriction"/>); the controller never
/// resets them. Switching the component off switches the collider off (no forces); on, back on.
/// </remarks>
public class VehicleWheel : Behaviour
{
    [Serialized] private bool _steer;
    [Serialized] private bool _drive = true;
    [Serialized] private bool _handbrake = true;
    [Serialized] private Transform? _visual;

    private WheelCollider? _collider;
    private WheelFrictionCurve _forward, _sideways;
    private bool _curvesTaken;

    /// <summary>Whether the wheel follows the steering.</summary>
    public bool Steer { get => _steer; set => _steer = value; }

    /// <summary>Whether the engine drives the wheel.</summary>
    public bool Drive { get => _drive; set => _drive = value; }

    /// <summary>Whether the handbrake holds the wheel.</summary>
    public bool Handbrake { get => _handbrake; set => _handbrake = value; }

    /// <summary>The drawn wheel, posed from the collider after every frame (a child of the vehicle).</summary>
    public Transform? Visual { get => _visual; set => _visual = value; }

    /// <summary>The wheel collider on this object.</summary>
    public WheelCollider WheelCollider
    {
        get
        {
            if (!_collider) _collider = GetComponent<WheelCollider>();
            return _collider ?? throw new InvalidOperationException($"{Name} has no wheel collider");
        }
    }

    public bool HasCollider => GetComponent<WheelCollider>() is not null;

    /// <summary>The forward friction curve the controller applies (times 1.2 with the differential lock).</summary>
    public WheelFrictionCurve ForwardFriction
    {
        get { TakeCurves(); return _forward; }
        set { TakeCurves(); _forward = value; }
    }

    /// <summary>The sideways friction curve the controller applies.</summary>
    public WheelFrictionCurve SidewaysFriction
    {
        get { TakeCurves(); return _sideways; }
        set { TakeCurves(); _sideways = value; }
    }

    protected override void OnCreated() => TakeCurves();

    protected override void OnEnabled()
    {
        if (HasCollider) WheelCollider.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (HasCollider) WheelCollider.Enabled = false;
    }

    protected override void OnLateFrame()
    {
        if (!_visual || !HasCollider) return;
        WheelCollider.GetWorldPose(out var position, out var rotation);
        _visual.Position = position;
        _visual.Rotation = rotation;
    }

    private void TakeCurves()
    {
        if (_curvesTaken || !HasCollider) return;
        _curvesTaken = true;
        _forward = WheelCollider.ForwardFriction;
        _sideways = WheelCollider.SidewaysFriction;
    }

    protected override void AfterClone(Component source)
    {
        if (source is VehicleWheel w && w._curvesTaken)
        {
            _forward = w._forward;
            _sideways = w._sideways;
            _curvesTaken = true;
        }
    }
}
