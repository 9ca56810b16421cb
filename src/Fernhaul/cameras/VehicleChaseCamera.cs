using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// The chase camera of the vehicle controls as one of the game's vehicle cameras: it follows its
/// target from behind at <see cref="Distance"/> and <see cref="Height"/> after every frame.
/// </summary>
public class VehicleChaseCamera : GameCamera
{
    [Serialized] private ChaseFollow _follow = new();
    [Serialized] private VehicleController? _vehicle;

    public ChaseFollow Follow => _follow;

    public float Distance { get => _follow.distance; set => _follow.distance = value; }
    public float Height { get => _follow.height; set => _follow.height = value; }

    /// <summary>The vehicle followed; setting it also makes its object the target.</summary>
    public VehicleController? Vehicle
    {
        get => _vehicle ? _vehicle : null;
        set
        {
            _vehicle = value;
            if (value) SetTarget(value!.GameObject);
        }
    }

    public Transform? Target => _follow.target ? _follow.target : null;

    public override void SetTarget(GameObject? target)
    {
        _follow.target = target ? target!.Transform : null;
        if (_follow.target is not null) _follow.Snap(Transform);
    }

    protected override void OnFirstActivated()
    {
        if (_follow.target is null && _vehicle) _follow.target = _vehicle!.Transform;
        if (_follow.target is not null) _follow.Snap(Transform);
    }

    protected override void OnLateFrame() => _follow.Step(Transform, Time.DeltaTime);
}
