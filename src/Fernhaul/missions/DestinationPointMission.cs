using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>A delivery drive: the mission is completed when the player's vehicle enters the destination area.</summary>
public class DestinationPointMission : Mission
{
    /// <summary>The destination area.</summary>
    public DestinationPoint? _destinationPoint;

    /// <summary>The truck starts without a load; false shows the load at start.</summary>
    public bool _trackIsEmpty = true;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;

        if (_destinationPoint)
        {
            _destinationPoint.targetType = DestinationPoint.TargetType.Player;
            _destinationPoint.OnTargetCarEnter += MissionComplete;
        }
        else
        {
            Log.Error($"The mission {Name} has no destination area.");
        }

        // A loaded start shows the cargo logs of the truck's log controller.
        if (!_trackIsEmpty && _vehicleForMission is VehicleType.Ural_1 or VehicleType.Ural_2 or VehicleType.Ural_3 or VehicleType.AmericanTruck_1)
        {
            var cargo = _currentVehicle.GetComponentInChildren<Fernhaul.Forest.LogController>();
            if (cargo)
            {
                foreach (var log in cargo.logs)
                {
                    if (log) log.GameObject.SetActive(true);
                }
            }
        }
        // The overhead map marks the vehicle and the destination (found through the HUD: the popup is hidden).
        if (GUIManager.Instance?.mapPopup is MapPopup map && _destinationPoint && _currentVehicle)
            map.Init(_currentVehicle.Transform, _destinationPoint.Transform);

        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.SetActive(true);
    }

    protected override void OnFrame() => FrameUpdate();

    /// <summary>Runs every frame: turns the arrow towards the destination.</summary>
    public virtual void FrameUpdate()
    {
        if (!_destinationPoint) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.Transform.LookAt(_destinationPoint.Transform.Position, Vector3.UnitY);
    }
}
