using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Towing;

namespace Fernhaul.Missions;

/// <summary>
/// The evacuation of a broken-down car with the tow truck: completed when the towed car (a part
/// of it, not the truck) enters the destination area.
/// </summary>
/// <remarks>
/// The direction arrow and the overhead map's target mark lead to the car while it waits (or
/// after it was let go), and to the destination while it hangs on the hitch.
/// </remarks>
public class EvacuationMission : Mission
{
    /// <summary>Where the towed car must be brought.</summary>
    public DestinationPoint? _destinationPoint;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;

        if (_destinationPoint)
        {
            _destinationPoint.targetType = DestinationPoint.TargetType.CarForEvacuation;
            _destinationPoint.OnTargetCarEnter += MissionComplete;
        }
        else
        {
            Log.Error($"The mission {Name} has no destination area.");
        }

        _car = FindCar();
        if (!_car) Log.Error($"The mission {Name} has no car to tow.");
        if (Goal is { } goal) LogCounter.PointMap(_currentVehicle.Transform, goal);

        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.SetActive(true);

        var towTruck = TowTruckController.instance;
        if (towTruck) towTruck.Init(GameManager.Instance?.vehicles);
        else Log.Error($"The mission {Name} has no tow-truck set-up.");
    }

    [NotSerialized] private CarEvacuation? _car;

    /// <summary>Where the player goes next: the car until it is coupled, then the destination.</summary>
    public Transform? Goal =>
        _car && _car.State == EvacuationState.Decoupled ? _car.Transform
        : _destinationPoint ? _destinationPoint.Transform : null;

    /// <summary>The car of this mission (under its object), else the scene's first.</summary>
    private CarEvacuation? FindCar()
    {
        var own = GetComponentInChildren<CarEvacuation>(true);
        return own ? own : GameObject.FindFirst<CarEvacuation>();
    }

    protected override void OnFrame()
    {
        if (Goal is not { } goal) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.Transform.LookAt(goal.Position, Vector3.UnitY);
        if (Fernhaul.Hud.GUIManager.Instance?.mapPopup is Fernhaul.Hud.MapPopup map && map && map.inited) map.Target = goal;
    }
}
