using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Towing;

namespace Fernhaul.Missions;

/// <summary>
/// The evacuation of a broken-down car with the tow truck: completed when the towed car (a part
/// of it, not the truck) enters the destination area.
/// </summary>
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
            _destinationPoint!.targetType = DestinationPoint.TargetType.CarForEvacuation;
            _destinationPoint.OnTargetCarEnter += MissionComplete;
        }
        else
        {
            Log.Error($"The mission {Name} has no destination area.");
        }

        // Hook: the overhead map popup gets Init(vehicle transform, destination transform).

        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow!.SetActive(true);

        var towTruck = TowTruckController.instance;
        if (towTruck) towTruck!.Init();
        else Log.Error($"The mission {Name} has no tow-truck set-up.");
    }

    protected override void OnFrame()
    {
        if (!_destinationPoint) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow!.Transform.LookAt(_destinationPoint!.Transform.Position, Vector3.UnitY);
    }
}
