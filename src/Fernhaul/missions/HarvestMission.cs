/*
 * Runs two tree-felling missions, untimed and timed, along one path: Init finds the HarvesterSaw
 * on the vehicle the base start chose, its TreeSawed event runs OnTreeSawed, and CountedGoal
 * decides when the target is reached. The untimed kind shows its count on the head-up display. The
 * timed kind leaves that counter alone and steps a countdown whose end raises the failure.
 */
using Fernhaul.Hud;
using Fernhaul.Engine;
using Fernhaul.Machines;

namespace Fernhaul.Missions;

/// <summary>Fell a number of trees with the harvester head of the player's machine.</summary>
public class HarvestMission : Mission
{
    [NotSerialized] public HarvesterSaw? _harvesterSaw;
    public int sawedTreesAmountRequared;
    [Serialized] private int _sawedTreesCount;
    private bool _completed;

    public int SawedTreesCount => _sawedTreesCount;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _harvesterSaw = _currentVehicle.GetComponentInChildren<HarvesterSaw>();
        if (_harvesterSaw) _harvesterSaw.TreeSawed += OnTreeSawed;
        else Log.Error($"The vehicle {_currentVehicle.Name} of mission {Name} has no harvester head.");
        LogCounter.PointMap(_currentVehicle.Transform, null);
        MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(_sawedTreesCount, sawedTreesAmountRequared));
    }

    public void OnTreeSawed()
    {
        // With a target of 5, the fifth tree sets _completed and raises completion; a sixth still
        // adds to the count but raises nothing.
        if (CountedGoal.Add(ref _sawedTreesCount, ref _completed, sawedTreesAmountRequared)) RaiseMissionComplete();
    }
}

/// <summary>Fell a number of trees within a time limit.</summary>
public class HarvestMissionOnTime : Mission
{
    [NotSerialized] public HarvesterSaw? _harvesterSaw;
    public int sawedTreesAmountRequared;
    [Serialized] private int _sawedTreesCount;
    public float _timeLimit;
    private bool _completed;

    public int SawedTreesCount => _sawedTreesCount;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _harvesterSaw = _currentVehicle.GetComponentInChildren<HarvesterSaw>();
        if (_harvesterSaw) _harvesterSaw.TreeSawed += OnTreeSawed;
        else Log.Error($"The vehicle {_currentVehicle.Name} of mission {Name} has no harvester head.");
        // The countdown takes the failure handlers attached at this moment, so they must be in
        // place before Init runs.
        StartTimeLimit(_timeLimit);
    }

    public void OnTreeSawed()
    {
        if (CountedGoal.Add(ref _sawedTreesCount, ref _completed, sawedTreesAmountRequared, show: false)) RaiseMissionComplete();
    }

    protected override void OnFrame() => StepTimeLimit();
}
