using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Log = Fernhaul.Engine.Log;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>
/// Load a forwarder's bed with a number of logs, then drive the load to a destination; the
/// destination appears once the bed holds the target.
/// </summary>
public class DestinationPointByForwarderMission : Mission
{
    public DestinationPoint? _destinationPoint;
    public bool _trackIsEmpty = true;
    public float logsAmountRequared;
    [Serialized] private int _logsCounter;
    private bool _loaded;

    public int LogsCounter => _logsCounter;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _ = _trackIsEmpty;
        if (_destinationPoint)
        {
            _destinationPoint.targetType = DestinationPoint.TargetType.Player;
            _destinationPoint.OnTargetCarEnter += MissionComplete;
            _destinationPoint.GameObject.SetActive(false);
        }
        else
        {
            Log.Error($"The mission {Name} has no destination area.");
        }
        var bed = _currentVehicle.GetComponentInChildren<LogHolder>();
        if (bed) bed.LogDropped += OnTreeLoaded;
        else Log.Error($"The vehicle {_currentVehicle.Name} of mission {Name} has no load space.");
        LogCounter.PointMap(_currentVehicle.Transform, _destinationPoint ? _destinationPoint.Transform : null);
        MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(_logsCounter, logsAmountRequared));
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.SetActive(false);
    }

    public void OnTreeLoaded()
    {
        if (CountedGoal.Add(ref _logsCounter, ref _loaded, logsAmountRequared)) AllTreesUploaded();
    }

    /// <summary>The bed is full: the destination and the arrow appear.</summary>
    public void AllTreesUploaded()
    {
        if (_destinationPoint) _destinationPoint.GameObject.SetActive(true);
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.SetActive(true);
    }

    protected override void OnFrame() => FrameUpdate();

    /// <summary>Runs every frame: turns the arrow towards the destination, also while it is hidden.</summary>
    public virtual void FrameUpdate()
    {
        if (!_destinationPoint) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.Transform.LookAt(_destinationPoint.Transform.Position, Vector3.UnitY);
    }
}
