using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// The chase camera's distance and height for one vehicle: whenever this component is enabled it
/// sets them on the scene's chase camera and makes it follow <see cref="car"/>.
/// </summary>
public class CarCamerSettings : Behaviour
{
    public float distance = 9f;
    public float height = 3.5f;
    public Transform? car;

    private ChaseCamera? _chase;

    protected override void OnCreated() => _chase = GameObject.FindFirst<ChaseCamera>();

    protected override void OnEnabled()
    {
        if (!_chase) _chase = GameObject.FindFirst<ChaseCamera>();
        if (!_chase) return;
        _chase.Distance = distance;
        _chase.Height = height;
        if (car) _chase.SetTarget(car.GameObject);
    }
}
