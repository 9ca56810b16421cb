using System.Numerics;
using Fernhaul.Engine;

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
            _destinationPoint!.targetType = DestinationPoint.TargetType.Player;
            _destinationPoint.OnTargetCarEnter += MissionComplete;
        }
        else
        {
            Log.Error($"The mission {Name} has no destination area.");
        }

        // Hook: a loaded start (_vehicleForMission Ural_1..3 or AmericanTruck_1 with _trackIsEmpty
        // off) activates every object in the "logs" list of the first LogController in the
        // vehicle's children.
        // Hook: the overhead map popup gets Init(vehicle transform, destination transform).

        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow!.SetActive(true);
    }

    protected override void OnFrame() => FrameUpdate();

    /// <summary>Runs every frame: turns the arrow towards the destination.</summary>
    public virtual void FrameUpdate()
    {
        if (!_destinationPoint) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow!.Transform.LookAt(_destinationPoint!.Transform.Position, Vector3.UnitY);
    }
}
